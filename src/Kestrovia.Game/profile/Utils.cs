using Kestrovia.Engine;

namespace Veltrano;

/// <summary>Small random helpers on the engine's generator.</summary>
public static class Utils
{
    /// <summary>A normally distributed draw with mean at the middle of the range and three sigmas to either end; not clamped.</summary>
    public static float NormalDistributionRandom(float minValue, float maxValue)
    {
        float u, v, s;
        do
        {
            u = 2f * GameRandom.Range(0f, 1f) - 1f;
            v = 2f * GameRandom.Range(0f, 1f) - 1f;
            s = u * u + v * v;
        }
        while (s >= 1f || s == 0f);
        float f = MathF.Sqrt(-2f * MathF.Log(s) / s);
        float mean = (minValue + maxValue) * 0.5f;
        float sigma = (maxValue - mean) / 3f;
        return mean + sigma * (u * f);
    }

    /// <summary>One of the first three entries, weighted 40/35/25 (65/35 of two); none from an empty list.</summary>
    public static T? GetOneOfTheFirst<T>(IList<T>? list) where T : class
    {
        if (list == null || list.Count == 0) return null;
        if (list.Count == 1) return list[0];
        float r = GameRandom.Range(0f, 1f);
        if (list.Count == 2) return r < 0.65f ? list[0] : list[1];
        if (r < 0.4f) return list[0];
        return r < 0.75f ? list[1] : list[2];
    }

    /// <summary>Reorders the list in place, every order equally likely.</summary>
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
