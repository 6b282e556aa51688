using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Vehicles.Models;
using Xunit.Abstractions;

namespace Kestrovia.Vehicles.Tests;

/// <summary>A computer car among others: where it sets off for, and that it never drives another car about.</summary>
public class TrafficTests(ITestOutputHelper output)
{
    /// <summary>A straight road along +Z: waypoints every 25 m from z = 0.</summary>
    static List<Vector3> Straight(int count = 24) => Enumerable.Range(0, count).Select(i => new Vector3(0, 0, i * 25f)).ToList();

    [Fact]
    public void A_driver_handed_its_waypoints_before_the_car_was_moved_sets_off_for_the_one_ahead_of_its_slot()
    {
        var f = new DrivingFixture();
        // Built away from the road (as a race builds its opponents at the origin), nearest to the last waypoint.
        var road = Straight().Select(p => p + new Vector3(0, 0, 200f)).ToList();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 800f));
        car.ControlEnabled = false;
        car.FollowWaypoints(road);
        var ai = car.GetComponent<ComputerDriver>()!;
        f.Run(0.1f);
        // Then placed on its grid slot, 10 m before the first waypoint, and let go at the green light.
        car.Teleport(new Vector3(0, 0.6f, 190f), Quaternion.Identity);
        f.Run(1f);
        car.ControlEnabled = true;
        f.Run(4f);
        output.WriteLine($"heading for waypoint {ai.CurrentWaypoint}, at z {car.Transform.Position.Z:0.0}, {car.ForwardSpeed:0.0} m/s");
        Assert.InRange(ai.CurrentWaypoint, 1, 4);
        Assert.True(car.ForwardSpeed > 5f, "drives forwards");
        Assert.True(car.Transform.Position.Z > 200f, "away from the grid along the road");
    }

    [Theory]
    [InlineData(0f, 12f)]     // straight behind, in the same lane
    [InlineData(1.2f, 10f)]   // behind and a little to the side
    [InlineData(3.2f, 9f)]    // the next slot of a staggered grid, aiming past the standing car
    [InlineData(0f, 60f)]     // arriving at speed from far back
    public void A_computer_car_never_pushes_a_car_standing_in_its_way(float sideways, float behind)
    {
        var f = new DrivingFixture();
        var standing = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 60f));
        standing.ControlEnabled = true;   // the player's car, with nobody at the controls
        var ai = f.Spawn(CarModels.Designs[1], new Vector3(sideways, 0.6f, 60f - behind));
        f.Package.Customizer.SetMaximumSpeed(ai, 200f);
        f.Package.Customizer.SetMaximumTorque(ai, 4000f);
        ai.FollowWaypoints(Straight());
        ai.ControlEnabled = false;
        f.Run(1f);   // both settle on their springs
        ai.ControlEnabled = true;
        var from = standing.Transform.Position;
        float fastest = 0f, closest = float.MaxValue;
        f.Run(25f, () =>
        {
            fastest = MathF.Max(fastest, standing.SpeedKmh);
            closest = MathF.Min(closest, Vector3.Distance(ai.Transform.Position, standing.Transform.Position));
        });
        float moved = Vector3.Distance(standing.Transform.Position, from);
        output.WriteLine($"standing car: up to {fastest:0.00} km/h, moved {moved:0.00} m; computer car came within {closest:0.0} m, now at z {ai.Transform.Position.Z:0}");
        Assert.True(fastest < 0.5f, $"pushed to {fastest:0.0} km/h");
        Assert.True(moved < 0.2f, $"pushed {moved:0.00} m");
        Assert.True(ai.Transform.Position.Z > 120f, "the computer car got past and drove on");
    }

    [Theory]
    [InlineData(60f, 1)]      // rolled along far faster than first gear goes
    [InlineData(-25f, 1)]     // pushed backwards in a forward gear
    public void The_engine_never_turns_past_its_red_line_whatever_the_road_does(float speed, int throttle)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Run(1f);
        float highest = 0f;
        car.Body!.Velocity = new Vector3(0, 0, speed);
        f.Run(0.6f, () =>
        {
            car.throttleInput = throttle;
            highest = MathF.Max(highest, car.EngineRpm);
        });
        // Thrown high into the air, wheels spinning free.
        car.Teleport(new Vector3(0, 300f, 0), Quaternion.Identity);
        car.Body!.Velocity = new Vector3(0, -80f, 50f);
        f.Run(2f, () => { car.throttleInput = 1f; highest = MathF.Max(highest, car.EngineRpm); });
        output.WriteLine($"highest {highest:0} rpm of {car.MaxEngineRpm:0}");
        Assert.InRange(highest, car.minEngineRpm, car.MaxEngineRpm);
    }
}
