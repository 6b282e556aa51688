using Kestrovia.Engine;

namespace Kestrovia.Bench;

/// <summary>One headless frame of the garage scene: the per-frame cost of the logic with nothing drawn.</summary>
public sealed class GarageFrameBench : IBenchmark
{
    public string Name => "garage-frame";
    public string Description => "one headless frame of the garage (target ≤ 0.2 ms)";

    public void Run(string[] args)
    {
        using var garage = new BenchGarage();
        garage.Frames(60);
        Measure.MedianMicroseconds("garage frame", 2000, () => garage.Loop.RunFrame(1.0 / 60.0), targetMicroseconds: 200);
    }
}
