/*
 * Checks the two ways a car enters the scene: the offline spawner, which replaces the player's
 * car, and the factory, which takes explicit flags. Both work with the registry, which holds the
 * active player vehicle and is where the tests find the spawned car. Tests of a first spawn clear
 * the registry beforehand, because the spawner puts a car at the camera only when there is none to
 * replace.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Vehicles.Tests;

public class SpawningTests
{
    /// <summary>
    /// The camera stands 5 above the ground at x 10, z 20 and looks along +X, tilted slightly down,
    /// so a test can tell which parts of its pose the spawner uses.
    /// </summary>
    static OfflineVehicleSpawner Spawner(DrivingFixture f)
    {
        var cam = f.Scene.CreateObject("camera");
        cam.Transform.SetPositionAndRotation(new Vector3(10, 5, 20), MathUtil.LookRotation(new Vector3(1, -0.3f, 0), Vector3.UnitY));
        var hub = f.Scene.CreateObject("hub");
        return hub.AddComponent(new OfflineVehicleSpawner { templates = CarModels.BuildAll().ToList(), playerCamera = cam.Transform });
    }

    [Fact]
    public void A_first_spawn_lands_under_the_camera_facing_its_way_and_becomes_the_drivable_player_car()
    {
        var f = new DrivingFixture();
        f.Package.Registry.UnregisterPlayerVehicle();
        var spawner = Spawner(f);
        spawner.SelectedIndex = 2;
        spawner.Spawn();

        var car = f.Package.Registry.ActivePlayerVehicle!;
        Assert.Equal(CarModels.Designs[2].Name, car.SceneObject.Name);
        Assert.Equal("Player", car.SceneObject.Tag);
        Assert.True(car.ControlEnabled && car.EngineRunning);
        Assert.NotNull(car.SceneObject.GetComponent<PlayerDriver>());
        var pos = car.SceneObject.Transform.Position;
        Assert.Equal((10f, 20f), (pos.X, pos.Z));
        // The height comes from the ground, whose top is at y = 0, and not from the camera's 5.
        Assert.InRange(pos.Y, 0f, 0.6f);
        // The camera's downward tilt must be dropped: kept, it would give 1 / sqrt(1.09), about
        // 0.96, and fail.
        Assert.True(Vector3.Dot(car.SceneObject.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Spawning_again_replaces_the_car_at_its_place_and_heading()
    {
        var f = new DrivingFixture();
        f.Package.Registry.UnregisterPlayerVehicle();
        var spawner = Spawner(f);
        spawner.Spawn();
        var first = f.Package.Registry.ActivePlayerVehicle!;
        // Moves the first car far from the camera, so a second car found here cannot have been
        // placed by the first-spawn rule.
        first.Teleport(new Vector3(-30, 0.3f, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        spawner.SelectedIndex = 4;
        spawner.Spawn();
        var second = f.Package.Registry.ActivePlayerVehicle!;
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
        // The old car must be gone from the scene as well as marked destroyed, with no frame run
        // in between.
        Assert.Single(f.Scene.FindComponents<VehicleController>());
        Assert.True(Vector3.Distance(new Vector3(-30, 0.3f, 4), second.SceneObject.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_selected_index_out_of_range_spawns_the_first_car()
    {
        var f = new DrivingFixture();
        f.Package.Registry.UnregisterPlayerVehicle();
        var spawner = Spawner(f);
        spawner.SelectedIndex = 99;
        spawner.Spawn();
        Assert.Equal(CarModels.Designs[0].Name, f.Package.Registry.ActivePlayerVehicle!.SceneObject.Name);
        // The index itself is corrected too, so a later read agrees with the car on screen.
        Assert.Equal(0, spawner.SelectedIndex);
    }

    /// <summary>
    /// The rows set the flags against each other, so swapped arguments would show: the first has
    /// only the engine on, the second everything but the engine.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    public void The_factory_spawns_with_its_three_flags(bool player, bool controllable, bool engine)
    {
        var f = new DrivingFixture();
        // With no active player car, the false row can compare the new car with null and find it
        // not registered.
        f.Package.Registry.UnregisterPlayerVehicle();
        var car = f.Package.Factory.Spawn(CarModels.BuildAll()[1], new Vector3(5, 0.3f, 5), Quaternion.Identity, player, controllable, engine)!;
        Assert.Equal((controllable, engine), (car.ControlEnabled, car.EngineRunning));
        Assert.Equal(player ? "Player" : "AI", car.SceneObject.Tag);
        Assert.Equal(player, f.Package.Registry.ActivePlayerVehicle == car);
        Assert.Equal(player, car.SceneObject.GetComponent<PlayerDriver>() != null);
    }

    [Fact]
    public void Unregistering_leaves_the_car_to_nobody()
    {
        var f = new DrivingFixture();
        var car = (VehicleController)f.Package.Factory.Spawn(CarModels.BuildAll()[0], new Vector3(0, 0.3f, 0), Quaternion.Identity, true, true, true)!;
        ((HeadlessPlatform)f.Loop.Platform).ScriptedInput.Keys.Add(Key.W);
        f.Run(0.5f);
        Assert.Equal(1f, car.throttleInput);
        // W is still held down here, so a throttle of 0 afterwards shows that the key no longer
        // reaches the car.
        f.Package.Registry.UnregisterPlayerVehicle();
        f.Run(0.5f);
        Assert.Null(f.Package.Registry.ActivePlayerVehicle);
        Assert.Equal(0f, car.throttleInput);
        ((HeadlessPlatform)f.Loop.Platform).ScriptedInput.Keys.Clear();
    }
}
