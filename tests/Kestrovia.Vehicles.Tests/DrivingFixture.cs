/*
 * Sets up what a driving test needs: a scene with flat ground, a headless game loop and an
 * installed vehicle package. A test constructs it, spawns cars, then steps the world at a fixed 60
 * frames a second with Run or RunUntil, setting inputs in the per-frame callback.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Vehicles.Tests;

/// <summary>A flat test ground, a car on it and a loop that steps the world.</summary>
internal sealed class DrivingFixture
{
    public readonly Scene Scene = new("test ground");
    public readonly GameLoop Loop;
    public readonly VehiclePackage Package;

    public DrivingFixture()
    {
        // Time is static, so it is reset before the loop starts or an earlier test's clock would
        // carry over.
        Time.Reset();
        Loop = new GameLoop(new HeadlessPlatform(1.0 / 60.0));
        Package = VehiclePackage.Install();
        var ground = Scene.CreateObject("ground");
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(4000, 1, 4000), Layer = PhysicsLayers.Ground });
        Loop.SetScene(Scene);
    }

    public VehicleController Spawn(CarDesign design, Vector3 at, float headingDegrees = 0f)
    {
        var obj = CarModels.Template(design).Build(Scene, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad));
        return obj.GetComponent<VehicleController>()!;
    }

    public void Run(float seconds, Action? everyFrame = null)
    {
        // Rounds up, so 0.01 s (0.6 of a frame) still runs one frame.
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++) { everyFrame?.Invoke(); Loop.RunFrame(1.0 / 60.0); }
    }

    /// <summary>Runs until the condition holds or the time is up; the seconds it took, or null.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds, Action? everyFrame = null)
    {
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            everyFrame?.Invoke();
            Loop.RunFrame(1.0 / 60.0);
            // Tested after the frame, so a condition that already holds still costs one frame and
            // returns 1/60.
            if (done()) return (i + 1) / 60f;
        }
        return null;
    }

    public static CarDesign Coupe => CarModels.Designs[0];
}
