/*
 * Checks synthesized sound by reading the samples themselves, for pitch, envelope shape, wrapping,
 * peak level and looping. Chained calls on a ClipSynth lay down the sound, and Build turns it into
 * a named clip whose SampleData the tests scan. The last tests run the same kind of scan over the
 * built-in clips and music layers.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

public class ClipSynthTests
{
    [Theory]
    [InlineData(69, 440f)]
    [InlineData(81, 880f)]
    [InlineData(57, 220f)]
    [InlineData(60, 261.626f)]
    public void NoteNumbersGiveEqualTemperedFrequencies(int midi, float hz)
    {
        // Twelve notes double or halve the frequency, counted from 440 Hz at note 69. Note 60 lies
        // nine below it: 440 × 2^(-9/12) ≈ 261.626.
        Assert.Equal(hz, ClipSynth.Note(midi), 2);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void ToneHasItsFrequency(Waveform wave)
    {
        var clip = new ClipSynth(1f).Tone(0f, 1f, 441f, 0.5f, wave, new Envelope(0f, 0f, 1f, 0f)).Build("t");
        int rising = 0;
        var d = clip.SampleData;
        // A cycle crosses zero upward once, so one second at 441 Hz gives about 441 crossings; the
        // slack of two allows for cycles cut at the ends.
        for (int i = 1; i < d.Length; i++) if (d[i - 1] < 0f && d[i] >= 0f) rising++;
        Assert.InRange(rising, 439, 443);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]   // half-way up the attack
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]   // half-way down the decay
    [InlineData(0.5f, 0.5f)]    // sustain
    [InlineData(1.1f, 0.25f)]   // half-way through the release after the note ends at 1
    [InlineData(1.3f, 0f)]
    [InlineData(-0.1f, 0f)]
    public void EnvelopeShapesTheNote(float t, float level)
    {
        // At 0.2 s the decay has run 0.1 of its 0.2 s, so the level is half-way from 1 to the
        // sustain of 0.5, which is 0.75.
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.2f);
        Assert.Equal(level, env.At(t, 1f), 4);
    }

    [Fact]
    public void WrappedSoundRunsOnAtTheStart()
    {
        // The tone spans 0.9 to 1.2 s of a one-second clip, so wrapping carries its last 0.2 s to
        // the start, where the open clip is silent.
        var open = new ClipSynth(1f).Tone(0.9f, 0.3f, 100f, 0.5f).Build("open");
        var wrapped = new ClipSynth(1f) { Wrap = true }.Tone(0.9f, 0.3f, 100f, 0.5f).Build("wrapped");
        Assert.Equal(0f, open.SampleData[4410]);
        Assert.NotEqual(0f, wrapped.SampleData[4410]);
    }

    [Fact]
    public void NormalizeSetsThePeak()
    {
        var clip = new ClipSynth(0.1f).Noise(0f, 0.1f, 3f).Normalize(0.5f).Build("n");
        float peak = 0f;
        foreach (var v in clip.SampleData) peak = Math.Max(peak, Math.Abs(v));
        Assert.Equal(0.5f, peak, 5);
    }

    [Fact]
    public void BuiltInClipsAreAudibleAndWithinFullScale()
    {
        foreach (var name in new[] { "alert", "error", "tap", "click", "drums", "bass", "pads", "lead", "arp" })
        {
            var clip = BuiltInClips.Get(name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.Name);
            float peak = 0f;
            foreach (var v in clip.SampleData) peak = Math.Max(peak, Math.Abs(v));
            Assert.InRange(peak, 0.2f, 1f);
        }
        // Lookup is case-sensitive, and an unknown name gives null rather than an exception.
        Assert.Null(BuiltInClips.Get("Alert"));
        Assert.True(BuiltInClips.Tap.Length < 0.2f);
        Assert.True(BuiltInClips.Alert.Length < 1.5f);
    }

    [Fact]
    public void MusicLayersShareOneLengthAndLoopWithoutASeam()
    {
        var layers = BuiltInClips.MusicLayers;
        Assert.Equal(5, layers.Count);
        foreach (var layer in layers)
        {
            Assert.Equal(layers[0].Clip.Samples, layer.Clip.Samples);
            Assert.True(layer.Clip.Length > 1f);
            Assert.InRange(layer.Volume, 0.1f, 1f);
        }
        foreach (var layer in layers)
        {
            // Looping plays data[0] straight after data[^1]. That step is measured against the
            // layer's own largest inner step, so a layer with sharp attacks is allowed a larger
            // one than a smooth pad.
            var data = layer.Clip.SampleData;
            float largestStep = 0f;
            for (int i = 1; i < data.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(data[i] - data[i - 1]));
            Assert.True(Math.Abs(data[0] - data[^1]) <= largestStep * 1.5f, $"{layer.Name} has a seam");
        }
    }
}
