using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

public class AudioSystemTests
{
    [Fact]
    public void SilentBackendMovesSourcesOnInRealTime()
    {
        var f = new AudioFixture();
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
        var f = new AudioFixture();
        AudioSystem.Initialize(silent: true);
        var s = f.Source(AudioFixture.Constant(0.5f, AudioSystem.SampleRate * 10), loop: true);
        s.Play();
        Time.TimeScale = 0f;
        f.Loop.Loop.RunFrame(0.1);
        Assert.Equal(0.1f, s.Time, 3);

        f.Loop.Loop.RunFrame(5.0); // a stall: the sound skips at most a quarter second
        Assert.Equal(0.35f, s.Time, 3);
        Time.Reset();
    }

    [Fact]
    public void DeviceOrNoDeviceTheSystemRunsAndShutsDownCleanly()
    {
        var f = new AudioFixture();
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
}
