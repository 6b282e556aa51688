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

    /// <summary>A band running on: where it lies across the road, its first and last samples, its look.</summary>
    struct Run
    {
        public (float, float, float, float) Place;
        public TrackFrame From, To;
        public Color32 Colour;
        public int Group;
        public Draw Draw;
        public bool Live, Seen;
    }

    readonly MeshBuilder w;
    readonly bool merge;
    // A cross-section has a score of bands at most: a list searched in order costs less than hashing each place.
    readonly List<Run> runs = new();

    /// <param name="merge">False writes every band at once, sample by sample (the colliders keep their triangles).</param>
    public TrackBands(MeshBuilder builder, bool merge = true)
    {
        w = builder;
        this.merge = merge;
    }

    /// <summary>
    /// One pass along the track into the builder: <paramref name="span"/> writes the bands between every
    /// <paramref name="step"/>-th sample and the next; a new stretch of the mesh starts every
    /// <paramref name="sectionSamples"/> samples and, when <paramref name="chunk"/> is above 0, a new piece every
    /// <paramref name="chunk"/> samples (the builder must then have a name).
    /// </summary>
    public void Sweep(IReadOnlyList<TrackFrame> frames, int step, int sectionSamples, int chunk, Action<TrackBands, TrackFrame, TrackFrame, int> span)
    {
        int n = frames.Count;
        for (int k = 0; k < n; k += step)
        {
            if (chunk > 0 && k > 0 && k % chunk == 0) { Flush(); w.Cut(); }
            else if (k % sectionSamples == 0) { Flush(); w.Section(); }
            span(this, frames[k], frames[Math.Min(k + step, n) % n], k);
            EndSample();
        }
        Flush();
    }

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
        int i = 0;
        while (i < runs.Count && runs[i].Place != place) i++;
        if (i == runs.Count) runs.Add(new Run { Place = place });
        var run = runs[i];
        run.Seen = true;
        if (run.Live && run.Colour == colour && run.Group == group && run.To.Distance == a.Distance && run.To.Position == a.Position
            && Straight(run.From, b))
        {
            run.To = b;
            runs[i] = run;
            return;
        }
        if (run.Live) run.Draw(w, run.From, run.To);
        run.From = a;
        run.To = b;
        run.Colour = colour;
        run.Group = group;
        run.Draw = draw;
        run.Live = true;
        runs[i] = run;
    }

    /// <summary>After each sample: a band the sample did not go on with (a dash of the centre line) ends.</summary>
    public void EndSample()
    {
        if (!merge) return;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Live && !run.Seen)
            {
                run.Draw(w, run.From, run.To);
                run.Live = false;
            }
            run.Seen = false;
            runs[i] = run;
        }
    }

    /// <summary>Writes every band still running (before a new stretch or piece of the mesh starts).</summary>
    public void Flush()
    {
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Live) run.Draw(w, run.From, run.To);
            run.Live = run.Seen = false;
            runs[i] = run;
        }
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
