using System.Diagnostics;

namespace Kestrovia.Engine;

/// <summary>
/// Holds a sound device's thread to real time. A real device takes samples at its own pace; an output that plays
/// nothing (a null device, a file) takes them as fast as they are made and would spin the mixer on a whole core.
/// After each hand-over the pacer compares the samples delivered with the time gone by and waits off whatever runs
/// more than a short allowance ahead. A real device's clock may run a little fast against the system's: the count
/// allows for 0.2 %, so such a device never waits. A device that falls behind (it stalled) starts the count afresh
/// rather than being fed a burst to catch up.
/// </summary>
internal sealed class RealTimePacer
{
    /// <summary>How far a device may run ahead of real time before it waits: more than any device's own buffer.</summary>
    public const double MaxAheadSeconds = 0.25;
    const double ClockAllowance = 1.002;
    const double StallSeconds = 0.5;

    readonly int sampleRate;
    readonly Func<long> timestamp;
    readonly long ticksPerSecond;
    readonly Action<TimeSpan> wait;
    long startTicks = -1;
    long frames;

    public RealTimePacer(int sampleRate) : this(sampleRate, Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep) { }

    /// <summary>A pacer on a clock and a wait of the caller's (tests run it on a simulated clock).</summary>
    public RealTimePacer(int sampleRate, Func<long> timestamp, long ticksPerSecond, Action<TimeSpan> wait)
    {
        this.sampleRate = sampleRate;
        this.timestamp = timestamp;
        this.ticksPerSecond = ticksPerSecond;
        this.wait = wait;
    }

    public void Reset()
    {
        startTicks = -1;
        frames = 0;
    }

    /// <summary>Counts samples handed to the device and waits if that puts it too far ahead of real time.</summary>
    public void Delivered(int count)
    {
        long now = timestamp();
        if (startTicks < 0)
        {
            startTicks = now;
            frames = 0;
        }
        frames += count;
        double elapsed = (now - startTicks) / (double)ticksPerSecond * ClockAllowance;
        double ahead = frames / (double)sampleRate - elapsed;
        if (ahead < -StallSeconds)
        {
            startTicks = now;
            frames = 0;
            return;
        }
        if (ahead > MaxAheadSeconds) wait(TimeSpan.FromSeconds(ahead - MaxAheadSeconds / 2));
    }
}
