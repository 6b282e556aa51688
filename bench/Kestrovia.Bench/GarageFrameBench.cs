using Kestrovia.Engine;
using Kestrovia.Scenes;

namespace Kestrovia.Bench;

/// <summary>One headless frame of the garage scene: the per-frame cost of the logic with nothing drawn.</summary>
public sealed class GarageFrameBench : IBenchmark
{
    public string Name => "garage-frame";
    public string Description => "one headless frame of the garage (target ≤ 0.2 ms)";

    public void Run(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        Log.EchoToConsole = false;
        var loop = new GameLoop(new HeadlessPlatform());
        GameServices.Install(loop);
        loop.SetScene(GarageScene.Build()!);
        for (int i = 0; i < 120; i++) loop.RunFrame(1.0 / 60.0);
        Measure.MedianMicroseconds("garage frame", 2000, () => loop.RunFrame(1.0 / 60.0), targetMicroseconds: 200);
        loop.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
