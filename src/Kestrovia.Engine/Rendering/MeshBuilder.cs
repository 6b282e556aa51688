using System.Numerics;

namespace Kestrovia.Engine;

public enum Axis { X, Y, Z }

/// <summary>
/// Builds meshes in code: boxes, cylinders, tubes, spheres, planes, extruded side profiles, swept cross-sections
/// and copies of other meshes, each placed by the current <see cref="Transform"/> into the current <see cref="SubMesh"/>.
/// Every triangle winds so that cross(b - a, c - a) points out of the surface, the same rule
/// <see cref="Mesh.RecalculateNormals"/> uses. The static methods build one shape as a mesh of its own.
/// </summary>
public sealed partial class MeshBuilder
{
    readonly List<Vector3> positions;
    readonly List<Vector3> normals;
    readonly List<Vector2> uvs;
    readonly List<Color32> colors;
    readonly List<List<int>> subMeshes = new();
    List<int> current;
    Matrix4x4 transform = Matrix4x4.Identity;
    Matrix4x4 normalMatrix = Matrix4x4.Identity;
    bool mirrored;
    int subMesh;

    public MeshBuilder(int vertexCapacity = 256)
    {
        positions = new(vertexCapacity);
        normals = new(vertexCapacity);
        uvs = new(vertexCapacity);
        colors = new(vertexCapacity);
        current = new List<int>(vertexCapacity * 2);
        subMeshes.Add(current);
    }

    /// <summary>Vertex colour given to everything added from now on.</summary>
    public Color32 Color { get; set; } = Color32.White;

    public int VertexCount => positions.Count;

    /// <summary>Applied to everything added from now on (scale, rotate, translate; a mirroring transform is allowed).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
            normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>The material slot that added triangles go into; slots in between stay empty.</summary>
    public int SubMesh
    {
        get => subMesh;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (subMeshes.Count <= value) subMeshes.Add(new List<int>());
            subMesh = value;
            current = subMeshes[value];
        }
    }

    // ---- primitives ----

    /// <summary>Adds one vertex (in the builder's local space) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(position, transform));
        var n = Vector3.TransformNormal(normal, normalMatrix);
        float len = n.Length();
        normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color);
        return positions.Count - 1;
    }

    /// <summary>A triangle wound outward (cross(b - a, c - a) along the outside).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        current.Add(a);
        // A mirroring transform flips the handedness; swapping two corners keeps the outside outside.
        if (mirrored) { current.Add(c); current.Add(b); }
        else { current.Add(b); current.Add(c); }
    }

    /// <summary>A quad a-b-c-d going round its outside face.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds a triangle turned to face along the given local normal, whatever order the corners come in.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 localNormal)
    {
        // The corners are already transformed; compare against the transformed normal.
        var wn = Vector3.TransformNormal(localNormal, normalMatrix);
        var pa = positions[a];
        var face = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (Vector3.Dot(face, wn) >= 0f) { current.Add(a); current.Add(b); current.Add(c); }
        else { current.Add(a); current.Add(c); current.Add(b); }
    }

    public void AddQuadFacing(int a, int b, int c, int d, Vector3 localNormal)
    {
        AddTriangleFacing(a, b, c, localNormal);
        AddTriangleFacing(a, c, d, localNormal);
    }

    // ---- shapes ----

    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        AddBoxFace(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        AddBoxFace(center, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        AddBoxFace(center, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h.Y, h.Z, h.X);
        AddBoxFace(center, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        AddBoxFace(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        AddBoxFace(center, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h.Z, h.Y, h.X);
    }

    // u × v = n, so the corners in order -u-v, +u-v, +u+v, -u+v wind outward.
    void AddBoxFace(Vector3 c, Vector3 n, Vector3 u, Vector3 v, float hn, float hu, float hv)
    {
        var f = c + n * hn;
        int i0 = AddVertex(f - u * hu - v * hv, n, new Vector2(0, 1));
        int i1 = AddVertex(f + u * hu - v * hv, n, new Vector2(1, 1));
        int i2 = AddVertex(f + u * hu + v * hv, n, new Vector2(1, 0));
        int i3 = AddVertex(f - u * hu + v * hv, n, new Vector2(0, 0));
        AddQuad(i0, i1, i2, i3);
    }

    /// <summary>A closed cylinder along an axis: smooth side, flat caps.</summary>
    public void AddCylinder(Vector3 center, float radius, float length, int segments = 24, Axis axis = Axis.Y, bool caps = true)
    {
        AddTube(center, radius, 0f, length, segments, axis, caps);
    }

    /// <summary>A tube (a tyre, a pipe): outer wall, inner wall when the inner radius is above zero, and end rings.</summary>
    public void AddTube(Vector3 center, float outerRadius, float innerRadius, float length, int segments = 24, Axis axis = Axis.Y, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var (ax, p1, p2) = Basis(axis);
        float h = length * 0.5f;
        Wall(center, ax, p1, p2, outerRadius, h, segments, outward: true);
        if (innerRadius > 0f) Wall(center, ax, p1, p2, innerRadius, h, segments, outward: false);
        if (!caps) return;
        Cap(center + ax * h, ax, p1, p2, outerRadius, innerRadius, segments);
        Cap(center - ax * h, -ax, p1, p2, outerRadius, innerRadius, segments);
    }

    void Wall(Vector3 c, Vector3 ax, Vector3 p1, Vector3 p2, float r, float h, int segments, bool outward)
    {
        int start = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var radial = p1 * MathF.Cos(a) + p2 * MathF.Sin(a);
            var n = outward ? radial : -radial;
            float u = (float)j / segments;
            AddVertex(c + radial * r - ax * h, n, new Vector2(u, 1));
            AddVertex(c + radial * r + ax * h, n, new Vector2(u, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int a0 = start + j * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            // (p1, p2, axis) is right-handed, so going round with increasing angle and up the axis faces outward.
            if (outward) AddQuad(a0, b0, b1, a1);
            else AddQuad(a0, a1, b1, b0);
        }
    }

    void Cap(Vector3 c, Vector3 n, Vector3 p1, Vector3 p2, float outer, float inner, int segments)
    {
        int start = VertexCount;
        if (inner <= 0f)
        {
            int centre = AddVertex(c, n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                var radial = p1 * MathF.Cos(a) + p2 * MathF.Sin(a);
                AddVertex(c + radial * outer, n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a)));
            }
            for (int j = 0; j < segments; j++)
                AddTriangleFacing(centre, start + 1 + j, start + 1 + (j + 1) % segments, n);
            return;
        }
        for (int j = 0; j < segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var radial = p1 * MathF.Cos(a) + p2 * MathF.Sin(a);
            float k = inner / outer;
            AddVertex(c + radial * outer, n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a)));
            AddVertex(c + radial * inner, n, new Vector2(0.5f + 0.5f * k * MathF.Cos(a), 0.5f - 0.5f * k * MathF.Sin(a)));
        }
        for (int j = 0; j < segments; j++)
        {
            int o0 = start + j * 2, i0 = o0 + 1;
            int o1 = start + (j + 1) % segments * 2, i1 = o1 + 1;
            AddQuadFacing(o0, o1, i1, i0, n);
        }
    }

    static (Vector3 axis, Vector3 p1, Vector3 p2) Basis(Axis axis) => axis switch
    {
        Axis.X => (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        Axis.Z => (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        _ => (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
    };

    /// <summary>A smooth sphere (or an ellipsoid through the scale of the transform).</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 20, int rings = 12)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int start = VertexCount;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float y = MathF.Cos(theta), s = MathF.Sin(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var n = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                AddVertex(center + n * radius, n, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                // Round (+phi) then down the rings (+theta) winds outward; the pole rows lose a sliver triangle.
                if (i != 0) AddTriangle(a, b, c);
                if (i != rings - 1) AddTriangle(a, c, d);
            }
    }

    /// <summary>A flat grid facing up, centred on the point; UVs repeat every <paramref name="uvTile"/> metres (0 = stretch once).</summary>
    public void AddPlane(Vector3 center, float width, float depth, int divisionsX = 1, int divisionsZ = 1, float uvTile = 0f)
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        int start = VertexCount;
        for (int iz = 0; iz <= divisionsZ; iz++)
            for (int ix = 0; ix <= divisionsX; ix++)
            {
                float fx = (float)ix / divisionsX, fz = (float)iz / divisionsZ;
                var p = center + new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth);
                var uv = uvTile > 0f ? new Vector2(fx * width / uvTile, fz * depth / uvTile) : new Vector2(fx, 1f - fz);
                AddVertex(p, Vector3.UnitY, uv);
            }
        int row = divisionsX + 1;
        for (int iz = 0; iz < divisionsZ; iz++)
            for (int ix = 0; ix < divisionsX; ix++)
            {
                int a = start + iz * row + ix;
                AddQuadFacing(a, a + 1, a + row + 1, a + row, Vector3.UnitY);
            }
    }

    /// <summary>
    /// Extrudes a closed side profile (points as (z, y): forward, up) across x from <paramref name="x0"/> to <paramref name="x1"/>.
    /// Edges meeting at less than <paramref name="creaseDegrees"/> are shaded smooth. UVs are the side view:
    /// u runs front to back along z, v top to bottom, so that a livery drawn as a side picture lands on the flanks.
    /// </summary>
    public void AddExtrusion(IReadOnlyList<Vector2> profile, float x0, float x1, float creaseDegrees = 30f, bool caps = true)
    {
        int n = profile.Count;
        if (n < 3) throw new ArgumentException("a profile needs at least three points", nameof(profile));
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = profile[i];
        // Work clockwise in (z, y), which makes the edge normal (0, dz, -dy) point out.
        if (SignedArea(pts) > 0f) Array.Reverse(pts);

        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        Vector2 Uv(Vector2 p) => new((max.X - p.X) / span.X, (max.Y - p.Y) / span.Y);

        var edgeNormals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var e = pts[(i + 1) % n] - pts[i];
            var nn = new Vector3(0f, e.X, -e.Y);
            edgeNormals[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
        }
        float cosCrease = MathF.Cos(creaseDegrees * MathUtil.Deg2Rad);
        // Normal at the start and end of each edge: the edge's own at a crease, the average where smooth.
        Vector3 CornerNormal(int vertex, int edge)
        {
            int prev = (vertex - 1 + n) % n;
            var a = edgeNormals[prev]; var b = edgeNormals[vertex];
            if (Vector3.Dot(a, b) < cosCrease) return edgeNormals[edge];
            var s = a + b;
            return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : edgeNormals[edge];
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var pa = pts[i]; var pb = pts[j];
            var na = CornerNormal(i, i); var nb = CornerNormal(j, i);
            int a0 = AddVertex(new Vector3(x0, pa.Y, pa.X), na, Uv(pa));
            int b0 = AddVertex(new Vector3(x0, pb.Y, pb.X), nb, Uv(pb));
            int b1 = AddVertex(new Vector3(x1, pb.Y, pb.X), nb, Uv(pb));
            int a1 = AddVertex(new Vector3(x1, pa.Y, pa.X), na, Uv(pa));
            AddQuadFacing(a0, b0, b1, a1, edgeNormals[i]);
        }
        if (!caps) return;
        var tris = Triangulate(pts);
        foreach (var (x, nx) in new[] { (x1, MathF.Sign(x1 - x0)), (x0, -MathF.Sign(x1 - x0)) })
        {
            var normal = new Vector3(nx == 0 ? 1 : nx, 0, 0);
            int start = VertexCount;
            foreach (var p in pts) AddVertex(new Vector3(x, p.Y, p.X), normal, Uv(p));
            for (int t = 0; t < tris.Count; t += 3)
                AddTriangleFacing(start + tris[t], start + tris[t + 1], start + tris[t + 2], normal);
        }
    }

    /// <summary>
    /// Sweeps an open cross-section (points as (x, y): right, up) along a path (a road, a kerb, a barrier).
    /// A section drawn left to right faces up. V runs along the path, <paramref name="vPerMetre"/> per metre;
    /// U runs along the section from 0 to 1. A closed path joins its end to its start.
    /// </summary>
    public void AddSweep(IReadOnlyList<Vector2> section, IReadOnlyList<Vector3> path, bool closed = false, float vPerMetre = 0.1f, float creaseDegrees = 30f)
    {
        int ns = section.Count, np = path.Count;
        if (ns < 2) throw new ArgumentException("a cross-section needs at least two points", nameof(section));
        if (np < 2) throw new ArgumentException("a path needs at least two points", nameof(path));

        // Split the section into runs of smooth vertices: a crease starts a new run with its own copy.
        float cosCrease = MathF.Cos(creaseDegrees * MathUtil.Deg2Rad);
        var segN = new Vector2[ns - 1];
        for (int i = 0; i < ns - 1; i++)
        {
            var d = section[i + 1] - section[i];
            var nn = new Vector2(-d.Y, d.X);
            segN[i] = nn.LengthSquared() > 1e-12f ? Vector2.Normalize(nn) : Vector2.UnitY;
        }
        var sectionLen = new float[ns];
        for (int i = 1; i < ns; i++) sectionLen[i] = sectionLen[i - 1] + Vector2.Distance(section[i], section[i - 1]);
        float totalSection = Math.Max(sectionLen[ns - 1], 1e-6f);

        // Each ring holds, per section segment, its two ends with their normals.
        var ringPts = new List<(Vector2 p, Vector2 n, float u)>(ns * 2);
        for (int i = 0; i < ns - 1; i++)
        {
            Vector2 NormalAt(int v, int seg)
            {
                if (v == 0 || v == ns - 1) return segN[seg];
                var a = segN[v - 1]; var b = segN[v];
                if (Vector2.Dot(a, b) < cosCrease) return segN[seg];
                var s = a + b;
                return s.LengthSquared() > 1e-12f ? Vector2.Normalize(s) : segN[seg];
            }
            ringPts.Add((section[i], NormalAt(i, i), sectionLen[i] / totalSection));
            ringPts.Add((section[i + 1], NormalAt(i + 1, i), sectionLen[i + 1] / totalSection));
        }

        int rings = closed ? np + 1 : np;
        int ringSize = ringPts.Count;
        int start = VertexCount;
        float dist = 0f;
        for (int k = 0; k < rings; k++)
        {
            int pk = k % np;
            if (k > 0) dist += Vector3.Distance(path[pk], path[(k - 1) % np]);
            Vector3 prev = closed || pk > 0 ? path[(pk - 1 + np) % np] : path[pk];
            Vector3 next = closed || pk < np - 1 ? path[(pk + 1) % np] : path[pk];
            var fwd = next - prev;
            if (fwd.LengthSquared() < 1e-12f) fwd = Vector3.UnitZ;
            fwd = Vector3.Normalize(fwd);
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
            var up = Vector3.Cross(fwd, right);
            foreach (var (p, nn, u) in ringPts)
                AddVertex(path[pk] + right * p.X + up * p.Y, right * nn.X + up * nn.Y, new Vector2(u, dist * vPerMetre));
        }
        for (int k = 0; k < rings - 1; k++)
            for (int s = 0; s < ringSize; s += 2)
            {
                int a = start + k * ringSize + s, b = a + 1, c = b + ringSize, d = a + ringSize;
                var e = positions[b] - positions[a];
                var f = positions[d] - positions[a];
                var expected = normals[a] + normals[b];
                // Orient by the section's own normal: the quad's corners alone cannot tell up from down.
                if (Vector3.Dot(Vector3.Cross(e, f), expected) >= 0f) { current.Add(a); current.Add(b); current.Add(c); current.Add(a); current.Add(c); current.Add(d); }
                else { current.Add(a); current.Add(c); current.Add(b); current.Add(a); current.Add(d); current.Add(c); }
            }
    }

    /// <summary>Copies a mesh in, placed by the transform (then by the builder's own); its sub-mesh i goes to slot i + offset.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 placement, int subMeshOffset = 0)
    {
        var saved = transform;
        int savedSub = subMesh;
        var savedColor = Color;
        Transform = placement * saved;
        int start = VertexCount;
        var vs = mesh.Vertices;
        bool hasN = mesh.Normals.Length == vs.Length, hasUv = mesh.UVs.Length == vs.Length, hasC = mesh.Colors.Length == vs.Length;
        for (int i = 0; i < vs.Length; i++)
        {
            Color = hasC ? mesh.Colors[i] : savedColor;
            AddVertex(vs[i], hasN ? mesh.Normals[i] : Vector3.UnitY, hasUv ? mesh.UVs[i] : Vector2.Zero);
        }
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            SubMesh = s + subMeshOffset;
            var idx = mesh.SubMeshes[s];
            current.EnsureCapacity(current.Count + idx.Length);
            for (int i = 0; i + 2 < idx.Length; i += 3) AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        }
        Color = savedColor;
        Transform = saved;
        SubMesh = savedSub;
    }

    /// <summary>
    /// The mesh built so far. Corners that agree in everything (place, normal, texture coordinates and colour)
    /// become one vertex, which the driver then transforms and lights once: facets built corner by corner repeat
    /// each shared corner, three to four times over on a smooth car body.
    /// </summary>
    public Mesh ToMesh(string name = "")
    {
        var (vertices, remap) = Welded();
        var mesh = new Mesh { Name = name };
        int n = vertices.Count;
        mesh.Vertices = new Vector3[n];
        mesh.Normals = new Vector3[n];
        mesh.UVs = new Vector2[n];
        mesh.Colors = new Color32[n];
        for (int i = 0; i < n; i++)
        {
            int v = vertices[i];
            mesh.Vertices[i] = positions[v];
            mesh.Normals[i] = normals[v];
            mesh.UVs[i] = uvs[v];
            mesh.Colors[i] = colors[v];
        }
        foreach (var s in subMeshes)
        {
            var idx = new int[s.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = remap[s[i]];
            mesh.SubMeshes.Add(idx);
        }
        int firstSlot = subMeshes[0].Count / 3;
        if (sectionStarts.Count > 0 && sectionStarts[0] < firstSlot)
            mesh.Sections = [0, .. sectionStarts.Where(t => t < firstSlot)];
        mesh.Apply();
        return mesh;
    }

    /// <summary>The first of each set of identical corners, in order, and where every corner went among them.</summary>
    (List<int> Kept, int[] Remap) Welded()
    {
        int count = positions.Count;
        var kept = new List<int>(count);
        var remap = new int[count];
        var first = new Dictionary<Corner, int>(count);
        for (int v = 0; v < count; v++)
        {
            var key = new Corner(positions[v], normals[v], uvs[v], colors[v]);
            if (!first.TryGetValue(key, out int at))
            {
                at = kept.Count;
                first.Add(key, at);
                kept.Add(v);
            }
            remap[v] = at;
        }
        return (kept, remap);
    }

    /// <summary>A corner as its bits, hashed cheaply: the weld looks up every corner of a track's meshes.</summary>
    readonly struct Corner : IEquatable<Corner>
    {
        readonly Vector3 position, normal;
        readonly Vector2 uv;
        readonly Color32 colour;
        readonly int hash;

        public Corner(Vector3 p, Vector3 n, Vector2 t, Color32 c)
        {
            position = p; normal = n; uv = t; colour = c;
            // Positions tell corners apart almost always; the rest only splits the few that share a place.
            uint h = (uint)BitConverter.SingleToInt32Bits(p.X) * 0x9E3779B1u;
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(p.Y)) * 0x85EBCA77u;
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(p.Z)) * 0xC2B2AE3Du;
            h ^= (uint)BitConverter.SingleToInt32Bits(n.X + 2f * n.Y + 3f * n.Z);
            hash = (int)(h ^ (h >> 15));
        }

        public bool Equals(Corner o) => hash == o.hash && position == o.position && normal == o.normal && uv == o.uv && colour == o.colour;
        public override bool Equals(object? obj) => obj is Corner o && Equals(o);
        public override int GetHashCode() => hash;
    }

    // ---- polygon helpers ----

    static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i]; var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple polygon (concave allowed); indices into the given points.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        int n = pts.Count;
        var result = new List<int>((n - 2) * 3);
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        bool ccw = SignedArea(pts) > 0f;
        int guard = n * n;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 1e-9f : cross >= -1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (PointInTriangle(pts[k], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate polygon: fan the rest rather than loop forever
        }
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    // ---- one-shape meshes ----

    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new MeshBuilder(24);
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh(name);
    }

    public static Mesh Cylinder(float radius, float length, int segments = 24, Axis axis = Axis.Y, string name = "cylinder")
    {
        var b = new MeshBuilder(segments * 4 + 2);
        b.AddCylinder(Vector3.Zero, radius, length, segments, axis);
        return b.ToMesh(name);
    }

    public static Mesh Sphere(float radius, int segments = 20, int rings = 12, string name = "sphere")
    {
        var b = new MeshBuilder((segments + 1) * (rings + 1));
        b.AddSphere(Vector3.Zero, radius, segments, rings);
        return b.ToMesh(name);
    }

    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1, float uvTile = 0f, string name = "plane")
    {
        var b = new MeshBuilder((divisionsX + 1) * (divisionsZ + 1));
        b.AddPlane(Vector3.Zero, width, depth, divisionsX, divisionsZ, uvTile);
        return b.ToMesh(name);
    }

    public static Mesh Extrusion(IReadOnlyList<Vector2> profile, float width, float creaseDegrees = 30f, string name = "extrusion")
    {
        var b = new MeshBuilder(profile.Count * 6);
        b.AddExtrusion(profile, -width * 0.5f, width * 0.5f, creaseDegrees);
        return b.ToMesh(name);
    }

    public static Mesh Sweep(IReadOnlyList<Vector2> section, IReadOnlyList<Vector3> path, bool closed = false, float vPerMetre = 0.1f, string name = "sweep")
    {
        var b = new MeshBuilder(section.Count * 2 * (path.Count + 1));
        b.AddSweep(section, path, closed, vPerMetre);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A soft shadow to lay just above the ground under a car: black, opaque in the middle and fading to nothing at
    /// the edge. Draw it with a "shadow" material.
    /// </summary>
    public static Mesh ShadowBlob(float width, float length, float opacity = 0.55f, int segments = 24, string name = "shadow")
    {
        var b = new MeshBuilder(segments * 2 + 1);
        byte A(float f) => (byte)Math.Clamp((int)(opacity * f * 255f), 0, 255);
        b.Color = new Color32(0, 0, 0, A(1f));
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int inner = b.VertexCount;
        foreach (var (scale, alpha) in new[] { (0.7f, 0.85f), (1f, 0f) })
        {
            b.Color = new Color32(0, 0, 0, A(alpha));
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                b.AddVertex(new Vector3(MathF.Cos(a) * width * 0.5f * scale, 0, MathF.Sin(a) * length * 0.5f * scale), Vector3.UnitY, Vector2.Zero);
            }
        }
        int outer = inner + segments;
        for (int j = 0; j < segments; j++)
        {
            int k = (j + 1) % segments;
            b.AddTriangleFacing(centre, inner + j, inner + k, Vector3.UnitY);
            b.AddQuadFacing(inner + j, outer + j, outer + k, inner + k, Vector3.UnitY);
        }
        return b.ToMesh(name);
    }

    /// <summary>Joins placed meshes into one, keeping each one's sub-mesh slots.</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts, string name = "merged")
    {
        var b = new MeshBuilder(1024);
        foreach (var (mesh, placement) in parts) b.AddMesh(mesh, placement);
        return b.ToMesh(name);
    }
}
