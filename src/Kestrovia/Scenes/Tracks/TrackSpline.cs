using System.Numerics;

namespace Kestrovia.Scenes.Tracks;

/// <summary>One sample of the centre line: where the road is, which way it runs and how it leans.</summary>
public readonly record struct TrackFrame(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float Distance, float BankDegrees)
{
    /// <summary>A point across the road: <paramref name="lateral"/> metres to the right, <paramref name="lift"/> above the surface.</summary>
    public Vector3 At(float lateral, float lift = 0f) => Position + Right * lateral + Up * lift;
}

/// <summary>
/// A closed centre line through control points (centripetal Catmull-Rom, which never loops or overshoots
/// at sharp bends), resampled at an even spacing with a banked frame at each sample.
/// </summary>
public sealed class TrackSpline
{
    readonly TrackFrame[] frames;

    /// <param name="halfWidth">How far the surface reaches either side of the centre line.</param>
    /// <param name="floor">The height the surface must not dip below: where banking or a dip would take an edge
    /// lower, the sample is lifted so that its low edge sits on it (the ground would otherwise cover the road).</param>
    public TrackSpline(IReadOnlyList<Vector3> controlPoints, float spacing, float maxBankDegrees, float bankPerCurvature,
        float halfWidth = 0f, float floor = float.NegativeInfinity)
    {
        if (controlPoints.Count < 4) throw new ArgumentException("a circuit needs at least four control points");
        var dense = Densify(controlPoints);
        frames = Resample(dense, spacing, maxBankDegrees, bankPerCurvature);
        for (int k = 0; k < frames.Length; k++)
        {
            var f = frames[k];
            float low = Math.Min(f.At(-halfWidth).Y, f.At(halfWidth).Y);
            if (low < floor) frames[k] = f with { Position = f.Position + new Vector3(0f, floor - low, 0f) };
        }
        Length = frames.Length * Spacing;
    }

    public IReadOnlyList<TrackFrame> Frames => frames;
    public float Length { get; }
    public float Spacing { get; private set; }

    /// <summary>The frame at a distance along the lap (wrapping), interpolated between samples.</summary>
    public TrackFrame At(float distance)
    {
        float s = ((distance % Length) + Length) % Length;
        float f = s / Spacing;
        int i = (int)f;
        float t = f - i;
        var a = frames[i % frames.Length];
        var b = frames[(i + 1) % frames.Length];
        var fwd = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, t));
        var right = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, t));
        var up = Vector3.Normalize(Vector3.Cross(fwd, right));
        return new TrackFrame(Vector3.Lerp(a.Position, b.Position, t), fwd, right, up, s, a.BankDegrees + (b.BankDegrees - a.BankDegrees) * t);
    }

    /// <summary>Index of the sample nearest to a point (horizontal distance).</summary>
    public int NearestFrame(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < frames.Length; i++)
        {
            var d = frames[i].Position - p;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    static List<Vector3> Densify(IReadOnlyList<Vector3> p)
    {
        var pts = new List<Vector3>();
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = p[(i - 1 + n) % n], p1 = p[i], p2 = p[(i + 1) % n], p3 = p[(i + 2) % n];
            float t0 = 0f;
            float t1 = t0 + MathF.Sqrt(Vector3.Distance(p0, p1));
            float t2 = t1 + MathF.Sqrt(Vector3.Distance(p1, p2));
            float t3 = t2 + MathF.Sqrt(Vector3.Distance(p2, p3));
            int steps = Math.Max(4, (int)(Vector3.Distance(p1, p2) / 0.5f));
            for (int k = 0; k < steps; k++)
            {
                float t = t1 + (t2 - t1) * k / steps;
                var a1 = Mix(p0, p1, t0, t1, t); var a2 = Mix(p1, p2, t1, t2, t); var a3 = Mix(p2, p3, t2, t3, t);
                var b1 = Mix(a1, a2, t0, t2, t); var b2 = Mix(a2, a3, t1, t3, t);
                pts.Add(Mix(b1, b2, t1, t2, t));
            }
        }
        return pts;
    }

    static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        tb - ta < 1e-6f ? a : a * ((tb - t) / (tb - ta)) + b * ((t - ta) / (tb - ta));

    TrackFrame[] Resample(List<Vector3> dense, float spacing, float maxBank, float bankPerCurvature)
    {
        // Arc length of the closed polyline, then evenly spaced samples along it.
        int n = dense.Count;
        var cum = new float[n + 1];
        for (int i = 0; i < n; i++) cum[i + 1] = cum[i] + Vector3.Distance(dense[i], dense[(i + 1) % n]);
        float total = cum[n];
        int count = Math.Max(8, (int)MathF.Round(total / spacing));
        Spacing = total / count;
        var pos = new Vector3[count];
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            float s = k * Spacing;
            while (seg < n - 1 && cum[seg + 1] < s) seg++;
            float segLen = cum[seg + 1] - cum[seg];
            float t = segLen > 1e-6f ? (s - cum[seg]) / segLen : 0f;
            pos[k] = Vector3.Lerp(dense[seg], dense[(seg + 1) % n], t);
        }

        // Signed curvature (positive turning right) from the heading change over a few samples, smoothed,
        // drives the banking: the outside of a bend is raised.
        var fwd = new Vector3[count];
        for (int k = 0; k < count; k++) fwd[k] = Vector3.Normalize(pos[(k + 1) % count] - pos[(k - 1 + count) % count]);
        var curvature = new float[count];
        int span = Math.Max(1, (int)(10f / Spacing));
        for (int k = 0; k < count; k++)
        {
            var a = Flat(fwd[(k - span + count) % count]);
            var b = Flat(fwd[(k + span) % count]);
            float cross = a.X * b.Y - a.Y * b.X;   // x-z plane: negative is a right turn when z is forward
            float angle = MathF.Atan2(-cross, Vector2.Dot(a, b));
            curvature[k] = angle / (2 * span * Spacing);
        }
        var bank = new float[count];
        int smooth = Math.Max(1, (int)(30f / Spacing));
        for (int k = 0; k < count; k++)
        {
            float sum = 0;
            for (int j = -smooth; j <= smooth; j++) sum += curvature[(k + j + count) % count];
            float c = sum / (2 * smooth + 1);
            bank[k] = Math.Clamp(c * bankPerCurvature, -maxBank, maxBank);
        }

        var result = new TrackFrame[count];
        for (int k = 0; k < count; k++)
        {
            var f = fwd[k];
            var flatRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            // Turning right (positive curvature) lowers the right edge.
            var tilt = Quaternion.CreateFromAxisAngle(f, -bank[k] * MathF.PI / 180f);
            var right = Vector3.Normalize(Vector3.Transform(flatRight, tilt));
            var up = Vector3.Normalize(Vector3.Cross(f, right));
            result[k] = new TrackFrame(pos[k], f, right, up, k * Spacing, bank[k]);
        }
        return result;
    }

    static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));
}
