using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

/// <summary>The device thread's pacing, on a simulated clock: waits move the clock on instead of taking real time.</summary>
public class RealTimePacerTests
{
    sealed class SimulatedClock
    {
        public long Ticks;
        public TimeSpan Waited;
        public RealTimePacer Pacer(int rate) => new(rate, () => Ticks, TimeSpan.TicksPerSecond, w => { Waited += w; Ticks += w.Ticks; });
    }

    [Fact]
    public void DeviceThatTakesSamplesAsFastAsTheyComeIsHeldToRealTime()
    {
        var clock = new SimulatedClock();
        var pacer = clock.Pacer(48000);
        for (int i = 0; i < 1000; i++) pacer.Delivered(480); // ten seconds of sound, handed over in no time
        double seconds = clock.Ticks / (double)TimeSpan.TicksPerSecond;
        Assert.InRange(seconds, 10.0 / 1.002 - RealTimePacer.MaxAheadSeconds - 0.01, 10.0);
    }

    [Fact]
    public void DeviceAtItsOwnPaceNeverWaitsEvenWithAClockThatRunsALittleFast()
    {
        var clock = new SimulatedClock();
        var pacer = clock.Pacer(48000);
        pacer.Delivered(20 * 480); // a device with a large buffer (200 ms) fills it at start
        for (int i = 0; i < 360_000; i++) // an hour, in 10 ms periods, the device's clock 100 ppm fast
        {
            clock.Ticks += (long)(TimeSpan.TicksPerSecond * 0.01 / 1.0001);
            pacer.Delivered(480);
        }
        Assert.Equal(TimeSpan.Zero, clock.Waited);
    }

    [Fact]
    public void AfterAStallTheCountStartsAfreshInsteadOfWaitingOrRacing()
    {
        var clock = new SimulatedClock();
        var pacer = clock.Pacer(48000);
        pacer.Delivered(480);
        clock.Ticks += TimeSpan.TicksPerSecond * 2; // the device stood still for two seconds
        pacer.Delivered(480);
        for (int i = 0; i < 100; i++) pacer.Delivered(480); // then takes a second's worth at once
        double seconds = clock.Ticks / (double)TimeSpan.TicksPerSecond;
        Assert.InRange(seconds, 2.0 + 1.0 / 1.002 - RealTimePacer.MaxAheadSeconds - 0.01, 3.0);
    }
}
