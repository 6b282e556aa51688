using System.Diagnostics;
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;

namespace Kestrovia.Bench;

/// <summary>
/// The real race scene drawn in a hidden 1280×720 window (needs a display: xvfb-run). The race runs until the
/// field has left the grid, then the clock stops so that every setting draws the very same picture: first the
/// chase view, then a view from ahead onto the whole field (five cars). The settings take turns in short runs,
/// so that a burst of load from elsewhere on the machine spreads over all of them; each line gives the median
/// and mean frame time, the draw calls and the bytes the frame allocates.
/// Arguments: [track] [quick] [breakdown] [shots DIR] [at FRAMES] [view chase|field] [only TEXT] — view times that view alone; only keeps the settings whose label
/// starts with TEXT, or with one of the texts TEXT parts with | (case-insensitive; a text ending in $ keeps the label that
/// is that text, so that "High    effects on$" leaves out the tyre settings; to hold one setting under a profiler,
/// with more rounds); quick times only Medium and High with the
/// camera effects; breakdown also times High without the minimap, the shadow map, the clouds, the reflections, the detail textures,
/// HUD, the glow and the 3D view; shots writes one PNG per setting with the camera effects on.
/// </summary>
public sealed class RenderRaceBench : IBenchmark
{
    public string Name => "render-race";
    public string Description => "the race scene's drawn 1280x720 frame per quality level, clock stopped (goals: Low ≥ 200 FPS, High ≥ 120, Ultra ≥ 90)";

    /// <summary>The frame-rate goal of a setting, by the level its label starts with (none for Medium).</summary>
    internal static double? GoalFps(string label) => label.Split(' ')[0] switch
    {
        "Low" => 200, "High" => 120, "Ultra" => 90, _ => null,
    };

    const int Rounds = 5, WarmFrames = 8, FramesPerRound = 50;

    sealed record Setting(string Label, Action Apply, Action Undo);

    public void Run(string[] args)
    {
        var track = TrackCatalog.First;
        bool breakdown = false, quick = false;
        string? shots = null, only = null, onlyView = null;
        int startFrames = 390;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "breakdown") breakdown = true;
            else if (args[i] == "quick") quick = true;
            else if (args[i] == "shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "only" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "view" && i + 1 < args.Length) onlyView = args[++i];
            else if (args[i] == "at" && i + 1 < args.Length && int.TryParse(args[i + 1], out int f)) { startFrames = f; i++; }
            else if (TrackCatalog.Find(args[i]) is { } t) track = t;
        }
        var fiveCars = track with { Opponents = 4 };
        using var race = BenchRaceWindow.Open(fiveCars, startFrames);
        if (race == null) return;
        var loop = race.Loop;
        var window = race.Window;
        int savedLevel = Quality.Level;
        try
        {
            Engine.Time.TimeScale = 0f;
            var effects = race.Named("Camera effects");
            SceneObject Named(string name) => race.Named(name);

            var settings = new List<Setting>();
            int high = Quality.Names.Count - 2;
            foreach (bool fx in new[] { false, true })
                for (int level = 0; level < Quality.Names.Count; level++)
                {
                    if (quick && (!fx || level == 0 || level == Quality.Names.Count - 1)) continue;
                    int l = level;
                    bool on = fx;
                    settings.Add(new Setting($"{Quality.Names[level],-7} effects {(fx ? "on " : "off")}",
                        () => { Quality.SetLevel(l); effects.SetActive(on); }, () => { }));
                }
            if (breakdown)
            {
                void HighOn() { Quality.SetLevel(high); effects.SetActive(true); }
                foreach (var (label, name) in new[] { ("without minimap", "Minimap camera"), ("without HUD", "Race HUD"), ("without 3D view", "Main camera") })
                    settings.Add(new Setting($"{Quality.Names[high]} effects on {label}", () => { HighOn(); Named(name).SetActive(false); }, () => Named(name).SetActive(true)));
                foreach (var (label, change) in new (string, Func<RenderSettings, RenderSettings>)[]
                {
                    ("without shadow map", r => r with { ShadowMap = false }),
                    ("without clouds", r => r with { Clouds = false }),
                    ("without reflections", r => r with { Reflections = false }),
                    ("without detail textures", r => r with { DetailTextures = false }),
                })
                    settings.Add(new Setting($"{Quality.Names[high]} effects on {label}", () => { HighOn(); window!.AdjustSettings = change; },
                        () => window!.AdjustSettings = null));
                settings.Add(new Setting($"{Quality.Names[high]} effects on without glow", () =>
                {
                    HighOn();
                    effects.GetComponent<PostProcessing>()!.glowIntensity = 0f;
                }, () => effects.GetComponent<PostProcessing>()!.glowIntensity = new PostProcessing().glowIntensity));
            }

            // The tyres at their worst in view: every mark of the ring and eighty puffs of smoke, the marks sent
            // again each frame (see BenchTyreStorm); set against "High effects on" it is what the tyres cost.
            var storm = race.Scene.CreateObject("Tyre storm");
            foreach (var (label, marks, smoke, relay) in new[]
            {
                ("with tyre smoke and marks", true, true, true), ("with tyre marks", true, false, true),
                ("with tyre marks held", true, false, false), ("with tyre smoke", false, true, false),
            })
                settings.Add(new Setting($"{Quality.Names[high],-7} effects on {label}", () =>
                {
                    Quality.SetLevel(high);
                    effects.SetActive(true);
                    storm.AddComponent(new BenchTyreStorm { withMarks = marks, withSmoke = smoke, relay = relay });
                }, () =>
                {
                    foreach (var s in storm.GetComponents<BenchTyreStorm>()) if (!s.IsDestroyed) s.Stop();
                }));

            int rounds = Rounds;
            if (only != null)
            {
                settings.RemoveAll(s => !only.Split("|").Any(o => Matches(s.Label, o)));
                rounds = Rounds * 3;
            }
            foreach (string view in new[] { "chase", "field" })
            {
                if (onlyView != null && view != onlyView) continue;
                if (view == "field") race.LookOverField();
                else Console.WriteLine("-- chase view");
                Time(loop, window!, settings, shots, view, rounds);
            }
        }
        finally
        {
            Quality.SetLevel(savedLevel);
        }
    }

    /// <summary>Whether a label starts with a text, or (a text ending in $) is that text, spaces at the ends aside.</summary>
    internal static bool Matches(string label, string text) => text.EndsWith('$')
        ? label.Trim().Equals(text[..^1].Trim(), StringComparison.OrdinalIgnoreCase)
        : label.StartsWith(text, StringComparison.OrdinalIgnoreCase);

    static string Verdict(string label, double medianMs) => GoalFps(label) is { } fps
        ? $" (goal ≥ {fps:0} FPS: {(1000 / medianMs >= fps ? "met" : "MISSED")})" : "";

    /// <summary>The calling thread's processor time (Linux; NaN elsewhere), in ticks of the kernel's clock.</summary>
    static double ThreadProcessorMs()
    {
        try
        {
            string stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (Exception) { return double.NaN; }
    }

    static void Time(GameLoop loop, RaylibPlatform window, List<Setting> settings, string? shots, string view, int rounds)
    {
        var times = settings.Select(_ => new List<double>()).ToArray();
        var bytes = new long[settings.Count];
        // Processor time of the whole process (the driver's raster threads included) per frame: the work a frame
        // costs. On a shared machine it drifts with the wall clock (the same frame took 22 ms of it in a quick
        // phase, 29 in a slow one), so it is also the surest sign of the machine's phase when comparing runs.
        var cpu = new double[settings.Count];
        var own = new double[settings.Count];
        var process = Process.GetCurrentProcess();
        var stats = new RenderStats[settings.Count];
        for (int round = 0; round < rounds; round++)
            for (int s = 0; s < settings.Count; s++)
            {
                settings[s].Apply();
                for (int i = 0; i < WarmFrames; i++) loop.RunFrame(1.0 / 60.0);
                long b = GC.GetAllocatedBytesForCurrentThread();
                process.Refresh();
                var c0 = process.TotalProcessorTime;
                double t0wn = ThreadProcessorMs();
                for (int i = 0; i < FramesPerRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    loop.RunFrame(1.0 / 60.0);
                    times[s].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                bytes[s] += GC.GetAllocatedBytesForCurrentThread() - b;
                process.Refresh();
                cpu[s] += (process.TotalProcessorTime - c0).TotalMilliseconds;
                own[s] += ThreadProcessorMs() - t0wn;
                stats[s] = window.LastFrameStats;
                if (round == 0 && shots != null && (settings[s].Label.Contains("effects on") || settings[s].Label.StartsWith("exp")))
                {
                    Directory.CreateDirectory(shots);
                    loop.RunFrame(1.0 / 60.0);
                    string file = $"{view}-{settings[s].Label.Replace("effects on", "").Trim().Replace(' ', '-').ToLowerInvariant()}.png";
                    window.CaptureScreenshot(Path.Combine(shots, file));
                }
                settings[s].Undo();
            }
        for (int s = 0; s < settings.Count; s++)
        {
            var t = times[s];
            t.Sort();
            double median = t[t.Count / 2], mean = t.Average();
            var st = stats[s];
            Console.WriteLine($"{settings[s].Label}: median {median:0.00} ms ({1000 / median:0} FPS), mean {mean:0.00} ms, processor {cpu[s] / t.Count:0.0} ms (this thread {own[s] / t.Count:0.0}), {st.DrawCalls} draws, " +
                              $"{st.Triangles} triangles, {st.CulledRenderers} culled, {bytes[s] / t.Count} B/frame{Verdict(settings[s].Label, median)}");
        }
    }
}
