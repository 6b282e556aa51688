/*
 * Lets ComputerDriver steer cars round a small loop of waypoints and checks that it laps, frees
 * itself from a bad start and waits while it has no control. The tests hand the loop to
 * FollowWaypoints first and only then fetch the driver component to read its lap, waypoint and
 * reset counts. A RunUntil that runs out of time returns null, which is how a stuck car shows.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Vehicles.Models;
using Xunit.Abstractions;

namespace Kestrovia.Vehicles.Tests;

public class ComputerDriverTests(ITestOutputHelper output)
{
    /// <summary>A loop with two long straights, a hairpin and a kink, run anticlockwise.</summary>
    internal static List<Vector3> TestLoop()
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < 8; i++) pts.Add(new Vector3(0, 0, i * 25f));                 // main straight
        // Half circle about (-30, 175) in steps of 22.5 degrees. It starts at i = 1 because i = 0
        // would repeat the straight's last point, (0, 175); the first point here is about (-2.3,
        // 186.5).
        for (int i = 1; i < 8; i++)                                                          // hairpin, radius 30
        {
            float a = i * MathF.PI / 8f;
            pts.Add(new Vector3(-30f + 30f * MathF.Cos(a), 0, 175f + 30f * MathF.Sin(a)));
        }
        pts.Add(new Vector3(-60f, 0, 160f));
        pts.Add(new Vector3(-60f, 0, 130f));
        pts.Add(new Vector3(-45f, 0, 100f));   // kink
        pts.Add(new Vector3(-60f, 0, 70f));
        pts.Add(new Vector3(-60f, 0, 40f));
        pts.Add(new Vector3(-60f, 0, 10f));
        // The lower half circle, about (-30, -10), from 202.5 to 337.5 degrees and furthest out at
        // (-30, -40). The list ends near (-2.3, -21.5) without repeating the first point: the lap
        // closes by going on to waypoint 0.
        for (int i = 1; i < 8; i++)                                                          // last bend back to the start
        {
            float a = MathF.PI + i * MathF.PI / 8f;
            pts.Add(new Vector3(-30f + 30f * MathF.Cos(a), 0, -10f + 30f * MathF.Sin(a)));
        }
        return pts;
    }

    [Theory]
    [InlineData(0, 150f, 3000f)]
    [InlineData(1, 220f, 4000f)]
    [InlineData(4, 160f, 2000f)]
    public void A_computer_driver_laps_the_test_loop(int model, float topSpeed, float torque)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(CarModels.Designs[model], new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetMaximumSpeed(car, topSpeed);
        f.Package.Customizer.SetMaximumTorque(car, torque);
        car.FollowWaypoints(TestLoop());
        var ai = car.GetComponent<ComputerDriver>()!;
        float top = 0f;
        var took = f.RunUntil(() => ai.LapsCompleted >= 1, 120f, () => top = MathF.Max(top, car.SpeedKmh));
        output.WriteLine($"lap in {took:F1} s, top {top:F0} km/h, resets {ai.Resets}, at waypoint {ai.CurrentWaypoint}");
        Assert.NotNull(took);
        // No resets, so the lap was driven and not helped along by putting the car back on the
        // track.
        Assert.Equal(0, ai.Resets);
        // Nothing in this test sets the flag: following waypoints has to do it.
        Assert.True(car.ExternallyControlled);
        Assert.True(top > 70f, "racing speed on the straight");
    }

    [Fact]
    public void A_car_turned_round_against_a_wall_gets_going_the_right_way()
    {
        var f = new DrivingFixture();
        var wall = f.Scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, -4f);
        // The near face lies at z = -3.5, 2.7 m from the car's origin, while the loop's first
        // straight runs the other way, towards +Z.
        wall.AddComponent(new BoxCollider { Size = new Vector3(30, 2, 1), Layer = PhysicsLayers.Obstacle });
        // Facing the wall, nose almost touching it, with the loop behind.
        var car = f.Spawn(CarModels.Designs[0], new Vector3(0, 0.6f, -0.8f), 180f);
        car.FollowWaypoints(TestLoop());
        var ai = car.GetComponent<ComputerDriver>()!;
        // Both are needed: the waypoint shows progress along the loop, here towards (0, 75) or
        // beyond, and the forward speed shows that the car is not still backing away. Resets are
        // allowed here and only printed.
        var took = f.RunUntil(() => ai.CurrentWaypoint >= 3 && car.ForwardSpeed > 5f, 30f);
        output.WriteLine($"away in {took:F1} s, resets {ai.Resets}");
        Assert.NotNull(took);
    }

    [Fact]
    public void A_car_without_control_stays_on_its_grid_slot()
    {
        var f = new DrivingFixture();
        var car = f.Spawn(CarModels.Designs[0], new Vector3(0, 0.6f, 0));
        car.FollowWaypoints(TestLoop());
        // Control is taken away after the waypoints are given, so the driver has somewhere to go
        // and only the flag holds it.
        car.ControlEnabled = false;
        f.Run(3f);
        // Height is left out, as the car drops from its spawn height onto its wheels.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), car.Transform.Position with { Y = 0 }) < 0.3f);
    }
}
