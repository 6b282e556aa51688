using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>
/// Collects flat-coloured triangles and hands them out as meshes of at most 60000 vertices each, so that
/// every piece fits 16-bit indices whatever the length of the track.
/// </summary>
public sealed class MeshWriter
{
    const int MaxVertices = 60000;

    readonly string name;
    readonly List<Mesh> done = new();
    List<Vector3> v = new();
    List<Vector3> n = new();
    List<Vector2> uv = new();
    List<Color32> c = new();
    List<int> idx = new();

    public MeshWriter(string name) => this.name = name;

    public bool IsEmpty => done.Count == 0 && idx.Count == 0;

    void Room(int vertices)
    {
        if (v.Count + vertices > MaxVertices) Cut();
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from the side it faces), one colour, flat normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color32 colour) =>
        Quad(a, b, cc, d, colour, new(0, 0), new(1, 0), new(1, 1), new(0, 1));

    /// <summary>As <see cref="Quad(Vector3, Vector3, Vector3, Vector3, Color32)"/>, with a texture coordinate at each corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color32 colour, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Room(4);
        var normal = Vector3.Cross(b - a, d - a);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(cc); v.Add(d);
        for (int k = 0; k < 4; k++) { n.Add(normal); c.Add(colour); }
        uv.Add(ua); uv.Add(ub); uv.Add(uc); uv.Add(ud);
        idx.Add(i); idx.Add(i + 1); idx.Add(i + 2);
        idx.Add(i); idx.Add(i + 2); idx.Add(i + 3);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 cc, Color32 colour)
    {
        Room(3);
        var normal = Vector3.Cross(b - a, cc - a);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(cc);
        for (int k = 0; k < 3; k++) { n.Add(normal); c.Add(colour); }
        uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(0, 1));
        idx.Add(i); idx.Add(i + 1); idx.Add(i + 2);
    }

    /// <summary>An axis-free box: centre, its three half-axes, one colour; the bottom face is left out.</summary>
    public void Box(Vector3 centre, Vector3 halfRight, Vector3 halfUp, Vector3 halfForward, Color32 colour, bool bottom = false)
    {
        Vector3 P(float x, float y, float z) => centre + halfRight * x + halfUp * y + halfForward * z;
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), colour);           // top
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), colour);       // back
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), colour);           // front
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), colour);           // right
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), colour);       // left
        if (bottom) Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), colour);
    }

    /// <summary>A four-sided pyramid (a fir's crown, a mesa's peak).</summary>
    public void Pyramid(Vector3 baseCentre, float halfWidth, float height, Color32 colour)
    {
        var top = baseCentre + new Vector3(0, height, 0);
        Vector3 a = baseCentre + new Vector3(-halfWidth, 0, -halfWidth), b = baseCentre + new Vector3(halfWidth, 0, -halfWidth);
        Vector3 cc = baseCentre + new Vector3(halfWidth, 0, halfWidth), d = baseCentre + new Vector3(-halfWidth, 0, halfWidth);
        Triangle(a, top, b, colour);
        Triangle(b, top, cc, colour);
        Triangle(cc, top, d, colour);
        Triangle(d, top, a, colour);
    }

    /// <summary>Starts a new piece (for example at a chunk boundary along the track).</summary>
    public void Cut()
    {
        if (idx.Count == 0) return;
        var mesh = new Mesh
        {
            Name = $"{name} {done.Count}",
            Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Colors = c.ToArray(),
        };
        mesh.SubMeshes.Add(idx.ToArray());
        mesh.Apply();
        done.Add(mesh);
        v = new(); n = new(); uv = new(); c = new(); idx = new();
    }

    public List<Mesh> Finish()
    {
        Cut();
        return done;
    }
}
