/*
 * Times a caller's action in several rounds and reports the time per call, so that one disturbed
 * round does not decide the figure.
 */
using System.Diagnostics;

namespace Kestrovia.Bench;

/// <summary>Times an action: warm-up, then several rounds; prints the median and the best.</summary>
public static class Measure
{
    public static double MedianMicroseconds(string label, int iterations, Action action, int rounds = 7, double? targetMicroseconds = null)
    {
        // A tenth of the iterations, but at least one call: 2000 gives 200, and 5 gives 1.
        for (int i = 0; i < Math.Max(1, iterations / 10); i++) action();
        var perIteration = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) action();
            sw.Stop();
            perIteration.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / iterations);
        }
        perIteration.Sort();
        // Index 3 of the default seven sorted rounds; rounds must be at least 1.
        double median = perIteration[perIteration.Count / 2];
        string target = targetMicroseconds is double t ? $" (target ≤ {t:0.###} µs: {(median <= t ? "met" : "MISSED")})" : "";
        Console.WriteLine($"{label}: median {median:0.###} µs, best {perIteration[0]:0.###} µs{target}");
        return median;
    }
}
