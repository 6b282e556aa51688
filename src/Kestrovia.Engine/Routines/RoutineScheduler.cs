using System.Collections;

namespace Kestrovia.Engine;

/// <summary>Runs a scene's timed routines and delayed calls between frames.</summary>
public sealed class RoutineScheduler
{
    readonly List<Routine> routines = new();
    readonly List<DelayedCall> invokes = new();

    sealed class DelayedCall(Component owner, Action action, double due, string name)
    {
        public Component Owner = owner;
        public Action Action = action;
        public double Due = due;
        public string Name = name;
        public bool Cancelled;
    }

    public int Count => routines.Count;

    internal Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        routine.Step(); // runs up to its first wait at once, as the caller expects
        return routine;
    }

    /// <summary>Starts a routine that belongs to no component and lives as long as the scene.</summary>
    public Routine StartDetached(IEnumerator body) => Start(null, body);

    internal void Stop(Routine routine) => routine.IsFinished = true;

    internal void StopAllOwnedBy(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsFinished = true;
    }

    internal void Invoke(Component owner, Action action, float seconds, string name) =>
        invokes.Add(new DelayedCall(owner, action, Time.Now + Math.Max(0f, seconds), name));

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var i in invokes) if (i.Owner == owner && !i.Cancelled && i.Name == name) return true;
        return false;
    }

    internal void CancelInvokes(Component owner)
    {
        foreach (var i in invokes) if (i.Owner == owner) i.Cancelled = true;
    }

    /// <summary>Hands the routines and delayed calls of the matching owners to another scheduler.</summary>
    internal void MoveOwnedTo(RoutineScheduler target, Predicate<Component> owned)
    {
        foreach (var r in routines) if (r.Owner != null && !r.IsFinished && owned(r.Owner)) target.routines.Add(r);
        routines.RemoveAll(r => r.Owner != null && owned(r.Owner));
        foreach (var i in invokes) if (!i.Cancelled && owned(i.Owner)) target.invokes.Add(i);
        invokes.RemoveAll(i => owned(i.Owner));
    }

    /// <summary>Resumes every routine whose wait is over (except end-of-frame waits) and fires due delayed calls.</summary>
    internal void Tick()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.Waiting is { AtEndOfFrame: true }) continue;
            if (r.Owner != null && !r.Owner.IsActiveAndEnabled) continue;
            r.Step();
        }
        routines.RemoveAll(r => r.IsFinished);

        if (invokes.Count == 0) return;
        var due = invokes.FindAll(i => !i.Cancelled && Time.Now >= i.Due);
        invokes.RemoveAll(i => i.Cancelled || Time.Now >= i.Due);
        foreach (var call in due)
        {
            // A delayed call still fires on a disabled component, but never on a destroyed one.
            if (call.Owner.IsDestroyed) continue;
            call.Owner.Run(call.Action, call.Name);
        }
    }

    internal void TickEndOfFrame()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && r.Waiting is { AtEndOfFrame: true }) r.Step();
        }
        routines.RemoveAll(r => r.IsFinished);
    }
}
