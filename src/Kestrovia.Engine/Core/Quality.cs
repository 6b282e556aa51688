namespace Kestrovia.Engine;

/// <summary>Named graphics quality levels; the renderer reads the current one each frame.</summary>
public static class Quality
{
    static string[] names = { "Low", "Medium", "High", "Ultra" };
    static int level = 2;

    public static IReadOnlyList<string> Names => names;

    public static void SetNames(IEnumerable<string> levelNames)
    {
        var list = levelNames.Where(n => !string.IsNullOrWhiteSpace(n)).ToArray();
        if (list.Length == 0) return;
        names = list;
        level = Math.Clamp(level, 0, names.Length - 1);
        Changed?.Invoke();
    }

    /// <summary>The current level; a value outside the list is kept within it.</summary>
    public static int Level => level;

    public static void SetLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, names.Length - 1);
        if (clamped != index) Log.Warning($"quality level {index} is not one of the {names.Length} levels; using {clamped}");
        if (clamped == level) return;
        level = clamped;
        Changed?.Invoke();
    }

    public static event Action? Changed;
}
