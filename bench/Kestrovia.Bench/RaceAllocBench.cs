using System.Diagnostics.Tracing;
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;

namespace Kestrovia.Bench;

/// <summary>
/// The managed bytes a drawn race frame allocates (1280×720 hidden window, needs a display: xvfb-run), five cars,
/// the HUD and the minimap on. Measured with the clock stopped (the very same picture every frame, as the
/// render benchmark draws it) and with the race running, each in the chase view and in a view onto the whole
/// field, and with the HUD switched off for comparison. Garbage every frame means collector pauses at 120 FPS.
/// Arguments: [track] [types] [components] — types also samples which types the frames allocate (the runtime's
/// allocation ticks, about one per 100 KB); components calls each live component's physics step, update and
/// late update on their own and lists those that allocate: both to find where the bytes come from.
/// </summary>
public sealed class RaceAllocBench : IBenchmark
{
    public string Name => "race-alloc";
    public string Description => "managed bytes per drawn race frame (5 cars, HUD, minimap), clock stopped and running (target ≈ 0 B)";

    const int WarmFrames = 60, Frames = 1200;

    public void Run(string[] args)
    {
        var track = TrackCatalog.First;
        bool types = false, components = false;
        foreach (var a in args)
        {
            if (a == "types") types = true;
            else if (a == "components") components = true;
            else if (TrackCatalog.Find(a) is { } t) track = t;
        }
        using var race = BenchRaceWindow.Open(track, 420);
        if (race == null) return;
        var loop = race.Loop;
        var hud = race.Named("Race HUD");
        foreach (string view in new[] { "chase", "field" })
        {
            if (view == "field") race.LookOverField();
            foreach (bool running in new[] { false, true })
            {
                Engine.Time.TimeScale = running ? 1f : 0f;
                foreach (bool withHud in new[] { true, false })
                {
                    hud.SetActive(withHud);
                    var (median, mean, max) = BytesPerFrame(loop);
                    Console.WriteLine($"{view} view, clock {(running ? "running" : "stopped")}, HUD {(withHud ? "on " : "off")}: " +
                                      $"median {median} B/frame, mean {mean} B/frame, largest frame {max} B");
                }
                hud.SetActive(true);
                if (types) SampleTypes(loop, $"{view} view, clock {(running ? "running" : "stopped")}");
                if (components) ByComponent(loop, $"{view} view, clock {(running ? "running" : "stopped")}");
            }
        }
    }

    /// <summary>
    /// Bytes of each frame on its own: the median is the steady frame, the mean adds what comes now and then
    /// (the profile's periodic save, a new text on the HUD).
    /// </summary>
    static (long Median, long Mean, long Max) BytesPerFrame(GameLoop loop)
    {
        for (int i = 0; i < WarmFrames; i++) loop.RunFrame(1.0 / 60.0);
        var each = new long[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop.RunFrame(1.0 / 60.0);
            each[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long total = each.Sum();
        Array.Sort(each);
        return (each[Frames / 2], total / Frames, each[^1]);
    }

    /// <summary>Each live component's callbacks one at a time (outside the loop's own passes), bytes per call.</summary>
    static void ByComponent(GameLoop loop, string label)
    {
        const int calls = 50;
        var scene = loop.Scene!;
        var found = new List<(string What, long Bytes)>();
        foreach (var name in new[] { "CallPhysicsStep", "CallUpdate", "CallLateUpdate" })
        {
            var method = typeof(Component).GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            foreach (var c in scene.FindComponents<Component>())
            {
                var call = method.CreateDelegate<Action>(c);
                call();
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < calls; i++) call();
                long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
                if (bytes > 0) found.Add(($"{name[4..]} {c.GetType().Name} on '{c.SceneObject.Name}'", bytes));
            }
        }
        Console.WriteLine($"  {label}: components that allocate when called on their own (bytes per call)");
        foreach (var (what, bytes) in found.OrderByDescending(f => f.Bytes)) Console.WriteLine($"    {bytes,6}  {what}");
    }

    static void SampleTypes(GameLoop loop, string label)
    {
        using var listener = new AllocationTicks();
        for (int i = 0; i < 3000; i++) loop.RunFrame(1.0 / 60.0);
        var top = listener.Snapshot();
        Console.WriteLine($"  {label}: allocation ticks by type ({top.Sum(t => t.Count)} ticks over 3000 frames)");
        foreach (var (type, count) in top.Take(25)) Console.WriteLine($"    {count,5}  {type}");
    }

    /// <summary>The runtime's allocation-tick events (one per ~100 KB allocated), counted by type name.</summary>
    sealed class AllocationTicks : EventListener
    {
        readonly Dictionary<string, int> counts = new();
        readonly object gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick") || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (gate) counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        public List<(string Type, int Count)> Snapshot()
        {
            lock (gate) return counts.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
