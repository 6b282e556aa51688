using System.Reflection;
using Jitter2.Collision;

namespace Kestrovia.Engine;

/// <summary>
/// Keeps the broad phase's table of overlapping pairs small. The physics library never lets that table fall below
/// 16384 slots and walks every slot on every step, about 20 µs a step for the few dozen pairs a race has. This
/// rehashes it into a table sized to its contents (the library's own resize, reached by reflection; the table
/// grows back by itself when pairs pile up). If a later library version changes its insides, trimming is simply
/// switched off.
/// </summary>
internal sealed class PairSetTrimmer
{
    /// <summary>Smallest table kept: a power of two, room for the pairs of a start line before it must grow.</summary>
    internal const int MinimumSlots = 256;

    readonly DynamicTree tree;
    readonly Action<int>? resize;

    public PairSetTrimmer(DynamicTree tree)
    {
        this.tree = tree;
        try
        {
            var field = typeof(DynamicTree).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
                .FirstOrDefault(f => f.FieldType.Name == "PairHashSet");
            var set = field?.GetValue(tree);
            var method = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(int) });
            if (set != null && method != null) resize = method.CreateDelegate<Action<int>>(set);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or TargetException)
        {
            resize = null;
        }
        if (resize == null) Log.Warning("physics: the broad phase's pair table cannot be trimmed; steps cost a little more");
    }

    public bool Active => resize != null;

    /// <summary>
    /// Shrinks the table to a quarter full when it is less than a sixteenth full. The gap between the two keeps a
    /// count that rises and falls around one size from resizing the table back and forth (each time the library
    /// grows it, it allocates its full-size table first).
    /// </summary>
    public void Trim()
    {
        if (resize == null) return;
        var (slots, count) = tree.HashSetInfo;
        int target = MinimumSlots;
        while (target < count * 4) target *= 2;
        if (slots >= target * 4) resize(target);
    }
}
