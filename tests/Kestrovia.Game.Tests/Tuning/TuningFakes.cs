using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Tuning;

/// <summary>A car that only carries what the tuning code touches.</summary>
public sealed class TuningCar : Component, IVehicleController
{
    public bool ControlEnabled { get; set; }
    public bool ExternallyControlled { get; set; }
    public bool EngineRunning { get; set; }
    public bool NitrousFitted => false;
    public float NitrousReserve => 0f;
    public float EngineRpm => 0f;
    public float MaxEngineRpm => 8000f;
    public float BrakeInput => 0f;
    public float SpeedKmh => 0f;
    public int CurrentGear => 1;
    /// <summary>
    /// Settable because the flame is checked on the car itself, not through a logged call.
    /// </summary>
    public bool ExhaustFlame { get; set; }
    public IReadOnlyList<IVehicleWheel> Wheels => Array.Empty<IVehicleWheel>();
}

/// <summary>Writes down every customizer call with its argument, exactly as the game passed it.</summary>
public sealed class RecordingCustomizer : IVehicleCustomizer
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keeps the rim colour and material slot, which the text in Calls leaves out.
    /// </summary>
    public readonly List<(Prefab model, Color rim, int slot)> Wheels = new();
    /// <summary>
    /// Calls made for a null car are not logged here, though ChangeWheels with a rim colour still
    /// adds its entry to Wheels.
    /// </summary>
    void Add(IVehicleController? car, string call) { if (car != null) Calls.Add(call); }

    public void ChangeWheels(IVehicleController? car, Prefab wheelModel, Color rimColor, int materialSlot) { Add(car, $"wheels {wheelModel.Name}"); Wheels.Add((wheelModel, rimColor, materialSlot)); }
    /// <summary>
    /// The word plain at the end tells this overload apart from the one with a rim colour.
    /// </summary>
    public void ChangeWheels(IVehicleController? car, Prefab wheelModel) => Add(car, $"wheels {wheelModel.Name} plain");
    public void SetFrontCamber(IVehicleController? car, float v) => Add(car, $"front camber {v}");
    public void SetRearCamber(IVehicleController? car, float v) => Add(car, $"rear camber {v}");
    public void SetFrontOffset(IVehicleController? car, float v) => Add(car, $"front offset {v}");
    public void SetRearOffset(IVehicleController? car, float v) => Add(car, $"rear offset {v}");
    public void SetFrontSuspensionDistance(IVehicleController? car, float v) => Add(car, $"front distance {v}");
    public void SetRearSuspensionDistance(IVehicleController? car, float v) => Add(car, $"rear distance {v}");
    public void SetFrontSpringForce(IVehicleController? car, float v) => Add(car, $"front spring {v}");
    public void SetRearSpringForce(IVehicleController? car, float v) => Add(car, $"rear spring {v}");
    public void SetFrontSpringDamper(IVehicleController? car, float v) => Add(car, $"front damper {v}");
    public void SetRearSpringDamper(IVehicleController? car, float v) => Add(car, $"rear damper {v}");
    public void SetDriveTrain(IVehicleController? car, DriveTrain d) => Add(car, $"drive {d}");
    public void SetABS(IVehicleController? car, bool on) => Add(car, $"ABS {on}");
    public void SetTCS(IVehicleController? car, bool on) => Add(car, $"TCS {on}");
    public void SetESP(IVehicleController? car, bool on) => Add(car, $"ESP {on}");
    public void SetCounterSteering(IVehicleController? car, bool on) => Add(car, $"counter {on}");
    public void SetSteeringAngleAdjustment(IVehicleController? car, bool on) => Add(car, $"auto steer {on}");
    public void SetNitrous(IVehicleController? car, bool on) => Add(car, $"nitrous {on}");
    public void SetTurbo(IVehicleController? car, bool on) => Add(car, $"turbo {on}");
    public void SetRevLimiter(IVehicleController? car, bool on) => Add(car, $"limiter {on}");
    public void SetSteeringHelper(IVehicleController? car, bool on) => Add(car, $"helper {on}");
    public void SetExhaustFlamePreview(IVehicleController? car, bool on) => Add(car, $"flame preview {on}");
    public void SetSteeringHelperStrength(IVehicleController? car, float v) => Add(car, $"helper strength {v}");
    public void SetMaximumSpeed(IVehicleController? car, float v) => Add(car, $"speed {v}");
    public void SetMaximumTorque(IVehicleController? car, float v) => Add(car, $"torque {v}");
    public void SetMaximumBrake(IVehicleController? car, float v) => Add(car, $"brake {v}");

    /// <summary>
    /// Returns the latest matching call, or null if there is none. The added space makes the prefix
    /// end at a whole word, but further words may follow: "helper" also matches "helper strength
    /// 5".
    /// </summary>
    public string? Last(string prefix) => Calls.LastOrDefault(c => c.StartsWith(prefix + " ", StringComparison.Ordinal));
}

public sealed class TuningRegistry : IVehicleRegistry
{
    public IVehicleController? ActivePlayerVehicle { get; set; }
    /// <summary>
    /// Only the car is kept; the control and engine flags are ignored.
    /// </summary>
    public void RegisterPlayerVehicle(IVehicleController car, bool canControl, bool engineRunning) => ActivePlayerVehicle = car;
    public void UnregisterPlayerVehicle() => ActivePlayerVehicle = null;
}

public sealed class TuningWheels(int count) : IWheelCatalogue
{
    /// <summary>
    /// Built once into an array, so an index gives the same Prefab on each read. The names W0, W1
    /// and so on let a log line show which index was picked.
    /// </summary>
    public IReadOnlyList<Prefab> Wheels { get; } =
        Enumerable.Range(0, count).Select(i => new Prefab($"W{i}", s => s.CreateObject($"W{i}"))).ToArray();
}

/// <summary>A random source that hands out scripted values in order and writes down each draw's range.</summary>
public sealed class ScriptedRandom(params float[] values) : IRandomSource
{
    /// <summary>
    /// Values leave in the order given, whichever method asks, so integer and float draws share one
    /// script.
    /// </summary>
    readonly Queue<float> queue = new(values);
    public readonly List<(bool isInt, float min, float max)> Draws = new();

    public int NextInt(int min, int max)
    {
        Draws.Add((true, min, max));
        // The cast drops any fraction, and the value is not checked against the range. Once the
        // script runs out the draw returns min, so a surplus draw shows up in Draws instead of
        // throwing.
        return queue.Count > 0 ? (int)queue.Dequeue() : min;
    }

    public float NextFloat(float min, float max)
    {
        Draws.Add((false, min, max));
        return queue.Count > 0 ? queue.Dequeue() : min;
    }
}

/// <summary>A scene with a hub, one car carrying PlayerStats with a body renderer, and the recording platform.</summary>
public sealed class TuningFixture : CleanWorld
{
    public readonly Scene Scene = new("tuning");
    public readonly Stats Hub;
    public readonly TuningCar Car;
    public readonly PlayerStats CarStats;
    public readonly MeshRenderer BodyRenderer;
    public readonly Material SharedPaint;
    public readonly RecordingCustomizer Customizer = new();
    public readonly TuningRegistry Registry = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source from before the
    /// test installs its own.
    /// </summary>
    readonly IRandomSource previousRandom = GameRandom.Source;

    /// <summary>
    /// The defaults give mask indices 0 to 2 and wheel indices 0 to 9; the out-of-range tests rely
    /// on those limits.
    /// </summary>
    public TuningFixture(int masks = 3, int wheels = 10)
    {
        // The code under test reaches these through static members, so the fakes need not be
        // passed to it.
        VehiclePlatform.Customizer = Customizer;
        VehiclePlatform.Registry = Registry;
        VehiclePlatform.Wheels = new TuningWheels(wheels);
        Hub = Scene.CreateObject("hub").AddComponent<Stats>();
        var obj = Scene.CreateObject("car");
        Car = obj.AddComponent<TuningCar>();
        SharedPaint = new Material("carBody", "paint asset");
        // A colour unlike those the tests expect after painting, so both a repaint and its absence
        // can be seen.
        SharedPaint.SetColor("_BodyColor", new Color(0.1f, 0.2f, 0.3f));
        // The paint is second in the list, so materialIndex below and the Body property must both
        // use 1; slot 0 is trim.
        BodyRenderer = MeshRenderer.Attach(obj, new Mesh(), new Material("lit", "trim"), SharedPaint);
        CarStats = obj.AddComponent(new PlayerStats
        {
            bodyMesh = BodyRenderer,
            materialIndex = 1,
            masks = Enumerable.Range(0, masks).Select(i => (Texture)new Texture2D(4, 4, $"mask {i}")).ToArray(),
        });
        Registry.ActivePlayerVehicle = Car;
    }

    /// <summary>
    /// Reads the renderer's current material on each access, which is the car's own instance and
    /// not SharedPaint.
    /// </summary>
    public Material Body => BodyRenderer.Materials[1];

    public override void Dispose()
    {
        GameRandom.Source = previousRandom;
        // The hub is reachable through a static, so it is cleared to keep the next test from
        // finding this one. The base clean-up runs last.
        Stats.Instance = null;
        base.Dispose();
    }
}
