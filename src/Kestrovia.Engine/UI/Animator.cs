using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>A state of an animator: the clip it plays and where it may go next.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>
/// A move to another state. All its conditions must hold: the trigger (consumed when taken), each boolean,
/// and, with <see cref="AtEnd"/>, the end of the current clip. A transition without conditions waits for the end.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string to) => To = to;

    public string To { get; }
    public string? Trigger { get; private set; }
    public List<(string name, bool value)> Bools { get; } = new();
    public bool AtEnd { get; private set; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanRestart { get; set; } = true;

    public AnimatorTransition OnTrigger(string name) { Trigger = name; return this; }
    public AnimatorTransition When(string boolName, bool value) { Bools.Add((boolName, value)); return this; }
    public AnimatorTransition AfterClip() { AtEnd = true; return this; }

    internal bool WaitsForEnd => AtEnd || Trigger == null && Bools.Count == 0;
}

/// <summary>
/// A tiny animation player for the interface: named states playing keyframed clips of the widgets on and below
/// its object, switched by triggers and booleans. Runs in scaled time, or in real time with useUnscaledTime
/// (for menus that must move while the game is paused). Enabling the animator starts its default state.
/// </summary>
public sealed class Animator : Component
{
    public bool useUnscaledTime;
    public float speed = 1f;
    /// <summary>The state entered on enable and by <see cref="Play"/> without a name; the first state when null.</summary>
    public string? defaultState;

    readonly Dictionary<string, AnimatorState> states = new();
    readonly List<AnimatorState> order = new();
    readonly List<AnimatorTransition> fromAny = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();

    AnimatorState? current;
    float time;
    int nextEvent;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        if (states.TryAdd(name, s)) order.Add(s);
        else states[name].Clip = clip;
        return states[name];
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        if (!states.TryGetValue(from, out var s)) s = AddState(from);
        var t = new AnimatorTransition(to);
        s.Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(to);
        fromAny.Add(t);
        return t;
    }

    public IReadOnlyList<AnimatorState> States => order;
    public string? CurrentState => current?.Name;
    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => time;
    public bool IsPlaying { get; private set; }

    /// <summary>True once the current clip reached its end (never for a looping clip).</summary>
    public bool ClipEnded => current?.Clip is { Loop: false } c && time >= c.Length;

    // ---- parameters ----

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    // ---- playback ----

    /// <summary>Starts a state (the default one when no name is given) from its beginning.</summary>
    public void Play(string? state = null)
    {
        var target = state != null && states.TryGetValue(state, out var s) ? s : Default;
        if (state != null && target?.Name != state) Log.Warning($"animator on '{SceneObject.Name}' has no state '{state}'");
        if (target == null) return;
        Enter(target);
        IsPlaying = true;
        stopped = false;
    }

    /// <summary>Freezes the animation where it stands.</summary>
    public void Stop()
    {
        IsPlaying = false;
        stopped = true;
    }

    bool stopped;

    AnimatorState? Default => defaultState != null && states.TryGetValue(defaultState, out var s) ? s : order.Count > 0 ? order[0] : null;

    protected override void OnEnable()
    {
        triggers.Clear();
        Play();
    }

    protected override void OnUpdate() => Advance(useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves the animation on by seconds of its own time: transitions, clip time, events, then the pose.</summary>
    public void Advance(float seconds)
    {
        // States added after the animator was enabled: start the default one now.
        if (current == null && !stopped) Play();
        if (!IsPlaying || current == null) return;
        if (TakeTransition(atEnd: false)) { Apply(); return; }
        var clip = current.Clip;
        float before = time;
        time += MathF.Max(0f, seconds * speed);
        if (clip != null && clip.Loop && clip.Length > 0f && time >= clip.Length)
        {
            FireEvents(before, clip.Length + 1e-6f);
            time %= clip.Length;
            nextEvent = 0;
            FireEvents(-1f, time);
        }
        else FireEvents(before, time);
        if (current != null && (clip == null || !clip.Loop && time >= clip.Length))
        {
            if (clip != null) time = MathF.Min(time, clip.Length);
            TakeTransition(atEnd: true);
        }
        Apply();
    }

    void FireEvents(float from, float to)
    {
        var clip = current?.Clip;
        if (clip == null) return;
        var entered = current;
        while (nextEvent < clip.Events.Count && clip.Events[nextEvent].time <= to)
        {
            var (t, call) = clip.Events[nextEvent++];
            if (t < from) continue;
            try { call(this); }
            catch (Exception e) { Log.Error($"animation event on '{SceneObject.Name}': {e}"); }
            if (current != entered || !IsPlaying) return;   // the event switched or stopped the animation
        }
    }

    bool TakeTransition(bool atEnd)
    {
        foreach (var t in fromAny)
            if (Allowed(t, atEnd) && (t.CanRestart || current?.Name != t.To) && !(t.Trigger == null && current?.Name == t.To)) return Take(t);
        if (current == null) return false;
        foreach (var t in current.Transitions)
            if (Allowed(t, atEnd)) return Take(t);
        return false;
    }

    bool Allowed(AnimatorTransition t, bool atEnd)
    {
        if (t.WaitsForEnd && !atEnd) return false;
        if (t.Trigger != null && !triggers.Contains(t.Trigger)) return false;
        foreach (var (name, value) in t.Bools) if (GetBool(name) != value) return false;
        return true;
    }

    bool Take(AnimatorTransition t)
    {
        if (!states.TryGetValue(t.To, out var next))
        {
            Log.Warning($"animator on '{SceneObject.Name}' has no state '{t.To}'");
            return false;
        }
        if (t.Trigger != null) triggers.Remove(t.Trigger);
        Enter(next);
        return true;
    }

    void Enter(AnimatorState s)
    {
        current = s;
        time = 0f;
        nextEvent = 0;
        FireEvents(-1f, 0f);
        if (current == s) Apply();
    }

    /// <summary>Writes the current pose into the widgets.</summary>
    void Apply()
    {
        var clip = current?.Clip;
        if (clip == null) return;
        foreach (var track in clip.Tracks)
        {
            var target = Resolve(track.Path);
            if (target == null) continue;
            var v = track.Sample(time);
            switch (track.Property)
            {
                case AnimProperty.Alpha:
                    (target.GetComponent<WidgetGroup>() ?? target.AddComponent<WidgetGroup>()).alpha = v.X;
                    break;
                case AnimProperty.Offset:
                case AnimProperty.Scale:
                    // Every frame of every playing clip: straight over the components, no list.
                    var components = target.Components;
                    for (int i = 0; i < components.Count; i++)
                    {
                        if (components[i] is not Widget w || w.IsDestroyed) continue;
                        if (track.Property == AnimProperty.Offset) w.offset = new Vector2(v.X, v.Y);
                        else w.scale = new Vector2(v.X, v.Y);
                    }
                    break;
                case AnimProperty.Color:
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    if (target.GetComponent<Image>() is { } img) img.color = c;
                    else if (target.GetComponent<Label>() is { } lbl) lbl.color = c;
                    break;
            }
        }
    }

    SceneObject? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return SceneObject;
        // Walked one name at a time without splitting the path: this runs for every track every frame.
        Transform? t = Transform;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            t = Child(t, part);
            if (t == null) return null;
            if (slash < 0) return t.SceneObject;
            rest = rest[(slash + 1)..];
        }
    }

    static Transform? Child(Transform parent, ReadOnlySpan<char> name)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (name.SequenceEqual(children[i].SceneObject.Name)) return children[i];
        return null;
    }
}
