namespace Kestrovia.Engine;

/// <summary>Scene-wide look: ambient light, sky and fog.</summary>
public sealed class SceneLighting
{
    public Color Ambient = new(0.35f, 0.37f, 0.42f);
    public Color SkyTop = new(0.30f, 0.50f, 0.85f);
    public Color SkyHorizon = new(0.75f, 0.82f, 0.92f);
    public Color FogColor = new(0.75f, 0.82f, 0.92f);
    public float FogDensity = 0.002f;
    /// <summary>How much of the sky the clouds cover (0 for none: a room, a night), and whether the sun shows in it.</summary>
    public float Clouds = 0.5f;
    public bool SunInSky = true;
}
