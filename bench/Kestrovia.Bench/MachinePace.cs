using System.Diagnostics;
using System.Numerics;

namespace Kestrovia.Bench;

/// <summary>
/// A fixed piece of arithmetic over a buffer the size of a raster thread's working set, timed on one processor and
/// on every processor at once: how quick the machine is at the moment. A shared machine's pace drifts by a third
/// and more within an hour (the same frame then takes that much more processor time too), so two runs of a timing
/// are only comparable next to this figure.
/// </summary>
public static class MachinePace
{
    const int Floats = 64 * 1024, Passes = 2000, Rounds = 5;

    /// <summary>The median time of the reference work on one thread and on one thread per processor (ms).</summary>
    public static (double One, double All) Measure()
    {
        var one = new List<double>();
        var all = new List<double>();
        var buffers = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => Filled()).ToArray();
        Work(buffers[0]);
        for (int r = 0; r < Rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            Work(buffers[0]);
            one.Add(watch.Elapsed.TotalMilliseconds);
            all.Add(OnEveryProcessor(buffers));
        }
        one.Sort();
        all.Sort();
        return (one[Rounds / 2], all[Rounds / 2]);
    }

    /// <summary>Prints the pace with what it is measured at ("before", "after").</summary>
    public static void Report(string when)
    {
        var (one, all) = Measure();
        Console.WriteLine($"machine pace {when}: the reference work takes {one:0.0} ms on one processor, {all:0.0} ms on all {Environment.ProcessorCount} at once (lower is quicker)");
    }

    static float[] Filled()
    {
        var b = new float[Floats];
        for (int i = 0; i < b.Length; i++) b[i] = 1f + (i % 97) * 1e-3f;
        return b;
    }

    /// <summary>Every thread starts together and the figure is the wall time until the last one ends.</summary>
    static double OnEveryProcessor(float[][] buffers)
    {
        using var start = new Barrier(buffers.Length + 1);
        var threads = buffers.Select(b => new Thread(() => { start.SignalAndWait(); Work(b); }) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        start.SignalAndWait();
        var watch = Stopwatch.StartNew();
        foreach (var t in threads) t.Join();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Multiply-adds through the buffer, a vector at a time, as a shading loop does; stays bounded.</summary>
    static void Work(float[] buffer)
    {
        var scale = new Vector<float>(0.999f);
        var lift = new Vector<float>(0.001f);
        int step = Vector<float>.Count;
        for (int p = 0; p < Passes; p++)
            for (int i = 0; i + step <= buffer.Length; i += step)
            {
                var v = new Vector<float>(buffer, i);
                (v * scale + lift).CopyTo(buffer, i);
            }
    }
}
