using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// The sound of a car: an engine hum whose pitch follows the rpm and whose loudness follows the throttle, a squeal
/// while the tyres slide, a thump on hard knocks and a rush while the nitrous burns. All of it goes to the effects
/// group. Computer cars fade with their distance from the camera; a car whose engine is off makes no sound at all.
/// Nothing here allocates once the car is built.
/// </summary>
public sealed class VehicleAudio : Component
{
    // ---- engine ----
    /// <summary>Loudness of the hum at full throttle.</summary>
    public float engineVolume = 0.4f;
    /// <summary>Share of <see cref="engineVolume"/> the hum keeps with the throttle closed.</summary>
    public float engineIdleShare = 0.4f;
    /// <summary>How fast the hum's loudness follows the pedal, per second.</summary>
    public float throttleResponse = 6f;

    // ---- tyres ----
    public float squealVolume = 0.45f;
    /// <summary>Slip angle (radians) where a tyre starts to squeal, and where it squeals at full volume.</summary>
    public float squealStartAngle = 0.17f;
    public float squealFullAngle = 0.4f;
    /// <summary>Wheel spin or lock (0 to 1) where a tyre starts to squeal; full spin or lock squeals at full volume.</summary>
    public float squealStartSlip = 0.15f;
    /// <summary>Below this speed (m/s) the tyres are quiet whatever they do; they reach full voice at twice it.</summary>
    public float squealMinSpeed = 3f;

    // ---- knocks ----
    public float thumpVolume = 0.8f;
    /// <summary>Closing speed (m/s) along the contact normal below which a contact makes no sound.</summary>
    public float thumpMinSpeed = 2.5f;
    /// <summary>Closing speed at which the thump is at full volume.</summary>
    public float thumpFullSpeed = 14f;
    /// <summary>Shortest time between two thumps, seconds: a scrape along a wall does not rattle.</summary>
    public float thumpInterval = 0.12f;

    // ---- nitrous ----
    public float nitrousVolume = 0.4f;
    /// <summary>How fast the rush fades in and out, in volume per second.</summary>
    public float nitrousFade = 5f;

    // ---- distance (computer cars) ----
    /// <summary>Loudness of a computer car beside the camera against the player's own.</summary>
    public float computerVolume = 0.65f;
    /// <summary>Within this distance of the camera (metres) a computer car sounds at full volume; beyond, it falls off.</summary>
    public float fullVolumeDistance = 8f;
    /// <summary>At and beyond this distance a computer car is silent.</summary>
    public float maxDistance = 120f;

    VehicleController? car;
    AudioSource? engine, squeal, nitrousRush, impacts;
    float throttle;          // smoothed pedal
    float rush;              // nitrous rush level, 0 to 1
    float distanceGain = 1f;
    float lastThump = float.NegativeInfinity;
    Vector3 stepVelocity;    // the car's velocity before the last physics step, for the closing speed of a contact

    public AudioSource? EngineSource => engine;
    public AudioSource? SquealSource => squeal;
    public AudioSource? NitrousSource => nitrousRush;
    /// <summary>Plays the thumps (one-shots); its volume is the distance gain.</summary>
    public AudioSource? ImpactSource => impacts;

    /// <summary>The distance factor of the last frame: 1 for the player's car, less for a computer car far from the camera.</summary>
    public float DistanceGain => distanceGain;

    protected override void OnCreate()
    {
        engine = AddSource(VehicleSounds.Engine, loop: true);
        squeal = AddSource(VehicleSounds.Squeal, loop: true);
        nitrousRush = AddSource(VehicleSounds.Nitrous, loop: true);
        impacts = AddSource(null, loop: false);
        // Cars started together would hum in lockstep; each starts at its own place in the loop.
        var hash = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) * 2654435761u;
        engine.Time = (hash % 1000u) / 1000f * engine.Clip!.Length;
        squeal.Time = ((hash >> 10) % 1000u) / 1000f * squeal.Clip!.Length;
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

    protected override void OnDisable()
    {
        engine?.Stop();
        squeal?.Stop();
        nitrousRush?.Stop();
        impacts?.Stop();
    }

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
        if (car == null || engine == null || squeal == null || nitrousRush == null || impacts == null) return;

        if (!car.EngineRunning)
        {
            Silence(engine);
            Silence(squeal);
            Silence(nitrousRush);
            if (impacts.IsPlayingOneShots) impacts.Stop();
            throttle = rush = 0f;
            return;
        }

        float dt = Time.DeltaTime;
        distanceGain = car.SceneObject.Tag == VehicleRegistry.PlayerTag ? 1f : computerVolume * DistanceFactor(Transform.Position);

        // Engine: pitch from the rpm, loudness from the pedal that drives (the brake when reversing).
        float pedal = 0f;
        if (car.ControlEnabled) pedal = Math.Clamp(car.CurrentGear < 0 ? car.brakeInput : car.throttleInput, 0f, 1f);
        throttle = MathUtil.MoveTowards(throttle, pedal, throttleResponse * dt);
        engine.Pitch = EnginePitch(car.EngineRpm);
        engine.Volume = engineVolume * (engineIdleShare + (1f - engineIdleShare) * throttle) * distanceGain;
        Sound(engine);

        // Tyres: the hardest-slipping wheel on the ground sets the squeal.
        float slip = TyreSlip(car);
        float speed = car.Velocity.Length();
        float speedShare = squealMinSpeed <= 0f ? 1f : Math.Clamp(speed / squealMinSpeed - 1f, 0f, 1f);
        squeal.Volume = squealVolume * slip * speedShare * distanceGain;
        squeal.Pitch = 0.92f + 0.18f * Math.Clamp(speed / 40f, 0f, 1f);
        Sound(squeal);

        // Nitrous: a quick swell in and out.
        rush = MathUtil.MoveTowards(rush, car.NitrousActive ? 1f : 0f, nitrousFade * dt);
        nitrousRush.Volume = nitrousVolume * rush * distanceGain;
        Sound(nitrousRush);

        impacts.Volume = distanceGain;
    }

    /// <summary>Playback speed of the hum at an engine speed.</summary>
    public static float EnginePitch(float rpm) => Math.Clamp(rpm / VehicleSounds.EngineClipRpm, 0f, 4f);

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

    protected override void OnCollisionEnter(Collision collision)
    {
        if (impacts == null || car == null || !car.EngineRunning || AudioListener.Pause) return;
        float now = (float)Time.Now;
        if (now - lastThump < thumpInterval) return;

        // The speed at which the two closed along the contact's normal: a glancing scrape is quiet, a square hit loud.
        var other = collision.Other?.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var n = collision.Normal;
        float closing = n.LengthSquared() > 0.5f ? MathF.Abs(Vector3.Dot(stepVelocity - other, n)) : collision.RelativeSpeed;
        if (closing < thumpMinSpeed) return;
        float strength = Math.Clamp((closing - thumpMinSpeed) / MathF.Max(0.01f, thumpFullSpeed - thumpMinSpeed), 0.15f, 1f);
        lastThump = now;
        impacts.PlayOneShot(VehicleSounds.Thump, thumpVolume * strength);
    }

    static void Sound(AudioSource s)
    {
        if (s.Volume > 0f) { if (!s.IsPlaying) s.Play(); }
        else if (s.IsPlaying) s.Stop();
    }

    static void Silence(AudioSource s)
    {
        s.Volume = 0f;
        if (s.IsPlaying) s.Stop();
    }
}
