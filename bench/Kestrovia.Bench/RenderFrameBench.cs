using Kestrovia.Engine;

namespace Kestrovia.Bench;

/// <summary>
/// One drawn frame of a race-sized scene (five cars, a looped road, a minimap view and a HUD) in a hidden
/// 1280×720 window, at every quality level, with and without the camera effects. Needs a display (xvfb-run).
/// </summary>
public sealed class RenderFrameBench : IBenchmark
{
    public string Name => "render-frame";
    public string Description => "one rendered 1280x720 race frame per quality level (target ≤ 8.3 ms, 120 FPS)";

    public void Run(string[] args)
    {
        Log.EchoToConsole = false;
        int saved = Quality.Level;
        try
        {
            foreach (bool effects in new[] { false, true })
                for (int level = 0; level < Quality.Names.Count; level++)
                {
                    Quality.SetLevel(level);
                    if (!RenderSmokeScene.Measure(300, out double ms, out var stats, out string error, effects))
                    {
                        Console.WriteLine($"skipped: {error}");
                        return;
                    }
                    string verdict = ms <= 8.3 ? "met" : "MISSED";
                    Console.WriteLine($"{Quality.Names[level],-7} effects {(effects ? "on " : "off")}: {ms:0.00} ms/frame ({1000 / ms:0} FPS), " +
                                      $"{stats.DrawCalls} draws, {stats.Triangles} triangles, {stats.CulledRenderers} culled (target ≤ 8.3 ms: {verdict})");
                }
        }
        finally
        {
            Quality.SetLevel(saved);
        }
    }
}
