using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// Facets: triangles and quads given by their corners, each with its own vertices and a normal of its own face (or
/// the smooth normals the caller gives), for models and tracks built corner by corner. The slot-first forms put a
/// facet into a material slot with texture coordinates from <see cref="Projection"/>; the colour-last forms give
/// it a vertex colour. A builder made with a name (<see cref="MeshBuilder(string)"/>) hands out pieces of at most
/// <see cref="MaxVertices"/> vertices, so that every piece fits 16-bit indices however long the track.
/// </summary>
public sealed partial class MeshBuilder
{
    /// <summary>The most vertices one piece of a named builder holds.</summary>
    public const int MaxVertices = 60000;

    readonly string? pieceName;
    readonly List<Mesh> pieces = new();
    // Where the current piece's later stretches begin, in triangles of the first slot (see Section).
    readonly List<int> sectionStarts = new();

    /// <summary>A builder that hands out its meshes in pieces (see <see cref="Cut"/> and <see cref="Finish"/>).</summary>
    public MeshBuilder(string name) : this(1024) => pieceName = name;

    /// <summary>
    /// Maps a facet's corner and the facet's normal to texture coordinates (a car's livery projection); unset,
    /// the slot-first facets take (x + z, y).
    /// </summary>
    public Func<Vector3, Vector3, Vector2>? Projection { get; set; }

    public bool IsEmpty => pieces.Count == 0 && positions.Count == 0;

    /// <summary>Starts a new piece when the current one has no room for <paramref name="vertices"/> more.</summary>
    void Room(int vertices)
    {
        if (pieceName != null && positions.Count + vertices > MaxVertices) Cut();
    }

    /// <summary>Closes the current piece (for example at a chunk boundary along the track).</summary>
    public void Cut()
    {
        if (pieceName == null) throw new InvalidOperationException("only a builder made with a name hands out pieces");
        if (subMeshes.All(s => s.Count == 0)) return;
        pieces.Add(ToMesh($"{pieceName} {pieces.Count}"));
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear();
        foreach (var s in subMeshes) s.Clear();
        sectionStarts.Clear();
    }

    /// <summary>
    /// Starts a new stretch of the current piece's first slot (see <see cref="Mesh.Sections"/>): what comes next
    /// can be left out of a view that does not see it. Only the first slot is split.
    /// </summary>
    public void Section()
    {
        int triangles = subMeshes[0].Count / 3;
        if (triangles > 0 && (sectionStarts.Count == 0 || sectionStarts[^1] < triangles)) sectionStarts.Add(triangles);
    }

    /// <summary>Every piece, the current one closed.</summary>
    public List<Mesh> Finish()
    {
        Cut();
        return pieces;
    }

    Vector2 Project(Vector3 p, Vector3 n) => Projection?.Invoke(p, n) ?? new Vector2(p.X + p.Z, p.Y);

    // ---- facets in material slots ----

    /// <summary>A flat triangle in a slot, wound as given (cross(b - a, c - a) is its outside).</summary>
    public void Triangle(int slot, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        Room(3);
        SubMesh = slot;
        int i = AddVertex(a, n, Project(a, n));
        AddVertex(b, n, Project(b, n));
        AddVertex(c, n, Project(c, n));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A quad with corners in counter-clockwise order seen from outside.</summary>
    public void Quad(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(slot, a, b, c);
        Triangle(slot, a, c, d);
    }

    /// <summary>
    /// A triangle of a curved surface: smooth normals at its corners, its texture coordinates from its own face
    /// (so that a projection picks one panel for the whole triangle). It is wound to face the way its normals
    /// point, whatever order the corners come in.
    /// </summary>
    public void SmoothTriangle(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, na + nb + nc) < 0f) { (b, c) = (c, b); (nb, nc) = (nc, nb); face = -face; }
        var n = Vector3.Normalize(face);
        Room(3);
        SubMesh = slot;
        int i = AddVertex(a, na, Project(a, n));
        AddVertex(b, nb, Project(b, n));
        AddVertex(c, nc, Project(c, n));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A quad of a curved surface (see <see cref="SmoothTriangle"/>), split along a-c.</summary>
    public void SmoothQuad(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        SmoothTriangle(slot, a, b, c, na, nb, nc);
        SmoothTriangle(slot, a, c, d, na, nc, nd);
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

    /// <summary>An axis-aligned box of flat facets in a slot.</summary>
    public void Box(int slot, Vector3 centre, Vector3 size)
    {
        var h = size / 2f;
        Hexahedron(slot, new[]
        {
            centre + new Vector3(-h.X, -h.Y, -h.Z), centre + new Vector3(h.X, -h.Y, -h.Z), centre + new Vector3(h.X, -h.Y, h.Z), centre + new Vector3(-h.X, -h.Y, h.Z),
            centre + new Vector3(-h.X, h.Y, -h.Z), centre + new Vector3(h.X, h.Y, -h.Z), centre + new Vector3(h.X, h.Y, h.Z), centre + new Vector3(-h.X, h.Y, h.Z),
        });
    }

    /// <summary>A faceted cylinder along the X axis, from x0 to x1.</summary>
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

    /// <summary>A faceted cone along +Z from its base centre.</summary>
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

    /// <summary>The mesh with exactly <paramref name="slots"/> sub-meshes (empty ones for slots nothing went into).</summary>
    public Mesh ToMesh(string name, int slots)
    {
        SubMesh = Math.Max(subMesh, slots - 1);
        var mesh = ToMesh(name);
        while (mesh.SubMeshes.Count > slots) mesh.SubMeshes.RemoveAt(mesh.SubMeshes.Count - 1);
        return mesh;
    }

    // ---- coloured facets ----

    /// <summary>A quad a-b-c-d (counter-clockwise seen from the side it faces), one colour, flat normal, UVs 0-1.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colour) =>
        Quad(a, b, c, d, colour, new(0, 0), new(1, 0), new(1, 1), new(0, 1));

    /// <summary>As <see cref="Quad(Vector3, Vector3, Vector3, Vector3, Color32)"/>, with a texture coordinate at each corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colour, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var n = Vector3.Cross(b - a, d - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        SweptQuad(a, b, c, d, n, n, colour, ua, ub, uc, ud);
    }

    /// <summary>
    /// A quad between two cross-sections of a swept surface (a stretch of road): a and d lie on the first, b and c
    /// on the next, and each edge takes that cross-section's normal rather than the quad's own, so that the quads
    /// either side of a cross-section share its corners (see <see cref="ToMesh"/>) and the light runs on smoothly.
    /// </summary>
    public void SweptQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 firstNormal, Vector3 nextNormal, Color32 colour,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Room(4);
        Color = colour;
        int i = AddVertex(a, firstNormal, ua);
        AddVertex(b, nextNormal, ub);
        AddVertex(c, nextNormal, uc);
        AddVertex(d, firstNormal, ud);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A triangle wound as given, one colour, flat normal.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 colour)
    {
        Room(3);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        Color = colour;
        int i = AddVertex(a, n, new(0, 0));
        AddVertex(b, n, new(1, 0));
        AddVertex(c, n, new(0, 1));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>
    /// An axis-free box: centre, its three half-axes, one colour; the bottom face is left out unless asked for, the
    /// top where it is hidden (inside what stands on it). A <paramref name="taper"/> under 1 narrows the top face to
    /// that share of the bottom's size, for slopes (a butte's sides).
    /// </summary>
    public void Box(Vector3 centre, Vector3 halfRight, Vector3 halfUp, Vector3 halfForward, Color32 colour, bool bottom = false, bool top = true,
        float taper = 1f)
    {
        Vector3 P(float x, float y, float z) => centre + (halfRight * x + halfForward * z) * (y > 0 ? taper : 1f) + halfUp * y;
        if (top) Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), colour);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), colour);       // back
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), colour);           // front
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), colour);           // right
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), colour);       // left
        if (bottom) Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), colour);
    }

    // The twelve corners of an icosahedron (two golden rectangles in each plane) and its twenty faces, each wound
    // outward (cross(b - a, c - a) away from the centre).
    static readonly Vector3[] IcosaCorners = IcosaPoints();
    static readonly int[] IcosaFaces = Outward(IcosaCorners, new[]
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    });

    static Vector3[] IcosaPoints()
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var p = new[]
        {
            new Vector3(-1, g, 0), new Vector3(1, g, 0), new Vector3(-1, -g, 0), new Vector3(1, -g, 0),
            new Vector3(0, -1, g), new Vector3(0, 1, g), new Vector3(0, -1, -g), new Vector3(0, 1, -g),
            new Vector3(g, 0, -1), new Vector3(g, 0, 1), new Vector3(-g, 0, -1), new Vector3(-g, 0, 1),
        };
        for (int i = 0; i < p.Length; i++) p[i] = Vector3.Normalize(p[i]);
        return p;
    }

    /// <summary>The faces of a convex solid round its centre, each turned to wind outward whatever the listing's order.</summary>
    static int[] Outward(Vector3[] corners, int[] faces)
    {
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vector3 a = corners[faces[f]], b = corners[faces[f + 1]], c = corners[faces[f + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f) (faces[f + 1], faces[f + 2]) = (faces[f + 2], faces[f + 1]);
        }
        return faces;
    }

    /// <summary>
    /// A rounded lump of twenty faces on twelve shared corners (a tree's crown, a boulder): an icosahedron stretched
    /// to the half-sizes <paramref name="radii"/>, turned by <paramref name="yaw"/> about the vertical, each corner
    /// pushed out or in by up to <paramref name="lumpiness"/> of its radius and shaded a little lighter or darker by
    /// up to <paramref name="mottle"/> (<paramref name="random"/> picks both), with smooth normals. As many
    /// triangles as a closed box and half its corners.
    /// </summary>
    public void Blob(Vector3 centre, Vector3 radii, float yaw, Color32 colour, Random random, float lumpiness = 0.12f, float mottle = 0.1f)
    {
        Room(IcosaCorners.Length);
        var turn = Matrix4x4.CreateRotationY(yaw);
        var shaded = colour.ToColor();
        int first = positions.Count;
        foreach (var unit in IcosaCorners)
        {
            float k = 1f + lumpiness * (2f * (float)random.NextDouble() - 1f);
            var local = unit * radii * k;
            // The normal of the stretched sphere at this corner: its gradient, x / r².
            var normal = unit / radii;
            Color = (shaded * (1f + mottle * (2f * (float)random.NextDouble() - 1f))).ToColor32();
            AddVertex(centre + Vector3.Transform(local, turn), Vector3.TransformNormal(normal, turn), new Vector2(unit.X, unit.Y) * 0.5f + new Vector2(0.5f));
        }
        for (int f = 0; f < IcosaFaces.Length; f += 3)
            AddTriangle(first + IcosaFaces[f], first + IcosaFaces[f + 1], first + IcosaFaces[f + 2]);
    }

    /// <summary>A four-sided pyramid (a fir's crown, a mesa's peak).</summary>
    public void Pyramid(Vector3 baseCentre, float halfWidth, float height, Color32 colour)
    {
        var top = baseCentre + new Vector3(0, height, 0);
        Vector3 a = baseCentre + new Vector3(-halfWidth, 0, -halfWidth), b = baseCentre + new Vector3(halfWidth, 0, -halfWidth);
        Vector3 c = baseCentre + new Vector3(halfWidth, 0, halfWidth), d = baseCentre + new Vector3(-halfWidth, 0, halfWidth);
        Triangle(a, top, b, colour);
        Triangle(b, top, c, colour);
        Triangle(c, top, d, colour);
        Triangle(d, top, a, colour);
    }
}
