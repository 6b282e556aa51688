/*
 * Holds the components of one scene node and works out whether they are live. SetActive, and
 * Transform.SetParent on a re-parent, compare ActiveInHierarchy before and after their change and
 * call PropagateLiveChange only when it flipped. That call then walks down the tree and refreshes
 * the components it reaches. The lookups run over the same component list and Transform tree and
 * pass over components marked destroyed.
 */
namespace Kestrovia.Engine;

/// <summary>A named thing in a scene: a transform, a tag, an active flag and its components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; internal set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set on a root object that moves into the next scene when the loop changes scenes.</summary>
    internal bool KeepOnLoad { get; set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>This object's own flag; it is live only when every ancestor is active too.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Worked out on each read by climbing to the root, where the missing parent counts as active.
    /// One inactive or destroyed ancestor is enough to make the whole branch below it not live.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        // Must be read before the flag is written. Under an inactive parent both readings are
        // false, so the new flag is only stored and no component is told.
        bool wasLive = ActiveInHierarchy;
        activeSelf = active;
        bool isLive = ActiveInHierarchy;
        if (wasLive != isLive) PropagateLiveChange(isLive);
    }

    internal void PropagateLiveChange(bool live)
    {
        // The loops run over copies, so a component or child added or removed while a refresh runs
        // does not break the enumeration.
        foreach (var c in components.ToArray()) c.RefreshLive(live);
        // A child whose own flag is off was not live before and is not live now, so its whole
        // subtree is left out.
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.activeSelf) child.SceneObject.PropagateLiveChange(live);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a ready-made component (one whose fields a scene builder set beforehand).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException("component is already attached");
        component.Attach(this);
        // Listed and registered before NotifyCreated, so code run by that call can already find
        // the component through its object.
        components.Add(component);
        Scene.RegisterComponent(component);
        component.NotifyCreated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are tried in the order they were added, so the first match wins. T may also
        // be an interface.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The ! only quiets the compiler: component is null when the method returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its descendants as well, so the search stops here without
        // looking at them.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // One list is passed down the recursion, which gives an object's own matches first and
        // then those of each child in turn.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags on the way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public override string ToString() => Name;
}
