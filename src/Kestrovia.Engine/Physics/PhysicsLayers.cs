namespace Kestrovia.Engine;

/// <summary>Named physics layers and masks. A mask has bit n set for layer n.</summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Ground = 8;
    public const int Vehicle = 9;
    public const int Obstacle = 10;
    public const int Trigger = 11;

    public const int AllLayers = ~0;

    static readonly Dictionary<string, int> names = new()
    {
        ["Default"] = Default,
        ["Ignore Raycast"] = IgnoreRaycast,
        ["Ground"] = Ground,
        ["Vehicle"] = Vehicle,
        ["Obstacle"] = Obstacle,
        ["Trigger"] = Trigger,
    };

    /// <summary>The layer of a name, or -1 (logged) when there is none.</summary>
    public static int NameToLayer(string name)
    {
        if (names.TryGetValue(name, out var layer)) return layer;
        Log.Warning($"no physics layer is called '{name}'");
        return -1;
    }

    public static string? LayerToName(int layer)
    {
        foreach (var (k, v) in names) if (v == layer) return k;
        return null;
    }

    /// <summary>A mask of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>The default for queries: everything but the layer that opts out of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
}
