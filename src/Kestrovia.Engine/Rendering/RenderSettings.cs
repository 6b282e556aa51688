namespace Kestrovia.Engine;

/// <summary>
/// What a quality level changes in the 3D view. The list of level names is the game's; levels are spread over four
/// tiers by their position in that list, so a list of any length still runs from the cheapest tier to the richest.
///   Low:    3D view at 60 % of the window, upscaled; flat sky; no fog, specular, reflections, shadows or glow.
///   Medium: 80 % resolution; gradient sky, fog, specular highlights, soft shadows, glow at a quarter resolution.
///   High:   full resolution (window MSAA applies when the view draws straight to the screen); sky reflections on paint and glass.
///   Ultra:  as High, with the glow worked out at half resolution for a smoother halo.
/// </summary>
public readonly record struct RenderSettings(
    float ResolutionScale,
    bool SkyGradient,
    bool Fog,
    bool Specular,
    bool Reflections,
    bool Shadows,
    bool Glow,
    int GlowDownscale)
{
    public static readonly RenderSettings Low = new(0.6f, false, false, false, false, false, false, 4);
    public static readonly RenderSettings Medium = new(0.8f, true, true, true, false, true, true, 4);
    public static readonly RenderSettings High = new(1f, true, true, true, true, true, true, 4);
    public static readonly RenderSettings Ultra = new(1f, true, true, true, true, true, true, 2);

    /// <summary>The settings for level <paramref name="level"/> of <paramref name="levelCount"/> levels.</summary>
    public static RenderSettings ForLevel(int level, int levelCount)
    {
        if (levelCount <= 1) return High;
        level = Math.Clamp(level, 0, levelCount - 1);
        int tier = (int)MathF.Round(3f * level / (levelCount - 1));
        return tier switch { 0 => Low, 1 => Medium, 2 => High, _ => Ultra };
    }

    public static RenderSettings Current => ForLevel(Quality.Level, Quality.Names.Count);
}
