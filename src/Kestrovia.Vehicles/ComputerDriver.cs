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
    bool drivenSincePlaced;
    float blockedTimer, lastDodge = 1f;
    bool holdStill;
    readonly List<VehicleController> others = new();
    float othersRefresh;

    public int CurrentWaypoint { get; private set; }
    public int LapsCompleted { get; private set; }
    public int WaypointCount => waypointTransforms.Count > 0 ? waypointTransforms.Count : waypointPoints.Count;
    public int Resets { get; private set; }
    /// <summary>The gap to the nearest car in this car's way at the last step, metres (infinite when none).</summary>
    public float GapAhead { get; private set; } = float.PositiveInfinity;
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
        drivenSincePlaced = false;
        CurrentWaypoint = WaypointCount == 0 ? 0 : NextAhead();
    }

    protected override void OnStart()
    {
        car ??= GetComponent<VehicleController>();
        if (car != null) car.ExternallyControlled = true;
        // A car is often handed its waypoints before it is moved to its grid slot: the target picked then was
        // chosen from wherever the car was built.
        if (WaypointCount > 0) CurrentWaypoint = NextAhead();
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
        if (!car.ControlEnabled)
        {
            stuckTimer = reverseTimer = hopelessTimer = 0f;
            // Until the car drives, it may still be moved (the grid, a reset): it picks its target when it sets off.
            if (!drivenSincePlaced) CurrentWaypoint = NextAhead();
            return;
        }
        if (!drivenSincePlaced) { drivenSincePlaced = true; CurrentWaypoint = NextAhead(); }
        float dt = Time.DeltaTime;
        var pos = Transform.Position;

        // Reached (or passed alongside) the waypoint: head for the next one.
        var target = Waypoint(CurrentWaypoint);
        var toTarget = Flat(target - pos);
        var localTarget = Transform.InverseTransformPoint(target);
        if (toTarget.Length() < reachDistance || (localTarget.Z < 0f && toTarget.Length() < reachDistance * 1.6f))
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

        holdStill = false;
        AvoidCars(ref throttle, ref brake, ref steer, speed, dt, aim);
        Recover(ref throttle, ref brake, ref steer, speed, angle, dt);

        car.throttleInput = throttle;
        car.brakeInput = brake;
        car.steerInput = steer;
        car.handBrakeInput = holdStill && reverseTimer <= 0f;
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

    /// <summary>
    /// Keeps clear of the other cars, which it sees as boxes in its own frame: a car in its lane ahead is passed on
    /// the freer side or followed, a car alongside is not steered into, and it never leans on a car: closer than it
    /// can stop it lifts off and brakes rather than shove.
    /// </summary>
    void AvoidCars(ref float throttle, ref float brake, ref float steer, float speed, float dt, Vector3 aim)
    {
        var c = car!;
        float blockedSoFar = blockedTimer;
        blockedTimer = 0f;
        othersRefresh -= dt;
        if (othersRefresh <= 0f)
        {
            // The field changes only when cars are spawned or removed: the scene is not searched every step.
            othersRefresh = 0.5f;
            Scene.FindComponents(others);
            others.Remove(c);
        }
        GapAhead = float.PositiveInfinity;
        if (others.Count == 0) return;
        var (front, rear, halfWidth) = Footprint(c);
        // What the brakes can really do: a car set up with weak brakes stops far later than its tyres allow.
        float mass = c.Body?.Mass ?? 1200f;
        float wheelRadius = c.WheelList.Count > 0 ? c.WheelList[0].Radius : 0.34f;
        float decel = MathF.Max(1f, MathF.Min(c.tyreGrip * 9.81f, c.maxBrakeTorque / wheelRadius / mass + 1.2f) * 0.35f);
        // Far enough to stop for a car standing still in the road.
        float reach = Math.Clamp(8f + MathF.Abs(speed) * 1.1f + speed * speed / (2f * decel), 8f, 90f);
        float worstGap = float.MaxValue, worstClosing = 0f, worstSide = 0f;
        // The fastest this car may go and still stop behind every car near its way, however that car then moves.
        float allowed = float.MaxValue;
        bool blockedLeft = false, blockedRight = false;
        float pos = Transform.Position.Y;
        // Where the car is turning, its lane bends: a car off to the side now may be right ahead in a moment.
        float curvature = MathF.Abs(speed) > 2f && c.Body != null ? Vector3.Dot(c.Body.AngularVelocity, Transform.Up) / speed : 0f;
        foreach (var o in others)
        {
            if (o.IsDestroyed) continue;
            var rel = Transform.InverseTransformPoint(o.Transform.Position);
            if (MathF.Abs(rel.Z) > reach + 10f || MathF.Abs(rel.X) > 12f || MathF.Abs(o.Transform.Position.Y - pos) > 4f) continue;
            // The other car's extent along this car's axes, from its heading relative to ours.
            var (of, orr, ow) = Footprint(o);
            float oLen = (of + orr) * 0.5f;
            var fwdThere = Transform.InverseTransformDirection(o.Transform.Forward);
            float cos = MathF.Abs(fwdThere.Z), sin = MathF.Abs(fwdThere.X);
            float extX = ow * cos + oLen * sin;
            float extZ = oLen * cos + ow * sin;
            float pathX = rel.Z > 0f ? curvature * rel.Z * rel.Z * 0.5f : 0f;
            float lateralGap = MathF.Abs(rel.X - pathX) - halfWidth - extX;
            // The straight line to where it steers: a car standing on it is in the way, however the car turns now
            // (the player's car parked on the racing line at a bend's exit). Creeping past one, the car's own lane decides.
            var toAim = Transform.InverseTransformPoint(aim);
            toAim.Y = 0f;
            float aimLength = toAim.Length();
            if (aimLength > 1f && rel.Z > 0f && MathF.Abs(speed) > 6f)
            {
                var aimDir = toAim / aimLength;
                float along = rel.X * aimDir.X + rel.Z * aimDir.Z;
                float off = MathF.Abs(rel.X * aimDir.Z - rel.Z * aimDir.X);
                if (along > 0f && along < aimLength + 10f && off - halfWidth - extX < lateralGap)
                {
                    lateralGap = off - halfWidth - extX;
                    pathX = rel.X - MathF.Sign(rel.X - pathX == 0f ? 1f : rel.X - pathX) * off;
                }
            }
            float otherSpeed = Vector3.Dot(o.Velocity, Transform.Forward);
            // The room wanted beside a car grows with speed: creeping past one, a hand's width will do.
            // Further off, where the car's own line is less certain, the corridor is wider.
            float lane = Math.Clamp(0.4f + MathF.Abs(speed) * 0.1f, 0.4f, 0.7f);
            // (Creeping round a car, the corridor is the car's own width, or it could never get by.)
            float wider = Math.Clamp((MathF.Abs(speed) - 1.5f) * 0.5f, 0f, 1.3f);
            if (rel.Z > 0f && lateralGap < MathF.Max(lane + rel.Z * 0.04f, lane + wider))
            {
                // Near its way, even if not in it (it may swing across): never faster than the gap lets it stop.
                float room = MathF.Max(0f, rel.Z - front - extZ - 0.5f);
                allowed = MathF.Min(allowed, MathF.Max(0f, otherSpeed) + MathF.Sqrt(2f * decel * room));
            }
            if (rel.Z > 0f && lateralGap < lane + rel.Z * 0.04f)
            {
                float gap = rel.Z - front - extZ;
                if (gap < worstGap) { worstGap = gap; worstClosing = speed - otherSpeed; worstSide = rel.X - pathX; }
            }
            else if (rel.Z < front + extZ + 1f && rel.Z > -rear - extZ - 1f && MathF.Abs(rel.X) - halfWidth - extX < 1.2f)
            {
                if (rel.X < 0f) blockedLeft = true; else blockedRight = true;
            }
        }

        GapAhead = worstGap;
        if (worstGap < reach)
        {
            // Pass on the side away from the car, unless someone is already there.
            float dodge = worstSide <= 0f ? 1f : -1f;
            if (dodge > 0f && blockedRight) dodge = blockedLeft ? 0f : -1f;
            else if (dodge < 0f && blockedLeft) dodge = blockedRight ? 0f : 1f;
            float urgency = 1f - MathF.Max(0f, worstGap) / reach;
            steer = Math.Clamp(steer + dodge * (0.25f + 0.6f * urgency), -1f, 1f);
            float closing = worstClosing;
            float stopGap = closing > 0f ? closing * closing / (2f * decel) : 0f;
            if (speed < 4f && closing < 2f && worstGap < 5f)
            {
                // Right behind a car that is (nearly) standing: creep round it on full lock, never touching it.
                // (The brake pedal would reverse a car at rest: the hand brake holds it instead.)
                if (dodge != 0f) { steer = dodge; lastDodge = dodge; }
                bool tooClose = worstGap <= 0.6f;
                throttle = !tooClose && speed < MathF.Min(1.5f, allowed) ? 0.3f : 0f;
                brake = speed > 2f || (tooClose && speed > 0.3f) ? 0.6f : 0f;
                holdStill = tooClose && speed <= 0.3f;
                if (tooClose) blockedTimer = blockedSoFar + dt;
            }
            else if (worstGap < 1.2f + stopGap * 1.4f)
            {
                throttle = 0f;
                if (speed > 0.3f) brake = MathF.Max(brake, worstGap < 1.2f + stopGap ? 1f : 0.6f);
            }
            else if (worstGap < 4f + closing * 1.2f && closing > -0.5f)
                throttle = MathF.Min(throttle, worstGap < 4f ? 0f : 0.2f);
        }
        if (speed > allowed)
        {
            throttle = 0f;
            if (speed > 0.3f) { brake = MathF.Max(brake, Math.Clamp(0.5f + (speed - allowed) * 0.5f, 0.5f, 1f)); holdStill = false; }
        }
        else if (speed > allowed * 0.8f) throttle = MathF.Min(throttle, 0.2f);
        if (blockedLeft) steer = MathF.Max(steer, 0f);
        if (blockedRight) steer = MathF.Min(steer, 0f);
    }

    /// <summary>The car's body as seen from above: metres ahead of and behind its origin, and half its width.</summary>
    static (float front, float rear, float halfWidth) Footprint(VehicleController c)
    {
        var box = c.GetComponent<BoxCollider>();
        if (box != null) return (box.Center.Z + box.Size.Z * 0.5f, box.Size.Z * 0.5f - box.Center.Z, box.Size.X * 0.5f);
        return (2.2f, 2.2f, 0.95f);
    }

    /// <summary>Whether a car stands within a car's length behind: reversing then would hit it.</summary>
    bool CarBehind()
    {
        var (_, rear, halfWidth) = Footprint(car!);
        foreach (var o in others)
        {
            if (o.IsDestroyed) continue;
            var rel = Transform.InverseTransformPoint(o.Transform.Position);
            if (rel.Z < 0f && rel.Z > -rear - 5.5f && MathF.Abs(rel.X) < halfWidth + 1.6f) return true;
        }
        return false;
    }

    void Recover(ref float throttle, ref float brake, ref float steer, float speed, float angle, float dt)
    {
        var c = car!;
        if (reverseTimer > 0f && CarBehind()) reverseTimer = 0f;
        if (blockedTimer > 1.5f && reverseTimer <= 0f && !CarBehind())
        {
            // Nose to tail with a car that does not move: back off, turning the nose out towards the gap.
            blockedTimer = 0f;
            reverseTimer = reverseSeconds * 0.6f;
            reverseSteer = -lastDodge;
        }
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
        RoadRescue.Place(car!, Waypoint(CurrentWaypoint - 1), Waypoint(CurrentWaypoint));
        Resets++;
    }
}
