using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>
/// Writes the bands of a stretch of track (a kerb, a wall's face, an edge line) sample by sample into a mesh, and
/// runs a band on over the next sample while the road stays straight and the band keeps its colour: a straight
/// then costs a few long quads rather than one a sample, where a bend keeps every sample it needs.
/// </summary>
internal sealed class TrackBands
{
    /// <summary>How far a sample may stand off the straight line a band runs along (metres).</summary>
    const float StraightTolerance = 0.01f;
    /// <summary>How far a sample's axes may turn from the band's first ones (the cosine's shortfall).</summary>
    const float TurnTolerance = 1e-6f;

    /// <summary>Draws one band between two samples.</summary>
    public delegate void Draw(MeshBuilder w, TrackFrame from, TrackFrame to);

    readonly record struct Pending(TrackFrame From, TrackFrame To, Color32 Colour, int Group, Draw Draw);

    readonly MeshBuilder w;
    readonly bool merge;
    // Keyed by where the band lies across the road, in the order the bands began.
    readonly Dictionary<(float, float, float, float), Pending> pending = new();
    readonly HashSet<(float, float, float, float)> seen = new();
    readonly List<(float, float, float, float)> ended = new();

    /// <param name="merge">False writes every band at once, sample by sample (the colliders keep their triangles).</param>
    public TrackBands(MeshBuilder builder, bool merge = true)
    {
        w = builder;
        this.merge = merge;
    }

    public MeshBuilder Builder => w;

    /// <summary>
    /// A band between samples <paramref name="a"/> and <paramref name="b"/>, known by where it lies across the
    /// road (<paramref name="place"/>); it joins the same band of the samples before when it goes on from there
    /// in the same colour and <paramref name="group"/> along the same straight line.
    /// </summary>
    /// <remarks>Bands that share an edge must break at the same samples, or a corner of one would lie inside the
    /// other's edge and the rasterizer could leave pinholes along it: a band that meets another of a different
    /// rhythm (the run-off at the foot of a striped wall) takes the other's rhythm as its group.</remarks>
    public void Band((float, float, float, float) place, TrackFrame a, TrackFrame b, Color32 colour, Draw draw, int group = 0)
    {
        if (!merge)
        {
            draw(w, a, b);
            return;
        }
        seen.Add(place);
        if (pending.TryGetValue(place, out var run))
        {
            if (run.Colour == colour && run.Group == group && run.To.Distance == a.Distance && run.To.Position == a.Position && Straight(run.From, b))
            {
                pending[place] = run with { To = b };
                return;
            }
            run.Draw(w, run.From, run.To);
        }
        pending[place] = new Pending(a, b, colour, group, draw);
    }

    /// <summary>After each sample: a band the sample did not go on with (a dash of the centre line) ends.</summary>
    public void EndSample()
    {
        if (!merge) return;
        foreach (var place in pending.Keys)
            if (!seen.Contains(place)) ended.Add(place);
        foreach (var place in ended)
        {
            var run = pending[place];
            run.Draw(w, run.From, run.To);
            pending.Remove(place);
        }
        ended.Clear();
        seen.Clear();
    }

    /// <summary>Writes every band still running (before a new stretch or piece of the mesh starts).</summary>
    public void Flush()
    {
        foreach (var run in pending.Values) run.Draw(w, run.From, run.To);
        pending.Clear();
        seen.Clear();
    }

    /// <summary>Whether a band from <paramref name="from"/> can run on to <paramref name="to"/> as one flat quad.</summary>
    static bool Straight(TrackFrame from, TrackFrame to)
    {
        if (Vector3.Dot(from.Forward, to.Forward) < 1f - TurnTolerance || Vector3.Dot(from.Up, to.Up) < 1f - TurnTolerance
            || Vector3.Dot(from.Right, to.Right) < 1f - TurnTolerance)
            return false;
        var off = to.Position - from.Position;
        var across = off - from.Forward * Vector3.Dot(off, from.Forward);
        return across.LengthSquared() <= StraightTolerance * StraightTolerance;
    }
}
