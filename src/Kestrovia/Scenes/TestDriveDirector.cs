/*
 * Runs a test-drive session on a scene that has already been built. On start it secures a player
 * car, sets it on the grid and fills the slots behind it; each frame it reads the keys, and the
 * GUI pass draws the readouts and the last switch made. The waypoints serve three ends: the path
 * of the computer cars, the points given to the keep-on-road guard, and the places R returns to.
 * The player's car is looked up in the registry on each pass instead of being kept in a field.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Vehicles;

namespace Kestrovia.Scenes;

/// <summary>
/// Runs the test drive: makes sure the player has a car, puts three randomised computer cars on the grid behind it,
/// and shows what the car is doing. R puts the player's car back on the road; F1 to F8 switch the assists.
/// </summary>
public sealed class TestDriveDirector : Component
{
    /// <summary>
    /// In driving order, without the first point repeated at the end; PutBack takes the entry after
    /// the nearest as the way ahead.
    /// </summary>
    public List<Transform> waypoints = new();
    public Vector3 gridOrigin;
    public Quaternion gridRotation = Quaternion.Identity;
    public int opponents = TestDriveScene.Opponents;
    readonly List<IVehicleController> computerCars = new();
    string lastSwitch = "";
    /// <summary>
    /// Seconds the last switch message has left; at zero OnGui leaves it out.
    /// </summary>
    float switchShown;

    protected override void OnStart()
    {
        var registry = VehiclePlatform.Registry;
        // A missing registry counts as no car too; the player steps further down are then skipped
        // by their null checks.
        if (registry?.ActivePlayerVehicle == null)
        {
            // The hub did not spawn a car (no spawner, or spawning switched off): take the first template.
            var car = VehiclePlatform.Factory?.Spawn(CarTemplates.All[0], gridOrigin + Vector3.UnitY * 0.3f, gridRotation, true, true, true);
            if (car != null) Stats.Instance?.MapValues();
        }
        // Whoever spawned the car, it is moved here, so the slots below line up behind it.
        registry?.ActivePlayerVehicle?.Teleport(gridOrigin + Vector3.UnitY * 0.3f, gridRotation);
        if (registry?.ActivePlayerVehicle is { } player)
        {
            KeepOnGround(player);
            RaceCarKit.AddTyreEffects(player.SceneObject);
        }

        var fwd = Vector3.Transform(Vector3.UnitZ, gridRotation);
        var right = Vector3.Transform(Vector3.UnitX, gridRotation);
        for (int i = 0; i < opponents; i++)
        {
            // For i = 0, 1, 2 the slots lie 9, 18 and 27 behind the player, at 3.2 right, left and
            // right.
            var slot = gridOrigin - fwd * (9f * (i + 1)) + right * (i % 2 == 0 ? 3.2f : -3.2f) + Vector3.UnitY * 0.3f;
            var template = CarTemplates.All[GameRandom.Range(0, CarTemplates.All.Count)];
            var car = VehiclePlatform.Factory?.Spawn(template, slot, gridRotation, false, true, true);
            // A failed spawn leaves its slot empty; later cars keep theirs, since a slot depends
            // on i alone.
            if (car == null) continue;
            Stats.Instance?.RandomizeStats(car);
            car.FollowWaypoints(waypoints);
            KeepOnGround(car);
            RaceCarKit.AddTyreEffects(car.SceneObject);
            computerCars.Add(car);
        }
    }

    protected override void OnUpdate()
    {
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        var customizer = VehiclePlatform.Customizer;
        if (car == null || customizer == null) return;
        if (Input.GetKeyDown(Key.R)) PutBack(car);
        // R works for any controller, while the switches need the fields of the concrete class.
        if (car is not VehicleController vc) return;
        Toggle(Key.F1, "ABS", () => vc.ABS = !vc.ABS, () => vc.ABS);
        Toggle(Key.F2, "TCS", () => vc.TCS = !vc.TCS, () => vc.TCS);
        Toggle(Key.F3, "ESP", () => vc.ESP = !vc.ESP, () => vc.ESP);
        Toggle(Key.F4, "counter steering", () => vc.counterSteering = !vc.counterSteering, () => vc.counterSteering);
        Toggle(Key.F5, "steering-angle adjustment", () => vc.steeringAngleAdjustment = !vc.steeringAngleAdjustment, () => vc.steeringAngleAdjustment);
        Toggle(Key.F6, "nitrous", () => vc.nitrous = !vc.nitrous, () => vc.nitrous);
        Toggle(Key.F7, "turbo", () => vc.turbo = !vc.turbo, () => vc.turbo);
        Toggle(Key.F8, "exhaust flames", () => vc.exhaustFlame = !vc.exhaustFlame, () => vc.exhaustFlame);
        // Unscaled time keeps the message's two seconds independent of the game's time scale.
        switchShown = MathF.Max(0f, switchShown - Time.UnscaledDeltaTime);
    }

    /// <summary>The test ground is a square of <see cref="TestDriveScene.GroundSize"/>: a car over its edge comes back to the loop.</summary>
    void KeepOnGround(IVehicleController car)
    {
        float half = TestDriveScene.GroundSize / 2f;
        // With a side of 800 the box spans -400 to 400 both ways and -15 to 400 in height.
        RaceVehicles.KeepOnRoad(car, waypoints.Select(w => w.Position), new Vector3(-half, -15f, -half), new Vector3(half, 400f, half));
    }

    /// <summary>
    /// Reads the state back after flipping, so the message reports what the car then holds.
    /// </summary>
    void Toggle(Key key, string name, Action flip, Func<bool> state)
    {
        if (!Input.GetKeyDown(key)) return;
        flip();
        lastSwitch = $"{name} {(state() ? "on" : "off")}";
        switchShown = 2f;
    }

    void PutBack(IVehicleController car)
    {
        // A single point gives no direction to face.
        if (waypoints.Count < 2) return;
        var pos = car.SceneObject.Transform.Position;
        int best = 0;
        for (int i = 1; i < waypoints.Count; i++)
            if (Vector3.DistanceSquared(waypoints[i].Position, pos) < Vector3.DistanceSquared(waypoints[best].Position, pos)) best = i;
        // Wraps at the end of the loop: with 48 points, nearest 47 makes 0 the next.
        var next = waypoints[(best + 1) % waypoints.Count].Position;
        var dir = next - waypoints[best].Position;
        // Dropping the height difference keeps the car level. The two points must differ
        // horizontally, or there is no direction to normalise.
        dir.Y = 0f;
        car.Teleport(waypoints[best].Position + Vector3.UnitY * 0.4f, MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
    }

    protected override void OnGui()
    {
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        if (car == null) return;
        float k = Gui.Scale;   // laid out for 720 lines, grown with the window
        // A negative gear is written as R, any other as its number.
        Gui.Label(20 * k, 20 * k, 400 * k, 30 * k, $"{car.SpeedKmh:0} km/h   gear {(car.CurrentGear < 0 ? "R" : car.CurrentGear.ToString())}   {car.EngineRpm:0} rpm", 24f * k);
        if (car.NitrousFitted) Gui.Label(20 * k, 50 * k, 400 * k, 24 * k, $"nitrous {car.NitrousReserve:0}", 18f * k);
        Gui.Label(20 * k, 76 * k, 900 * k, 20 * k, "W/S throttle, brake and reverse   A/D steer   Space hand brake   Shift nitrous   R back on the road   C camera   F1-F8 assists   Esc pause", 15f * k);
        if (switchShown > 0f) Gui.Label(20 * k, 100 * k, 400 * k, 24 * k, lastSwitch, 20f * k, Color.Yellow);
    }
}
