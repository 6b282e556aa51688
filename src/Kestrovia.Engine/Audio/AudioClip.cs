namespace Kestrovia.Engine;

/// <summary>A mono sound held in memory as float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = AudioSystem.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Data = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Number of samples.</summary>
    public int Samples => Data.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => Data.Length / (float)SampleRate;

    internal float[] Data { get; }

    public ReadOnlySpan<float> SampleData => Data;

    public override string ToString() => Name;
}
