using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Models;

/// <summary>
/// Gathers flat-shaded triangles into sub-meshes, one per material slot. UVs come from a projection the caller
/// chooses, so that a car's livery masks line up across the body's panels.
/// </summary>
internal sealed class ModelMesh
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<List<int>> subs = new();

    /// <summary>Maps a point and its face normal to texture coordinates.</summary>
    public Func<Vector3, Vector3, Vector2> Projection { get; set; } = (p, n) => new Vector2(p.X + p.Z, p.Y);

    List<int> Sub(int slot)
    {
        while (subs.Count <= slot) subs.Add(new List<int>());
        return subs[slot];
    }

    public void Triangle(int slot, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        var s = Sub(slot);
        foreach (var p in new[] { a, b, c })
        {
            s.Add(vertices.Count);
            vertices.Add(p);
            normals.Add(n);
            uvs.Add(Projection(p, n));
        }
    }

    /// <summary>
    /// A triangle of a curved surface: smooth normals at its corners, its texture coordinates from its own face
    /// (so that the livery projection picks one panel for the whole triangle). It is wound to face the way its
    /// normals point, whatever order the corners come in.
    /// </summary>
    public void SmoothTriangle(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, na + nb + nc) < 0f) { (b, c) = (c, b); (nb, nc) = (nc, nb); face = -face; }
        var n = Vector3.Normalize(face);
        var s = Sub(slot);
        foreach (var (p, pn) in new[] { (a, na), (b, nb), (c, nc) })
        {
            s.Add(vertices.Count);
            vertices.Add(p);
            normals.Add(pn);
            uvs.Add(Projection(p, n));
        }
    }

    /// <summary>A quad of a curved surface (see <see cref="SmoothTriangle"/>), split along a-c.</summary>
    public void SmoothQuad(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        SmoothTriangle(slot, a, b, c, na, nb, nc);
        SmoothTriangle(slot, a, c, d, na, nc, nd);
    }

    /// <summary>A quad with corners in counter-clockwise order seen from outside.</summary>
    public void Quad(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(slot, a, b, c);
        Triangle(slot, a, c, d);
    }

    /// <summary>
    /// A six-sided solid from its corners: bottom four then top four, each ring ordered
    /// left-back, right-back, right-front, left-front (x right, y up, z front).
    /// </summary>
    public void Hexahedron(int slot, Vector3[] c, bool bottom = true)
    {
        // bottom: 0 lb, 1 rb, 2 rf, 3 lf; top: 4 lb, 5 rb, 6 rf, 7 lf
        Quad(slot, c[4], c[7], c[6], c[5]);            // top
        if (bottom) Quad(slot, c[0], c[1], c[2], c[3]); // bottom
        Quad(slot, c[3], c[2], c[6], c[7]);            // front
        Quad(slot, c[1], c[0], c[4], c[5]);            // back
        Quad(slot, c[0], c[3], c[7], c[4]);            // left
        Quad(slot, c[2], c[1], c[5], c[6]);            // right
    }

    public void Box(int slot, Vector3 centre, Vector3 size)
    {
        var h = size / 2f;
        Hexahedron(slot, new[]
        {
            centre + new Vector3(-h.X, -h.Y, -h.Z), centre + new Vector3(h.X, -h.Y, -h.Z), centre + new Vector3(h.X, -h.Y, h.Z), centre + new Vector3(-h.X, -h.Y, h.Z),
            centre + new Vector3(-h.X, h.Y, -h.Z), centre + new Vector3(h.X, h.Y, -h.Z), centre + new Vector3(h.X, h.Y, h.Z), centre + new Vector3(-h.X, h.Y, h.Z),
        });
    }

    /// <summary>A cylinder along the X axis, from x0 to x1.</summary>
    public void CylinderX(int slot, float x0, float x1, float radius, int segments, Vector3 centre, bool caps = true)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            var p0 = new Vector3(0, MathF.Sin(a0), MathF.Cos(a0)) * radius;
            var p1 = new Vector3(0, MathF.Sin(a1), MathF.Cos(a1)) * radius;
            var l0 = centre + p0 + Vector3.UnitX * x0; var l1 = centre + p1 + Vector3.UnitX * x0;
            var r0 = centre + p0 + Vector3.UnitX * x1; var r1 = centre + p1 + Vector3.UnitX * x1;
            Quad(slot, l0, r0, r1, l1);
            if (caps)
            {
                Triangle(slot, centre + Vector3.UnitX * x0, l0, l1);
                Triangle(slot, centre + Vector3.UnitX * x1, r1, r0);
            }
        }
    }

    /// <summary>A ring in the plane x = const between two radii, facing -X (the left) or +X.</summary>
    public void RingX(int slot, float x, float inner, float outer, int segments, float fromAngle = 0f, float toAngle = MathF.PI * 2f, bool facingLeft = true)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = fromAngle + (toAngle - fromAngle) * i / segments, a1 = fromAngle + (toAngle - fromAngle) * (i + 1) / segments;
            var i0 = new Vector3(x, MathF.Sin(a0) * inner, MathF.Cos(a0) * inner);
            var i1 = new Vector3(x, MathF.Sin(a1) * inner, MathF.Cos(a1) * inner);
            var o0 = new Vector3(x, MathF.Sin(a0) * outer, MathF.Cos(a0) * outer);
            var o1 = new Vector3(x, MathF.Sin(a1) * outer, MathF.Cos(a1) * outer);
            if (facingLeft) Quad(slot, i0, o0, o1, i1);
            else Quad(slot, i0, i1, o1, o0);
        }
    }

    /// <summary>A cone along +Z from its base centre.</summary>
    public void ConeZ(int slot, Vector3 baseCentre, float radius, float length, int segments)
    {
        var tip = baseCentre + Vector3.UnitZ * length;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            var p0 = baseCentre + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius;
            var p1 = baseCentre + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius;
            Triangle(slot, p0, p1, tip);
            Triangle(slot, baseCentre, p1, p0);
        }
    }

    public Mesh ToMesh(string name, int slots)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
        };
        for (int i = 0; i < slots; i++) mesh.SubMeshes.Add(i < subs.Count ? subs[i].ToArray() : Array.Empty<int>());
        mesh.Apply();
        return mesh;
    }
}
