namespace Kestrovia.Engine;

/// <summary>A mono sound held in memory as float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = AudioSystem.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        data = samples;
        SampleRate = sampleRate;
        Samples = samples.Length;
    }

    /// <summary>
    /// A clip whose samples are made the first time something plays them: a silent run (no sound device, no
    /// window) knows its length and moves through it without ever making them.
    /// </summary>
    public AudioClip(string name, int samples, int sampleRate, Func<float[]> synthesize)
    {
        ArgumentNullException.ThrowIfNull(synthesize);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        this.synthesize = synthesize;
    }

    /// <summary>A clip of <paramref name="seconds"/> made by <paramref name="make"/> the first time it is played.</summary>
    public static AudioClip Later(string name, float seconds, Func<AudioClip> make, int sampleRate = AudioSystem.SampleRate) =>
        new(name, Math.Max(1, (int)Math.Round(seconds * sampleRate)), sampleRate, () => make().Data);

    float[]? data;
    Func<float[]>? synthesize;
    readonly object gate = new();

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Number of samples.</summary>
    public int Samples { get; }

    /// <summary>True once the samples exist (always, for a clip made from samples).</summary>
    public bool IsSynthesized => data != null;

    /// <summary>Length in seconds (known without making the samples).</summary>
    public float Length => Samples / (float)SampleRate;

    internal float[] Data => data ?? Synthesize();

    /// <summary>Makes the samples now if they are not made yet (the game's thread does this before a sound device plays the clip).</summary>
    public void Prepare() => _ = Data;

    float[] Synthesize()
    {
        // The game's thread and the sound device's may both ask first: one makes the samples, the other waits for them.
        lock (gate)
        {
            if (data != null) return data;
            var made = synthesize!();
            // The length was promised up front: keep to it.
            if (made.Length != Samples)
            {
                Log.Warning($"audio: clip '{Name}' came out {made.Length} samples long, not the {Samples} it was made for");
                Array.Resize(ref made, Samples);
            }
            data = made;
            synthesize = null;
            return made;
        }
    }

    public ReadOnlySpan<float> SampleData => Data;

    public override string ToString() => Name;
}
