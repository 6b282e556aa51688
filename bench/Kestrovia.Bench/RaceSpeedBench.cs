using Kestrovia.Engine;

namespace Kestrovia.Bench;

/// <summary>A whole headless race with the player's car and three computer cars: simulated seconds per wall-clock second.</summary>
public sealed class RaceSpeedBench : IBenchmark
{
    public string Name => "race-speed";
    public string Description => "headless one-lap race, simulated / wall-clock seconds (target ≥ 200x)";

    public void Run(string[] args)
    {
        var tracks = args.Length > 0 ? args : new[] { "race_oval", "race_hills", "race_desert" };
        foreach (var track in tracks)
        {
            string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));
            DataDirectory.Path = dir;
            DataDirectory.Ensure();
            Log.EchoToConsole = false;
            var outcome = HeadlessRace.Race(track, autodrive: true, out var error);
            if (outcome == null) Console.WriteLine($"{track}: {error}");
            else
            {
                Console.WriteLine(HeadlessRace.Summary(track, outcome));
                Console.WriteLine($"{track}: {outcome.SimulatedSeconds:0.0} s simulated in {outcome.WallSeconds:0.00} s: {outcome.Speed:0}x (target ≥ 200x: {(outcome.Speed >= 200 ? "met" : "MISSED")})");
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
