using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// A car: a rigid body carried by four ray-cast wheels. Each physics step it reads its driver's pedals and wheel,
/// runs the engine and gearbox, works out suspension and tyre forces per wheel and hands them to the body.
/// Drivers (the player's input, a computer driver) only write <see cref="throttleInput"/> and its neighbours.
/// </summary>
public sealed class VehicleController : Component, IVehicleController
{
    // ---- engine and gearbox ----
    /// <summary>Torque at the driven wheels in first gear at the curve's peak (N·m, all driven wheels together).</summary>
    public float maxEngineTorque = 2500f;
    public float minEngineRpm = 900f;
    public float maxEngineRpm = 7500f;
    /// <summary>Top speed, km/h: the gearbox is spread so that top gear ends here, and drive is cut beyond it.</summary>
    public float maxSpeed = 180f;
    /// <summary>Each gear's top speed as a fraction of <see cref="maxSpeed"/>.</summary>
    public float[] gearSpeedFractions = { 0.26f, 0.42f, 0.58f, 0.73f, 0.87f, 1.0f };
    public float shiftTime = 0.18f;
    public float reverseSpeed = 30f;

    // ---- brakes and chassis ----
    /// <summary>Brake torque of all four wheels together (N·m).</summary>
    public float maxBrakeTorque = 3000f;
    /// <summary>Share of the brake on the front axle.</summary>
    public float brakeBias = 0.6f;
    public float handBrakeTorque = 4000f;
    /// <summary>Below this speed (m/s) a car without control is held on its hand brake; above it, braked to a stop.</summary>
    const float HoldSpeed = 1.5f;
    /// <summary>The brake of a car without control, as a share of the hand brake's torque, spread over all four wheels.</summary>
    const float StoppingShare = 0.7f;
    public DriveTrain driveTrain = DriveTrain.RearWheelDrive;
    public float maxSteerAngle = 35f;
    /// <summary>Steering lock at high speed when the speed-sensitive adjustment is on.</summary>
    public float highSpeedSteerAngle = 9f;
    public float steerSpeed = 4f;
    public float tyreGrip = 1.15f;
    /// <summary>Grip of a sliding tyre against a gripping one.</summary>
    public float slideGrip = 0.78f;
    public float dragCoefficient = 0.38f;
    public float downforce = 0.35f;

    // ---- assists and extras ----
    public bool ABS, TCS, ESP, counterSteering, steeringAngleAdjustment, nitrous, turbo, revLimiter;
    public bool steeringHelper = true;
    public float steeringHelperLinearStrength = 0.1f;
    public float steeringHelperAngularStrength = 0.1f;
    public bool exhaustFlame;
    public bool exhaustFlamePreview;
    public float nitrousDrainPerSecond = 28f;
    public float nitrousRefillPerSecond = 7f;

    // ---- driver's input, written by the driver each frame ----
    public float throttleInput;
    public float brakeInput;
    /// <summary>-1 full left, 1 full right.</summary>
    public float steerInput;
    public bool handBrakeInput;
    public bool boostInput;

    readonly List<VehicleWheel> wheels = new();
    readonly List<SceneObject> exhausts = new();
    Rigidbody? body;
    bool controlEnabled = true;
    bool stoppingItself;  // control off and still rolling: braking itself to a stop
    float steer;          // smoothed steering, -1..1
    float shiftTimer;
    float turboBoost;
    float nitrousReserve = 100f;
    float nitrousIdle;
    float limiterTimer;
    float liftTimer;
    float flameFlicker;
    float appliedBrake;
    float espCut;         // share of the throttle stability control holds back

    /// <summary>The wheels in order: front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<VehicleWheel> WheelList => wheels;
    IReadOnlyList<IVehicleWheel> IVehicleController.Wheels => wheels;
    public IReadOnlyList<SceneObject> Exhausts => exhausts;
    public Rigidbody? Body => body ??= GetComponent<Rigidbody>();

    public void AddWheel(VehicleWheel wheel) => wheels.Add(wheel);
    public void AddExhaust(SceneObject flame) { exhausts.Add(flame); flame.SetActive(false); }

    // ---- what the game reads and switches ----
    public bool ControlEnabled
    {
        get => controlEnabled;
        set => controlEnabled = value;
    }
    public bool ExternallyControlled { get; set; }
    public bool EngineRunning { get; set; } = true;
    public bool NitrousFitted => nitrous;
    public float NitrousReserve => nitrousReserve;
    public float EngineRpm { get; private set; }
    public float MaxEngineRpm => maxEngineRpm;
    /// <summary>
    /// The brake as the lamps show it: the pedal, or full while a car without control brakes itself to a stop.
    /// Another player's car shows what its owner sent, whatever its control here.
    /// </summary>
    public float BrakeInput => RemoteDriven ? brakeInput
        : ControlEnabled ? Math.Clamp(brakeInput, 0f, 1f) * (CurrentGear < 0 ? 0f : 1f) : stoppingItself ? 1f : 0f;
    public float SpeedKmh => (Body?.Velocity.Length() ?? 0f) * 3.6f;
    /// <summary>Signed speed along the car's heading, m/s.</summary>
    public float ForwardSpeed => Body == null ? 0f : Vector3.Dot(Body.Velocity, Transform.Forward);
    public int CurrentGear { get; private set; } = 1;
    public bool ExhaustFlame { get => exhaustFlame; set => exhaustFlame = value; }
    public bool NitrousActive { get; private set; }
    /// <summary>True when any flame is showing this frame.</summary>
    public bool FlamesShowing { get; private set; }
    public bool Networked { get; set; }
    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        var rb = Body;
        if (rb != null) rb.MoveTo(position, rotation, stop: true);
        else Transform.SetPositionAndRotation(position, rotation);
        foreach (var w in wheels) { w.AngularVelocity = 0f; w.Compression = 0f; w.RawCompression = 0f; }
        shiftTimer = 0f;
        CurrentGear = 1;
    }

    public void FollowWaypoints(IReadOnlyList<Transform> waypoints) =>
        (GetComponent<ComputerDriver>() ?? SceneObject.AddComponent<ComputerDriver>()).SetWaypoints(waypoints);

    public void FollowWaypoints(IReadOnlyList<Vector3> points) =>
        (GetComponent<ComputerDriver>() ?? SceneObject.AddComponent<ComputerDriver>()).SetWaypoints(points);

    public void StopFollowingWaypoints()
    {
        var ai = GetComponent<ComputerDriver>();
        if (ai != null) Destroy(ai);
        ExternallyControlled = false;
    }

    /// <summary>Top speed of a gear in m/s.</summary>
    public float GearTopSpeed(int gear)
    {
        var fractions = gearSpeedFractions.Length > 0 ? gearSpeedFractions : new[] { 1f };
        gear = Math.Clamp(gear, 1, fractions.Length);
        return MathF.Max(1f, maxSpeed / 3.6f * fractions[gear - 1] * 1.03f);
    }

    public int GearCount => Math.Max(1, gearSpeedFractions.Length);

    /// <summary>Engine torque at an engine speed, as a fraction of the peak.</summary>
    public float TorqueCurve(float rpm)
    {
        float t = Math.Clamp((rpm - minEngineRpm) / MathF.Max(1f, maxEngineRpm - minEngineRpm), 0f, 1.2f);
        // Pulls from idle, peaks in the upper middle, tails off at the red line and dies past it.
        if (t < 0.6f) return 0.62f + 0.38f * MathF.Sin(t / 0.6f * MathF.PI * 0.5f);
        if (t <= 1f) return 1f - 0.25f * (t - 0.6f) / 0.4f;
        return MathF.Max(0f, 0.75f - (t - 1f) * 3.5f);
    }

    /// <summary>Another player's car: it simulates nothing, its pose and pedals come from the network.</summary>
    public bool RemoteDriven { get; private set; }

    /// <summary>Shows what the owner of a remote car is doing: steering, pedals (brake lights), revs and gear (engine note), nitrous (flames).</summary>
    public void ShowRemoteState(float steerValue, float throttle, float brake, float rpm, int gear, bool nitrousOn)
    {
        RemoteDriven = true;
        steer = Math.Clamp(steerValue, -1f, 1f);
        throttleInput = Math.Clamp(throttle, 0f, 1f);
        brakeInput = Math.Clamp(brake, 0f, 1f);
        appliedBrake = brakeInput;
        EngineRpm = Math.Clamp(rpm, 0f, maxEngineRpm * 1.1f);
        CurrentGear = Math.Clamp(gear, -1, GearCount);
        NitrousActive = nitrousOn && nitrous;
    }

    /// <summary>
    /// The wheels of a remote car turn with its speed and steer with its owner's steering. Each finds the ground
    /// under it as a simulated wheel does, without pushing the body, and slides where the car's own motion carries
    /// it sideways over the road: another player's drift marks the road and smokes here too.
    /// </summary>
    void RollRemoteWheels(Rigidbody rb)
    {
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var bodyFwd = Vector3.Transform(Vector3.UnitZ, rotation);
        float v = Vector3.Dot(rb.Velocity, bodyFwd);
        float angle = steer * maxSteerAngle;
        foreach (var w in wheels)
        {
            w.AngularVelocity = v / MathF.Max(0.1f, w.Radius);
            w.SteerAngle = w.IsFront ? angle : 0f;
            w.LongitudinalSlip = 0f;
            if (!FindGround(rb, w, up, out _))
            {
                w.SlipAngle = 0f;
                w.Skid = 0f;
                continue;
            }
            var (fwd, side) = TyreAxes(w, bodyFwd, up);
            var pv = rb.GetPointVelocity(w.ContactPoint);
            float vLat = Vector3.Dot(pv, side);
            w.SlipAngle = SlipAngle(Vector3.Dot(pv, fwd), vLat);
            w.Skid = SidewaysSkid(w.SlipAngle, vLat);
        }
    }

    protected override void OnPhysicsStep()
    {
        var rb = Body;
        if (rb == null || wheels.Count == 0) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (RemoteDriven) { stoppingItself = false; RollRemoteWheels(rb); return; }

        bool driving = ControlEnabled;
        float throttle = driving ? Math.Clamp(throttleInput, 0f, 1f) : 0f;
        float brake = driving ? Math.Clamp(brakeInput, 0f, 1f) : 0f;
        float steerTarget = driving ? Math.Clamp(steerInput, -1f, 1f) : 0f;
        steer = MathUtil.MoveTowards(steer, steerTarget, steerSpeed * dt);

        // The body does not move during the step: its axes are read once for every wheel.
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var vel = rb.Velocity;
        float vLongBody = Vector3.Dot(vel, fwd);
        float speed = vel.Length();

        // A car whose control is off (on the grid, past the finish) is held on the hand brake once it barely
        // rolls; while it still rolls along, it is braked to a stop on all four wheels instead, because the rear
        // wheels locked alone would swing its tail round at speed. (A car dropped onto the grid falls without
        // rolling: it is held at once.)
        stoppingItself = !driving && MathF.Abs(vLongBody) > HoldSpeed;
        bool handBrake = driving ? handBrakeInput : !stoppingItself;

        // Reverse: the brake pedal drives backwards once the car has (nearly) stopped.
        if (CurrentGear >= 0 && brake > 0.1f && throttle < 0.05f && vLongBody < 0.8f) CurrentGear = -1;
        else if (CurrentGear < 0 && (throttle > 0.05f || (brake < 0.05f && vLongBody > -0.5f))) CurrentGear = 1;
        bool reversing = CurrentGear < 0;
        float drivePedal = reversing ? brake : throttle;
        float brakePedal = reversing ? throttle : brake;
        if (reversing && vLongBody > 1f) { drivePedal = 0f; brakePedal = 1f; }

        UpdateGearbox(vLongBody, dt);
        float driveForce = EngineForce(drivePedal, vLongBody, dt);
        if (reversing) driveForce = -driveForce;

        float steerAngle = SteerAngle(speed, vel, fwd, rotation, dt);
        int drivenCount = 0;
        foreach (var w in wheels) if (IsDriven(w)) drivenCount++;
        int grounded = 0;
        float totalBrakeForce = 0f;
        appliedBrake = brakePedal;

        foreach (var w in wheels)
        {
            w.Driven = IsDriven(w);
            w.SteerAngle = w.IsFront ? steerAngle : 0f;
            if (!Suspension(rb, w, up, dt)) { SpinFree(w, w.Driven ? driveForce : 0f, brakePedal, dt); continue; }
            grounded++;
            float wheelDrive = w.Driven && drivenCount > 0 ? driveForce / drivenCount : 0f;
            float wheelBrake = maxBrakeTorque * brakePedal * (w.IsFront ? brakeBias : 1f - brakeBias) * 0.5f / w.Radius;
            if (handBrake && !w.IsFront) wheelBrake += handBrakeTorque * 0.5f / w.Radius;
            if (stoppingItself) wheelBrake += handBrakeTorque * StoppingShare * (w.IsFront ? brakeBias : 1f - brakeBias) * 0.5f / w.Radius;
            totalBrakeForce += wheelBrake;
            Tyre(rb, w, fwd, up, wheelDrive, wheelBrake, handBrake && !w.IsFront, dt);
        }

        Aerodynamics(rb, vel, up, grounded);
        if (grounded >= 2) Assists(rb, vel, fwd, up, steerAngle, throttle, dt);
        UpdateNitrousAndFlames(throttle, dt);
    }

    bool IsDriven(VehicleWheel w) => driveTrain == DriveTrain.FrontWheelDrive ? w.IsFront : !w.IsFront;

    void UpdateGearbox(float vLong, float dt)
    {
        if (CurrentGear < 0) return;
        if (CurrentGear == 0) CurrentGear = 1;
        if (shiftTimer > 0f) { shiftTimer -= dt; return; }
        int n = GearCount;
        if (CurrentGear < n && vLong > GearTopSpeed(CurrentGear) * 0.94f) { CurrentGear++; shiftTimer = shiftTime; }
        else if (CurrentGear > 1 && vLong < GearTopSpeed(CurrentGear - 1) * 0.62f) { CurrentGear--; shiftTimer = shiftTime * 0.5f; }
    }

    /// <summary>Drive force of all driven wheels together, in newtons, before the tyres.</summary>
    float EngineForce(float pedal, float vLong, float dt)
    {
        int gear = Math.Max(1, CurrentGear);
        float gearTop = CurrentGear < 0 ? reverseSpeed / 3.6f : GearTopSpeed(gear);
        float wheelSpinRpm = 0f;
        foreach (var w in wheels) if (w.Driven) wheelSpinRpm = MathF.Max(wheelSpinRpm, MathF.Abs(w.AngularVelocity * w.Radius));
        float roadSpeed = MathF.Max(MathF.Abs(vLong), wheelSpinRpm);
        float targetRpm = minEngineRpm + (maxEngineRpm - minEngineRpm) * roadSpeed / gearTop;
        if (!EngineRunning) targetRpm = 0f;
        else if (pedal > 0.05f && roadSpeed < 1f) targetRpm = MathF.Max(targetRpm, minEngineRpm + 1800f * pedal);   // launch revs
        // The clutch slips rather than let the road spin the engine past its red line: a car pushed, rolling
        // backwards in a forward gear or tumbling through the air never shows more than the engine can turn.
        targetRpm = MathF.Min(targetRpm, maxEngineRpm);
        EngineRpm = Math.Clamp(MathUtil.Lerp(EngineRpm, targetRpm, 12f * dt), 0f, maxEngineRpm);

        // Turbo spools with load at the top half of the rev range.
        float spool = turbo && pedal > 0.3f && EngineRpm > maxEngineRpm * 0.35f ? 1f : 0f;
        turboBoost = MathUtil.MoveTowards(turboBoost, spool, (spool > turboBoost ? 1.1f : 2.5f) * dt);

        pedal *= 1f - espCut;
        if (!EngineRunning || pedal <= 0f || shiftTimer > 0f) { liftTimer += dt; return 0f; }
        liftTimer = 0f;

        float rpm = EngineRpm;
        if (rpm >= maxEngineRpm * 0.995f)
        {
            if (revLimiter)
            {
                // The limiter cuts fuel in short bursts right at the red line.
                limiterTimer += dt;
                if (limiterTimer % 0.12f < 0.06f) return 0f;
            }
        }
        else limiterTimer = 0f;

        float torque = maxEngineTorque * TorqueCurve(rpm) * pedal;
        // Higher gears trade pull for speed.
        torque *= Math.Clamp(GearTopSpeed(1) / gearTop, 0.05f, 1f);
        if (turbo) torque *= 1f + 0.28f * turboBoost;
        if (NitrousActive) torque *= 1.55f;

        // Top-speed limit: drive fades over the last few km/h and is gone at the limit.
        float limit = maxSpeed / 3.6f * (NitrousActive ? 1.08f : 1f);
        if (CurrentGear < 0) limit = reverseSpeed / 3.6f;
        float v = MathF.Abs(vLong);
        float fade = Math.Clamp((limit - v) / MathF.Max(0.5f, limit * 0.025f), 0f, 1f);
        float radius = wheels.Count > 0 ? wheels[0].Radius : 0.34f;
        return torque * fade / radius;
    }

    float SteerAngle(float speed, Vector3 vel, Vector3 fwd, Quaternion rotation, float dt)
    {
        float lockAngle = maxSteerAngle;
        if (steeringAngleAdjustment)
            lockAngle = MathUtil.Lerp(maxSteerAngle, highSpeedSteerAngle, speed * 3.6f / 160f);
        float angle = steer * lockAngle;
        if (counterSteering && speed > 4f)
        {
            // Steer into a slide: the tyres point where the car is going.
            var side = Vector3.Transform(Vector3.UnitX, rotation);
            float drift = MathF.Atan2(Vector3.Dot(vel, side), MathF.Max(0.5f, Vector3.Dot(vel, fwd))) * MathUtil.Rad2Deg;
            if (MathF.Abs(drift) > 4f) angle += Math.Clamp(drift * 1.1f, -maxSteerAngle, maxSteerAngle);
        }
        return Math.Clamp(angle, -maxSteerAngle, maxSteerAngle);
    }

    /// <summary>
    /// Looks for the ground under a wheel, within its travel: where it touches and how far the spring is
    /// compressed (the wheel's load is left to the caller). False, and the wheel in the air, where there is none.
    /// </summary>
    bool FindGround(Rigidbody rb, VehicleWheel w, Vector3 up, out float compression)
    {
        float travel = MathF.Max(0.01f, w.SuspensionDistance);
        var mount = Transform.TransformPoint(MountWithOffset(w));
        float reach = travel + w.Radius;
        if (!Scene.Physics.Raycast(mount, -up, reach, out var hit, ~(1 << PhysicsLayers.Trigger), rb))
        {
            w.Grounded = false;
            w.Compression = 0f;
            w.RawCompression = 0f;
            w.Load = 0f;
            w.Surface = null;
            compression = 0f;
            return false;
        }
        compression = reach - hit.Distance;
        w.Compression = MathF.Min(compression, travel);
        w.Grounded = true;
        w.ContactPoint = hit.Point;
        w.ContactNormal = hit.Normal;
        w.Surface = hit.Collider;
        return true;
    }

    /// <summary>Casts the wheel's ray and pushes the body up from the ground; false when the wheel hangs in the air.</summary>
    bool Suspension(Rigidbody rb, VehicleWheel w, Vector3 up, float dt)
    {
        if (!FindGround(rb, w, up, out float compression)) return false;
        float travel = MathF.Max(0.01f, w.SuspensionDistance);
        float compressionSpeed = (compression - w.RawCompression) / dt;
        w.RawCompression = compression;
        float force = w.Spring * compression + w.Damper * compressionSpeed;
        // Past its travel the wheel sits on a stiff bump stop instead of sinking into the body.
        // It is as stiff as a 100 Hz step can carry without ringing: a quarter of the car on it bounces at about 6 Hz.
        if (compression > travel) force += rb.Mass * 375f * (compression - travel) + rb.Mass * 8f * compressionSpeed;
        float maxLoad = rb.Mass * 9.81f * 2.5f;
        force = Math.Clamp(force, 0f, maxLoad);
        rb.AddForceAtPosition(up * force, w.ContactPoint);
        w.Load = force;
        return true;
    }

    internal static Vector3 MountWithOffset(VehicleWheel w) =>
        w.Mount + new Vector3(w.IsRightSide ? w.Offset : -w.Offset, 0f, 0f);

    void Tyre(Rigidbody rb, VehicleWheel w, Vector3 bodyFwd, Vector3 bodyUp, float driveForce, float brakeForce, bool handBraked, float dt)
    {
        var (fwd, side) = TyreAxes(w, bodyFwd, bodyUp);
        if (fwd == Vector3.Zero) return;

        var pv = rb.GetPointVelocity(w.ContactPoint);
        float vLong = Vector3.Dot(pv, fwd);
        float vLat = Vector3.Dot(pv, side);
        float load = w.Load;
        float camberGrip = 1f + 0.01f * Math.Clamp(-w.Camber, 0f, 3f) - 0.012f * MathF.Max(0f, MathF.Abs(w.Camber) - 3f);
        float grip = tyreGrip * camberGrip * load;
        float slideLimit = grip * slideGrip;
        float massShare = load / 9.81f;

        // Lateral: rises with slip angle to a peak, then falls away as the tyre slides.
        float slipAngle = SlipAngle(vLong, vLat);
        w.SlipAngle = slipAngle;
        const float peak = PeakSlipAngle;
        float curve = slipAngle < peak
            ? slipAngle / peak * (2f - slipAngle / peak)
            : MathUtil.Lerp(1f, slideGrip, (slipAngle - peak) / (peak * 3f));
        float lateral = -MathF.Sign(vLat) * grip * curve;
        float stopLateral = MathF.Abs(vLat) * massShare / dt * 0.5f;   // never more than it takes to stop the slide
        if (MathF.Abs(lateral) > stopLateral) lateral = -MathF.Sign(vLat) * stopLateral;

        // Longitudinal: drive, brakes and rolling resistance, then what the tyre can hold.
        float rolling = -MathF.Sign(vLong) * MathF.Min(0.012f * load, MathF.Abs(vLong) * massShare / dt);
        float brakeDemand = MathF.Min(brakeForce, MathF.Abs(vLong) * massShare / dt);
        if (ABS && !handBraked && brakeDemand > grip * 0.9f) brakeDemand = grip * 0.9f;
        if (TCS && driveForce != 0f && MathF.Abs(driveForce) > grip * 0.92f) driveForce = MathF.Sign(driveForce) * grip * 0.92f;
        float longitudinal = driveForce - MathF.Sign(vLong) * brakeDemand + rolling;

        float wheelSpeed = vLong / w.Radius;
        if (brakeDemand > grip && MathF.Abs(vLong) > 0.5f)
        {
            // Locked: the tyre slides, opposing the way the contact patch moves.
            var slide = new Vector2(vLong, vLat);
            var dir = slide.LengthSquared() > 1e-6f ? Vector2.Normalize(slide) : Vector2.Zero;
            longitudinal = -dir.X * slideLimit + driveForce * 0.2f;
            lateral = -dir.Y * slideLimit * (handBraked ? 0.55f : 1f);
            lateral = MathF.Sign(lateral) * MathF.Min(MathF.Abs(lateral), stopLateral);
            wheelSpeed = 0f;
            w.LongitudinalSlip = 1f;
        }
        else if (MathF.Abs(driveForce) > grip)
        {
            // Spinning: less push than it asks for, and the sideways grip goes with it.
            longitudinal = MathF.Sign(driveForce) * slideLimit * 0.92f + rolling;
            float left = MathF.Sqrt(MathF.Max(0f, slideLimit * slideLimit - longitudinal * longitudinal));
            lateral = MathF.Sign(lateral) * MathF.Min(MathF.Abs(lateral), MathF.Max(left, slideLimit * 0.35f));
            wheelSpeed = vLong / w.Radius + MathF.Sign(driveForce) * 25f;
            w.LongitudinalSlip = Math.Clamp((MathF.Abs(driveForce) - grip) / grip, 0.2f, 1f);
        }
        else
        {
            float total = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
            if (total > grip)
            {
                float room = MathF.Sqrt(MathF.Max(0f, grip * grip - longitudinal * longitudinal));
                lateral = MathF.Sign(lateral) * MathF.Min(MathF.Abs(lateral), room);
            }
            w.LongitudinalSlip = 0f;
        }
        if (handBraked && w.LongitudinalSlip < 1f) lateral *= 0.6f;
        w.Skid = MathF.Max(SidewaysSkid(slipAngle, vLat), w.LongitudinalSlip);

        w.AngularVelocity = MathUtil.Lerp(w.AngularVelocity, wheelSpeed, 20f * dt);
        // Tyre forces act a little above the ground so that the body leans without tipping over.
        var at = w.ContactPoint + bodyUp * (w.Radius * 0.6f);
        rb.AddForceAtPosition(fwd * longitudinal + side * lateral, at);
    }

    /// <summary>The slip angle (radians) at which a tyre grips hardest sideways.</summary>
    const float PeakSlipAngle = 0.14f;

    /// <summary>
    /// The angle (radians) between where a tyre rolls and where its contact patch moves; below a walking pace along
    /// it, the angle is taken against that pace, so that a car barely moving never reads as sliding.
    /// </summary>
    static float SlipAngle(float vLong, float vLat) => MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 2.5f));

    /// <summary>How hard a tyre scrubs sideways, 0 to 1: only past its peak slip angle, and never below a walking pace of sideways speed.</summary>
    static float SidewaysSkid(float slipAngle, float vLat) =>
        Math.Clamp((slipAngle - PeakSlipAngle * 1.5f) / (PeakSlipAngle * 2f), 0f, 1f) * Math.Clamp((MathF.Abs(vLat) - 1f) / 2f, 0f, 1f);

    /// <summary>
    /// A tyre's rolling direction and its right, in the plane of the ground it touches (the body's forward turned by
    /// the wheel's steering); both zero where the ground stands straight up along the heading.
    /// </summary>
    static (Vector3 Forward, Vector3 Side) TyreAxes(VehicleWheel w, Vector3 bodyFwd, Vector3 bodyUp)
    {
        var n = w.ContactNormal;
        var heading = w.SteerAngle == 0f
            ? bodyFwd
            : Vector3.Transform(bodyFwd, Quaternion.CreateFromAxisAngle(bodyUp, w.SteerAngle * MathUtil.Deg2Rad));
        var fwd = heading - n * Vector3.Dot(heading, n);
        if (fwd.LengthSquared() < 1e-6f) return (Vector3.Zero, Vector3.Zero);
        fwd = Vector3.Normalize(fwd);
        return (fwd, Vector3.Cross(n, fwd));   // the car's right on flat ground
    }

    static void SpinFree(VehicleWheel w, float drive, float brake, float dt)
    {
        float target = brake > 0.1f ? 0f : w.AngularVelocity + drive * 0.002f;
        w.AngularVelocity = MathUtil.Lerp(w.AngularVelocity, target, 3f * dt);
        w.LongitudinalSlip = 0f;
        w.SlipAngle = 0f;
        w.Skid = 0f;
    }

    void Aerodynamics(Rigidbody rb, Vector3 vel, Vector3 up, int grounded)
    {
        float speed = vel.Length();
        if (speed < 0.01f) return;
        rb.AddForce(-vel * (dragCoefficient * speed));
        if (grounded > 0) rb.AddForce(-up * (downforce * speed * speed));
    }

    void Assists(Rigidbody rb, Vector3 vel, Vector3 fwd, Vector3 up, float steerAngle, float throttle, float dt)
    {
        float speed = vel.Length();
        if (speed < 1f) return;
        float yawRate = Vector3.Dot(rb.AngularVelocity, up);
        float wheelBase = WheelBase();
        float vLong = Vector3.Dot(vel, fwd);
        float wanted = vLong * MathF.Tan(steerAngle * MathUtil.Deg2Rad) / MathF.Max(1f, wheelBase);
        float maxYaw = tyreGrip * 9.81f / MathF.Max(speed, 1f);
        wanted = Math.Clamp(wanted, -maxYaw, maxYaw);
        float yawInertia = rb.Mass * (wheelBase * wheelBase + 3.2f) / 12f;

        espCut = 0f;
        if (ESP)
        {
            // Yaws back towards what the steering asks for, and takes power away from a car that is getting loose.
            float error = yawRate - wanted;
            if (MathF.Abs(error) > 0.12f)
            {
                rb.AddTorque(up * (-error * yawInertia * 9f));
                espCut = Math.Clamp((MathF.Abs(error) - 0.12f) * 2f, 0f, 0.8f);
            }
        }

        if (steeringHelper && vLong > 2f)
        {
            float lin = Math.Clamp(steeringHelperLinearStrength * 0.6f * dt, 0f, 1f);
            if (lin > 0f)
            {
                // Turn the velocity towards the heading: the car goes where it points.
                var flat = vel - up * Vector3.Dot(vel, up);
                var towards = Vector3.Normalize(fwd - up * Vector3.Dot(fwd, up)) * flat.Length();
                var blended = Vector3.Lerp(flat, towards, lin);
                rb.Velocity = blended + up * Vector3.Dot(vel, up);
            }
            float ang = Math.Clamp(steeringHelperAngularStrength * 0.5f * dt, 0f, 1f);
            if (ang > 0f)
            {
                var av = rb.AngularVelocity;
                rb.AngularVelocity = av + up * ((wanted - yawRate) * ang);
            }
        }
    }

    float WheelBase()
    {
        float front = 0f, rear = 0f; int nf = 0, nr = 0;
        foreach (var w in wheels) if (w.IsFront) { front += w.Mount.Z; nf++; } else { rear += w.Mount.Z; nr++; }
        return nf > 0 && nr > 0 ? MathF.Abs(front / nf - rear / nr) : 2.5f;
    }

    void UpdateNitrousAndFlames(float throttle, float dt)
    {
        bool wants = nitrous && ControlEnabled && EngineRunning && boostInput && throttle > 0.1f && CurrentGear > 0;
        NitrousActive = wants && nitrousReserve > 0f;
        if (NitrousActive)
        {
            nitrousReserve = MathF.Max(0f, nitrousReserve - nitrousDrainPerSecond * dt);
            nitrousIdle = 0f;
        }
        else
        {
            nitrousIdle += dt;
            if (nitrousIdle > 1.5f) nitrousReserve = MathF.Min(100f, nitrousReserve + nitrousRefillPerSecond * dt);
        }
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var w in wheels) PlaceWheel(w, dt);
        UpdateFlames(dt);
    }

    void PlaceWheel(VehicleWheel w, float dt)
    {
        if (w.Pivot == null) return;
        var local = MountWithOffset(w) - new Vector3(0f, w.CentreDrop, 0f);
        w.SpinAngle = (w.SpinAngle + w.AngularVelocity * dt) % (MathF.PI * 2f);
        float camber = (w.IsRightSide ? -w.Camber : w.Camber) * MathUtil.Deg2Rad;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle)
                  * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, camber)
                  * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathUtil.Deg2Rad);
        w.Pivot.Transform.LocalPosition = local;
        w.Pivot.Transform.LocalRotation = rot;
    }

    void UpdateFlames(float dt)
    {
        bool popping = exhaustFlame && EngineRunning && ControlEnabled &&
                       (NitrousActive || (liftTimer > 0f && liftTimer < 0.35f && EngineRpm > maxEngineRpm * 0.6f) || limiterTimer > 0f);
        bool show = exhaustFlamePreview || popping;
        FlamesShowing = show;
        flameFlicker += dt * 37f;
        foreach (var f in exhausts)
        {
            if (f.ActiveSelf != show) f.SetActive(show);
            if (!show) continue;
            float s = 0.75f + 0.25f * MathF.Sin(flameFlicker + f.Name.Length) + (NitrousActive ? 0.4f : 0f);
            f.Transform.LocalScale = new Vector3(1f, 1f, s);
        }
    }

    /// <summary>Brake pedal the car actually applied in the last step (after reverse handling).</summary>
    public float AppliedBrake => appliedBrake;
}
