using System.Diagnostics;
using Kestrovia.Engine;
using Kestrovia.Scenes;

namespace Kestrovia.Bench;

/// <summary>
/// The garage with a shop window open: the whole headless frame, and the interface's share of it (layout, input and
/// drawing calls of the widgets), measured by timing the frames with the interface switched off as well.
/// </summary>
public sealed class GarageMenuBench : IBenchmark
{
    public string Name => "garage-menu";
    public string Description => "headless garage frame with the tuning window open; interface share (target ≤ 0.5 ms)";

    public void Run(string[] args)
    {
        using var garage = new BenchGarage();
        var loop = garage.Loop;
        var scene = garage.Scene;
        var tuning = scene.FindComponents<Button>().First(b => b.SceneObject.Name == "TUNING");
        tuning.onClick.Invoke();
        for (int i = 0; i < 60; i++) loop.RunFrame(1.0 / 60.0);

        double with = Measure.MedianMicroseconds("garage frame, tuning open", 2000, () => loop.RunFrame(1.0 / 60.0), targetMicroseconds: 500);
        var canvas = scene.FindComponents<Canvas>().Single();
        canvas.SceneObject.SetActive(false);
        double without = Measure.MedianMicroseconds("garage frame, no interface", 2000, () => loop.RunFrame(1.0 / 60.0));
        Console.WriteLine($"interface share: {with - without:F1} µs per frame (target ≤ 500 µs: {(with - without <= 500 ? "met" : "missed")})");

        // Start-up: building the scene and running it to its first interactive frame.
        var watch = Stopwatch.StartNew();
        loop.SetScene(GarageScene.Build());
        for (int i = 0; i < 3; i++) loop.RunFrame(1.0 / 60.0);
        Console.WriteLine($"garage build to interactive (warm): {watch.Elapsed.TotalMilliseconds:F1} ms");
    }
}
