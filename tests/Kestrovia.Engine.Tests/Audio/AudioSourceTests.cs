/*
 * Checks what an AudioSource adds to the mix by rendering samples on demand and comparing them
 * with values worked out by hand. Each test opens an AudioFixture, which resets the shared
 * AudioSystem before and after, so sources and mixer settings do not leak from one test to the
 * next. Constant clips make the output show the gain, and ramp clips make it show the playback
 * position, since sample i holds i / 1000. Starts, stops and volume changes fade, so a test
 * renders AudioFixture.Settle samples before it expects an exact level.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Held as a float so that a sample position divided by it keeps its fraction; with the integer
    /// SampleRate, 500 / Rate would be 0.
    /// </summary>
    const float Rate = AudioSystem.SampleRate;

    [Fact]
    public void PlayMixesAtVolumeAndStopSilences()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0.5f, 1000), loop: true);
        s.Volume = 0.4f;
        Assert.All(AudioFixture.Render(64), v => Assert.Equal(0f, v));

        AudioFixture.PlaySettled(s);
        Assert.True(s.IsPlaying);
        // Clip level 0.5 times volume 0.4.
        Assert.All(AudioFixture.Render(64), v => Assert.Equal(0.2f, v, 5));

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        var fading = AudioFixture.Render(AudioFixture.Settle);
        // The level was 0.2, so a first sample above 0.15 shows the fade starting from there,
        // although IsPlaying and Time have already reset.
        Assert.True(fading[0] > 0.15f, "a stop fades out rather than breaking off");
        Assert.All(AudioFixture.Render(64), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void ClipThatDoesNotLoopEndsAndRewinds()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0.5f, 1000));
        s.Play();
        // Renders 50 samples past the 1000 of the clip, so both its last sample and the silence
        // after it are in one buffer.
        var out1 = AudioFixture.Render(1050);
        // Full level is expected right up to sample 999: a clip that runs out by itself gets no
        // fade-out, unlike one that is stopped.
        Assert.All(out1[AudioFixture.Settle..1000], v => Assert.Equal(0.5f, v, 5));
        Assert.All(out1[1000..], v => Assert.Equal(0f, v));
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void LoopingClipWrapsRound()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(1000), loop: true);
        s.Play();
        var out1 = AudioFixture.Render(2500);
        Assert.Equal(0.999f, out1[999], 5);
        Assert.Equal(0f, out1[1000], 5);
        // Two whole passes take 2000 samples, so output 2499 is clip sample 499. Time then names
        // the next sample to be played, 500.
        Assert.Equal(0.499f, out1[2499], 5);
        Assert.True(s.IsPlaying);
        Assert.Equal(500 / Rate, s.Time, 6);
    }

    [Fact]
    public void PositionSetWhileStoppedIsWherePlayStarts_PlayWhilePlayingRestarts()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(10000));
        s.Time = 6000 / Rate;
        Assert.Equal(6000 / Rate, s.Time, 6);
        s.Play();
        Assert.Equal(6000 / Rate, s.Time, 6);
        // Rendering Settle + 1 samples makes the last one index Settle, the first past the fade.
        // From 6000 it reads clip sample 6000 + Settle, which the ramp holds as 6 + Settle / 1000.
        // The checks below use the same sum with other starting points.
        Assert.Equal(6f + AudioFixture.Settle / 1000f, AudioFixture.Render(AudioFixture.Settle + 1)[^1], 3);

        s.Play(); // restarts from the beginning, the old sound fading out under the new
        Assert.Equal(AudioFixture.Settle / 1000f, AudioFixture.Render(AudioFixture.Settle + 1)[^1], 3);

        s.Time = 3000 / Rate; // moving a playing source goes there
        Assert.Equal(3f + AudioFixture.Settle / 1000f, AudioFixture.Render(AudioFixture.Settle + 1)[^1], 3);

        s.Time = 99f; // past the end: the last sample
        // The clip has 10000 samples, so its last index is 9999.
        Assert.Equal(9999 / Rate, s.Time, 6);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseResumes()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(10000));
        AudioFixture.PlaySettled(s);
        s.Pause();
        Assert.False(s.IsPlaying);
        AudioFixture.Render(AudioFixture.Settle); // fades out, then holds
        // Read only after the fade-out, because the position still moves while the sound fades.
        float held = s.Time;
        Assert.All(AudioFixture.Render(500), v => Assert.Equal(0f, v));
        Assert.Equal(held, s.Time, 6);

        s.UnPause();
        Assert.True(s.IsPlaying);
        // held * Rate turns the seconds back into a sample index, and dividing by 1000 gives the
        // ramp's value there. Playback has to go on from the held position, Settle samples further
        // by the end of this render.
        Assert.Equal(held * Rate / 1000f + AudioFixture.Settle / 1000f, AudioFixture.Render(AudioFixture.Settle + 1)[^1], 3);
    }

    /// <summary>
    /// The clip position is the output index times the pitch: 1000 at pitch 2 reads sample 2000,
    /// and 1001 at 0.5 falls at 500.5, halfway between 0.500 and 0.501. Pitch 0 stays on the first
    /// sample, which is 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1000, 2.000f)]
    [InlineData(0.5f, 1001, 0.5005f)] // between two samples: interpolated
    [InlineData(0f, 1000, 0f)]
    public void PitchResamplesTheClip(float pitch, int index, float expected)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(10000));
        s.Pitch = pitch;
        s.Play();
        Assert.Equal(expected, AudioFixture.Render(1010)[index], 4);
    }

    [Fact]
    public void ClipAtAnotherRateIsResampledToTheOutputRate()
    {
        using var f = new AudioFixture();
        var clip = new AudioClip("half rate", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), AudioSystem.SampleRate / 2);
        var s = f.Source(clip);
        s.Play();
        // At half the output rate, output sample 1001 falls at clip position 500.5, between 0.500
        // and 0.501.
        Assert.Equal(0.5005f, AudioFixture.Render(1002)[1001], 5);
        Assert.Equal(1002 / Rate, s.Time, 6); // 501 samples of the clip: seconds are seconds at any rate
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheClip()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0.2f, 1000), loop: true);
        s.Volume = 0.5f;
        var shot = AudioFixture.Constant(0.1f, 40);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 2f);
        Assert.False(s.IsPlaying); // one-shots are not the source's clip
        Assert.True(s.IsPlayingOneShots);
        // The source's volume of 0.5 scales the one-shots too, and the third has a scale of its
        // own, 2, which makes it 0.2.
        Assert.Equal(0.5f * (0.1f + 0.1f + 0.2f), AudioFixture.Render(1)[0], 5);

        s.Play(); // the clip fades in under the one-shots, which start at their level
        var out1 = AudioFixture.Render(AudioFixture.Settle);
        // Only three decimals, as the clip's fade-in may already add a trace to the first sample.
        Assert.Equal(0.5f * 0.4f, out1[0], 3);
        Assert.Equal(0.5f * 0.2f, out1[^1], 5); // the one-shots have ended, the clip goes on
        Assert.False(s.IsPlayingOneShots);
    }

    [Fact]
    public void StopEndsOneShotsAndTooManyReplaceTheOldest()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0f, 10));
        s.PlayOneShot(AudioFixture.Ramp(1000));
        AudioFixture.Render(500);
        for (int i = 0; i < AudioSource.MaxOneShots - 1; i++) s.PlayOneShot(AudioFixture.Constant(0.01f, 1000));
        // The ramp has reached sample 500, worth 0.5. The 0.07 stands for seven shots of 0.01, so
        // this sum relies on MaxOneShots being 8.
        Assert.Equal(0.5f + 0.07f, AudioFixture.Render(1)[0], 4);

        s.PlayOneShot(AudioFixture.Constant(0.01f, 1000)); // the ramp, the oldest, gives way
        // Eight shots of 0.01 and nothing of the ramp, which would have added about 0.5: the
        // replaced shot is gone from the very next sample.
        Assert.Equal(0.08f, AudioFixture.Render(1)[0], 4);

        s.Stop();
        Assert.False(s.IsPlayingOneShots);
        AudioFixture.Render(AudioFixture.Settle);
        Assert.Equal(0f, AudioFixture.Render(1)[0]);
    }

    [Fact]
    public void OutputGroupScalesTheSourceAndNoGroupMeansMaster()
    {
        using var f = new AudioFixture();
        var music = f.Source(AudioFixture.Constant(0.5f, 1000), loop: true);
        music.OutputGroup = AudioSystem.Mixer.Music;
        var plain = f.Source(AudioFixture.Constant(0.25f, 1000), loop: true);
        AudioSystem.Mixer.SetFloat("MusicVol", -6.0206f);
        music.Play();
        plain.Play();
        // Music gives 0.5 times a gain of 0.5, and the source without a group gives its full 0.25.
        Assert.Equal(0.25f + 0.25f, AudioFixture.Render(AudioFixture.Settle)[^1], 4);

        AudioSystem.Mixer.SetFloat("MasterVol", -80f);
        AudioFixture.Render(AudioFixture.Settle); // the change glides in
        // Silence from both sources shows that the one without a group passes through Master as
        // well.
        Assert.Equal(0f, AudioFixture.Render(4)[3]);
        AudioSystem.Mixer.SetFloat("MasterVol", 0f);
        AudioSystem.Mixer.SetFloat("MusicVol", -80f);
        // With Music shut and Master open again, only the source without a group is left.
        Assert.Equal(0.25f, AudioFixture.Render(AudioFixture.Settle)[^1], 4);
    }

    [Theory]
    [InlineData(1f, 0.9f)]   // a small change passes within the block, sample by sample
    [InlineData(1f, 0f)]     // a large one spreads over a few milliseconds
    [InlineData(0.2f, 1f)]
    public void VolumeChangeGlidesInsteadOfJumping(float from, float to)
    {
        using var f = new AudioFixture();
        // Every sample is 1, so the output equals the gain and a difference between neighbouring
        // samples is a step in the gain.
        var s = f.Source(AudioFixture.Constant(1f, 100000), loop: true);
        s.Volume = from;
        AudioFixture.PlaySettled(s);
        s.Volume = to;
        var glide = AudioFixture.Render(AudioFixture.Settle);
        float largest = 0f;
        for (int i = 1; i < glide.Length; i++) largest = MathF.Max(largest, MathF.Abs(glide[i] - glide[i - 1]));
        // The bound is a full-scale change of 1 spread over one block; the small extra allows for
        // float rounding.
        Assert.True(largest <= 1f / AudioSystem.BlockFrames + 1e-5f, $"the level moved {largest} in one sample");
        Assert.Equal(to, glide[^1], 5);
    }

    [Fact]
    public void ListenerPauseHoldsEverySourceExceptThoseThatIgnoreIt()
    {
        using var f = new AudioFixture();
        var music = f.Source(AudioFixture.Ramp(10000), loop: true);
        var ui = f.Source(AudioFixture.Constant(0.5f, 1000), loop: true);
        ui.IgnoreListenerPause = true;
        music.Play();
        ui.Play();
        AudioFixture.Render(AudioFixture.Settle);

        AudioListener.Pause = true;
        AudioFixture.Render(AudioFixture.Settle); // the music fades out, then holds
        float held = music.Time;
        var paused = AudioFixture.Render(500);
        // Exactly 0.5 is the interface sound alone, so the held music adds nothing.
        Assert.All(paused, v => Assert.Equal(0.5f, v, 5));
        Assert.Equal(held, music.Time, 6);
        Assert.True(music.IsPlaying); // held by the listener, not paused itself

        AudioListener.Pause = false;
        // The interface sound's 0.5 plus the ramp's value Settle samples after the held position.
        Assert.Equal(0.5f + held * Rate / 1000f + AudioFixture.Settle / 1000f, AudioFixture.Render(AudioFixture.Settle + 1)[^1], 3);
    }

    [Fact]
    public void OneShotStartedWhilePausedWaitsForTheResumeAndThenPlaysWhole()
    {
        using var f = new AudioFixture();
        // The looping clip is silent, so everything heard below comes from the one-shot.
        var s = f.Source(AudioFixture.Constant(0f, 1000), loop: true);
        AudioFixture.PlaySettled(s);
        s.Pause();
        s.PlayOneShot(AudioFixture.Ramp(1000));
        // Twice the one-shot's length: had it run on unheard during the pause, nothing would be
        // left to play after UnPause.
        Assert.All(AudioFixture.Render(2000), v => Assert.Equal(0f, v));

        s.UnPause();
        var resumed = AudioFixture.Render(1000);
        Assert.Equal(0f, resumed[0], 5);      // from its first sample,
        Assert.Equal(0.999f, resumed[999], 4); // at its level, to its last
    }

    [Fact]
    public void PlayOnStartAndDisablingStops()
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Constant(0.5f, 100000);
        var auto = f.Scene.CreateObject("auto").AddComponent(new AudioSource { Clip = clip, Loop = true });
        var quiet = f.Scene.CreateObject("quiet").AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false });
        // Both sources count although neither has started: the count follows enabled sources, not
        // playing ones.
        Assert.Equal(2, AudioSystem.SourceCount);
        // Play-on-start takes effect in the first frame.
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

    /// <summary>
    /// Out-of-range values go to the nearest limit, while NaN goes to a fixed value for each
    /// property: silence for Volume, normal speed for Pitch.
    /// </summary>
    [Fact]
    public void SettersRefuseNonsense()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(1f, 10));
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        s.Pitch = -2f;
        Assert.Equal(0f, s.Pitch);
        s.Pitch = float.NaN;
        Assert.Equal(1f, s.Pitch);

        // Without a clip, each call is accepted and does nothing, and Time stays 0.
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
        using var f = new AudioFixture();
        var clip = AudioFixture.Constant(0.01f, 5000);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 10; i++)
        {
            // Half the sources loop and half end, at pitches from 0.5 to 2.3, so that mixing meets
            // wrapping, ending and resampling.
            var s = f.Source(clip, loop: i % 2 == 0);
            s.Pitch = 0.5f + i * 0.2f;
            sources.Add(s);
        }
        // One buffer, made before measuring starts; AudioFixture.Render would allocate a new one
        // on each call.
        var buffer = new float[735];
        // Each round starts every sound again, then mixes until the clips and one-shots have ended and the loops
        // wrapped. Only the last round counts: by then every path of the mix has run once, and the runtime's own
        // first-run work (compiling those paths as they are first reached) no longer lands in the measurement.
        for (int round = 0; round < 3; round++)
        {
            // Counts this thread's allocations only, so work on other threads does not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var s in sources)
            {
                s.Play();
                s.PlayOneShot(clip);
            }
            // 100 blocks of 735 are 73500 samples, while the slowest clip, 5000 samples at pitch
            // 0.5, needs 10000 for one pass.
            for (int i = 0; i < 100; i++)
            {
                AudioSystem.Render(buffer);
                AudioSystem.Advance(735);
            }
            if (round == 2) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
