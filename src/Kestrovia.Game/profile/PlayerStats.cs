using Kestrovia.Engine;

namespace Kestrovia.Game.Profile;

/// <summary>Per-car data every car template carries: where its paintable material and livery textures are, and its tuning ranges.</summary>
public class PlayerStats : Component
{
    public Texture[] masks = Array.Empty<Texture>();
    public MeshRenderer? bodyMesh;
    public int materialIndex;
    public float minSH = 0f;
    public float maxSH = 5f;
    public float minSpeed = 100f;
    public float maxSpeed = 360f;
    public float minAcceleration = 1000f;
    public float maxAcceleration = 5000f;
    public float minBrakes = 1000f;
    public float maxBrakes = 5500f;

    /// <summary>Material number <see cref="materialIndex"/> of the body renderer, as the renderer's own instance; null when there is none.</summary>
    public Material? BodyMaterial()
    {
        if (bodyMesh == null || bodyMesh.IsDestroyed) return null;
        var materials = bodyMesh.SharedMaterials.Length == 0 ? Array.Empty<Material>() : bodyMesh.Materials;
        return materialIndex >= 0 && materialIndex < materials.Length ? materials[materialIndex] : null;
    }
}
