namespace Kestrovia.Engine;

/// <summary>
/// What a quality level changes in the 3D view. The list of level names is the game's; levels are spread over four
/// tiers by their position in that list, so a list of any length still runs from the cheapest tier to the richest.
///   Low:    flat sky; no fog, specular, reflections, shadows, lamp glow, vignette or surface detail textures; the lit
///           surfaces and the car paint lit per vertex (<see cref="VertexLighting"/>: with nothing else to light per
///           pixel, their diffuse light per vertex looks the same and hands on one colour rather than a point and a
///           normal; measured in turns in one process: 0.25–0.35 ms a frame quicker in the chase view, 0.35–0.45
///           in the field view of five cars, a tenth of the raster threads' work); the coarser
///           stand-ins of cars, wheels and track at about a third of their distances (<see cref="DetailDistance"/>:
///           fewer triangles for the main thread to hand over, which is what bounds Low on a software driver; at
///           half their distances the field view of five cars took 0.3 ms a frame longer).
///   Medium: gradient sky with the sun's glare, fog, specular highlights, soft contact shadows, a glow around lit
///           lamps, surface detail textures.
/// Every level draws at the window's full resolution, straight to it: on a software driver the copy that a scaled
/// view needs (and the wait for the view to finish before it) cost more than the pixels it saves (measured: Low at
/// 70 % took 7.4 ms a frame against 6.3 ms at full size). A scale under 1 still works, for a level that wants it.
///   High:   as Medium, plus clouds, sky reflections on paint, glass and metal, and the sun's shadows from a shadow map over the
///           stretch in front of the camera: cars, barriers, stands and trees cast them onto the road and the ground,
///           in place of the soft contact shadows.
///   Ultra:  as High, plus a post pass that smooths jagged edges.
/// The camera effects' grading is worked into the view's own shaders at every level, their vignette from Medium
/// up: at Low, where the road is lit per vertex and a pixel costs little else, the vignette was a seventh of the
/// raster threads' work (0.45 ms a frame in the chase view). Without a vignette, an untextured surface lit per
/// vertex takes the grade at its vertices too, and its pixels only write the colour they are given.
/// Window MSAA (chosen when the window opens) applies where the view draws straight to the window; on a
/// software driver it costs more than the rest of the frame, so it is off by default.
/// </summary>
public readonly record struct RenderSettings(
    float ResolutionScale,
    bool SkyGradient,
    bool Fog,
    bool Specular,
    bool Reflections,
    bool Shadows,
    bool Glow,
    bool SmoothEdges,
    bool DetailTextures = true,
    bool ShadowMap = false,
    bool Clouds = false,
    float DetailDistance = 1f,
    bool Vignette = true,
    bool VertexLighting = false)
{
    public static readonly RenderSettings Low = new(1f, false, false, false, false, false, false, false, DetailTextures: false, DetailDistance: 0.35f, Vignette: false,
        VertexLighting: true);
    public static readonly RenderSettings Medium = new(1f, true, true, true, false, true, true, false);
    public static readonly RenderSettings High = new(1f, true, true, true, true, true, true, false, ShadowMap: true, Clouds: true);
    public static readonly RenderSettings Ultra = new(1f, true, true, true, true, true, true, true, ShadowMap: true, Clouds: true);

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
