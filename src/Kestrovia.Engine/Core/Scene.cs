using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>A loaded scene: its objects, their components in creation order, its routines and its physics world.</summary>
public sealed class Scene
{
    readonly List<SceneObject> objects = new();
    readonly List<Component> components = new();      // creation order: the order of every callback pass
    readonly List<Component> pendingStart = new();
    readonly List<SceneObject> pendingDestroy = new();
    readonly List<Component> pendingComponentDestroy = new();
    long creationCounter;
    bool componentListDirty;
    // Per frame pass (update, late update, physics step, interface), the components whose class overrides it, in
    // creation order. Rebuilt when the component list is reordered or pruned; new components are appended.
    List<Component>[]? passLists;
    static readonly Callbacks[] Passes = { Callbacks.Update, Callbacks.LateUpdate, Callbacks.PhysicsStep, Callbacks.Gui };

    public Scene(string name)
    {
        Name = name;
        Routines = new RoutineScheduler();
        Physics = new PhysicsWorld(this);
    }

    public string Name { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<SceneObject> Objects => objects;
    public bool IsUnloaded { get; private set; }

    /// <summary>The camera the 3D view renders from; the first enabled camera when not set.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Scene-wide look settings the renderer reads.</summary>
    public SceneLighting Lighting { get; } = new();

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        objects.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    public SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation) => prefab.Build(this, position, rotation);

    internal void RegisterComponent(Component c)
    {
        c.CreationOrder = creationCounter++;
        components.Add(c);
        pendingStart.Add(c);
        if (passLists != null)
        {
            var overrides = c.Overrides;
            for (int p = 0; p < Passes.Length; p++)
                if ((overrides & Passes[p]) != 0) passLists[p].Add(c);
        }
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in objects) if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects) if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects) if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>Every live component of a kind, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>The same, into a list the caller keeps (cleared first): no garbage for code that asks every frame.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) into.Add(t);
    }

    /// <summary>Marks an object and its children for removal at the end of the frame step.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || pendingDestroy.Contains(obj)) return;
        pendingDestroy.Add(obj);
    }

    /// <summary>Removes an object at once (used when a spawner replaces a car within one call).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) c.RunDestroy();
        obj.IsDestroyed = true;
        obj.Transform.DetachAll();
        objects.Remove(obj);
        componentListDirty = true;
    }

    public void DestroyComponent(Component c)
    {
        if (!c.IsDestroyed && !pendingComponentDestroy.Contains(c)) pendingComponentDestroy.Add(c);
    }

    /// <summary>
    /// Keeps an object alive across scene changes: its whole tree, from its root, moves into each next scene the loop
    /// makes current, with its components (still first in callback order), their routines and delayed calls.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        root.SceneObject.KeepOnLoad = true;
    }

    /// <summary>Takes over the surviving objects of the scene being replaced (called before it unloads).</summary>
    internal void AdoptSurvivors(Scene old)
    {
        if (old == this) return;
        var moving = new List<SceneObject>();
        foreach (var o in old.objects)
            if (o.KeepOnLoad && o.Transform.Parent == null && !o.IsDestroyed && !old.pendingDestroy.Contains(o))
                CollectTree(o, moving);
        if (moving.Count == 0) return;

        var set = new HashSet<SceneObject>(moving);
        var movedComponents = old.components.FindAll(c => !c.IsDestroyed && set.Contains(c.SceneObject));
        foreach (var o in moving) o.Scene = this;
        old.objects.RemoveAll(set.Contains);
        old.components.RemoveAll(c => set.Contains(c.SceneObject));
        old.passLists = null;
        passLists = null;
        old.pendingStart.RemoveAll(c => set.Contains(c.SceneObject));
        objects.InsertRange(0, moving);
        components.InsertRange(0, movedComponents);
        pendingStart.InsertRange(0, movedComponents.Where(c => !c.Started));
        old.Routines.MoveOwnedTo(Routines, c => set.Contains(c.SceneObject));
    }

    static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) CollectTree(child.SceneObject, into);
    }

    // ---- the frame passes, called by the game loop ----

    internal void RunPendingStarts()
    {
        // Starts may create more components; those start in the same pass, still in creation order.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // starts later, when first enabled
            c.RunStart();
        }
        pendingStart.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    internal void ForEachLive(Action<Component> call)
    {
        // Index loop over a list that may grow during the pass; components added now run from the next frame.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && c.Started) call(c);
        }
    }

    /// <summary>
    /// One callback pass over the components that override it. Most of a track's components (renderers, colliders)
    /// have nothing to do in a frame, and a physics step runs several times a frame.
    /// </summary>
    void ForEachLive(int pass, Action<Component> call)
    {
        var list = (passLists ??= BuildPassLists())[pass];
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.Started) call(c);
        }
    }

    List<Component>[] BuildPassLists()
    {
        var lists = new List<Component>[Passes.Length];
        for (int p = 0; p < Passes.Length; p++) lists[p] = new List<Component>();
        foreach (var c in components)
        {
            var overrides = c.Overrides;
            for (int p = 0; p < Passes.Length; p++)
                if ((overrides & Passes[p]) != 0) lists[p].Add(c);
        }
        return lists;
    }

    internal void PhysicsStep(float dt)
    {
        ForEachLive(2, static c => c.CallPhysicsStep());
        Physics.Step(dt);
    }

    internal void Update() => ForEachLive(0, static c => c.CallUpdate());
    internal void LateUpdate() => ForEachLive(1, static c => c.CallLateUpdate());
    internal void Gui() => ForEachLive(3, static c => c.CallGui());

    internal void Focus(bool focused) => ForEachLive(c => c.CallFocus(focused));

    internal void FlushDestroyed()
    {
        if (pendingComponentDestroy.Count > 0)
        {
            foreach (var c in pendingComponentDestroy.ToArray())
            {
                c.RunDestroy();
                c.SceneObject.RemoveComponent(c);
            }
            pendingComponentDestroy.Clear();
            componentListDirty = true;
        }
        if (pendingDestroy.Count > 0)
        {
            foreach (var o in pendingDestroy.ToArray()) DestroyImmediate(o);
            pendingDestroy.Clear();
        }
        if (componentListDirty)
        {
            components.RemoveAll(c => c.IsDestroyed);
            componentListDirty = false;
            passLists = null;
        }
    }

    /// <summary>Ends a scene that was built but is not the loop's (one made ahead of time and no longer wanted).</summary>
    public void Discard()
    {
        if (GameLoop.Current is { } loop && (loop.Scene == this || loop.Overlay == this)) return;
        Unload();
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) DestroyImmediate(o);
        components.Clear();
        passLists = null;
        Physics.Dispose();
        IsUnloaded = true;
    }
}
