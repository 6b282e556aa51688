namespace Kestrovia.Engine;

/// <summary>The one global uniform random generator. Seed it in tests; the game never does.</summary>
public static class GameRandom
{
    static IRandomSource source = new SystemRandomSource(Environment.TickCount);

    /// <summary>The source behind every draw; tests may put a scripted one here.</summary>
    public static IRandomSource Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Seed(int seed) => source = new SystemRandomSource(seed);

    /// <summary>An integer in [min, max): max never comes out; when max is not above min the result is min.</summary>
    public static int Range(int min, int max) => max <= min ? min : source.NextInt(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => source.NextFloat(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => source.NextFloat(0f, 1f);
}

public interface IRandomSource
{
    /// <summary>Integer in [min, max) with max greater than min.</summary>
    int NextInt(int min, int max);

    /// <summary>Float in [min, max], both ends included.</summary>
    float NextFloat(float min, float max);
}

public sealed class SystemRandomSource(int seed) : IRandomSource
{
    readonly Random random = new(seed);

    public int NextInt(int min, int max) => random.Next(min, max);

    public float NextFloat(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps over [0, 1], so that both ends can come out.
        float t = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }
}
