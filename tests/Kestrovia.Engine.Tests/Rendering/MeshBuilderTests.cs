/*
 * Checks the geometry MeshBuilder makes, mostly by measuring the finished mesh instead of
 * comparing it with stored vertices. SignedVolume and AssertWellFormed carry much of the work: the
 * first catches wrong size or inward winding, the second bad indices, mismatched arrays and
 * normals that disagree with the winding. Shapes come either from the static helpers or from a
 * builder instance that is filled and then turned into a mesh with ToMesh, or into several pieces
 * with Finish. Further tests cover sweeps, merging, submesh slots, triangulation, shared vertices
 * and road sections.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>Volume enclosed by the triangles, by the divergence theorem: positive only when every face winds outward.</summary>
    static float SignedVolume(Mesh m, int? subMesh = null)
    {
        double v = 0;
        for (int s = 0; s < m.SubMeshes.Count; s++)
        {
            if (subMesh is int only && only != s) continue;
            var idx = m.SubMeshes[s];
            for (int i = 0; i < idx.Length; i += 3)
            {
                var a = m.Vertices[idx[i]]; var b = m.Vertices[idx[i + 1]]; var c = m.Vertices[idx[i + 2]];
                // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b
                // × c) / 6. Over a closed mesh the parts outside the shape cancel, so the result
                // does not depend on where the shape stands; an open mesh would give a meaningless
                // number.
                v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            }
        }
        return (float)v;
    }

    /// <summary>Indices valid, arrays matching, normals unit length and on the side the winding says is outside.</summary>
    static void AssertWellFormed(Mesh m)
    {
        int n = m.Vertices.Length;
        Assert.Equal(n, m.Normals.Length);
        Assert.Equal(n, m.UVs.Length);
        Assert.Equal(n, m.Colors.Length);
        foreach (var idx in m.SubMeshes)
        {
            Assert.Equal(0, idx.Length % 3);
            foreach (int i in idx) Assert.InRange(i, 0, n - 1);
            for (int t = 0; t < idx.Length; t += 3)
            {
                var a = m.Vertices[idx[t]]; var b = m.Vertices[idx[t + 1]]; var c = m.Vertices[idx[t + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // The squared length of the cross product is four times the squared area, so a
                // sliver has no dependable direction to compare.
                if (face.LengthSquared() < 1e-14f) continue; // pole triangles of a sphere may be slivers
                // The three corner normals are summed because on a smooth shape none of them need
                // match the flat face; together they must still point to its outer side.
                var vn = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
                Assert.True(Vector3.Dot(face, vn) > 0f, $"triangle {t / 3} winds against its normals");
            }
        }
        foreach (var nn in m.Normals) Assert.InRange(nn.Length(), 0.999f, 1.001f);
    }

    /// <summary>
    /// A 3 × 1 bar with a 1 × 1 block on its left end, so 3 + 1 = 4. The notch at (1, 1) is what a
    /// fan of triangles from an arbitrary corner could get wrong.
    /// </summary>
    static readonly Vector2[] LShape = { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2), new(0, 2) }; // area 4, concave

    /// <summary>
    /// The last value of each row is the exact volume. For the extrusions it is the L's area times
    /// the depth: 4 × 2 = 8, and 4 × 0.5 = 2 for the reversed outline, which must still come out
    /// positive.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float> ClosedShapes => new()
    {
        { "box", () => MeshBuilder.Box(new Vector3(1, 2, 3)), 6f },
        { "cylinder along X", () => MeshBuilder.Cylinder(0.5f, 2f, 64, Axis.X), MathF.PI * 0.25f * 2f },
        { "cylinder along Y", () => MeshBuilder.Cylinder(1f, 1f, 64, Axis.Y), MathF.PI },
        { "sphere", () => MeshBuilder.Sphere(1f, 64, 32), 4f / 3f * MathF.PI },
        { "concave extrusion", () => MeshBuilder.Extrusion(LShape, 2f), 8f },
        {
            // An icosahedron of circumradius 1 holds 2.5362; stretched by 1 × 2 × 3, six times that.
            "smooth lump", () =>
            {
                var b = new MeshBuilder();
                // Zero lumpiness leaves the corners unpushed, which makes the volume predictable;
                // the turn of 0.7 does not alter it.
                b.Blob(Vector3.Zero, new Vector3(1, 2, 3), 0.7f, Red, new Random(5), lumpiness: 0f, mottle: 0f);
                return b.ToMesh();
            },
            2.5362f * 6f
        },
        { "extrusion given anticlockwise", () => MeshBuilder.Extrusion(LShape.Reverse().ToArray(), 0.5f), 2f },
        {
            "tube", () =>
            {
                var b = new MeshBuilder();
                b.AddTube(Vector3.Zero, 1f, 0.5f, 1f, 64, Axis.Z);
                return b.ToMesh();
            },
            MathF.PI * (1f - 0.25f)
        },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesWindOutwardAndEncloseTheirVolume(string name, Func<Mesh> make, float volume)
    {
        var m = make();
        AssertWellFormed(m);
        // Round shapes are made of flat facets and enclose slightly less than the exact figure: a
        // 64-sided cylinder loses about 0.16%, well inside the 2% allowed. Inward winding gives a
        // negative volume and fails.
        Assert.True(MathF.Abs(SignedVolume(m) - volume) < volume * 0.02f, $"{name}: volume {SignedVolume(m)} expected {volume}");
    }

    [Fact]
    public void ConvexShapesHaveNormalsPointingAwayFromTheCentre()
    {
        // These shapes are centred on the origin, so a vertex's own position serves as the outward
        // direction.
        foreach (var m in new[] { MeshBuilder.Box(Vector3.One), MeshBuilder.Sphere(1f), MeshBuilder.Cylinder(1f, 2f) })
            for (int i = 0; i < m.Vertices.Length; i++)
                Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > 0f, $"{m.Name} vertex {i}");
    }

    /// <summary>A lumpy crown or boulder: closed and outward however its corners are pushed, on twelve shared corners.</summary>
    [Fact]
    public void LumpsStayClosedOutwardAndWithinTheirLumpiness()
    {
        var radii = new Vector3(2f, 1.2f, 1.6f);
        var centre = new Vector3(5, 3, -2);
        var b = new MeshBuilder();
        b.Blob(centre, radii, 1.1f, Red, new Random(9), lumpiness: 0.25f, mottle: 0.2f);
        var m = b.ToMesh();
        AssertWellFormed(m);
        Assert.Equal(12, m.Vertices.Length);
        Assert.Equal(20, m.TriangleCount);
        Assert.True(SignedVolume(m) > 0f);
        // The lump was built with a turn of 1.1 about Y, so the opposite turn, after taking off
        // the centre, lines its axes up with the radii again. Dividing by the radii then maps the
        // stretched sphere to a unit one.
        var turn = Matrix4x4.CreateRotationY(-1.1f);
        foreach (var v in m.Vertices)
        {
            // Back in the lump's own frame a corner lies on the stretched sphere, pushed by at most a quarter.
            var local = Vector3.Transform(v - centre, turn) / radii;
            Assert.InRange(local.Length(), 0.75f - 1e-4f, 1.25f + 1e-4f);
        }
    }

    /// <summary>
    /// The determinants are -1, 1.5 and 1. A single mirror turns every triangle inside out unless
    /// its winding is reversed, while two mirrors cancel and need no reversal.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "mirrored in X", Matrix4x4.CreateScale(-1, 1, 1) },
        { "squashed and turned", Matrix4x4.CreateScale(3, 0.5f, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 1, -2) },
        { "mirrored twice", Matrix4x4.CreateScale(-1, -1, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TransformedShapesStayOutward(string name, Matrix4x4 placement)
    {
        var b = new MeshBuilder { Transform = placement };
        b.AddBox(Vector3.Zero, Vector3.One);
        b.AddSphere(new Vector3(3, 0, 0), 0.5f);
        var m = b.ToMesh(name);
        AssertWellFormed(m);
        // The unit box holds 1 and the sphere of radius 0.5 about 0.524; the placement scales the
        // sum by the size of its determinant. For the squashed case that is 1.5 × 1.524, about
        // 2.285. The tolerance covers the sphere's facets.
        float expected = MathF.Abs(placement.GetDeterminant()) * (1f + 4f / 3f * MathF.PI * 0.125f);
        Assert.True(MathF.Abs(SignedVolume(m) - expected) < expected * 0.03f, $"{name}: {SignedVolume(m)} vs {expected}");
    }

    [Fact]
    public void NonUniformScaleKeepsNormalsPerpendicularToFaces()
    {
        // With row vectors the left matrix acts first, so the box is stretched to 4 × 1 × 1 and
        // then turned.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateRotationZ(0.5f) };
        b.AddBox(Vector3.Zero, Vector3.One);
        var m = b.ToMesh();
        var idx = m.SubMeshes[0];
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(m.Vertices[idx[t + 1]] - m.Vertices[idx[t]], m.Vertices[idx[t + 2]] - m.Vertices[idx[t]]));
            // Box faces are flat, so the first corner's normal stands for the triangle; 0.999
            // allows about 2.6 degrees.
            Assert.True(Vector3.Dot(face, m.Normals[idx[t]]) > 0.999f);
        }
    }

    [Fact]
    public void SweptRoadFacesUpAndClosesItsLoop()
    {
        // Sixteen points on a circle of radius 20, with the first not repeated at the end: the
        // closed flag has to supply the joining strip.
        var path = Enumerable.Range(0, 16).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 16) * 20, 0, MathF.Sin(i * MathF.Tau / 16) * 20)).ToList();
        var section = new[] { new Vector2(-4, 0), new Vector2(4, 0) };
        var open = MeshBuilder.Sweep(section, path, closed: false);
        var loop = MeshBuilder.Sweep(section, path, closed: true);
        AssertWellFormed(loop);
        Assert.All(loop.Normals, n => Assert.True(n.Y > 0.999f));
        // A closed loop has one more strip than the open path: the one joining the end to the start.
        Assert.Equal(open.TriangleCount + 2, loop.TriangleCount);
        // The road is as wide as its section everywhere: both edges at 16 and 24 m from the centre.
        foreach (var v in loop.Vertices)
        {
            float r = new Vector2(v.X, v.Z).Length();
            // The section reaches 4 m to either side of the path; the half metre leaves room for
            // how the strips meet at the ring's corners.
            Assert.True(MathF.Abs(r - 16f) < 0.5f || MathF.Abs(r - 24f) < 0.5f, $"vertex at radius {r}");
        }
        // V grows along the path so that a texture runs along the road.
        Assert.True(loop.UVs.Max(uv => uv.Y) > loop.UVs.Min(uv => uv.Y));
    }

    [Fact]
    public void SweptKerbKeepsItsCreasesSharp()
    {
        // A kerb: flat top, vertical outer face. Each face keeps its own normal at the shared edge.
        var section = new[] { new Vector2(0, 0.2f), new Vector2(1, 0.2f), new Vector2(1, 0) };
        var m = MeshBuilder.Sweep(section, new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        AssertWellFormed(m);
        Assert.Contains(m.Normals, n => n.Y > 0.999f);
        Assert.Contains(m.Normals, n => n.X > 0.999f);
        // Averaging the two faces at their shared edge would give a normal near (0.7, 0.7, 0),
        // which this rejects.
        Assert.DoesNotContain(m.Normals, n => n.X > 0.1f && n.Y > 0.1f);
    }

    [Fact]
    public void MergeKeepsSubMeshSlotsAndPlacesEachPart()
    {
        // A two-slot part: a tyre-like tube in slot 0, a disc in slot 1.
        var b = new MeshBuilder();
        b.AddTube(Vector3.Zero, 0.35f, 0.22f, 0.25f, 20, Axis.X);
        // Shapes added after this go to slot 1; the tube stays in slot 0.
        b.SubMesh = 1;
        b.AddCylinder(Vector3.Zero, 0.22f, 0.2f, 20, Axis.X);
        var wheel = b.ToMesh("two slots");
        var box = MeshBuilder.Box(Vector3.One);
        var merged = MeshBuilder.Merge(new[]
        {
            (box, Matrix4x4.Identity),
            (wheel, Matrix4x4.CreateTranslation(10, 0, 0)),
        });
        AssertWellFormed(merged);
        Assert.Equal(2, merged.SubMeshes.Count);
        // Merging joins slots by number, so slot 0 holds the box and the tube, while slot 1 comes
        // from the wheel alone.
        Assert.Equal(box.SubMeshes[0].Length + wheel.SubMeshes[0].Length, merged.SubMeshes[0].Length);
        Assert.Equal(wheel.SubMeshes[1].Length, merged.SubMeshes[1].Length);
        // Every rim triangle belongs to the moved wheel.
        Assert.All(merged.SubMeshes[1], i => Assert.True(merged.Vertices[i].X > 9f));
        Assert.Equal(box.TriangleCount + wheel.TriangleCount, merged.TriangleCount);
    }

    [Fact]
    public void ShadowBlobFacesUpAndFadesToNothing()
    {
        var s = MeshBuilder.ShadowBlob(2f, 4f, opacity: 0.5f);
        AssertWellFormed(s);
        Assert.All(s.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Half of 255 is 127.5, so rounding either way is accepted.
        Assert.InRange(s.Colors[0].A, 126, 128);
        var (min, max) = s.Bounds();
        for (int i = 0; i < s.Vertices.Length; i++)
            if (MathF.Abs(s.Vertices[i].Z) > 1.99f) Assert.Equal(0, s.Colors[i].A);
        Assert.Equal(4f, max.Z - min.Z, 3);
    }

    [Fact]
    public void SubMeshSlotsInBetweenStayEmpty()
    {
        var b = new MeshBuilder { SubMesh = 2 };
        b.AddBox(Vector3.Zero, Vector3.One);
        var m = b.ToMesh();
        Assert.Equal(3, m.SubMeshes.Count);
        Assert.Empty(m.SubMeshes[0]);
        Assert.Empty(m.SubMeshes[1]);
        // Six faces of two triangles with three indices each make 36.
        Assert.Equal(36, m.SubMeshes[2].Length);
    }

    [Fact]
    public void TriangulationOfAConcavePolygonCoversItsArea()
    {
        var tris = MeshBuilder.Triangulate(LShape);
        // A simple polygon of n corners splits into n - 2 triangles: six corners give 4 triangles
        // and 12 indices.
        Assert.Equal((LShape.Length - 2) * 3, tris.Count);
        float area = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            var a = LShape[tris[t]]; var b = LShape[tris[t + 1]]; var c = LShape[tris[t + 2]];
            // Half the absolute cross product is the triangle's area whichever way it winds. A
            // triangle across the notch would add area that the L does not have.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        Assert.Equal(4f, area, 4);
    }

    [Fact]
    public void BadInputIsRefusedClearly()
    {
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrusion(new[] { Vector2.Zero, Vector2.One }, 1f));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Sweep(new[] { Vector2.Zero }, new[] { Vector3.Zero, Vector3.UnitZ }));
        // The slot is checked on assignment, before any shape is added.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder { SubMesh = -1 });
    }

    /// <summary>
    /// Two quads have 8 corners; the two on the shared edge merge when colours match, leaving 6,
    /// and stay apart otherwise. The box keeps 6 × 4 = 24, as its faces meet with different
    /// normals.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>, int> Corners => new()
    {
        { "two quads sharing an edge, one colour", b => { Panel(b, 0f, Red); Panel(b, 1f, Red); }, 6 },
        { "two quads sharing an edge, two colours", b => { Panel(b, 0f, Red); Panel(b, 1f, Blue); }, 8 },
        { "a box: three normals at every corner", b => b.Box(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Red, bottom: true), 24 },
    };

    static readonly Color32 Red = new(200, 30, 30), Blue = new(30, 30, 200);

    /// <summary>
    /// Texture coordinates equal the position, so neighbouring panels agree at their common edge:
    /// both give (1, 0) and (1, 1) at x = 1. Colour is then the only thing that can keep those
    /// corners apart.
    /// </summary>
    static void Panel(MeshBuilder b, float x, Color32 c) =>
        b.Quad(new Vector3(x, 0, 0), new Vector3(x, 1, 0), new Vector3(x + 1, 1, 0), new Vector3(x + 1, 0, 0), c,
            new Vector2(x, 0), new Vector2(x, 1), new Vector2(x + 1, 1), new Vector2(x + 1, 0));

    /// <summary>Corners alike in place, normal, texture coordinates and colour become one vertex, and the triangles keep their corners.</summary>
    [Theory]
    [MemberData(nameof(Corners))]
    public void CornersAlikeInEverythingShareOneVertex(string name, Action<MeshBuilder> build, int vertices)
    {
        var b = new MeshBuilder();
        build(b);
        var m = b.ToMesh(name);
        AssertWellFormed(m);
        Assert.Equal(vertices, m.Vertices.Length);
        var unwelded = new MeshBuilder();
        build(unwelded);
        // This builder is never turned into a mesh, so its count still has four vertices per quad:
        // 8 / 2 = 4 triangles for two panels, 24 / 2 = 12 for the box.
        Assert.Equal(unwelded.VertexCount / 2, m.TriangleCount);   // four corners and two triangles a quad
        // Every triangle still has its own corners' colours.
        var idx = m.SubMeshes[0];
        for (int t = 0; t < idx.Length; t += 3)
            Assert.True(m.Colors[idx[t]] == m.Colors[idx[t + 1]] && m.Colors[idx[t]] == m.Colors[idx[t + 2]], $"{name}: triangle {t / 3} mixes colours");
    }

    [Fact]
    public void StretchesStartWhereSectionIsCalledAndEachPieceHasItsOwn()
    {
        var b = new MeshBuilder("road");
        b.Section();   // nothing yet: no stretch of nothing
        Panel(b, 0f, Red);
        b.Section();
        b.Section();   // twice at one place: one stretch
        Panel(b, 1f, Red);
        Panel(b, 2f, Red);
        b.Section();
        Panel(b, 3f, Blue);
        // Ends the first piece here, so the last panel falls into a second one, in which Section
        // is never called.
        b.Cut();
        Panel(b, 4f, Red);
        var pieces = b.Finish();
        Assert.Equal(2, pieces.Count);
        // Starts are counted in triangles, two per panel: the first panel begins at 0, the next
        // pair at 2, and the blue panel at 2 + 4 = 6.
        Assert.Equal(new[] { 0, 2, 6 }, pieces[0].Sections);
        Assert.Null(pieces[1].Sections);
    }
}
