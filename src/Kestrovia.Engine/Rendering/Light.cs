namespace Kestrovia.Engine;

public enum LightKind { Directional, Point }

/// <summary>A light: directional lights shine along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 20f;
}
