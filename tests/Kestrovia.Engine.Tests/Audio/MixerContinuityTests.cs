using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

/// <summary>
/// What a listener would hear as a click or a zipper: the rendered output must never jump further in one sample than
/// the sound itself moves, whatever a game does to its sources and wherever a mix block begins.
/// </summary>
public class MixerContinuityTests
{
    const float Hz = 440f, Amplitude = 0.5f;

    /// <summary>The most a steady sine of this level moves between two samples.</summary>
    static readonly float SineSlope = 2f * MathF.PI * Hz * Amplitude / AudioSystem.SampleRate;

    static float LargestJump(float[] samples)
    {
        float largest = 0f;
        for (int i = 1; i < samples.Length; i++) largest = MathF.Max(largest, MathF.Abs(samples[i] - samples[i - 1]));
        return largest;
    }

    public static TheoryData<string, int> Events()
    {
        var data = new TheoryData<string, int>();
        foreach (var e in new[] { "start", "stop", "restart", "jump", "pause", "unpause", "listener pause", "disable" })
            foreach (int offset in new[] { 0, 37, 255 }) // the event lands at the start of a block, inside one, at its end
                data.Add(e, offset);
        return data;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void StartingStoppingOrMovingALoopingVoiceNeverJumps(string what, int offset)
    {
        using var f = new AudioFixture();
        // A cosine clip starts at its peak: a start or stop without a fade is a full-height step.
        var clip = new AudioClip("cosine", Enumerable.Range(0, AudioSystem.SampleRate)
            .Select(i => Amplitude * MathF.Cos(2f * MathF.PI * Hz * i / AudioSystem.SampleRate)).ToArray());
        var s = f.Source(clip, loop: true);
        if (what is not "start") AudioFixture.PlaySettled(s);
        if (what is "unpause") { s.Pause(); AudioFixture.Render(AudioFixture.Settle); }
        var before = AudioFixture.Render(AudioSystem.BlockFrames + offset);

        switch (what)
        {
            case "start": s.Play(); break;
            case "stop": s.Stop(); break;
            case "restart": s.Play(); break;
            case "jump": s.Time = 0.5f / Hz; break; // half a cycle on: the wave's other side
            case "pause": s.Pause(); break;
            case "unpause": s.UnPause(); break;
            case "listener pause": AudioListener.Pause = true; break;
            case "disable": s.SceneObject.SetActive(false); break;
        }
        var after = AudioFixture.Render(AudioFixture.Settle * 2);
        float jump = LargestJump(before[^1..].Concat(after).ToArray());

        Assert.True(jump <= SineSlope * 1.25f, $"{what}: the output jumped {jump:0.0000} in one sample, the sine itself moves at most {SineSlope:0.0000}");
        bool sounding = what is "start" or "restart" or "jump" or "unpause";
        Assert.Equal(sounding ? Amplitude : 0f, after[^256..].Max(MathF.Abs), 2);
    }

    [Fact]
    public void OneShotStoppedMidSoundFadesOut()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(0f, 10));
        s.PlayOneShot(AudioFixture.Constant(0.8f, 100000));
        AudioFixture.Render(1000);
        s.Stop();
        var after = AudioFixture.Render(AudioFixture.Settle);
        Assert.True(LargestJump(after) < 0.8f / 100f, "a stopped one-shot breaks off");
        Assert.Equal(0f, after[^1]);
    }

    [Fact]
    public void PitchGlidesAcrossTheBlockInsteadOfSteppingAtItsBoundary()
    {
        // On a ramp clip the output's slope is the playback step: it must change sample by sample, not block by block.
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Ramp(200000));
        AudioFixture.PlaySettled(s);
        AudioFixture.Render(AudioSystem.BlockFrames - AudioFixture.Settle % AudioSystem.BlockFrames); // align on a block
        var steady = AudioFixture.Render(AudioSystem.BlockFrames);

        s.Pitch = 2f;
        var glide = AudioFixture.Render(3 * AudioSystem.BlockFrames);
        var all = steady.Concat(glide).ToArray();
        var step = new float[all.Length - 1];
        for (int i = 0; i < step.Length; i++) step[i] = (all[i + 1] - all[i]) * 1000f;

        Assert.Equal(1f, step[10], 3);
        Assert.Equal(2f, step[^1], 3);
        float largestChange = 0f;
        for (int i = 1; i < step.Length; i++) largestChange = MathF.Max(largestChange, MathF.Abs(step[i] - step[i - 1]));
        // An octave spread over one block: about 1/256 of the step per sample, nowhere a jump at the boundary.
        Assert.True(largestChange < 1.5f / AudioSystem.BlockFrames, $"the step changed by {largestChange} between two samples");
        int b = AudioSystem.BlockFrames;
        Assert.InRange(step[b + b / 2], 1.4f, 1.6f); // halfway through the block, halfway there
    }

    [Fact]
    public void LimiterHoldsABusDrivenSixDecibelsOverFullScaleBelowTheCeilingWithoutClipping()
    {
        using var f = new AudioFixture();
        // Two sources, each a sine at full scale in phase: +6 dBFS on the master bus.
        var clip = AudioFixture.Sine(200f, 1f);
        var a = f.Source(clip, loop: true);
        var b = f.Source(clip, loop: true);
        a.Play();
        b.Play();
        var output = AudioFixture.RenderOutput(AudioSystem.SampleRate);
        float ceiling = AudioSystem.MasterLimiter.Ceiling;

        Assert.True(output.Max(MathF.Abs) <= ceiling, $"peak {output.Max(MathF.Abs)} over the ceiling {ceiling}");
        // Once settled the output is the same sine, turned down: no flattened tops, no added harmonics.
        var settled = output[(AudioSystem.SampleRate / 2)..];
        int latency = AudioSystem.MasterLimiter.Latency;
        double dot = 0, energy = 0, sineEnergy = 0;
        for (int i = 0; i < settled.Length; i++)
        {
            int n = AudioSystem.SampleRate / 2 + i - latency;
            double sine = MathF.Sin(2f * MathF.PI * 200f * n / AudioSystem.SampleRate);
            dot += settled[i] * sine;
            energy += settled[i] * settled[i];
            sineEnergy += sine * sine;
        }
        double scale = dot / sineEnergy;
        double residual = energy - scale * scale * sineEnergy;
        Assert.InRange(scale, ceiling * 0.95, ceiling * 1.01);
        Assert.True(residual / energy < 1e-4, $"distortion at {10 * Math.Log10(residual / energy):0} dB");
        int atCeiling = settled.Count(v => MathF.Abs(v) >= ceiling * 0.9999f);
        Assert.True(atCeiling < settled.Length / 100, $"{atCeiling} samples sit flat on the ceiling");
    }

    [Fact]
    public void LimiterTurnsASuddenPeakDownSmoothlyAndLeavesQuietSoundAlone()
    {
        var limiter = new Limiter(AudioSystem.SampleRate);
        var quiet = Enumerable.Range(0, 4800).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray();
        var passed = (float[])quiet.Clone();
        limiter.Process(passed);
        for (int i = limiter.Latency; i < quiet.Length; i++) Assert.Equal(quiet[i - limiter.Latency], passed[i]);

        // Silence, then a burst at four times full scale.
        var burst = Enumerable.Range(0, 9600).Select(i => i < 4800 ? 0f : 4f * MathF.Sin(i * 0.05f)).ToArray();
        var gains = new List<float>();
        var one = new float[1];
        foreach (var x in burst)
        {
            one[0] = x;
            limiter.Process(one);
            Assert.True(MathF.Abs(one[0]) <= limiter.Ceiling);
            gains.Add(limiter.CurrentGain);
        }
        float largestGainStep = 0f;
        for (int i = 1; i < gains.Count; i++) largestGainStep = MathF.Max(largestGainStep, MathF.Abs(gains[i] - gains[i - 1]));
        Assert.True(largestGainStep < 0.05f, $"the gain stepped by {largestGainStep} in one sample");
        Assert.InRange(gains[^1], 0.2f, limiter.Ceiling / 4f * 1.01f);
    }
}
