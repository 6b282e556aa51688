using Kestrovia.Engine;

namespace Kestrovia.Game.Tests.Sound;

/// <summary>
/// A random source that answers from a script and notes every draw. A scripted float u in [0, 1] comes out as
/// min + (max - min) * u; a scripted integer comes out as it is. With the script used up, floats give the
/// fallback fraction and integers their lowest value.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<float> floats = new();
    readonly Queue<int> ints = new();

    public float FallbackFraction { get; set; } = 0.5f;
    public List<string> Draws { get; } = new();

    public ScriptedRandom Floats(params float[] values) { foreach (var v in values) floats.Enqueue(v); return this; }
    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) ints.Enqueue(v); return this; }

    public int FloatsLeft => floats.Count;

    public int NextInt(int min, int max)
    {
        Draws.Add($"int[{min},{max})");
        int v = ints.Count > 0 ? ints.Dequeue() : min;
        Assert.InRange(v, min, max - 1);
        return v;
    }

    public float NextFloat(float min, float max)
    {
        Draws.Add($"float[{min},{max}]");
        float u = floats.Count > 0 ? floats.Dequeue() : FallbackFraction;
        return min + (max - min) * u;
    }

    /// <summary>Installs the script as the game's generator for the length of a using block.</summary>
    public IDisposable Install()
    {
        var previous = GameRandom.Source;
        GameRandom.Source = this;
        return new Restore(previous);
    }

    sealed class Restore(IRandomSource previous) : IDisposable
    {
        public void Dispose() => GameRandom.Source = previous;
    }
}
