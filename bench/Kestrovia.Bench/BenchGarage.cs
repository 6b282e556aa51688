using Kestrovia.Engine;
using Kestrovia.Scenes;

namespace Kestrovia.Bench;

/// <summary>The garage running headless in a data folder of its own, warmed up for a second, for the garage benchmarks.</summary>
public sealed class BenchGarage : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));

    public BenchGarage()
    {
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        Log.EchoToConsole = false;
        Loop = new GameLoop(new HeadlessPlatform());
        GameServices.Install(Loop);
        Scene = GarageScene.Build();
        Loop.SetScene(Scene);
        Frames(60);
    }

    public GameLoop Loop { get; }
    public Scene Scene { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(1.0 / 60.0);
    }

    public void Dispose()
    {
        Loop.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
