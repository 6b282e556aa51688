using System.Diagnostics;
using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Scenes;

namespace Kestrovia.Bench;

/// <summary>
/// RACE AGAIN twenty times in a window: each race runs a few seconds past the start, then the scene loader loads
/// it again, loading screen and all, as the button does. Prints the process's resident memory after the first
/// and the last reload (goal: within 10 %), and the managed heap beside it to tell the two kinds apart.
/// </summary>
public sealed class RaceReloadMemoryBench : IBenchmark
{
    public string Name => "race-reload";
    public string Description => "resident memory across 20 windowed race reloads (args: [reloads] [frames per race] [scene])";

    public void Run(string[] args)
    {
        int reloads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 420;
        string scene = args.Length > 2 ? args[2] : "race_oval";
        Log.EchoToConsole = false;
        if (!RaylibPlatform.TryCreate(new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFps = 0, VSync = false }, out var window, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        var loop = new GameLoop(window!);
        GameServices.Install(loop);
        RaceScene.Autodrive = true;
        try
        {
            GameRandom.Seed(1);
            loop.SetScene(SceneCatalog.Build(scene)!);
            Race(loop, frames);
            var rss = new List<double>();
            for (int i = 1; i <= reloads; i++)
            {
                GameRandom.Seed(1);
                SceneLoading.Loader!.LoadScene(scene);
                // The loading screen, then the new race.
                while (loop.Scene?.Name != scene || SceneLoading.Loader.IsLoading) loop.RunFrame(1.0 / 60.0);
                Race(loop, frames);
                rss.Add(ResidentMegabytes());
                Console.WriteLine($"reload {i,2}: resident {rss[^1]:0.0} MB, managed heap {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.0} MB");
            }
            double growth = (rss[^1] - rss[0]) / rss[0] * 100.0;
            Console.WriteLine($"resident after reload 1: {rss[0]:0.0} MB, after reload {reloads}: {rss[^1]:0.0} MB ({growth:+0.0;-0.0} %, goal within 10 %)");
        }
        finally
        {
            RaceScene.Autodrive = false;
            loop.Shutdown();
            window!.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Race(GameLoop loop, int frames)
    {
        for (int i = 0; i < frames; i++) loop.RunFrame(1.0 / 60.0);
    }

    /// <summary>Resident memory of the process, managed heap, native allocations and driver buffers together.</summary>
    static double ResidentMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64 / 1048576.0;
    }
}
