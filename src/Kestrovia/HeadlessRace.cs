using System.Diagnostics;
using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia;

/// <summary>
/// Runs one race without a window, as fast as the machine allows, and prints its summary line. The profile is
/// paid and saved exactly as after a race in the window.
/// </summary>
public static class HeadlessRace
{
    /// <summary>Simulated time after which a race that has not finished is given up.</summary>
    public const double TimeLimitSeconds = 15 * 60;
    /// <summary>
    /// Frames of 1/30 s: the physics keeps its own fixed step, and fewer frames per simulated second leave
    /// more of the machine to the race itself.
    /// </summary>
    const double FrameSeconds = 1.0 / 30.0;

    /// <param name="JitSeconds">Time the race's own thread spent compiling code between the green light and the finish.</param>
    /// <param name="CpuSeconds">Processor time the whole process used over the same span (steadier than the wall clock on a busy machine).</param>
    /// <param name="SaveFailure">The first save of the race that failed, if any: the cash shown is then not what the file holds.</param>
    public sealed record Outcome(RaceResult Result, float Cash, int Wins, double SimulatedSeconds, double WallSeconds,
        double JitSeconds = 0, double CpuSeconds = 0, string? SaveFailure = null)
    {
        public double Speed => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;
    }

    /// <summary>Runs the race and prints the summary; 0 when the race finished and its result was saved, 1 otherwise.</summary>
    public static int Run(string sceneName, bool autodrive)
    {
        // The summary is the one line on the console; the log goes to its file.
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        AudioSystem.Initialize(silent: true);
        Outcome? outcome;
        string? error;
        try { outcome = Race(sceneName, autodrive, out error); }
        finally
        {
            AudioSystem.Shutdown();
            Log.EchoToConsole = echo;
        }
        if (outcome == null)
        {
            Console.Error.WriteLine($"race {sceneName}: {error}");
            return 1;
        }
        Console.WriteLine(Summary(sceneName, outcome));
        foreach (var line in StandingLines(outcome.Result)) Console.WriteLine(line);
        if (outcome.SaveFailure != null)
        {
            Console.Error.WriteLine($"race {sceneName}: the result was not saved: {outcome.SaveFailure}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// One line per car after the summary: "  P. driver car hh:mm:ss.fff checkpoints c/n", or DNF and how far it
    /// came for a car still on the road when the race ended.
    /// </summary>
    public static IEnumerable<string> StandingLines(RaceResult result)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var s in result.Standings)
            yield return $"  {s.Place.ToString(inv)}. {s.Driver} {s.Car} {(s.Finished ? RaceStats.FloatToTimeMs(s.Time) : "DNF")} " +
                         $"checkpoints {s.Checkpoints.ToString(inv)}/{s.CheckpointCount.ToString(inv)}";
    }

    public static string Summary(string sceneName, Outcome o)
    {
        var inv = CultureInfo.InvariantCulture;
        return $"race {sceneName}: position {o.Result.Position.ToString(inv)}/{o.Result.GridSize.ToString(inv)}, " +
               $"time {RaceStats.FloatToTime(o.Result.RaceTime)}, winnings {o.Result.Prize.ToString("0.0", inv)}, " +
               $"cash {MathF.Floor(o.Cash).ToString("0", inv)}, wins {o.Wins.ToString(inv)}, speed {o.Speed.ToString("0", inv)}x";
    }

    /// <summary>
    /// Parts that only draw or sound (shadows, icons, brake lights, cameras, engine notes) are switched off: without a
    /// window nobody sees or hears them, and they take nothing from or give nothing to the race.
    /// </summary>
    public static void SwitchOffShowOnly(Scene scene)
    {
        Disable<FakeShadowCaster>(scene);
        Disable<BrakeLightEmission>(scene);
        Disable<PlayerIcon>(scene);
        Disable<MinimapCam>(scene);
        Disable<LookAt>(scene);
        Disable<ChaseCamera>(scene);
        Disable<VehicleAudio>(scene);
    }

    static void Disable<T>(Scene scene) where T : Component
    {
        foreach (var c in scene.FindComponents<T>())
            if (c.Enabled) c.Enabled = false;
    }

    /// <summary>The race itself, on a loop of its own; null (with the reason) when it cannot run or never finishes.</summary>
    /// <param name="afterEachFrame">Called after every frame with the race scene (tests watch the cars with it).</param>
    public static Outcome? Race(string sceneName, bool autodrive, out string? error, Action<Scene>? afterEachFrame = null)
    {
        error = null;
        if (!SceneCatalog.Contains(sceneName) || !sceneName.StartsWith("race_", StringComparison.Ordinal))
        {
            error = $"no race scene of that name (races: {string.Join(", ", SceneCatalog.Names.Where(n => n.StartsWith("race_", StringComparison.Ordinal)))})";
            return null;
        }
        Application.ResetQuit();
        var loop = new GameLoop(new HeadlessPlatform(FrameSeconds));
        GameServices.Install(loop);

        bool previous = RaceScene.Autodrive;
        RaceScene.Autodrive = autodrive;
        try
        {
            // The driving code and the physics library compile on workers while the scene builds and the race
            // starts, and the race does not wait for them: whatever the race reaches first it compiles itself (once;
            // a method a worker has begun is not compiled twice). The physics warm-up scene is left out: it exists
            // so that a player sees no stall at the first bump, and here nobody watches.
            RaceCodeWarmup.Start(withPhysics: true);
            var scene = SceneCatalog.Build(sceneName);
            if (scene == null) { error = "the scene failed to build"; return null; }
            // Nothing is drawn without a window: the interface is switched off. The race director still writes
            // its result into the (hidden) results panel.
            foreach (var canvas in scene.FindComponents<Canvas>()) canvas.SceneObject.SetActive(false);
            loop.SetScene(scene);
            double start = Time.SceneTime;
            RaceResult? result = null;
            var watch = Stopwatch.StartNew();
            double raceStartWall = 0, raceStartSim = 0;
            TimeSpan raceStartJit = TimeSpan.Zero, raceStartCpu = TimeSpan.Zero;
            bool started = false;
            while (result == null && Time.SceneTime - start < TimeLimitSeconds && !Application.QuitRequested)
            {
                loop.RunFrame(FrameSeconds);
                afterEachFrame?.Invoke(scene);
                var race = RaceStats.Instance;
                // The grid is filled after the scene starts: until the lights go green, anything just spawned is checked.
                if (!started) SwitchOffShowOnly(scene);
                if (!started && race is { IsRacing: true })
                {
                    started = true;
                    raceStartWall = watch.Elapsed.TotalSeconds;
                    raceStartSim = Time.SceneTime;
                    raceStartJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                    raceStartCpu = Process.GetCurrentProcess().TotalProcessorTime;
                }
                result = race?.LastResult;
            }
            watch.Stop();
            double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - raceStartJit).TotalSeconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - raceStartCpu).TotalSeconds;
            if (result == null)
            {
                error = $"the race did not finish within {TimeLimitSeconds / 60:0} simulated minutes";
                return null;
            }
            var hub = Stats.Instance;
            double sim = Time.SceneTime - raceStartSim;
            double wall = watch.Elapsed.TotalSeconds - raceStartWall;
            string? saveFailure = scene.FindComponents<RaceAlerts>(includeInactive: true).SelectMany(a => a.SaveFailures).FirstOrDefault();
            return new Outcome(result, hub?.settings.cash ?? 0f, hub?.settings.gamesWon ?? 0, sim, wall, jit, cpu, saveFailure);
        }
        finally
        {
            RaceScene.Autodrive = previous;
            loop.Shutdown();
        }
    }
}
