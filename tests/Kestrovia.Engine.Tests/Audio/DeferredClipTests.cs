using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

/// <summary>A clip made on first play: silent runs move through it without making it; heard, it sounds as made.</summary>
public sealed class DeferredClipTests
{
    const float Rate = AudioSystem.SampleRate;

    [Fact]
    public void A_silent_run_never_makes_the_samples_and_the_first_heard_block_makes_them_once()
    {
        var fx = new AudioFixture();
        int made = 0;
        var clip = new AudioClip("later", 4000, AudioSystem.SampleRate, () => { made++; return Enumerable.Range(0, 4000).Select(i => i / 10000f).ToArray(); });
        var s = fx.Source(clip, loop: true);
        s.Play();

        AudioSystem.Advance(1000);
        Assert.Equal(0, made);
        Assert.False(clip.IsSynthesized);
        Assert.Equal(1000 / Rate, s.Time, 6);

        var heard = AudioFixture.Render(200);
        Assert.Equal(1, made);
        // Playback carried on from where the silent run left it: sample i holds i / 10000.
        Assert.Equal(0.1f, heard[0], 4);
        Assert.Equal(0.1199f, heard[199], 4);
        AudioFixture.Render(200);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_made_clip_of_the_wrong_length_keeps_the_length_it_promised()
    {
        var clip = new AudioClip("short", 100, AudioSystem.SampleRate, () => new float[60]);
        Assert.Equal(100, clip.Samples);
        Assert.Equal(100, clip.SampleData.Length);
    }
}
