using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// The sound of a car. The engine is four loops: a low and a high recording crossfaded by rpm, each on and off
/// throttle, so that the note follows the rpm and its character the pedal; a gear change cuts the pull for the shift
/// and barks, the limiter stutters at the red line, the turbo whistles and blows off, the exhaust pops with its
/// flames. The tyres squeal while they slide, the road rumbles and the air rushes louder with speed, nitrous roars,
/// and a knock thumps by its force (a wall dull and heavy, another car a metallic clunk). All of it goes to the
/// effects group. Computer cars fade with their distance from the camera.
/// Loops are never cut: they start once, then only their volumes move (the mixer glides every change), and they
/// fade out when the engine stops or the car leaves earshot. Nothing here allocates once the car is built.
/// </summary>
public sealed class VehicleAudio : Component
{
    // ---- engine ----
    /// <summary>Loudness of the engine at full throttle and the red line.</summary>
    public float engineVolume = 0.5f;
    /// <summary>Share of <see cref="engineVolume"/> the engine keeps with the throttle shut.</summary>
    public float engineIdleShare = 0.5f;
    /// <summary>How fast the engine's load follows the pedal, per second.</summary>
    public float throttleResponse = 8f;
    /// <summary>Engine speeds over which the low recording hands over to the high one.</summary>
    public float crossfadeLowRpm = 2700f, crossfadeHighRpm = 3900f;
    /// <summary>Extra loudness of the engine at top speed, as a share (the cabin fills with it).</summary>
    public float engineSpeedBoost = 0.35f;
    /// <summary>Speed (m/s) at which the speed-dependent sounds are at their full level.</summary>
    public float fullSpeed = 55f;

    // ---- gear changes, limiter, exhaust ----
    public float barkVolume = 0.55f;
    public float popVolume = 0.4f;
    /// <summary>Share of the pull that stays during a gear change.</summary>
    public float shiftCutDepth = 0.3f;
    /// <summary>Period of the rev limiter's fuel cut, seconds (half of it cut).</summary>
    public float limiterPeriod = 0.12f;

    // ---- turbo ----
    public float turboVolume = 0.22f;
    public float blowOffVolume = 0.45f;

    // ---- tyres, road, air ----
    public float squealVolume = 0.4f;
    /// <summary>Slip angle (radians) where a tyre starts to squeal, and where it squeals at full volume.</summary>
    public float squealStartAngle = 0.17f;
    public float squealFullAngle = 0.4f;
    /// <summary>Wheel spin or lock (0 to 1) where a tyre starts to squeal; full spin or lock squeals at full volume.</summary>
    public float squealStartSlip = 0.15f;
    /// <summary>Below this speed (m/s) the tyres are quiet whatever they do; they reach full voice at twice it.</summary>
    public float squealMinSpeed = 3f;
    public float roadVolume = 0.25f;
    /// <summary>The rush of air at <see cref="fullSpeed"/>; heard from the player's own car only (the air is the listener's).</summary>
    public float windVolume = 0.35f;

    // ---- knocks ----
    public float thumpVolume = 0.8f;
    /// <summary>Closing speed (m/s) along the contact normal below which a contact makes no sound.</summary>
    public float thumpMinSpeed = 2.5f;
    /// <summary>Closing speed at which the thump is at full volume.</summary>
    public float thumpFullSpeed = 14f;
    /// <summary>Shortest time between two thumps, seconds: a scrape along a wall does not rattle.</summary>
    public float thumpInterval = 0.12f;

    // ---- nitrous ----
    public float nitrousVolume = 0.35f;
    /// <summary>How fast the rush fades in and out, in volume per second.</summary>
    public float nitrousFade = 5f;

    /// <summary>The car's overall level in the effects mix: a race with the music under it measures about -18 LUFS.</summary>
    public float mixLevel = 0.7f;

    // ---- distance (computer cars) ----
    /// <summary>Loudness of a computer car beside the camera against the player's own.</summary>
    public float computerVolume = 0.65f;
    /// <summary>Within this distance of the camera (metres) a computer car sounds at full volume; beyond, it falls off.</summary>
    public float fullVolumeDistance = 8f;
    /// <summary>At and beyond this distance a computer car is silent.</summary>
    public float maxDistance = 120f;

    VehicleController? car;
    AudioSource? lowOn, lowOff, highOn, highOff, squeal, nitrousRush, road, wind, turbo, impacts, exhaust;
    AudioSource[] loops = Array.Empty<AudioSource>();
    float[] loopStarts = Array.Empty<float>();
    bool sounding;
    float load;              // smoothed pedal: how hard the engine works
    float rush;              // nitrous rush level, 0 to 1
    float boost;             // turbo spool, 0 to 1
    float distanceGain = 1f;
    float engineLevel;
    int lastGear = 1;
    float shiftCut;          // seconds of the gear change's cut left
    bool flamesBefore;
    float nextPop;
    uint popNoise;
    float lastThump = float.NegativeInfinity;
    Vector3 stepVelocity;    // the car's velocity before the last physics step, for the closing speed of a contact

    /// <summary>The engine's four layers: low on and off throttle, high on and off.</summary>
    public AudioSource? EngineLowOnSource => lowOn;
    public AudioSource? EngineLowOffSource => lowOff;
    public AudioSource? EngineHighOnSource => highOn;
    public AudioSource? EngineHighOffSource => highOff;
    public AudioSource? SquealSource => squeal;
    public AudioSource? NitrousSource => nitrousRush;
    public AudioSource? RoadSource => road;
    public AudioSource? WindSource => wind;
    public AudioSource? TurboSource => turbo;
    /// <summary>Plays the thumps (one-shots); its volume is the car's level in the mix.</summary>
    public AudioSource? ImpactSource => impacts;
    /// <summary>Plays the barks, pops and blow-offs (one-shots).</summary>
    public AudioSource? ExhaustSource => exhaust;

    /// <summary>Every looping source of the car.</summary>
    public IReadOnlyList<AudioSource> Loops => loops;

    /// <summary>The engine's loudness of the last frame before it is split over its layers (distance included).</summary>
    public float EngineLevel => engineLevel;

    /// <summary>The distance factor of the last frame: 1 for the player's car, less for a computer car far from the camera.</summary>
    public float DistanceGain => distanceGain;

    protected override void OnCreate()
    {
        lowOn = AddSource(VehicleSounds.EngineLowOn, loop: true);
        lowOff = AddSource(VehicleSounds.EngineLowOff, loop: true);
        highOn = AddSource(VehicleSounds.EngineHighOn, loop: true);
        highOff = AddSource(VehicleSounds.EngineHighOff, loop: true);
        squeal = AddSource(VehicleSounds.Squeal, loop: true);
        nitrousRush = AddSource(VehicleSounds.Nitrous, loop: true);
        road = AddSource(VehicleSounds.Road, loop: true);
        wind = AddSource(VehicleSounds.Wind, loop: true);
        turbo = AddSource(VehicleSounds.Turbo, loop: true);
        impacts = AddSource(null, loop: false);
        exhaust = AddSource(null, loop: false);
        loops = new[] { lowOn, lowOff, highOn, highOff, squeal, nitrousRush, road, wind, turbo };
        // Cars started together would sound in lockstep; each starts at its own place in its loops.
        var hash = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) * 2654435761u;
        popNoise = hash | 1u;
        loopStarts = new float[loops.Length];
        for (int i = 0; i < loops.Length; i++)
        {
            uint h = hash * (uint)(2 * i + 1) + (uint)i * 0x9E3779B9u;
            loopStarts[i] = (h % 1000u) / 1000f * loops[i].Clip!.Length;
        }
    }

    AudioSource AddSource(AudioClip? clip, bool loop) => SceneObject.AddComponent(new AudioSource
    {
        Clip = clip,
        Loop = loop,
        PlayOnAwake = false,
        Volume = 0f,
        OutputGroup = AudioSystem.Mixer.SFX,
    });

    protected override void OnStart() => car = GetComponent<VehicleController>();

    protected override void OnDisable() => Silence();

    protected override void OnPhysicsStep()
    {
        car ??= GetComponent<VehicleController>();
        if (car != null) stepVelocity = car.Velocity;
    }

    protected override void OnUpdate()
    {
        // The race pause holds every source where it is; leave them be until it lifts.
        if (AudioListener.Pause) return;
        car ??= GetComponent<VehicleController>();
        if (car == null || loops.Length == 0) return;

        distanceGain = car.SceneObject.Tag == VehicleRegistry.PlayerTag ? 1f : computerVolume * DistanceFactor(Transform.Position);
        if (!car.EngineRunning || distanceGain <= 0f)
        {
            // Off, or out of earshot: the loops fade out and stop, and cost no mixing.
            Silence();
            load = rush = boost = 0f;
            engineLevel = 0f;
            return;
        }
        if (!sounding)
        {
            for (int i = 0; i < loops.Length; i++)
            {
                loops[i].Time = loopStarts[i];
                loops[i].Play();
            }
            sounding = true;
        }

        float dt = Time.DeltaTime;
        float level = mixLevel * distanceGain;
        float speed = car.Velocity.Length();
        float speedShare = Math.Clamp(speed / MathF.Max(1f, fullSpeed), 0f, 1f);
        float rpm = car.EngineRpm;
        float redLine = MathF.Max(1000f, car.MaxEngineRpm);

        // The load: the pedal that drives (the brake when reversing).
        float pedal = 0f;
        if (car.ControlEnabled) pedal = Math.Clamp(car.CurrentGear < 0 ? car.brakeInput : car.throttleInput, 0f, 1f);
        float pull = GearChange(pedal, dt) * LimiterCut(rpm, redLine, pedal);
        load = MathUtil.MoveTowards(load, pedal * pull, throttleResponse * dt);

        // Engine: the note from the rpm, the loudness from the load, the rpm and the speed.
        float rpmShare = Math.Clamp(rpm / redLine, 0f, 1f);
        engineLevel = engineVolume * (engineIdleShare + (1f - engineIdleShare) * MathF.Max(load, 0.6f * rpmShare))
                      * (0.7f + 0.3f * rpmShare) * (1f + engineSpeedBoost * speedShare) * level;
        float high = Math.Clamp((rpm - crossfadeLowRpm) / MathF.Max(1f, crossfadeHighRpm - crossfadeLowRpm), 0f, 1f);
        high = high * high * (3f - 2f * high);
        float lowGain = MathF.Cos(high * MathF.PI * 0.5f), highGain = MathF.Sin(high * MathF.PI * 0.5f);
        float onGain = MathF.Sqrt(load), offGain = MathF.Sqrt(1f - load);
        lowOn!.Volume = engineLevel * lowGain * onGain;
        lowOff!.Volume = engineLevel * lowGain * offGain;
        highOn!.Volume = engineLevel * highGain * onGain;
        highOff!.Volume = engineLevel * highGain * offGain;
        float lowPitch = Math.Clamp(rpm / VehicleSounds.LowRpm, 0.2f, 4f);
        float highPitch = Math.Clamp(rpm / VehicleSounds.HighRpm, 0.2f, 4f);
        lowOn.Pitch = lowOff.Pitch = lowPitch;
        highOn.Pitch = highOff.Pitch = highPitch;

        Turbo(pedal, rpm, redLine, dt);
        Exhaust(dt);

        // Tyres: the hardest-slipping wheel on the ground sets the squeal.
        float slip = TyreSlip(car);
        float slowShare = squealMinSpeed <= 0f ? 1f : Math.Clamp(speed / squealMinSpeed - 1f, 0f, 1f);
        squeal!.Volume = squealVolume * slip * slowShare * level;
        squeal.Pitch = 0.92f + 0.18f * speedShare;

        // The road under the wheels and, for the player's own car, the air.
        float grounded = GroundedShare(car);
        road!.Volume = roadVolume * MathF.Sqrt(speedShare) * grounded * level;
        road.Pitch = 0.6f + 0.8f * speedShare;
        bool own = car.SceneObject.Tag == VehicleRegistry.PlayerTag;
        wind!.Volume = own ? windVolume * speedShare * MathF.Sqrt(speedShare) * mixLevel : 0f;
        wind.Pitch = 0.75f + 0.5f * speedShare;

        // Nitrous: a quick swell in and out.
        rush = MathUtil.MoveTowards(rush, car.NitrousActive ? 1f : 0f, nitrousFade * dt);
        nitrousRush!.Volume = nitrousVolume * rush * level;

        impacts!.Volume = level;
        exhaust!.Volume = level;
    }

    /// <summary>The share of the pull left while a gear goes in: the cut of the shift, with a bark as it starts.</summary>
    float GearChange(float pedal, float dt)
    {
        int gear = car!.CurrentGear;
        if (gear != lastGear)
        {
            if (gear > lastGear && lastGear > 0 && pedal > 0.3f)
            {
                shiftCut = car.shiftTime;
                exhaust!.PlayOneShot(VehicleSounds.Bark, barkVolume * (0.6f + 0.4f * pedal));
            }
            else if (gear < lastGear && gear > 0)
            {
                exhaust!.PlayOneShot(VehicleSounds.Bark, barkVolume * 0.5f); // the blip of a change down
            }
            lastGear = gear;
        }
        if (shiftCut <= 0f) return 1f;
        shiftCut -= dt;
        return shiftCutDepth;
    }

    /// <summary>At the red line with the pedal down the fuel is cut in bursts: the engine stutters.</summary>
    float LimiterCut(float rpm, float redLine, float pedal)
    {
        if (pedal < 0.3f || rpm < redLine * 0.985f) return 1f;
        double phase = Time.Now / MathF.Max(0.02f, limiterPeriod);
        return phase - Math.Floor(phase) < 0.5 ? 0.15f : 1f;
    }

    void Turbo(float pedal, float rpm, float redLine, float dt)
    {
        if (!car!.turbo)
        {
            turbo!.Volume = 0f;
            boost = 0f;
            return;
        }
        // Spools with load in the upper half of the rev range, as the engine's own turbo does.
        float spool = pedal > 0.3f && rpm > redLine * 0.35f ? 1f : 0f;
        if (spool == 0f && pedal < 0.15f && boost > 0.45f)
        {
            exhaust!.PlayOneShot(VehicleSounds.BlowOff, blowOffVolume * boost);
            boost *= 0.3f; // vented
        }
        boost = MathUtil.MoveTowards(boost, spool, (spool > boost ? 1.1f : 2.5f) * dt);
        turbo!.Volume = turboVolume * boost * boost * mixLevel * distanceGain;
        turbo.Pitch = 0.45f + 0.55f * boost * (0.5f + 0.5f * Math.Clamp(rpm / redLine, 0f, 1f));
    }

    /// <summary>The exhaust pops as its flames show, and crackles on while they burn off throttle.</summary>
    void Exhaust(float dt)
    {
        bool flames = car!.FlamesShowing && !car.exhaustFlamePreview;
        if (flames && !flamesBefore) nextPop = 0f;
        flamesBefore = flames;
        if (!flames || car.NitrousActive) return;
        nextPop -= dt;
        if (nextPop > 0f) return;
        float r = NextPopRandom();
        exhaust!.Pitch = 0.8f + 0.4f * r;
        exhaust.PlayOneShot(VehicleSounds.Pop, popVolume * (0.5f + 0.5f * NextPopRandom()));
        nextPop = 0.05f + 0.15f * NextPopRandom();
    }

    float NextPopRandom()
    {
        popNoise ^= popNoise << 13;
        popNoise ^= popNoise >> 17;
        popNoise ^= popNoise << 5;
        return popNoise / (float)uint.MaxValue;
    }

    void Silence()
    {
        foreach (var s in loops)
        {
            s.Volume = 0f;
            if (s.IsPlaying) s.Stop();
        }
        if (impacts != null && impacts.IsPlayingOneShots) impacts.Stop();
        if (exhaust != null && exhaust.IsPlayingOneShots) exhaust.Stop();
        sounding = false;
    }

    /// <summary>1 within <see cref="fullVolumeDistance"/> of the camera, falling as the inverse of the distance, and 0 at <see cref="maxDistance"/>.</summary>
    public float DistanceFactor(Vector3 position)
    {
        var camera = Scene.MainCamera;
        if (camera == null || camera.IsDestroyed) return 1f;
        float d = Vector3.Distance(position, camera.Transform.Position);
        float near = MathF.Max(0.1f, fullVolumeDistance);
        if (d <= near) return 1f;
        if (d >= maxDistance) return 0f;
        // The inverse-distance fall-off, bent down to reach silence exactly at the far edge.
        float edge = 1f - (d - near) / MathF.Max(0.001f, maxDistance - near);
        return near / d * Math.Clamp(edge * 3f, 0f, 1f);
    }

    /// <summary>How hard the tyres slide, 0 (gripping) to 1, from the worst wheel on the ground.</summary>
    float TyreSlip(VehicleController c)
    {
        var wheels = c.WheelList;
        float worst = 0f;
        float angleRange = MathF.Max(0.01f, squealFullAngle - squealStartAngle);
        float slipRange = MathF.Max(0.01f, 1f - squealStartSlip);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.Grounded) continue;
            float sideways = (w.SlipAngle - squealStartAngle) / angleRange;
            float lengthways = (w.LongitudinalSlip - squealStartSlip) / slipRange;
            worst = MathF.Max(worst, MathF.Max(sideways, lengthways));
        }
        return Math.Clamp(worst, 0f, 1f);
    }

    static float GroundedShare(VehicleController c)
    {
        var wheels = c.WheelList;
        if (wheels.Count == 0) return 0f;
        int n = 0;
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].Grounded) n++;
        return n / (float)wheels.Count;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (impacts == null || car == null || !car.EngineRunning || AudioListener.Pause || distanceGain <= 0f) return;
        float now = (float)Time.Now;
        if (now - lastThump < thumpInterval) return;

        // The speed at which the two closed along the contact's normal: a glancing scrape is quiet, a square hit loud.
        var otherBody = collision.Other?.AttachedRigidbody;
        var other = otherBody?.Velocity ?? Vector3.Zero;
        var n = collision.Normal;
        float closing = n.LengthSquared() > 0.5f ? MathF.Abs(Vector3.Dot(stepVelocity - other, n)) : collision.RelativeSpeed;
        if (closing < thumpMinSpeed) return;
        float strength = Math.Clamp((closing - thumpMinSpeed) / MathF.Max(0.01f, thumpFullSpeed - thumpMinSpeed), 0.15f, 1f);
        lastThump = now;
        bool anotherCar = otherBody != null && otherBody.GetComponent<VehicleController>() != null;
        // Harder knocks sound deeper as well as louder.
        impacts.Pitch = 1.1f - 0.2f * strength;
        impacts.PlayOneShot(anotherCar ? VehicleSounds.CarThump : VehicleSounds.WallThump, thumpVolume * strength);
    }
}
