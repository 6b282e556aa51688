using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>Where a car model takes its paint: the body renderer, which of its materials is paintable, and its liveries.</summary>
public sealed class VehicleBodyPaint : Component
{
    public MeshRenderer? bodyRenderer;
    public int materialIndex;
    public Texture2D[] masks = Array.Empty<Texture2D>();
    public MeshRenderer? brakeLightRenderer;
    public int brakeLightMaterialIndex;
}
