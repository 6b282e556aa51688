using System.Collections;
using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the callbacks it needs; public fields are the designer's settings.
/// Order per object life: OnCreate, OnEnable, OnStart (before its first frame step), then OnPhysicsStep / OnUpdate /
/// OnLateUpdate / OnGui each frame, OnDisable when switched off, OnDestroy at the end.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    bool live;      // enabled and its object active in the hierarchy: receives callbacks
    bool created;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; set; }
    internal long CreationOrder { get; set; }

    /// <summary>Switches this component's callbacks on or off.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshLive(SceneObject?.ActiveInHierarchy ?? false);
        }
    }

    /// <summary>True while the component receives its callbacks.</summary>
    public bool IsActiveAndEnabled => live;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnGui() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnFocus(bool focused) { }

    // The loop reaches the protected callbacks through these.
    // The per-frame callbacks are called directly rather than through Run: a method group turned into a
    // delegate is a fresh allocation on every call, and these run for every component several times a frame.
    internal void CallUpdate() { try { OnUpdate(); } catch (Exception e) { Fault(nameof(OnUpdate), e); } }
    internal void CallLateUpdate() { try { OnLateUpdate(); } catch (Exception e) { Fault(nameof(OnLateUpdate), e); } }
    internal void CallPhysicsStep() { try { OnPhysicsStep(); } catch (Exception e) { Fault(nameof(OnPhysicsStep), e); } }
    internal void CallGui() { try { OnGui(); } catch (Exception e) { Fault(nameof(OnGui), e); } }
    internal void CallFocus(bool focused) => Run(() => OnFocus(focused), nameof(OnFocus));
    internal void CallTriggerEnter(Collider other) => Run(() => OnTriggerEnter(other), nameof(OnTriggerEnter));
    internal void CallTriggerExit(Collider other) => Run(() => OnTriggerExit(other), nameof(OnTriggerExit));
    internal void CallCollisionEnter(Collision collision) => Run(() => OnCollisionEnter(collision), nameof(OnCollisionEnter));

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>The per-frame callbacks this component's class overrides; the frame passes skip the others.</summary>
    internal Callbacks Overrides => overrides ??= OverridesOf(GetType());
    Callbacks? overrides;

    static readonly Dictionary<Type, Callbacks> overridesByType = new();

    static Callbacks OverridesOf(Type type)
    {
        lock (overridesByType)
        {
            if (overridesByType.TryGetValue(type, out var known)) return known;
            var found = Callbacks.None;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
            foreach (var (name, callback) in new[] { (nameof(OnUpdate), Callbacks.Update), (nameof(OnLateUpdate), Callbacks.LateUpdate),
                         (nameof(OnPhysicsStep), Callbacks.PhysicsStep), (nameof(OnGui), Callbacks.Gui) })
            {
                var method = type.GetMethod(name, flags, Type.EmptyTypes);
                if (method == null || method.DeclaringType != typeof(Component)) found |= callback;
            }
            overridesByType[type] = found;
            return found;
        }
    }

    internal void NotifyCreated()
    {
        created = true;
        Run(OnCreate, nameof(OnCreate));
        RefreshLive(SceneObject.ActiveInHierarchy);
    }

    internal void RefreshLive(bool objectLive)
    {
        if (!created || IsDestroyed) return;
        bool nowLive = objectLive && enabled;
        if (nowLive == live) return;
        live = nowLive;
        if (live) Run(OnEnable, nameof(OnEnable));
        else
        {
            Scene.Routines.StopAllOwnedBy(this);
            Run(OnDisable, nameof(OnDisable));
        }
    }

    internal void RunStart()
    {
        Started = true;
        Run(OnStart, nameof(OnStart));
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        if (live)
        {
            live = false;
            Scene.Routines.StopAllOwnedBy(this);
            Run(OnDisable, nameof(OnDisable));
        }
        IsDestroyed = true;
        Scene.Routines.CancelInvokes(this);
        Run(OnDestroy, nameof(OnDestroy));
    }

    /// <summary>A fault in one component is logged and never stops the frame for the others.</summary>
    internal void Run(Action callback, string what)
    {
        try { callback(); }
        catch (Exception e) { Fault(what, e); }
    }

    void Fault(string what, Exception e) => Log.Error($"{GetType().Name}.{what} on '{SceneObject?.Name}': {e}");

    // ---- conveniences in the style the game code expects ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Runs an iterator as a timed routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Scene.Routines.Stop(routine); }
    public void StopAllRoutines() => Scene.Routines.StopAllOwnedBy(this);

    /// <summary>Calls the action once, after the given seconds of scaled game time.</summary>
    public void Invoke(Action action, float seconds) => Scene.Routines.Invoke(this, action, seconds, action.Method.Name);
    public bool IsInvoking(string methodName) => Scene.Routines.IsInvoking(this, methodName);
    public void CancelInvoke() => Scene.Routines.CancelInvokes(this);

    public SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation) =>
        Scene.Instantiate(prefab, position, rotation);

    public static void Destroy(SceneObject obj) => obj.Scene.Destroy(obj);
    public static void Destroy(Component component) => component.Scene.DestroyComponent(component);
}

[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    Gui = 8,
}
