/*
 * Provides the headless world the race tests run in: fake car, registry and factory, and a fixture
 * that wires them into a game loop. The RaceFixture constructor resets static state, makes the
 * loop and scene, installs the fakes in VehiclePlatform and adds the profile hub. AddDirector then
 * builds the race widgets and adds a RaceStats, and RunUntil or Frames moves time forward. The
 * loop, the platform hooks and the data folder are reached through statics, so the fixture built
 * last is the one in force.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;

namespace Kestrovia.Game.Tests.Race;

/// <summary>A car with nothing but the state the race reads and writes.</summary>
public sealed class FakeCar : Component, IVehicleController
{
    public bool ControlEnabled { get; set; }
    public bool ExternallyControlled { get; set; }
    public bool EngineRunning { get; set; }
    public bool NitrousFitted { get; set; }
    public float NitrousReserve { get; set; }
    public float EngineRpm { get; set; }
    public float MaxEngineRpm => 9000f;
    public float BrakeInput { get; set; }
    public float SpeedKmh { get; set; }
    public int CurrentGear => 1;
    public bool ExhaustFlame { get; set; }
    public IReadOnlyList<IVehicleWheel> Wheels => Array.Empty<IVehicleWheel>();
    public bool Networked => false;
    public Vector3 Velocity { get; set; }
    public void Teleport(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);
    /// <summary>
    /// Following does nothing, so a fake car stays where the grid or a test puts it and places can
    /// be worked out from fixed positions.
    /// </summary>
    public void FollowWaypoints(IReadOnlyList<Transform> waypoints) { }
    public void FollowWaypoints(IReadOnlyList<Vector3> points) { }
    public void StopFollowingWaypoints() { }
    public string TemplateName = "";
}

public sealed class FakeRegistry : IVehicleRegistry
{
    public IVehicleController? ActivePlayerVehicle { get; set; }
    /// <summary>
    /// Only the reference is kept. The control and engine flags are ignored, so registering a car
    /// does not change its state.
    /// </summary>
    public void RegisterPlayerVehicle(IVehicleController car, bool canControl, bool engineRunning) => ActivePlayerVehicle = car;
    public void UnregisterPlayerVehicle() => ActivePlayerVehicle = null;
}

/// <summary>
/// Builds opponents from their prefab and records the arguments of each spawn for the tests to
/// inspect. The player and engine flags are recorded but not applied; only the control flag reaches
/// the car.
/// </summary>
public sealed class FakeFactory : IVehicleFactory
{
    public readonly List<(FakeCar car, bool player, bool controllable, bool engine)> Spawned = new();

    public IVehicleController? Spawn(Prefab template, Vector3 position, Quaternion rotation, bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        // Needs a current loop that already has a scene, which the fixture's constructor sets up.
        var obj = template.Build(GameLoop.Current!.Scene!, position, rotation);
        // The template must carry a FakeCar on its root object; with any other prefab the next
        // line fails on null.
        var car = obj.GetComponent<FakeCar>()!;
        car.ControlEnabled = controllable;
        Spawned.Add((car, registerAsPlayer, controllable, engineRunning));
        return car;
    }
}

/// <summary>A headless loop with a race scene: the hub, a player's car, grid slots and a director not yet started.</summary>
public sealed class RaceFixture
{
    public readonly GameLoop Loop;
    public readonly Scene Scene;
    public readonly FakeRegistry Registry = new();
    public readonly FakeFactory Factory = new();
    public readonly Stats Hub;
    public readonly LoadSave Files;
    /// <summary>
    /// Null when the fixture is built with withPlayer false.
    /// </summary>
    public FakeCar? PlayerCar;
    /// <summary>
    /// This and the widgets below stay null until AddDirector runs. Race is assigned after the
    /// configure callback returns, so the callback must use its argument instead.
    /// </summary>
    public RaceStats Race = null!;
    public Label CountdownTxt = null!, TimeTxt = null!, PositionTxt = null!, RewardTxt = null!;
    public SceneObject StartArea = null!, Results = null!, Panel = null!;
    public Animator CheckpointAnim = null!;

    public RaceFixture(bool withPlayer = true)
    {
        Time.Reset();
        // A private data folder where a save has already been made: no starting cash, no reminder.
        DataDirectory.Path = Path.Combine(Path.GetTempPath(), "kestrovia-race-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Ensure();
        // Reloaded after the folder changes, so that preferences kept from an earlier fixture do
        // not carry over.
        Preferences.Reload();
        Preferences.SetInt("No_Save", 0);
        Preferences.SetInt("SendNotification", 1);
        // A fixed seed makes the random choice of grid slots repeat from run to run.
        GameRandom.Seed(1234);
        // These fields are static and would otherwise keep the checkpoint and lap of the previous
        // test.
        Laps.checkPointA = null;
        Laps.currentCheckpoint = 0;
        Laps.currentLap = 0;
        Loop = new GameLoop(new HeadlessPlatform());
        Scene = new Scene("race test");
        Loop.SetScene(Scene);
        VehiclePlatform.Registry = Registry;
        VehiclePlatform.Factory = Factory;
        VehiclePlatform.Settings = null;
        Stats.Instance = null;
        // A second unique folder, chosen before LoadSave joins the scene. Settings saved by a race
        // land here, and a test can take a missing settings file as proof that nothing was saved.
        DataDirectory.Path = Path.Combine(Path.GetTempPath(), "kestrovia-race-tests", Guid.NewGuid().ToString("N"));
        DataDirectory.Ensure();
        var hubObject = Scene.CreateObject("hub");
        Files = hubObject.AddComponent<LoadSave>();
        // Both switches are off before the component enters the scene; the fixture makes the
        // player's car itself.
        Hub = hubObject.AddComponent(new Stats { spawnOnStart = false, savePeriodically = false });
        Stats.Instance = Hub;
        if (withPlayer)
        {
            PlayerCar = NewCar("player", "Player");
            Registry.ActivePlayerVehicle = PlayerCar;
        }
        else Registry.ActivePlayerVehicle = null;
    }

    /// <summary>
    /// Creates the car without registering it; the constructor alone names the player's car in the
    /// registry.
    /// </summary>
    public FakeCar NewCar(string name, string tag, Vector3 position = default)
    {
        var obj = Scene.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        var car = obj.AddComponent<FakeCar>();
        car.TemplateName = name;
        return car;
    }

    /// <summary>
    /// The callback runs on each build and gives a fresh object. RacePosition is included so that
    /// the opponent's progress can be tracked, and TemplateName tells which prefab a spawned car
    /// came from.
    /// </summary>
    public Prefab Template(string name) => new(name, s =>
    {
        var obj = s.CreateObject(name);
        obj.Tag = "AI";
        obj.AddComponent<FakeCar>().TemplateName = name;
        obj.AddComponent<RacePosition>();
        return obj;
    });

    public static Transform Point(Scene scene, string name, Vector3 position)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>Adds the director with its widgets; configure it in the callback before the first frame.</summary>
    public RaceStats AddDirector(int slots = 4, Action<RaceStats>? configure = null)
    {
        var ui = Scene.CreateObject("ui");
        Label L(string n) => Scene.CreateObject(n, ui.Transform).AddComponent<Label>();
        CountdownTxt = L("countdown"); TimeTxt = L("time"); PositionTxt = L("position"); RewardTxt = L("reward");
        Panel = Scene.CreateObject("countdown panel", ui.Transform);
        var pop = Panel.AddComponent<Animator>();
        // The director replays this 0.4 s clip for the countdown, so the state must exist on the
        // panel's animator.
        pop.AddState("Pop", new AnimationClip("Pop", 0.4f));
        // The panel and the results start hidden, so finding them active later shows that the
        // director opened them.
        Panel.SetActive(false);
        Results = Scene.CreateObject("results", ui.Transform);
        Results.SetActive(false);
        CheckpointAnim = Scene.CreateObject("checkpoint flash", ui.Transform).AddComponent<Animator>();
        StartArea = Scene.CreateObject("start");

        // Place n is paid winnings[n - 1]. The slots lie 4 apart sideways and 8 back from one
        // another, so no two share a position and a car's slot can be found from where it stands.
        var race = new RaceStats
        {
            start = StartArea,
            countdownTxt = CountdownTxt, timeTxt = TimeTxt, positionTxt = PositionTxt, rewardTxt = RewardTxt,
            countDownGUI = Panel, raceCompleteGUI = Results, checkPointAnim = CheckpointAnim,
            winnings = new[] { 1500f, 900f, 500f, 200f },
            AIprefabs = new[] { Template("red"), Template("blue") },
            spawnPoints = Enumerable.Range(0, slots).Select(i => Point(Scene, $"slot {i}", new Vector3(i * 4f, 0, -i * 8f))).ToArray(),
        };
        // Runs while the director is still outside the scene, so changed values are in place
        // before any of its code is run by the loop.
        configure?.Invoke(race);
        Race = Scene.CreateObject("race").AddComponent(race);
        return Race;
    }

    /// <summary>Runs frames of 1/60 s until the scene clock passes the given seconds.</summary>
    public void RunUntil(double sceneSeconds)
    {
        while (Time.SceneTime < sceneSeconds - 1e-9) Loop.RunFrame(1.0 / 60.0);
    }

    /// <summary>
    /// Counts frames instead of watching the clock, so it also ends when TimeScale is 0.
    /// </summary>
    public void Frames(int n, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(dt);
    }
}
