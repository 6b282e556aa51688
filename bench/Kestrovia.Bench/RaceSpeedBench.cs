/*
 * Measures how many times faster than real time a headless race runs, track by track. Run reads
 * the options, then for each track runs the races inside this process through HeadlessRace, and
 * after them starts the game as a separate process through RaceProcessMeasure, both up to --repeat
 * times. Each result is printed as it comes, and a median and best follow once there is more than
 * one.
 */
using Kestrovia.Engine;

namespace Kestrovia.Bench;

/// <summary>
/// A whole headless race with the player's car and three computer cars: simulated seconds per wall-clock second,
/// first of the race inside this process, then of the whole game process started afresh (start-up included).
/// </summary>
public sealed class RaceSpeedBench : IBenchmark
{
    public string Name => "race-speed";
    public string Description => "headless one-lap race, simulated / wall-clock seconds (target ≥ 200x), and a whole game process (goal ≥ 300x); [tracks...] [--repeat N] [--seed N]";

    public void Run(string[] args)
    {
        int repeat = 1;
        int at = Array.IndexOf(args, "--repeat");
        // A missing or unreadable number leaves one race, and zero or less is raised to one.
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n)) repeat = Math.Max(1, n);
        // --seed N: every race draws the same random numbers, so that two builds can be checked to race alike.
        int seedAt = Array.IndexOf(args, "--seed");
        int? seed = seedAt >= 0 && seedAt + 1 < args.Length && int.TryParse(args[seedAt + 1], out int s) ? s : null;
        // Leaves out the switches and the values behind them: race_hills --repeat 3 --seed 7 keeps
        // race_hills alone. The tests for a negative index matter, because an absent switch gives
        // -1, and -1 + 1 would drop the first argument.
        var named = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (at < 0 || i != at + 1) && (seedAt < 0 || i != seedAt + 1)).ToArray();
        var tracks = named.Length > 0 ? named : new[] { "race_oval", "race_hills", "race_desert" };
        foreach (var track in tracks)
        {
            var speeds = new List<double>();
            for (int r = 0; r < repeat; r++)
            {
                // A new folder for each race, so that none starts with data saved by the one
                // before.
                string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));
                DataDirectory.Path = dir;
                DataDirectory.Ensure();
                Log.EchoToConsole = false;
                // Seeded again before each race, since the generator would otherwise carry on from
                // where the last race left it.
                if (seed is int fixedSeed) GameRandom.Seed(fixedSeed);
                var outcome = HeadlessRace.Race(track, autodrive: true, out var error);
                if (outcome == null) Console.WriteLine($"{track}: {error}");
                else
                {
                    speeds.Add(outcome.Speed);
                    Console.WriteLine($"{HeadlessRace.Summary(track, outcome)} (race time {outcome.Result.RaceTime:0.000} s)");
                    Console.WriteLine($"{track}: {outcome.SimulatedSeconds:0.0} s simulated in {outcome.WallSeconds:0.000} s " +
                                      $"({outcome.JitSeconds * 1000:0} ms of it compiling code; {outcome.CpuSeconds:0.000} s of processor time): {outcome.Speed:0}x " +
                                      $"(target ≥ 200x: {(outcome.Speed >= 200 ? "met" : "MISSED")})");
                }
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
            if (speeds.Count > 1)
            {
                // Ascending order puts the best last. With an even count the median is the upper
                // of the middle two: of four speeds, the third. Failed races aren't in the list.
                speeds.Sort();
                Console.WriteLine($"{track}: median {speeds[speeds.Count / 2]:0}x, best {speeds[^1]:0}x over {speeds.Count} races in one process");
            }
            var whole = new List<double>();
            Console.WriteLine($"{track} whole process: the game in {RaceProcessMeasure.GameBuild()}");
            for (int r = 0; r < repeat; r++)
            {
                var run = RaceProcessMeasure.Once(track, seed, out var error);
                // A failed process ends the repeats for this track, whereas a failed race above
                // only prints its error and the next one runs.
                if (run == null) { Console.WriteLine($"{track} whole process: {error}"); break; }
                whole.Add(run.Speed);
                Console.WriteLine($"{track} whole process: a {run.RaceSeconds:0} s race in {run.WallSeconds:0.000} s from start to exit: " +
                                  $"{run.Speed:0}x (goal ≥ 300x: {(run.Speed >= 300 ? "met" : "MISSED")})");
            }
            if (whole.Count > 1)
            {
                whole.Sort();
                Console.WriteLine($"{track} whole process: median {whole[whole.Count / 2]:0}x, best {whole[^1]:0}x over {whole.Count} processes");
            }
        }
    }
}
