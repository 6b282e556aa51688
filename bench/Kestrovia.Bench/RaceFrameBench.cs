/*
 * Times 600 frames of a race and prints the mean cost of one against its target. Run calls Measure
 * first on the headless platform, then on a hidden window, once without the camera effects and
 * once with them. Each call builds its own loop, scene and data folder and clears them away at the
 * end. The data directory and the autodrive flag are static, so two calls must not overlap.
 */
using System.Diagnostics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Bench;

/// <summary>
/// A race frame at 1280×720 with five cars, the HUD, the minimap and the camera effects, drawn in a hidden window
/// (needs a display: xvfb-run), and the same race's logic and physics alone on the headless platform.
/// </summary>
public sealed class RaceFrameBench : IBenchmark
{
    public string Name => "race-frame";
    public string Description => "race frame, 5 cars + HUD + minimap at 1280x720 (target ≥ 120 FPS; logic+physics ≤ 1 ms)";

    public void Run(string[] args)
    {
        var track = (args.Length > 0 ? TrackCatalog.Find(args[0]) : null) ?? TrackCatalog.First;
        // Four opponents and the player's car make five; the with expression works on a copy, so
        // the catalogue's own definition keeps its count.
        var fiveCars = track with { Opponents = 4 };
        Log.EchoToConsole = false;

        double logic = Measure(new HeadlessPlatform(), fiveCars, true, out _);
        Console.WriteLine($"{track.SceneName}: logic + physics {logic:0.000} ms/frame (target ≤ 1 ms: {(logic <= 1.0 ? "met" : "MISSED")})");

        foreach (bool effects in new[] { false, true })
        {
            // When no window can be made the drawn part ends for both settings, but the logic
            // figure is already printed.
            if (!RaylibPlatform.TryCreate(new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFps = 0, VSync = false }, out var window, out var error))
            {
                Console.WriteLine($"drawn frame skipped: {error}");
                return;
            }
            double drawn = Measure(window!, fiveCars, effects, out var platform);
            var stats = ((RaylibPlatform)platform).LastFrameStats;
            // Frames per second are 1000 / ms: 8.00 ms gives 125 and meets the target, 8.50 ms
            // gives 118 and misses it.
            Console.WriteLine($"{track.SceneName}: drawn frame, {Quality.Names[Quality.Level]}, effects {(effects ? "on " : "off")}: {drawn:0.00} ms ({1000 / drawn:0} FPS), " +
                              $"{stats.DrawCalls} draws, {stats.Triangles} triangles (target ≥ 120 FPS: {(1000 / drawn >= 120 ? "met" : "MISSED")})");
        }
    }

    /// <summary>
    /// The result is elapsed wall time divided by the timed frames, after 600 untimed ones (10
    /// simulated seconds). A platform that draws is disposed here, so each drawn measurement needs
    /// a new window.
    /// </summary>
    static double Measure(IPlatform platform, TrackDefinition track, bool effects, out IPlatform used)
    {
        used = platform;
        string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        var loop = new GameLoop(platform);
        GameServices.Install(loop);
        RaceScene.Autodrive = true;
        try
        {
            loop.SetScene(RaceScene.Build(track));
            // Past the countdown, with the field spread out.
            for (int i = 0; i < 600; i++) loop.RunFrame(1.0 / 60.0);
            loop.Scene!.Find("Camera effects")?.SetActive(effects);
            loop.Scene.Objects.FirstOrDefault(o => o.Name == "Camera effects")?.SetActive(effects);
            const int frames = 600;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) loop.RunFrame(1.0 / 60.0);
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        finally
        {
            // Done even when a frame throws, since the static flag would otherwise carry over to
            // the next benchmark in this process. The loop shuts down before its window goes.
            RaceScene.Autodrive = false;
            loop.Shutdown();
            if (platform is not HeadlessPlatform) platform.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
