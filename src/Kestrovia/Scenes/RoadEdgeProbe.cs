using System.Numerics;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Scenes;

/// <summary>
/// Tells whether a point of the ground is off the asphalt of a circuit (on the run-off or beyond the kerbs), by
/// its distance across the track from the centre line. One probe follows one car: it remembers the stretch of
/// track it found last and looks near it first, so a query costs a few samples rather than the whole lap.
/// </summary>
public sealed class RoadEdgeProbe
{
    const int Window = 12;
    readonly IReadOnlyList<TrackFrame> frames;
    readonly TrackSpline spline;
    readonly float halfRoad;
    int hint = -1;

    public RoadEdgeProbe(TrackLayout layout)
    {
        spline = layout.Spline;
        frames = spline.Frames;
        halfRoad = layout.Definition.RoadWidth / 2f + layout.Definition.KerbWidth;
    }

    public bool OffRoad(Vector3 p)
    {
        int n = frames.Count;
        if (n == 0) return false;
        int best = -1;
        float bestD = float.MaxValue;
        if (hint >= 0)
        {
            for (int k = -Window; k <= Window; k++)
            {
                int i = ((hint + k) % n + n) % n;
                float d = Flat(frames[i].Position - p);
                if (d < bestD) { bestD = d; best = i; }
            }
            // Nearest at the edge of the window: the car has gone farther than the window reaches.
            int offset = ((best - hint) % n + n) % n;
            if (offset == Window || offset == n - Window) best = -1;
        }
        if (best < 0) best = spline.NearestFrame(p);
        hint = best;
        var f = frames[best];
        return MathF.Abs(Vector3.Dot(p - f.Position, f.Right)) > halfRoad;
    }

    static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;
}
