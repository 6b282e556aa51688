using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrovia.Engine;

/// <summary>
/// Static scenery for short ray casts: a grid of square columns over the ground plane, each listing the scenery
/// triangles that cross it (tested directly on their world-space corners) and the other static shapes whose
/// bounds reach it. A wheel's ray looks at a column or two instead of walking the broad phase's tree, where the
/// long road triangles' overlapping bounds make every ray visit dozens of candidates.
/// </summary>
internal sealed class StaticRayGrid
{
    /// <summary>Column width in metres.</summary>
    public const float CellSize = 4f;
    /// <summary>A shape covering more columns than this is tested by every ray instead.</summary>
    const int MaxCellsPerShape = 256;
    /// <summary>A ray crossing more columns than this is left to the tree.</summary>
    public const int MaxCellsPerRay = 16;
    /// <summary>Padding of a triangle's bounds for the quick test, far above the rounding of a hit at its edge.</summary>
    const float BoundsPad = 0.01f;

    internal sealed class Entry(RigidBodyShape shape, Collider owner)
    {
        public readonly RigidBodyShape Shape = shape;
        public readonly Collider Owner = owner;
        public bool IsTriangle;
        public Vector3 A, B, C;
        /// <summary>A triangle's bounds, padded a little: a segment whose bounds miss them cannot hit it.</summary>
        public Vector3 Min, Max;
        public int Stamp;
        public bool Removed;
    }

    readonly Dictionary<long, List<Entry>> cells = new();
    // The same columns as one flat array over the rectangle they cover, built on the first query after scenery
    // arrives: a wheel's ray then finds its column by index instead of by hashing.
    List<Entry>?[]? dense;
    int denseX0, denseZ0, denseWidth, denseDepth;
    bool denseStale = true;
    /// <summary>Largest flat array kept (a track of some kilometres a side); a bigger world keeps the table alone.</summary>
    const long MaxDenseCells = 1 << 22;
    readonly List<Entry> large = new();
    readonly Dictionary<RigidBodyShape, Entry> entries = new(ReferenceEqualityComparer.Instance);
    int stamp;

    public int Count => entries.Count;

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    public void Add(RigidBodyShape shape, Collider owner)
    {
        if (entries.ContainsKey(shape)) return;
        var e = new Entry(shape, owner);
        entries[shape] = e;
        Vector3 min, max;
        if (shape is TriangleShape tri)
        {
            tri.GetWorldVertices(out var a, out var b, out var c);
            e.IsTriangle = true;
            e.A = a.ToNumerics(); e.B = b.ToNumerics(); e.C = c.ToNumerics();
            min = Vector3.Min(e.A, Vector3.Min(e.B, e.C));
            max = Vector3.Max(e.A, Vector3.Max(e.B, e.C));
            e.Min = min - new Vector3(BoundsPad);
            e.Max = max + new Vector3(BoundsPad);
        }
        else
        {
            var box = shape.WorldBoundingBox;
            min = box.Min.ToNumerics();
            max = box.Max.ToNumerics();
        }
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z)) { large.Add(e); return; }
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape) { large.Add(e); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (e.IsTriangle && !TriangleCrossesSquare(e, x * CellSize, z * CellSize)) continue;
                if (!cells.TryGetValue(Key(x, z), out var list))
                {
                    cells[Key(x, z)] = list = new List<Entry>(4);
                    denseStale = true;
                }
                list.Add(e);
            }
    }

    List<Entry>? Column(int x, int z)
    {
        if (denseStale) BuildDense();
        if (dense == null) return cells.TryGetValue(Key(x, z), out var found) ? found : null;
        int dx = x - denseX0, dz = z - denseZ0;
        if ((uint)dx >= (uint)denseWidth || (uint)dz >= (uint)denseDepth) return null;
        return dense[dx * denseDepth + dz];
    }

    void BuildDense()
    {
        denseStale = false;
        dense = null;
        if (cells.Count == 0) return;
        int x0 = int.MaxValue, x1 = int.MinValue, z0 = int.MaxValue, z1 = int.MinValue;
        foreach (var key in cells.Keys)
        {
            int x = (int)(key >> 32), z = (int)(uint)key;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            z0 = Math.Min(z0, z); z1 = Math.Max(z1, z);
        }
        long width = (long)x1 - x0 + 1, depth = (long)z1 - z0 + 1;
        if (width * depth > MaxDenseCells) return;
        denseX0 = x0; denseZ0 = z0; denseWidth = (int)width; denseDepth = (int)depth;
        dense = new List<Entry>?[width * depth];
        foreach (var (key, list) in cells)
            dense[((int)(key >> 32) - x0) * denseDepth + ((int)(uint)key - z0)] = list;
    }

    public void Remove(RigidBodyShape shape)
    {
        if (!entries.Remove(shape, out var e)) return;
        e.Removed = true;
        large.Remove(e);
        // Columns drop it lazily, on the next ray through them.
    }

    /// <summary>
    /// Nearest static hit along a normalised direction within maxDistance, on the layers of the mask; false with
    /// handled = false when the ray is too long for the grid and the caller must ask the tree.
    /// </summary>
    public bool Cast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out bool handled,
        ref float best, ref Vector3 bestNormal, ref Collider? bestOwner, ref RigidBodyShape? bestShape)
    {
        var end = origin + dir * maxDistance;
        int x0 = Cell(MathF.Min(origin.X, end.X)), x1 = Cell(MathF.Max(origin.X, end.X));
        int z0 = Cell(MathF.Min(origin.Z, end.Z)), z1 = Cell(MathF.Max(origin.Z, end.Z));
        handled = (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerRay;
        if (!handled) return false;
        int mark = ++stamp;
        bool found = false;
        var segMin = Vector3.Min(origin, end);
        var segMax = Vector3.Max(origin, end);
        foreach (var e in large) found |= Test(e, mark, origin, dir, segMin, segMax, layerMask, ref best, ref bestNormal, ref bestOwner, ref bestShape);
        foreach (var e in LiveEntries(x0, x1, z0, z1))
            found |= Test(e, mark, origin, dir, segMin, segMax, layerMask, ref best, ref bestNormal, ref bestOwner, ref bestShape);
        return found;
    }

    /// <summary>
    /// The scenery whose columns meet a box on the ground plane, each once; false when the box spans too many
    /// columns to answer (the caller must then assume the worst).
    /// </summary>
    public bool Near(Vector3 min, Vector3 max, List<Entry> into)
    {
        into.Clear();
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape) return false;
        int mark = ++stamp;
        foreach (var e in large) { e.Stamp = mark; into.Add(e); }
        foreach (var e in LiveEntries(x0, x1, z0, z1))
        {
            if (e.Stamp == mark) continue;
            e.Stamp = mark;
            into.Add(e);
        }
        return true;
    }

    ColumnCursor LiveEntries(int x0, int x1, int z0, int z1) => new(this, x0, x1, z0, z1);

    /// <summary>
    /// The entries of a block of columns, each column from its end, dropping the removed entries it meets (removal
    /// only marks them, so that taking scenery away never walks the grid). An entry in several columns comes once per column.
    /// </summary>
    struct ColumnCursor(StaticRayGrid grid, int x0, int x1, int z0, int z1)
    {
        int x = x0, z = z0 - 1, i = -1;
        List<Entry>? list;

        public Entry Current { get; private set; } = null!;

        public readonly ColumnCursor GetEnumerator() => this;

        public bool MoveNext()
        {
            while (true)
            {
                while (--i >= 0)
                {
                    var e = list![i];
                    if (e.Removed) { list.RemoveAt(i); continue; }
                    Current = e;
                    return true;
                }
                if (++z > z1) { z = z0; x++; }
                if (x > x1 || z > z1) return false;
                list = grid.Column(x, z);
                i = list?.Count ?? 0;
            }
        }
    }

    static bool Test(Entry e, int mark, Vector3 origin, Vector3 dir, Vector3 segMin, Vector3 segMax, int layerMask,
        ref float best, ref Vector3 bestNormal, ref Collider? bestOwner, ref RigidBodyShape? bestShape)
    {
        if (e.Stamp == mark) return false;
        e.Stamp = mark;
        var c = e.Owner;
        if (c.IsTrigger || (layerMask & (1 << (c.Layer & 31))) == 0) return false;
        float t;
        Vector3 n;
        if (e.IsTriangle)
        {
            // A short ray (a wheel's) passes most triangles of its column well above or beside them.
            if (segMax.X < e.Min.X || segMin.X > e.Max.X || segMax.Y < e.Min.Y || segMin.Y > e.Max.Y ||
                segMax.Z < e.Min.Z || segMin.Z > e.Max.Z) return false;
            if (!RayTriangle(origin, dir, e.A, e.B, e.C, out t)) return false;
            n = Vector3.Cross(e.B - e.A, e.C - e.A);
        }
        else
        {
            var box = e.Shape.WorldBoundingBox;
            if (!SegmentMeetsBox(origin, dir, best, box.Min.ToNumerics(), box.Max.ToNumerics())) return false;
            if (!e.Shape.RayCast(origin.ToJitter(), dir.ToJitter(), out var jn, out t)) return false;
            n = jn.ToNumerics();
        }
        if (!(t <= best)) return false;
        best = t;
        bestNormal = n;
        bestOwner = c;
        bestShape = e.Shape;
        return true;
    }

    /// <summary>Whether the first <paramref name="length"/> metres of a ray pass through an axis-aligned box.</summary>
    internal static bool SegmentMeetsBox(Vector3 o, Vector3 d, float length, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = length;
        return Slab(o.X, d.X, min.X, max.X, ref enter, ref leave)
            && Slab(o.Y, d.Y, min.Y, max.Y, ref enter, ref leave)
            && Slab(o.Z, d.Z, min.Z, max.Z, ref enter, ref leave);
    }

    /// <summary>Narrows the ray's span inside the box by one axis' pair of faces; false once the span is empty.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Slab(float o, float d, float lo, float hi, ref float enter, ref float leave)
    {
        if (MathF.Abs(d) < 1e-12f) return !(o < lo || o > hi);
        float t0 = (lo - o) / d, t1 = (hi - o) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        leave = MathF.Min(leave, t1);
        return !(enter > leave);
    }

    /// <summary>
    /// Ray against the front of a triangle (the side its corners wind anticlockwise on, as the physics sees it);
    /// t is the distance along the normalised direction.
    /// </summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det < 1e-12f) return false;   // edge-on, or coming from behind
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>Whether the triangle's footprint on the ground plane overlaps a column's square (separating axes).</summary>
    static bool TriangleCrossesSquare(Entry e, float sx, float sz)
    {
        Span<Vector2> t = stackalloc Vector2[3] { new(e.A.X, e.A.Z), new(e.B.X, e.B.Z), new(e.C.X, e.C.Z) };
        // A slightly padded square: a ray along a column's edge must still find the triangle on either side.
        const float pad = 0.01f;
        float minX = sx - pad, maxX = sx + CellSize + pad, minZ = sz - pad, maxZ = sz + CellSize + pad;
        for (int i = 0; i < 3; i++)
        {
            var p0 = t[i];
            var p1 = t[(i + 1) % 3];
            var axis = new Vector2(-(p1.Y - p0.Y), p1.X - p0.X);
            if (axis.LengthSquared() < 1e-12f) continue;   // a footprint edge of no length: no axis
            float tMin = float.MaxValue, tMax = float.MinValue;
            foreach (var v in t) { float d = Vector2.Dot(axis, v); tMin = MathF.Min(tMin, d); tMax = MathF.Max(tMax, d); }
            float sMin = float.MaxValue, sMax = float.MinValue;
            foreach (var v in new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(minX, maxZ), new Vector2(maxX, maxZ) })
            {
                float d = Vector2.Dot(axis, v);
                sMin = MathF.Min(sMin, d); sMax = MathF.Max(sMax, d);
            }
            if (sMax < tMin || sMin > tMax) return false;
        }
        return true;   // the square's own axes were covered by the bounds of the footprint
    }
}
