namespace Kestrovia.Engine;

/// <summary>Draws a mesh with one material per sub-mesh. Its materials are its own instances.</summary>
public sealed class MeshRenderer : Component
{
    Material[] shared = Array.Empty<Material>();
    Material[]? instances;

    public Mesh? Mesh;
    public bool CastShadows = true;

    /// <summary>
    /// A cheaper stand-in for <see cref="Mesh"/>, drawn instead when every part of the mesh is farther than
    /// <see cref="FarDistance"/> from the camera: detail that would cover a pixel or less costs no triangles.
    /// </summary>
    public Mesh? FarMesh;
    public float FarDistance = float.PositiveInfinity;

    /// <summary>A coarser stand-in still, drawn instead of both once every part is farther than <see cref="DistantDistance"/>.</summary>
    public Mesh? DistantMesh;
    public float DistantDistance = float.PositiveInfinity;

    /// <summary>The material assets as assigned; changing one of these changes every renderer that shares it.</summary>
    public Material[] SharedMaterials
    {
        get => shared;
        set { shared = value ?? Array.Empty<Material>(); instances = null; }
    }

    /// <summary>This renderer's own copies, made from the shared assets on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (instances == null || instances.Length != shared.Length)
                instances = shared.Select(m => m.Clone()).ToArray();
            return instances;
        }
    }

    public Material? Material => shared.Length == 0 ? null : Materials[0];

    /// <summary>The materials to draw with: the instances when made, the shared assets otherwise.</summary>
    public Material[] DrawMaterials => instances ?? shared;

    public static MeshRenderer Attach(SceneObject obj, Mesh mesh, params Material[] materials)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return r;
    }
}
