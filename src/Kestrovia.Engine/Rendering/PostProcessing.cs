namespace Kestrovia.Engine;

/// <summary>
/// Camera effects for the main view while this component is live: a soft glow around lit lamps, colour grading
/// and a vignette. The settings menu switches the effects by showing or hiding the object that holds it.
/// </summary>
public sealed class PostProcessing : Component
{
    /// <summary>Overall brightness multiplier before grading.</summary>
    public float exposure = 1.05f;
    /// <summary>1 = unchanged; above 1 spreads tones away from mid grey.</summary>
    public float contrast = 1.08f;
    /// <summary>1 = unchanged, 0 = grey.</summary>
    public float saturation = 1.12f;
    /// <summary>How much the corners darken, 0 to 1.</summary>
    public float vignette = 0.32f;
    /// <summary>Strength of the glow added around lit lamps.</summary>
    public float glowIntensity = 0.55f;
    /// <summary>A lamp's brightest emitted channel above which it starts to glow (fully a quarter above it).</summary>
    public float glowThreshold = 0.75f;
    /// <summary>A tint multiplied into the final picture.</summary>
    public Color tint = Color.White;
}
