using System.Numerics;
using Kestrovia.Game.Platform;

namespace Kestrovia.Networking.Client;

/// <summary>
/// The recent snapshots of one remote car, and the state to draw: a fixed delay in the past, interpolated between
/// the two snapshots around that moment, extrapolated from the newest for a short while when snapshots stop.
/// Snapshots are ordered by the sender's clock; the gap between the two clocks is learnt from arrivals.
/// </summary>
public sealed class SnapshotBuffer
{
    public const double InterpolationDelay = 0.100;
    public const double MaxExtrapolation = 0.250;
    const int Capacity = 32;

    readonly NetworkCarState[] ring = new NetworkCarState[Capacity];
    int count, head; // head: index of the oldest
    double offset = double.NaN; // local receive time minus sender time, at its smallest (the least delayed packet)

    public int Count => count;
    /// <summary>The sender time of the newest snapshot.</summary>
    public double Newest => count == 0 ? double.NegativeInfinity : At(count - 1).Time;
    public long Received { get; private set; }

    ref NetworkCarState At(int i) => ref ring[(head + i) % Capacity];

    /// <summary>Adds a snapshot that arrived at local time <paramref name="localNow"/>; stale or repeated ones are dropped.</summary>
    public bool Add(in NetworkCarState s, double localNow)
    {
        if (count > 0 && s.Time <= Newest) return false;
        double sample = localNow - s.Time;
        // The smallest gap seen is the travel time without queueing; it drifts up slowly so clock drift is followed.
        offset = double.IsNaN(offset) || sample < offset ? sample : offset + (sample - offset) * 0.002;
        if (count == Capacity) { head = (head + 1) % Capacity; count--; }
        At(count) = s;
        count++;
        Received++;
        return true;
    }

    /// <summary>The state to draw at local time <paramref name="localNow"/>; false before the first snapshot.</summary>
    public bool Sample(double localNow, out NetworkCarState state, out bool extrapolating)
    {
        state = default;
        extrapolating = false;
        if (count == 0) return false;
        double t = localNow - offset - InterpolationDelay;
        ref var oldest = ref At(0);
        if (t <= oldest.Time) { state = oldest; return true; }
        for (int i = count - 1; i > 0; i--)
        {
            ref var a = ref At(i - 1);
            if (a.Time > t) continue;
            ref var b = ref At(i);
            float f = (float)((t - a.Time) / Math.Max(1e-6, b.Time - a.Time));
            state = Lerp(a, b, f);
            state.Time = t;
            return true;
        }
        // Past the newest snapshot: carry it on along its velocity, for a while only.
        ref var last = ref At(count - 1);
        double ahead = Math.Min(t - last.Time, MaxExtrapolation);
        state = last;
        state.Position += last.Velocity * (float)ahead;
        var w = last.AngularVelocity * (float)ahead;
        float angle = w.Length();
        if (angle > 1e-5f) state.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / angle, angle) * last.Rotation);
        state.Time = last.Time + ahead;
        extrapolating = true;
        return true;
    }

    static NetworkCarState Lerp(in NetworkCarState a, in NetworkCarState b, float f) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, f),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f),
        Velocity = Vector3.Lerp(a.Velocity, b.Velocity, f),
        AngularVelocity = Vector3.Lerp(a.AngularVelocity, b.AngularVelocity, f),
        Steer = a.Steer + (b.Steer - a.Steer) * f,
        Throttle = a.Throttle + (b.Throttle - a.Throttle) * f,
        Brake = a.Brake + (b.Brake - a.Brake) * f,
        Rpm = a.Rpm + (b.Rpm - a.Rpm) * f,
        Gear = f < 0.5f ? a.Gear : b.Gear,
        Nitrous = f < 0.5f ? a.Nitrous : b.Nitrous,
    };
}
