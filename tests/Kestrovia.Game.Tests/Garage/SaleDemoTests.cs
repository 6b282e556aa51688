/*
 * Runs a two-car showroom in a game loop with scripted keys, and checks that Space swaps the
 * active car, moves the camera rig to it and leaves the shown car switched off. The constructor
 * installs the registry before it builds the scene, then runs one frame so that the demo has car 1
 * on show when a test begins.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Garage;

public class SaleDemoTests : CleanWorld
{
    readonly HeadlessPlatform platform = new(1 / 50.0);   // two physics steps in every frame
    readonly GameLoop loop;
    readonly FakeRegistry registry = new();
    readonly FakeCar a, b;
    readonly SaleDemo demo;
    readonly Transform rig;

    public SaleDemoTests()
    {
        loop = new GameLoop(platform);
        VehiclePlatform.Registry = registry;
        var scene = new Scene("demo");
        a = scene.CreateObject("car 1").AddComponent<FakeCar>();
        b = scene.CreateObject("car 2").AddComponent<FakeCar>();
        a.Transform.Position = new Vector3(-3, 0, 0);
        b.Transform.Position = new Vector3(4, 0, 1);
        // Both cars start running and under control, so the false values checked later must come
        // from the demo.
        a.EngineRunning = b.EngineRunning = a.ControlEnabled = b.ControlEnabled = true;
        rig = scene.CreateObject("rig").Transform;
        // The turned rig shows that a switch copies the car's position and leaves the rotation
        // alone.
        rig.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        demo = scene.CreateObject("demo").AddComponent(new SaleDemo { car1 = a, car2 = b, cameraTransform = rig });
        loop.SetScene(scene);
        loop.RunFrame(1 / 50.0);
    }

    public override void Dispose()
    {
        loop.Shutdown();
        base.Dispose();
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a following call counts as a new press
    /// and not as a key still held.
    /// </summary>
    void PressSpace(double frameSeconds = 1 / 50.0)
    {
        platform.ScriptedInput.Keys.Add(Key.Space);
        loop.RunFrame(frameSeconds);
        platform.ScriptedInput.Keys.Remove(Key.Space);
        loop.RunFrame(frameSeconds);
    }

    [Theory]
    [InlineData(1 / 50.0)]    // physics steps in every frame
    [InlineData(1 / 144.0)]   // a window drawing faster than the physics: most frames have no step
    [InlineData(1 / 500.0)]
    public void Space_switches_at_any_frame_rate(double frameSeconds)
    {
        // Three presses show b, a, b. At 500 frames a second most frames have no physics step, so
        // a press read just in physics steps could be missed.
        for (int i = 0; i < 3; i++)
        {
            PressSpace(frameSeconds);
            Assert.Same(i % 2 == 0 ? b : a, registry.Active);
        }
    }

    [Fact]
    public void Each_press_switches_once_and_two_presses_return_to_the_first_car()
    {
        Assert.Same(a, registry.Active);
        PressSpace();
        Assert.Same(b, registry.Active);
        Assert.Equal(b.Transform.Position, rig.Position);
        PressSpace();
        Assert.Same(a, registry.Active);
        Assert.Equal(a.Transform.Position, rig.Position);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), rig.Rotation);
    }

    [Fact]
    public void A_car_on_show_is_never_driven_nor_started()
    {
        PressSpace();
        // A direct call does the same as the key: the press showed b, and this returns to a.
        demo.SwitchCars();
        Assert.Same(a, registry.Active);
        Assert.Equal((false, false), (registry.Active!.ControlEnabled, registry.Active.EngineRunning));
    }
}
