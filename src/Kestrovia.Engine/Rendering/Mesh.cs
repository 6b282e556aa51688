using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>A run of triangles of a sub-mesh: <see cref="Count"/> of them from <see cref="Start"/> on.</summary>
public readonly record struct TriangleRun(int Start, int Count);

/// <summary>Triangles in memory, split into sub-meshes by material slot. The renderer uploads it lazily.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours, optional (empty means white).</summary>
    public Color32[] Colors { get; set; } = Array.Empty<Color32>();
    /// <summary>Triangle indices per material slot.</summary>
    public List<int[]> SubMeshes { get; } = new();

    /// <summary>
    /// The triangles of the first sub-mesh that are drawn: a run that may go past its end and on from its start (a
    /// ring of quads); null draws them all. A ring that shows a few of its slots then costs the driver only those.
    /// Changing it needs no <see cref="Apply"/>: the run is read at every draw, the arrays are not sent again.
    /// </summary>
    public TriangleRun? Shown { get; set; }

    /// <summary>
    /// Where the stretches of the first sub-mesh's triangles begin (ascending triangle numbers from 0), for a long
    /// mesh seldom wholly in view, a stretch of road: the renderer bounds each stretch and hands the driver only the
    /// run from the first stretch in view to the last, so that the triangles behind the camera cost nothing. Null
    /// (or one stretch) draws the mesh whole; so does a <see cref="Shown"/> run. Call <see cref="Apply"/> after
    /// changing it.
    /// </summary>
    public int[]? Sections { get; set; }

    public int Version { get; private set; }
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    public int TriangleCount => SubMeshes.Sum(s => s.Length) / 3;

    /// <summary>Call after changing the arrays.</summary>
    public void Apply() => Version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>Flat-shaded normals from the triangles, for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var sub in SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = Vertices[sub[i]]; var b = Vertices[sub[i + 1]]; var c = Vertices[sub[i + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                n[sub[i]] += fn; n[sub[i + 1]] += fn; n[sub[i + 2]] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
