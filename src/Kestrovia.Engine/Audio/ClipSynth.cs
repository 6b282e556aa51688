namespace Kestrovia.Engine;

public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>Band-limited square (odd harmonics).</summary>
    Square,
    /// <summary>Band-limited sawtooth.</summary>
    Saw,
    /// <summary>A sine with a touch of its octave and twelfth: round, organ-like.</summary>
    Soft,
    /// <summary>Inharmonic partials with their own decays: a struck bell or chime.</summary>
    Bell,
}

/// <summary>Attack, decay, sustain level and release (seconds; the release follows the note's end).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Flat = new(0.002f, 0f, 1f, 0.005f);
    public static readonly Envelope Pluck = new(0.003f, 0.25f, 0f, 0.05f);
    public static readonly Envelope Pad = new(0.6f, 0.4f, 0.8f, 1.2f);
    public static readonly Envelope Hit = new(0.001f, 0.08f, 0f, 0.02f);

    /// <summary>Level at a time into a note held for the given duration.</summary>
    public float At(float t, float duration)
    {
        if (t < 0f) return 0f;
        float held = Held(Math.Min(t, duration));
        if (t <= duration) return held;
        if (Release <= 0f) return 0f;
        float r = 1f - (t - duration) / Release;
        return r <= 0f ? 0f : held * r;
    }

    float Held(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>
/// Builds clips in code: tones, sweeps and noise with envelopes, summed into one buffer. With
/// <see cref="Wrap"/> set, sound that runs past the end continues at the start, which makes seamless loops.
/// </summary>
public sealed class ClipSynth
{
    readonly float[] buffer;
    uint noiseState;

    public ClipSynth(float seconds, int sampleRate = AudioSystem.SampleRate, uint noiseSeed = 0x9E3779B9u)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        buffer = new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
        noiseState = noiseSeed == 0 ? 1u : noiseSeed;
    }

    public int SampleRate { get; }
    public bool Wrap { get; set; }
    public float Seconds => buffer.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => buffer;

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public ClipSynth Tone(float start, float duration, float frequency, float amplitude, Waveform wave = Waveform.Sine, Envelope? envelope = null) =>
        Sweep(start, duration, frequency, frequency, amplitude, wave, envelope);

    /// <summary>A tone whose pitch glides exponentially from one frequency to another over the note (kick drums, chirps).</summary>
    public ClipSynth Sweep(float start, float duration, float fromHz, float toHz, float amplitude, Waveform wave = Waveform.Sine, Envelope? envelope = null)
    {
        var env = envelope ?? Envelope.Flat;
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Ceiling((duration + env.Release) * SampleRate);
        float ratio = toHz / fromHz;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float u = duration > 0f ? Math.Min(t / duration, 1f) : 1f;
            float f = fromHz == toHz ? fromHz : fromHz * MathF.Pow(ratio, u);
            phase += f / SampleRate;
            float v = Oscillator(wave, phase, f, t);
            Add(first + i, v * amplitude * env.At(t, duration));
        }
        return this;
    }

    /// <summary>White noise through a one-pole low-pass: brightness 1 is unfiltered, smaller is darker.</summary>
    public ClipSynth Noise(float start, float duration, float amplitude, Envelope? envelope = null, float brightness = 1f)
    {
        var env = envelope ?? Envelope.Flat;
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Ceiling((duration + env.Release) * SampleRate);
        float k = Math.Clamp(brightness, 0.001f, 1f);
        float y = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            y += (NextNoise() - y) * k;
            Add(first + i, y * amplitude * env.At(t, duration));
        }
        return this;
    }

    /// <summary>Low-passes the whole buffer (a one-pole filter run twice, looping round when the clip wraps).</summary>
    public ClipSynth LowPass(float cutoffHz)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        for (int pass = 0; pass < 2; pass++)
        {
            float y = 0f;
            // A loop is filtered as if it had been playing round already, so its end flows into its start.
            if (Wrap) foreach (var v in buffer) y += (v - y) * k;
            for (int i = 0; i < buffer.Length; i++)
            {
                y += (buffer[i] - y) * k;
                buffer[i] = y;
            }
        }
        return this;
    }

    /// <summary>Scales the buffer so that its loudest sample has the given level.</summary>
    public ClipSynth Normalize(float peak)
    {
        float max = 0f;
        foreach (var v in buffer) max = Math.Max(max, Math.Abs(v));
        if (max <= 0f) return this;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return this;
    }

    public AudioClip Build(string name) => new(name, (float[])buffer.Clone(), SampleRate);

    void Add(int index, float value)
    {
        if (index < 0) return;
        if (index >= buffer.Length)
        {
            if (!Wrap) return;
            index %= buffer.Length;
        }
        buffer[index] += value;
    }

    float Oscillator(Waveform wave, double phase, float frequency, float t)
    {
        double p = phase - Math.Floor(phase);
        float x = (float)(2 * Math.PI * p);
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(x);
            case Waveform.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Waveform.Soft: return 0.75f * MathF.Sin(x) + 0.18f * MathF.Sin(2 * x) + 0.07f * MathF.Sin(3 * x);
            case Waveform.Bell:
                return MathF.Sin(x) + 0.5f * MathF.Exp(-t * 6f) * MathF.Sin(2.76f * x) + 0.25f * MathF.Exp(-t * 10f) * MathF.Sin(5.4f * x);
            case Waveform.Square:
            case Waveform.Saw:
            {
                // Only the harmonics below the Nyquist frequency, so high notes do not alias.
                int harmonics = Math.Clamp((int)(SampleRate * 0.45f / Math.Max(frequency, 1f)), 1, 24);
                float sum = 0f;
                for (int h = 1; h <= harmonics; h++)
                {
                    if (wave == Waveform.Square && h % 2 == 0) continue;
                    sum += MathF.Sin(h * x) / h;
                }
                return wave == Waveform.Square ? sum * (4f / MathF.PI) * 0.8f : sum * (2f / MathF.PI);
            }
            default: return 0f;
        }
    }

    float NextNoise()
    {
        // xorshift32: the same noise on every run, independent of the game's random generator.
        uint s = noiseState;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        noiseState = s;
        return (s / (float)uint.MaxValue) * 2f - 1f;
    }
}
