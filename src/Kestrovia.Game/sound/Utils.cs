using Kestrovia.Engine;

namespace Veltrano;

/// <summary>Random helpers of the layered music: a normal draw, a pick that favours a list's head, a shuffle.</summary>
public class Utils
{
    /// <summary>
    /// A normally distributed value with mean (min + max) / 2 and standard deviation (max - min) / 6, by the polar
    /// method. Not clipped: about 0.3 % of the results fall outside [min, max].
    /// </summary>
    public static float NormalDistributionRandom(float minValue, float maxValue)
    {
        float u, v, s;
        do
        {
            u = 2f * GameRandom.Value - 1f;
            v = 2f * GameRandom.Value - 1f;
            s = u * u + v * v;
        }
        while (s >= 1f || s == 0f); // s = 0 would make the scale below 0 × infinity
        float f = MathF.Sqrt(-2f * MathF.Log(s) / s);
        float mean = (minValue + maxValue) * 0.5f;
        float sigma = (maxValue - mean) / 3f;
        return mean + sigma * (u * f);
    }

    /// <summary>
    /// One of the first three entries: 40 %, 35 % and 25 % with three or more, 65 % and 35 % with two, the only one
    /// with one (no draw), none with an empty list (no draw).
    /// </summary>
    public static T? GetOneOfTheFirst<T>(IList<T>? list) where T : class
    {
        int n = list?.Count ?? 0;
        if (n == 0) return null;
        if (n == 1) return list![0];
        float r = GameRandom.Value;
        if (n == 2) return r < 0.65f ? list![0] : list![1];
        if (r < 0.4f) return list![0];
        return r < 0.75f ? list![1] : list![2];
    }

    /// <summary>Puts the list in uniformly random order, in place.</summary>
    public static void Shuffle<T>(IList<T>? list)
    {
        if (list == null) return;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            int j = GameRandom.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
