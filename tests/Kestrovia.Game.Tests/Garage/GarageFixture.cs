/*
 * Builds a small game world around the garage menus, so that they can be tested without a real
 * vehicle package. GarageFixture sets up a scene with hub, wallet and canvas, plugs the fake
 * registry, customizer and wheel catalogue into the static VehiclePlatform, and steps everything
 * through a GameLoop. A test makes controls with Child, calls Open to start the hub and show the
 * menu, and then reads the results from FakeSpawner.Spawned, FakeCustomizer.Calls, Cash and the
 * banner. Because the platform and the instances are static, the fixture created last is the one
 * in force.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Garage;

/// <summary>A car that records what the shops did to it.</summary>
sealed class FakeCar : Component, IVehicleController
{
    /// <summary>
    /// The settable flags hold what was last written to them, and the fixed values describe a car
    /// at rest. Tuning does not arrive here, since FakeCustomizer notes the calls and leaves the
    /// car alone.
    /// </summary>
    public bool ControlEnabled { get; set; }
    public bool ExternallyControlled { get; set; }
    public bool EngineRunning { get; set; }
    public bool NitrousFitted => false;
    public float NitrousReserve => 0;
    public float EngineRpm => 0;
    public float MaxEngineRpm => 7000;
    public float BrakeInput => 0;
    public float SpeedKmh => 0;
    public int CurrentGear => 0;
    public bool ExhaustFlame { get; set; }
    /// <summary>
    /// Stays empty unless a test fills it; Wheels exposes the same list, so later additions are
    /// seen.
    /// </summary>
    public List<IVehicleWheel> WheelList = new();
    public IReadOnlyList<IVehicleWheel> Wheels => WheelList;
    public int TemplateIndex;
    public bool Networked => false;
    public System.Numerics.Vector3 Velocity => default;
    public void Teleport(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);
    public void FollowWaypoints(IReadOnlyList<Transform> waypoints) { }
    public void FollowWaypoints(IReadOnlyList<System.Numerics.Vector3> points) { }
    public void StopFollowingWaypoints() { }
}

sealed class FakeWheel(SceneObject? model) : IVehicleWheel
{
    public bool IsFront => true;
    public bool IsRightSide => false;
    public SceneObject? WheelModel => model;
}

sealed class FakeRegistry : IVehicleRegistry
{
    public IVehicleController? Active;
    /// <summary>
    /// A destroyed car counts as no car: the field may still hold it, but readers of this property
    /// get null.
    /// </summary>
    public IVehicleController? ActivePlayerVehicle => Active is { IsDestroyed: false } ? Active : null;
    public void RegisterPlayerVehicle(IVehicleController car, bool canControl, bool engineRunning)
    {
        Active = car;
        car.ControlEnabled = canControl;
        car.EngineRunning = engineRunning;
    }
    public void UnregisterPlayerVehicle() => Active = null;
}

/// <summary>Spawns a bare FakeCar per call and remembers which template it spawned.</summary>
sealed class FakeSpawner(Scene scene, FakeRegistry registry, int templates) : IOfflineVehicleSpawner
{
    public int SelectedIndex { get; set; }
    public int TemplateCount => templates;
    public List<int> Spawned { get; } = new();

    public void Spawn()
    {
        // The old car goes first and at once, so that two spawned cars do not stand in the scene
        // together.
        if (registry.Active is FakeCar old) scene.DestroyImmediate(old.SceneObject);
        var car = scene.CreateObject("car " + SelectedIndex).AddComponent<FakeCar>();
        car.TemplateIndex = SelectedIndex;
        // Set directly and not through RegisterPlayerVehicle, so ControlEnabled and EngineRunning
        // stay false on a new car.
        registry.Active = car;
        Spawned.Add(SelectedIndex);
    }
}

/// <summary>Writes down every customizer call as "Name(value)".</summary>
sealed class FakeCustomizer : IVehicleCustomizer
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The value is written as its own text: 70000f becomes "FrontSpring(70000)", and an enum value
    /// appears by name, as in "DriveTrain(RearWheelDrive)". Tests compare these strings exactly.
    /// Which car was passed is not noted.
    /// </summary>
    void Note(string what, object? value) => Calls.Add($"{what}({value})");
    /// <summary>
    /// Noted under another name than the overload below, so that tests can tell the two apart;
    /// colour and slot are not kept.
    /// </summary>
    public void ChangeWheels(IVehicleController? car, Prefab wheelModel, Color rimColor, int materialSlot) => Note("ChangeWheelsRim", wheelModel.Name);
    public void ChangeWheels(IVehicleController? car, Prefab wheelModel) => Note("ChangeWheels", wheelModel.Name);
    public void SetFrontCamber(IVehicleController? car, float v) => Note("FrontCamber", v);
    public void SetRearCamber(IVehicleController? car, float v) => Note("RearCamber", v);
    public void SetFrontOffset(IVehicleController? car, float v) => Note("FrontOffset", v);
    public void SetRearOffset(IVehicleController? car, float v) => Note("RearOffset", v);
    public void SetFrontSuspensionDistance(IVehicleController? car, float v) => Note("FrontDistance", v);
    public void SetRearSuspensionDistance(IVehicleController? car, float v) => Note("RearDistance", v);
    public void SetFrontSpringForce(IVehicleController? car, float v) => Note("FrontSpring", v);
    public void SetRearSpringForce(IVehicleController? car, float v) => Note("RearSpring", v);
    public void SetFrontSpringDamper(IVehicleController? car, float v) => Note("FrontDamper", v);
    public void SetRearSpringDamper(IVehicleController? car, float v) => Note("RearDamper", v);
    public void SetDriveTrain(IVehicleController? car, DriveTrain d) => Note("DriveTrain", d);
    public void SetABS(IVehicleController? car, bool on) => Note("ABS", on);
    public void SetTCS(IVehicleController? car, bool on) => Note("TCS", on);
    public void SetESP(IVehicleController? car, bool on) => Note("ESP", on);
    public void SetCounterSteering(IVehicleController? car, bool on) => Note("CounterSteering", on);
    /// <summary>
    /// The noted name can differ from the method name, as with AutoSteer here and Nitro and
    /// SHStrength below; a test has to look for the noted one.
    /// </summary>
    public void SetSteeringAngleAdjustment(IVehicleController? car, bool on) => Note("AutoSteer", on);
    public void SetNitrous(IVehicleController? car, bool on) => Note("Nitro", on);
    public void SetTurbo(IVehicleController? car, bool on) => Note("Turbo", on);
    public void SetRevLimiter(IVehicleController? car, bool on) => Note("RevLimiter", on);
    public void SetSteeringHelper(IVehicleController? car, bool on) => Note("SteeringHelper", on);
    public void SetExhaustFlamePreview(IVehicleController? car, bool on) => Note("FlamePreview", on);
    public void SetSteeringHelperStrength(IVehicleController? car, float v) => Note("SHStrength", v);
    public void SetMaximumSpeed(IVehicleController? car, float v) => Note("MaxSpeed", v);
    public void SetMaximumTorque(IVehicleController? car, float v) => Note("MaxTorque", v);
    public void SetMaximumBrake(IVehicleController? car, float v) => Note("MaxBrake", v);
}

sealed class FakeWheels(int count) : IWheelCatalogue
{
    /// <summary>
    /// Built once, so that each index keeps the same Prefab; its name is what ChangeWheels notes.
    /// </summary>
    public IReadOnlyList<Prefab> Wheels { get; } = Enumerable.Range(0, count)
        .Select(i => new Prefab("wheel " + i, s => s.CreateObject("wheel " + i))).ToList();
}

/// <summary>
/// A garage in miniature: a hub with a given balance, the wallet with one cash label and a banner, a fake vehicle
/// package, and a loop to step it. Menus are added by each test and run their callbacks as the real scene would.
/// </summary>
sealed class GarageFixture : CleanWorld
{
    public readonly GameLoop Loop;
    public readonly Scene Scene = new("garage test");
    public readonly Stats Hub;
    public readonly GarageManager Wallet;
    public readonly Label CashLabel;
    public readonly Image Banner;
    public readonly Label BannerText;
    public readonly FakeRegistry Registry = new();
    public readonly FakeCustomizer Customizer = new();
    public readonly FakeSpawner Spawner;
    public readonly Canvas Canvas;

    public readonly string DataDir = Directory.CreateTempSubdirectory("kestrovia-garage-").FullName;

    public GarageFixture(float cash = 20000f, int carTemplates = 5, int wheels = 10)
    {
        Loop = new GameLoop(new HeadlessPlatform());
        // These statics are shared by the whole process and must be set for this fixture before
        // the components below are created and started. A hub or wallet left by an earlier test is
        // dropped here as well.
        DataDirectory.Path = DataDir;
        Preferences.Reload();
        Stats.Instance = null;
        GarageManager.Instance = null;
        VehiclePlatform.Registry = Registry;
        VehiclePlatform.Customizer = Customizer;
        VehiclePlatform.Wheels = new FakeWheels(wheels);
        Spawner = new FakeSpawner(Scene, Registry, carTemplates);

        // A returning player: no starting cash, no reminder to schedule, and no car to spawn at start.
        Preferences.SetInt(Stats.NoSaveKey, 0);
        Preferences.SetInt(Stats.SendNotificationKey, 1);
        var hubObject = Scene.CreateObject("hub");
        Hub = hubObject.AddComponent(new Stats { loadOnStart = true, spawnOnStart = false, savePeriodically = false });
        hubObject.AddComponent<LoadSave>();
        // Written before the first frame, when the hub starts and loads. A new folder holds no
        // save, so this balance stands.
        Hub.settings.cash = cash;
        Canvas = Scene.CreateObject("canvas").AddComponent<Canvas>();
        CashLabel = Child<Label>("cash");
        Banner = Child<Image>("banner");
        BannerText = Child<Label>("banner text");
        Wallet = Scene.CreateObject("wallet").AddComponent(new GarageManager
        {
            cashLabels = new[] { CashLabel },
            alertPanel = Banner,
            alertText = BannerText,
        });
        Loop.SetScene(Scene);
        // Gives the menus a car to work on, and leaves one entry, 0, in Spawned before a test
        // begins.
        Spawner.Spawn();
    }

    public T Child<T>(string name, bool active = true) where T : Component, new()
    {
        var obj = Scene.CreateObject(name, Canvas.Transform);
        // The state is set before the component is added, so that with active false the component
        // begins on an inactive object.
        obj.SetActive(active);
        return obj.AddComponent<T>();
    }

    /// <summary>Adds a menu on an inactive object, runs a frame so that the hub and the wallet start, then opens it.</summary>
    public T Open<T>(T menu) where T : Component
    {
        var obj = Scene.CreateObject(typeof(T).Name, Canvas.Transform);
        // Hidden first, because opening reads the hub's data: on an active object the menu could
        // run before the hub had loaded.
        obj.SetActive(false);
        obj.AddComponent(menu);
        Frame();
        obj.SetActive(true);
        return menu;
    }

    public void Frame() => Loop.RunFrame(1 / 60.0);

    /// <summary>
    /// Cuts off the fraction, so 19999.9 reads as 19999.
    /// </summary>
    public int Cash => (int)Hub.settings.cash;

    public override void Dispose()
    {
        Loop.Shutdown();
        Kestrovia.Game.Sound.AudioManager.Instance = null;
        // A folder that is already gone or still in use must not fail the test, so an IOException
        // is ignored; other errors pass through.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        base.Dispose();
    }
}
