/*
 * Runs an iterator in slices: RoutineScheduler calls Step when the routine starts and again from
 * its ticks, and Step advances the top of a stack of iterators until a wait holds it back. A
 * nested iterator suspends the one below it, which goes on within the same Step once the nested
 * one ends. Stopping only sets IsFinished; the scheduler drops the routine from its list later.
 */
using System.Collections;

namespace Kestrovia.Engine;

/// <summary>A running timed routine: an iterator and what it waits for. Nested iterators run as sub-routines.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsFinished { get; internal set; }
    internal Wait? Waiting { get; set; }

    /// <summary>Advances the iterator until it yields a wait that is not over yet, or ends.</summary>
    internal void Step()
    {
        while (!IsFinished)
        {
            if (Waiting != null)
            {
                if (!Waiting.IsDone()) return;
                Waiting = null;
            }
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {Owner?.GetType().Name ?? "scene"} failed: {e}");
                // An exception in a nested iterator ends the whole routine: the iterators below it
                // are not resumed.
                IsFinished = true;
                return;
            }
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) IsFinished = true;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Waiting = Wait.NextFrame;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    Waiting = Wait.Until(() => other.IsFinished);
                    continue;
                case Wait wait:
                    wait.Begin();
                    Waiting = wait;
                    // Both waits report done at once, so looping on would resume the iterator
                    // within this call; returning holds it until a later tick.
                    if (wait == Wait.NextFrame || wait.AtEndOfFrame) return;
                    continue;
                default:
                    Waiting = Wait.NextFrame;
                    return;
            }
        }
    }
}
