/*
 * Builds small box meshes and checks how LampSpots.Find groups a submesh's triangles into lamps by
 * whether they touch, giving a centre and a radius for each.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

public class LampSpotsTests
{
    /// <summary>Flat-shaded boxes as a mesh builder makes them: every face with vertices of its own.</summary>
    static Mesh Boxes(params (Vector3 centre, float half)[] boxes)
    {
        var b = new MeshBuilder();
        foreach (var (centre, half) in boxes) b.AddBox(centre, new Vector3(half * 2f));
        return b.ToMesh("lamps");
    }

    [Fact]
    public void Separate_boxes_are_separate_lamps_and_faces_of_one_box_are_one()
    {
        var mesh = Boxes((new Vector3(-0.6f, 0.5f, 2f), 0.1f), (new Vector3(0.6f, 0.5f, 2f), 0.1f));
        // Sorting by X keeps the asserts independent of the order in which the spots come back.
        var spots = LampSpots.Find(mesh, 0).OrderBy(s => s.Centre.X).ToArray();
        Assert.Equal(2, spots.Length);
        Assert.Equal(-0.6f, spots[0].Centre.X, 3);
        Assert.Equal(0.6f, spots[1].Centre.X, 3);
        // The radius reaches a corner of the cube: with half side 0.1 that is √3 × 0.1, about
        // 0.173.
        Assert.Equal(MathF.Sqrt(3f) * 0.1f, spots[0].Radius, 3);
    }

    [Fact]
    public void Touching_boxes_join_and_bad_input_finds_nothing()
    {
        // Two boxes sharing a corner are one lamp.
        Assert.Single(LampSpots.Find(Boxes((Vector3.Zero, 0.1f), (new Vector3(0.2f, 0.2f, 0.2f), 0.1f)), 0));
        var mesh = Boxes((Vector3.Zero, 0.1f));
        Assert.Empty(LampSpots.Find(mesh, 3));
        // Index 999 lies far past a single box's vertices.
        mesh.SubMeshes[0] = new[] { 0, 1, 999 };
        Assert.Empty(LampSpots.Find(mesh, 0));
    }
}
