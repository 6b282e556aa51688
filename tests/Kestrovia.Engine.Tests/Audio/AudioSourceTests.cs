using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

public class AudioSourceTests
{
    const float Rate = AudioSystem.SampleRate;

    [Fact]
    public void PlayMixesAtVolumeAndStopSilences()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0.5f, 1000), loop: true);
        s.Volume = 0.4f;
        Assert.All(AudioFixture.Render(64), v => Assert.Equal(0f, v));

        s.Play();
        Assert.True(s.IsPlaying);
        Assert.All(AudioFixture.Render(64), v => Assert.Equal(0.2f, v, 5));

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.All(AudioFixture.Render(64), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void ClipThatDoesNotLoopEndsAndRewinds()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0.5f, 100));
        s.Play();
        var out1 = AudioFixture.Render(150);
        Assert.All(out1[..100], v => Assert.Equal(0.5f, v, 5));
        Assert.All(out1[100..], v => Assert.Equal(0f, v));
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void LoopingClipWrapsRound()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(100), loop: true);
        s.Play();
        var out1 = AudioFixture.Render(250);
        Assert.Equal(0.099f, out1[99], 5);
        Assert.Equal(0f, out1[100], 5);
        Assert.Equal(0.049f, out1[249], 5);
        Assert.True(s.IsPlaying);
        Assert.Equal(50 / Rate, s.Time, 6);
    }

    [Fact]
    public void PositionSetWhileStoppedIsWherePlayStarts_PlayWhilePlayingRestarts()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(1000));
        s.Time = 600 / Rate;
        Assert.Equal(600 / Rate, s.Time, 6);
        s.Play();
        Assert.Equal(0.6f, AudioFixture.Render(1)[0], 4);

        s.Play();
        Assert.Equal(0f, AudioFixture.Render(1)[0], 4);

        s.Time = 300 / Rate; // moving a playing source jumps there
        Assert.Equal(0.3f, AudioFixture.Render(1)[0], 4);

        s.Time = 99f; // past the end: the last sample
        Assert.Equal(999 / Rate, s.Time, 6);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseResumes()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(1000));
        s.Play();
        AudioFixture.Render(30);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.All(AudioFixture.Render(50), v => Assert.Equal(0f, v));
        Assert.Equal(30 / Rate, s.Time, 6);

        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.030f, AudioFixture.Render(1)[0], 5);
    }

    [Theory]
    [InlineData(2f, 10, 0.020f)]
    [InlineData(0.5f, 11, 0.0055f)] // between two samples: interpolated
    [InlineData(0f, 10, 0f)]
    public void PitchResamplesTheClip(float pitch, int index, float expected)
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(1000));
        s.Pitch = pitch;
        s.Play();
        Assert.Equal(expected, AudioFixture.Render(20)[index], 5);
    }

    [Fact]
    public void ClipAtAnotherRateIsResampledToTheOutputRate()
    {
        var f = new AudioFixture();
        var clip = new AudioClip("half rate", Enumerable.Range(0, 100).Select(i => i / 1000f).ToArray(), AudioSystem.SampleRate / 2);
        var s = f.Source(clip);
        s.Play();
        Assert.Equal(0.005f, AudioFixture.Render(11)[10], 5);
        Assert.Equal(11 / Rate, s.Time, 6); // 5.5 samples of the clip: seconds are seconds at any rate
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheClip()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0.2f, 1000), loop: true);
        s.Volume = 0.5f;
        var shot = AudioFixture.Constant(0.1f, 40);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 2f);
        Assert.False(s.IsPlaying); // one-shots are not the source's clip
        Assert.True(s.IsPlayingOneShots);
        Assert.Equal(0.5f * (0.1f + 0.1f + 0.2f), AudioFixture.Render(1)[0], 5);

        s.Play();
        var out1 = AudioFixture.Render(60);
        Assert.Equal(0.5f * (0.4f + 0.2f), out1[0], 5);
        Assert.Equal(0.5f * 0.2f, out1[50], 5); // the one-shots have ended, the clip goes on
        Assert.False(s.IsPlayingOneShots);
    }

    [Fact]
    public void StopEndsOneShotsAndTooManyReplaceTheOldest()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0f, 10));
        s.PlayOneShot(AudioFixture.Ramp(1000));
        AudioFixture.Render(500);
        for (int i = 0; i < AudioSource.MaxOneShots - 1; i++) s.PlayOneShot(AudioFixture.Constant(0.01f, 1000));
        Assert.Equal(0.5f + 0.07f, AudioFixture.Render(1)[0], 4);

        s.PlayOneShot(AudioFixture.Constant(0.01f, 1000)); // the ramp, the oldest, gives way
        Assert.Equal(0.08f, AudioFixture.Render(1)[0], 4);

        s.Stop();
        Assert.False(s.IsPlayingOneShots);
        Assert.Equal(0f, AudioFixture.Render(1)[0]);
    }

    [Fact]
    public void OutputGroupScalesTheSourceAndNoGroupMeansMaster()
    {
        var f = new AudioFixture();
        var music = f.Source(AudioFixture.Constant(0.5f, 1000), loop: true);
        music.OutputGroup = AudioSystem.Mixer.Music;
        var plain = f.Source(AudioFixture.Constant(0.25f, 1000), loop: true);
        music.Play();
        plain.Play();
        AudioSystem.Mixer.SetFloat("MusicVol", -6.0206f);
        Assert.Equal(0.25f + 0.25f, AudioFixture.Render(4)[3], 4);

        AudioSystem.Mixer.SetFloat("MasterVol", -80f);
        AudioFixture.Render(4); // the change glides in over one block
        Assert.Equal(0f, AudioFixture.Render(4)[3]);
        AudioSystem.Mixer.SetFloat("MasterVol", 0f);
        AudioSystem.Mixer.SetFloat("MusicVol", -80f);
        AudioFixture.Render(4);
        Assert.Equal(0.25f, AudioFixture.Render(4)[3], 4);
    }

    [Fact]
    public void VolumeChangeGlidesOverOneBlockInsteadOfJumping()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(1f, 10000), loop: true);
        s.Play();
        AudioFixture.Render(100);
        s.Volume = 0f;
        var block = AudioFixture.Render(100);
        Assert.True(block[0] > 0.9f);
        Assert.True(block[50] is > 0.4f and < 0.6f);
        Assert.True(block[99] < 0.02f);
        Assert.Equal(0f, AudioFixture.Render(10)[0]);
    }

    [Fact]
    public void MixIsClippedToFullScale()
    {
        var f = new AudioFixture();
        for (int i = 0; i < 3; i++) f.Source(AudioFixture.Constant(0.6f, 100)).Play();
        f.Source(AudioFixture.Constant(-0.6f, 100)).Play();
        Assert.Equal(1f, AudioFixture.Render(1)[0]);
    }

    [Fact]
    public void ListenerPauseHoldsEverySourceExceptThoseThatIgnoreIt()
    {
        var f = new AudioFixture();
        var music = f.Source(AudioFixture.Ramp(1000), loop: true);
        var ui = f.Source(AudioFixture.Constant(0.5f, 1000), loop: true);
        ui.IgnoreListenerPause = true;
        music.Play();
        ui.Play();
        AudioFixture.Render(100);

        AudioListener.Pause = true;
        var paused = AudioFixture.Render(200);
        Assert.All(paused, v => Assert.Equal(0.5f, v, 5));
        Assert.Equal(100 / Rate, music.Time, 6);
        Assert.True(music.IsPlaying); // held by the listener, not paused itself

        AudioListener.Pause = false;
        Assert.Equal(0.5f + 0.100f, AudioFixture.Render(1)[0], 4);
    }

    [Fact]
    public void PlayOnStartAndDisablingStops()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Constant(0.5f, 100000);
        var auto = f.Scene.CreateObject("auto").AddComponent(new AudioSource { Clip = clip, Loop = true });
        var quiet = f.Scene.CreateObject("quiet").AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false });
        Assert.Equal(2, AudioSystem.SourceCount);
        f.Loop.Frames(1);
        Assert.True(auto.IsPlaying);
        Assert.False(quiet.IsPlaying);

        auto.SceneObject.SetActive(false);
        Assert.False(auto.IsPlaying);
        Assert.Equal(1, AudioSystem.SourceCount);
        auto.SceneObject.SetActive(true); // enabled again: starts again
        Assert.True(auto.IsPlaying);

        Component.Destroy(quiet.SceneObject);
        f.Loop.Frames(1);
        Assert.Equal(1, AudioSystem.SourceCount);
    }

    [Fact]
    public void SettersRefuseNonsense()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(1f, 10));
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        s.Pitch = -2f;
        Assert.Equal(0f, s.Pitch);
        s.Pitch = float.NaN;
        Assert.Equal(1f, s.Pitch);

        var empty = f.Source(null!);
        empty.Play();
        empty.PlayOneShot(null);
        empty.Time = 3f;
        Assert.False(empty.IsPlaying);
        Assert.Equal(0f, empty.Time);
    }

    [Fact]
    public void MixingTenSourcesAllocatesNothing()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Constant(0.01f, 5000);
        for (int i = 0; i < 10; i++)
        {
            var s = f.Source(clip, loop: i % 2 == 0);
            s.Pitch = 0.5f + i * 0.2f;
            s.Play();
            s.PlayOneShot(clip);
        }
        var buffer = new float[735];
        AudioSystem.Render(buffer); // first use sizes everything
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            AudioSystem.Render(buffer);
            AudioSystem.Advance(735);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
