namespace Kestrovia.Engine;

/// <summary>
/// One world's services: the platform pieces the game logic reaches by type (vehicles, scene loading, alerts, links,
/// notifications), the interface state, and the loop that runs them. Each loop owns one, and the loop that ran last
/// is current, so two worlds can be stepped side by side. A test starts from a clean world with <see cref="Reset"/>.
/// </summary>
public sealed class Services
{
    static int slotCount;
    object?[] slots = new object?[8];

    public Services() { }

    /// <summary>The services of the world that runs (the loop that ran or was made last, or a bare world).</summary>
    public static Services Current { get; private set; } = new();

    /// <summary>The loop that owns these services; null for a world without one (most unit tests).</summary>
    public GameLoop? Loop { get; private set; }

    /// <summary>
    /// The services a new loop runs with: the current world when no loop owns it yet (so what a test or the
    /// composition root put there before making the loop stays), a new world otherwise.
    /// </summary>
    internal static Services ForNewLoop(GameLoop loop)
    {
        var services = Current.Loop == null ? Current : new Services();
        services.Loop = loop;
        services.MakeCurrent();
        return services;
    }

    /// <summary>Which control has the focus, which is hovered or pressed, the open list, the last pass's canvases.</summary>
    public UiState Ui { get; } = new();

    /// <summary>Makes this world the one that static entry points (the interface, the game's ports) reach.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Drops every service and all interface state: the next test, or the next game, starts clean.</summary>
    public static void Reset() => Current = new Services();

    /// <summary>The service registered for the type, or null.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>Registers the service for the type; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = service;
    }

    // One array index per service type, fixed the first time the type is asked for: a lookup costs an array read.
    static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}
