/*
 * Builds a short road of sample frames, feeds it span by span to TrackBands and counts the
 * triangles in the resulting mesh. For each span a test calls Band, if there is anything to draw,
 * and then EndSample; one Flush at the end comes before ToMesh. Spans should join into one quad
 * only while the road is straight and both colour and group stay the same.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Tests;

/// <summary>A band of the road runs on as one quad along a straight and keeps its samples where it must.</summary>
public class TrackBandsTests
{
    static readonly Color32 Red = new(200, 30, 30), White = new(235, 235, 235);

    /// <summary>Eleven samples 3 m apart, turning <paramref name="degreesPerSample"/> at each.</summary>
    static TrackFrame[] Road(float degreesPerSample)
    {
        // Eleven samples make ten spans, so a straight road runs from z = 0 to z = 30.
        var frames = new TrackFrame[11];
        var p = Vector3.Zero;
        float heading = 0f;
        for (int k = 0; k < frames.Length; k++)
        {
            var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            frames[k] = new TrackFrame(p, forward, right, Vector3.UnitY, k * 3f, 0f);
            // The step uses the old heading and the turn comes after it, so at 2 degrees per
            // sample the last frame faces 20 degrees.
            p += forward * 3f;
            heading += degreesPerSample * MathF.PI / 180f;
        }
        return frames;
    }

    static void Quad(MeshBuilder w, TrackFrame a, TrackFrame b, Color32 c) => w.Quad(a.At(-1f), b.At(-1f), b.At(1f), a.At(1f), c);

    /// <summary>
    /// The last number is the quads expected from ten spans. Stripes of two give 5 runs; a wall
    /// group changing every three gives runs of 3, 3, 3 and 1, so 4; dashes at spans 0, 4 and 8
    /// give 3; a bend joins nothing and keeps 10.
    /// </summary>
    public static TheoryData<string, float, Func<int, Color32?>, Func<int, int>, int> Cases => new()
    {
        { "a straight in one colour", 0f, _ => Red, _ => 0, 1 },
        { "a straight striped every two samples", 0f, k => (k / 2) % 2 == 0 ? Red : White, _ => 0, 5 },
        { "one colour beside a wall striped every three samples", 0f, _ => Red, k => (k / 3) % 2, 4 },
        { "a bend", 2f, _ => Red, _ => 0, 10 },
        { "a dash every fourth sample", 0f, k => k % 4 == 0 ? White : null, _ => 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_band_runs_on_while_the_road_is_straight_and_its_colour_stays(string name, float turn, Func<int, Color32?> colour, Func<int, int> group, int quads)
    {
        var frames = Road(turn);
        var w = new MeshBuilder();
        var bands = new TrackBands(w);
        for (int k = 0; k + 1 < frames.Length; k++)
        {
            if (colour(k) is { } c) bands.Band((-1f, 0f, 1f, 0f), frames[k], frames[k + 1], c, (m, a, b) => Quad(m, a, b, c), group(k));
            // Called even where nothing was drawn, so that a gap ends the band and separate dashes
            // are not joined.
            bands.EndSample();
        }
        bands.Flush();
        var mesh = w.ToMesh(name);
        Assert.Equal(quads * 2, mesh.TriangleCount);
        // Only a straight without gaps must reach both ends; the dashes, for one, stop at 27 m.
        if (turn == 0f && Enumerable.Range(0, 10).All(k => colour(k) != null))
        {
            // The quads still cover the whole straight, end to end, whatever they were joined into.
            var (min, max) = mesh.Bounds();
            Assert.Equal(0f, min.Z, 3);
            Assert.Equal(30f, max.Z, 3);
        }
    }

    [Fact]
    public void Without_merging_every_sample_keeps_its_quad()
    {
        var frames = Road(0f);
        var w = new MeshBuilder();
        var bands = new TrackBands(w, merge: false);
        for (int k = 0; k + 1 < frames.Length; k++)
        {
            bands.Band((-1f, 0f, 1f, 0f), frames[k], frames[k + 1], Red, (m, a, b) => Quad(m, a, b, Red));
            bands.EndSample();
        }
        bands.Flush();
        // Ten spans of two triangles each; joined, the same road would need only 2.
        Assert.Equal(20, w.ToMesh().TriangleCount);
    }
}
