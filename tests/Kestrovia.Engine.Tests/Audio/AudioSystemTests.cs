using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

public class AudioSystemTests
{
    [Fact]
    public void SilentBackendMovesSourcesOnInRealTime()
    {
        using var f = new AudioFixture();
        Assert.False(AudioSystem.Initialize(silent: true));
        Assert.True(AudioSystem.IsSilent);
        var once = f.Source(AudioFixture.Constant(0.5f, AudioSystem.SampleRate / 2)); // half a second
        var looped = f.Source(AudioFixture.Constant(0.5f, AudioSystem.SampleRate * 2), loop: true);
        once.Play();
        looped.Play();

        f.Loop.Frames(60); // the loop feeds the mixer every frame

        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Equal(1f, looped.Time, 2);
    }

    [Fact]
    public void SilentBackendFollowsRealTimeNotGameTimeAndSkipsLongStalls()
    {
        using var f = new AudioFixture(); // puts the time scale back even when an assertion fails
        AudioSystem.Initialize(silent: true);
        var s = f.Source(AudioFixture.Constant(0.5f, AudioSystem.SampleRate * 10), loop: true);
        s.Play();
        Time.TimeScale = 0f;
        f.Loop.Loop.RunFrame(0.1);
        Assert.Equal(0.1f, s.Time, 3);

        f.Loop.Loop.RunFrame(5.0); // a stall: the sound skips at most a quarter second
        Assert.Equal(0.35f, s.Time, 3);
    }

    [Fact]
    public void DeviceOrNoDeviceTheSystemRunsAndShutsDownCleanly()
    {
        using var f = new AudioFixture();
        bool device = AudioSystem.Initialize(silent: false);
        Assert.Equal(!device, AudioSystem.IsSilent);
        var s = f.Source(BuiltInClips.Tap);
        s.Play();
        f.Loop.Frames(5);
        AudioSystem.Shutdown();
        AudioSystem.Shutdown();
        Assert.True(AudioSystem.IsSilent);
        AudioSystem.Update();
    }

    [Fact]
    public void DeviceReadsInPiecesOfAnySizeGetTheMixersBlocksEndToEnd()
    {
        // What the device's thread is handed, in the odd sizes devices ask for, is the same stream as one long render.
        float[] expected;
        int[] pieces = { 100, 333, 7, 256, 1, 600, 255, 448 };
        int total = pieces.Sum();
        using (var f = new AudioFixture())
        {
            f.Source(AudioFixture.Sine(440f, 0.5f), loop: true).Play();
            expected = AudioFixture.RenderOutput(total);
        }
        using (var f = new AudioFixture())
        {
            f.Source(AudioFixture.Sine(440f, 0.5f), loop: true).Play();
            var got = new float[total];
            int at = 0;
            foreach (int n in pieces)
            {
                AudioSystem.FillDevice(got.AsSpan(at, n));
                at += n;
            }
            Assert.Equal(expected, got);
        }
    }
}
