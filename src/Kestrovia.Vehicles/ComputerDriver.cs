using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// Drives its car round a list of waypoints at racing speed: aims a little ahead, brakes in time for the corners it
/// sees coming, backs out when stuck or turned round, and puts the car back on the line when it is beyond help.
/// </summary>
public sealed class ComputerDriver : Component
{
    /// <summary>Distance at which a waypoint counts as reached.</summary>
    public float reachDistance = 9f;
    /// <summary>How close to the grip limit it takes corners (1 = on the limit).</summary>
    public float cornerCommitment = 0.85f;
    /// <summary>How many waypoints ahead it looks for corners.</summary>
    public int lookAhead = 4;
    public float stuckSeconds = 2f;
    public float reverseSeconds = 1.4f;

    readonly List<Transform> waypointTransforms = new();
    readonly List<Vector3> waypointPoints = new();
    VehicleController? car;
    float stuckTimer, reverseTimer, upsideDownTimer, hopelessTimer;
    float reverseSteer;

    public int CurrentWaypoint { get; private set; }
    public int LapsCompleted { get; private set; }
    public int WaypointCount => waypointTransforms.Count > 0 ? waypointTransforms.Count : waypointPoints.Count;
    public int Resets { get; private set; }
    /// <summary>Why the car was last put back on the line: "upside down" or "stuck".</summary>
    public string LastResetReason { get; private set; } = "";

    public void SetWaypoints(IReadOnlyList<Transform> waypoints)
    {
        waypointTransforms.Clear();
        waypointPoints.Clear();
        foreach (var w in waypoints) if (w != null) waypointTransforms.Add(w);
        Begin();
    }

    public void SetWaypoints(IReadOnlyList<Vector3> points)
    {
        waypointTransforms.Clear();
        waypointPoints.Clear();
        waypointPoints.AddRange(points);
        Begin();
    }

    Vector3 Waypoint(int i)
    {
        int n = WaypointCount;
        i = ((i % n) + n) % n;
        return waypointTransforms.Count > 0 ? waypointTransforms[i].Position : waypointPoints[i];
    }

    void Begin()
    {
        car ??= GetComponent<VehicleController>();
        if (car != null) car.ExternallyControlled = true;
        LapsCompleted = 0;
        CurrentWaypoint = WaypointCount == 0 ? 0 : NextAhead();
    }

    protected override void OnStart()
    {
        car ??= GetComponent<VehicleController>();
        if (car != null) car.ExternallyControlled = true;
    }

    protected override void OnDestroy()
    {
        if (car != null)
        {
            car.throttleInput = car.brakeInput = car.steerInput = 0f;
            car.boostInput = car.handBrakeInput = false;
        }
    }

    /// <summary>The nearest waypoint, or the one after it when the nearest is behind the car.</summary>
    int NextAhead()
    {
        int best = 0;
        float bestDist = float.MaxValue;
        var pos = Transform.Position;
        for (int i = 0; i < WaypointCount; i++)
        {
            float d = Vector3.DistanceSquared(Flat(Waypoint(i)), Flat(pos));
            if (d < bestDist) { bestDist = d; best = i; }
        }
        var local = Transform.InverseTransformPoint(Waypoint(best));
        return local.Z < 0f ? (best + 1) % WaypointCount : best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnPhysicsStep()
    {
        car ??= GetComponent<VehicleController>();
        if (car == null || WaypointCount == 0) return;
        if (!car.ControlEnabled) { stuckTimer = reverseTimer = hopelessTimer = 0f; return; }
        float dt = Time.DeltaTime;
        var pos = Transform.Position;

        // Reached (or passed alongside) the waypoint: head for the next one.
        var target = Waypoint(CurrentWaypoint);
        var toTarget = Flat(target - pos);
        var localTarget = Transform.InverseTransformPoint(target);
        if (toTarget.Length() < reachDistance || (localTarget.Z < 0f && toTarget.Length() < reachDistance * 2f))
        {
            CurrentWaypoint++;
            if (CurrentWaypoint >= WaypointCount) { CurrentWaypoint = 0; LapsCompleted++; }
            target = Waypoint(CurrentWaypoint);
            localTarget = Transform.InverseTransformPoint(target);
        }

        // Aim between this waypoint and the next one as it gets close, for a smoother line.
        float dist = Flat(target - pos).Length();
        var next = Waypoint(CurrentWaypoint + 1);
        float blend = Math.Clamp(1f - (dist - reachDistance) / (reachDistance * 2.5f), 0f, 0.6f);
        var aim = Vector3.Lerp(target, next, blend);
        var localAim = Transform.InverseTransformPoint(aim);
        float angle = MathF.Atan2(localAim.X, localAim.Z) * MathUtil.Rad2Deg;

        float speed = car.ForwardSpeed;
        float wanted = WantedSpeed(pos);
        float steer = Math.Clamp(angle / MathF.Max(5f, car.maxSteerAngle * 0.7f), -1f, 1f);
        float throttle, brake;
        if (speed < wanted - 1f) { throttle = Math.Clamp((wanted - speed) / 4f, 0.35f, 1f); brake = 0f; }
        else if (speed > wanted + 1.5f) { throttle = 0f; brake = Math.Clamp((speed - wanted) / 5f, 0.3f, 1f); }
        else { throttle = 0.3f; brake = 0f; }
        // Turned round: go gently while the wheel is hard over.
        if (MathF.Abs(angle) > 100f) { throttle = MathF.Min(throttle, 0.5f); brake = speed > 6f ? 1f : 0f; }

        AvoidCarsAhead(ref throttle, ref brake, ref steer, speed);
        Recover(ref throttle, ref brake, ref steer, speed, angle, dt);

        car.throttleInput = throttle;
        car.brakeInput = brake;
        car.steerInput = steer;
        car.handBrakeInput = false;
        car.boostInput = car.NitrousFitted && throttle > 0.9f && MathF.Abs(angle) < 8f && speed > 15f && car.NitrousReserve > 30f;
    }

    /// <summary>The fastest speed from which the corners ahead can still be made, m/s.</summary>
    float WantedSpeed(Vector3 pos)
    {
        var c = car!;
        float top = c.maxSpeed / 3.6f;
        float grip = c.tyreGrip * 9.81f * cornerCommitment;
        float mass = c.Body?.Mass ?? 1200f;
        float radius = c.WheelList.Count > 0 ? c.WheelList[0].Radius : 0.34f;
        float brakeDecel = MathF.Min(grip, c.maxBrakeTorque / radius / mass + 1.2f) * 0.75f;
        float wanted = top;
        float along = Flat(Waypoint(CurrentWaypoint) - pos).Length();
        var prev = pos;
        for (int k = 0; k < lookAhead; k++)
        {
            var a = Waypoint(CurrentWaypoint + k);
            var b = Waypoint(CurrentWaypoint + k + 1);
            var inDir = Flat(a - prev);
            var outDir = Flat(b - a);
            if (inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f)
            {
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(inDir), Vector3.Normalize(outDir)), -1f, 1f));
                if (turn > 0.05f)
                {
                    float segment = MathF.Min(inDir.Length(), outDir.Length());
                    float cornerRadius = MathF.Max(4f, segment / turn);
                    float cornerSpeed = MathF.Sqrt(grip * cornerRadius);
                    float approach = MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * brakeDecel * MathF.Max(0f, along - reachDistance * 0.5f));
                    wanted = MathF.Min(wanted, approach);
                }
            }
            along += outDir.Length();
            prev = a;
        }
        return MathF.Max(6f, wanted);
    }

    /// <summary>Looks ahead along three rays; a car in the way is passed on the freer side, or followed.</summary>
    void AvoidCarsAhead(ref float throttle, ref float brake, ref float steer, float speed)
    {
        var c = car!;
        var rb = c.Body;
        if (rb == null) return;
        float reach = Math.Clamp(8f + MathF.Abs(speed) * 1.1f, 8f, 35f);
        var nose = Transform.TransformPoint(new Vector3(0f, 0.55f, NoseDistance()));
        // Most of a race nobody is within reach: then all three rays would miss.
        if (!Scene.Physics.AnyColliderNear(nose, reach, 1 << PhysicsLayers.Vehicle, rb)) return;
        float Probe(float degrees, out float otherSpeed)
        {
            otherSpeed = 0f;
            var dir = Vector3.Transform(Transform.Forward, Quaternion.CreateFromAxisAngle(Transform.Up, degrees * MathUtil.Deg2Rad));
            if (!Scene.Physics.Raycast(nose, dir, reach, out var hit, 1 << PhysicsLayers.Vehicle, rb)) return float.MaxValue;
            if (hit.Rigidbody != null) otherSpeed = Vector3.Dot(hit.Rigidbody.Velocity, Transform.Forward);
            return hit.Distance;
        }
        float ahead = Probe(0f, out float aheadSpeed);
        float left = Probe(-18f, out _);
        float right = Probe(18f, out _);
        if (ahead == float.MaxValue && left == float.MaxValue && right == float.MaxValue) return;
        float closest = MathF.Min(ahead, MathF.Min(left, right));
        float urgency = 1f - closest / reach;
        // Pass on the side with more room; the harder the closer.
        float dodge = right > left ? 1f : -1f;
        steer = Math.Clamp(steer + dodge * (0.25f + 0.6f * urgency), -1f, 1f);
        if (ahead < reach && speed > aheadSpeed + 1f && ahead < 4f + (speed - aheadSpeed) * 1.2f)
        {
            throttle = MathF.Min(throttle, 0.2f);
            if (ahead < 6f && speed > 3f) brake = MathF.Max(brake, 0.5f);
        }
    }

    float NoseDistance()
    {
        float front = 0f;
        foreach (var w in car!.WheelList) front = MathF.Max(front, w.Mount.Z + w.Radius);
        return front + 0.9f;
    }

    void Recover(ref float throttle, ref float brake, ref float steer, float speed, float angle, float dt)
    {
        var c = car!;
        if (reverseTimer > 0f)
        {
            reverseTimer -= dt;
            throttle = 0f;
            brake = 1f;            // the brake pedal reverses once stopped
            steer = reverseSteer;
            return;
        }
        bool trying = throttle > 0.3f || MathF.Abs(angle) > 100f;
        if (trying && MathF.Abs(speed) < 1.2f) stuckTimer += dt; else stuckTimer = MathF.Max(0f, stuckTimer - dt);
        if (stuckTimer > stuckSeconds)
        {
            stuckTimer = 0f;
            reverseTimer = reverseSeconds;
            reverseSteer = -MathF.Sign(angle == 0f ? 1f : angle);
            hopelessTimer += stuckSeconds;
        }
        if (MathF.Abs(speed) > 5f) hopelessTimer = MathF.Max(0f, hopelessTimer - dt * 2f);

        upsideDownTimer = Transform.Up.Y < 0.3f ? upsideDownTimer + dt : 0f;
        if (upsideDownTimer > 2f) PutBackOnTrack("upside down");
        else if (hopelessTimer > stuckSeconds * 4f) PutBackOnTrack("stuck");
    }

    /// <summary>Beyond help: back on the line at the last waypoint, facing the next.</summary>
    void PutBackOnTrack(string reason)
    {
        LastResetReason = reason;
        upsideDownTimer = hopelessTimer = stuckTimer = reverseTimer = 0f;
        var from = Waypoint(CurrentWaypoint - 1);
        var to = Waypoint(CurrentWaypoint);
        var dir = Flat(to - from);
        if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        var side = Vector3.Cross(Vector3.UnitY, dir);
        // The first spot along the way, or beside it, that no other car is standing on.
        var others = Scene.FindComponents<VehicleController>().Where(v => v != car).Select(v => v.Transform.Position).ToList();
        var spot = from;
        foreach (var along in new[] { 0f, 0.5f, 0.25f, 0.75f })
        foreach (var across in new[] { 0f, 4f, -4f })
        {
            var candidate = Vector3.Lerp(from, to, along) + side * across;
            if (others.All(o => Vector3.Distance(Flat(o), Flat(candidate)) > 6f)) { spot = candidate; goto found; }
        }
        found:
        car!.Teleport(spot + Vector3.UnitY * 0.8f, MathUtil.LookRotation(dir, Vector3.UnitY));
        Resets++;
    }
}
