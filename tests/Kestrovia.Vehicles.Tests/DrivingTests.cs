using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Xunit.Abstractions;

namespace Kestrovia.Vehicles.Tests;

public class DrivingTests(ITestOutputHelper output)
{
    [Fact]
    public void A_car_at_rest_settles_at_its_ride_height()
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        car.ControlEnabled = false;
        f.Run(4f);

        var rb = car.Body!;
        float weightPerWheel = rb.Mass * 9.81f / 4f;
        foreach (var w in car.WheelList)
        {
            // Spring force balances the load: compression = load / stiffness (the mounts are balanced about the centre of mass).
            float expected = weightPerWheel / w.Spring;
            output.WriteLine($"{w.Name}: compression {w.Compression:F3} expected {expected:F3}");
            Assert.True(w.Grounded);
            Assert.InRange(w.Compression, expected * 0.8f, expected * 1.2f);
        }
        // The mount stands above the ground by the wheel radius and the travel, less the static compression.
        float rideHeight = car.WheelList[0].Radius + car.WheelList[0].SuspensionDistance - weightPerWheel / car.WheelList[0].Spring;
        Assert.InRange(car.Transform.Position.Y + car.WheelList[0].Mount.Y, rideHeight - 0.03f, rideHeight + 0.03f);
        Assert.True(rb.Velocity.Length() < 0.02f, $"still moving at {rb.Velocity.Length()}");
        Assert.True(car.Transform.Up.Y > 0.999f, "sits level");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]            // a new profile: no spring, no damper, the shortest travel
    [InlineData(10000f, 1000f, 0.04f)]  // the softest an opponent can draw
    public void A_car_too_soft_for_its_weight_rests_on_its_bump_stops_and_still_drives(float spring, float damper, float travel)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.3f, 0));
        var c = f.Package.Customizer;
        foreach (var set in new Action<IVehicleController?, float>[] { c.SetFrontSpringForce, c.SetRearSpringForce }) set(car, spring);
        foreach (var set in new Action<IVehicleController?, float>[] { c.SetFrontSpringDamper, c.SetRearSpringDamper }) set(car, damper);
        c.SetFrontSuspensionDistance(car, travel);
        c.SetRearSuspensionDistance(car, travel);
        car.ControlEnabled = false;
        f.Run(3f);
        Assert.All(car.WheelList, w => Assert.True(w.Grounded));
        Assert.True(car.Body!.Velocity.Length() < 0.05f, "no bouncing on the stops");

        car.ControlEnabled = true;
        int airborne = 0;
        f.Run(6f, () => { car.throttleInput = 1f; airborne += car.WheelList.Count(w => !w.Grounded); });
        Assert.True(car.SpeedKmh > 40f, $"drives off: {car.SpeedKmh:0} km/h");
        Assert.True(airborne < 20, $"wheels left the ground {airborne} times");
    }

    [Theory]
    [InlineData(100f, 2500f)]
    [InlineData(160f, 4000f)]
    public void Full_throttle_reaches_the_top_speed_limit_and_no_more(float limit, float torque)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetMaximumSpeed(car, limit);
        f.Package.Customizer.SetMaximumTorque(car, torque);
        f.Package.Customizer.SetTCS(car, true);
        float top = 0f;
        f.Run(40f, () => { car.throttleInput = 1f; top = MathF.Max(top, car.SpeedKmh); });
        output.WriteLine($"top {top:F1} km/h, gear {car.CurrentGear}, rpm {car.EngineRpm:F0}");
        Assert.InRange(top, limit * 0.96f, limit * 1.03f);
        Assert.InRange(car.SpeedKmh, limit * 0.96f, limit * 1.03f);
    }

    [Theory]
    [InlineData(DriveTrain.FrontWheelDrive)]
    [InlineData(DriveTrain.RearWheelDrive)]
    public void The_drivetrain_decides_which_wheels_are_driven(DriveTrain train)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetDriveTrain(car, train);
        f.Package.Customizer.SetMaximumTorque(car, 8000f);   // more than the tyres hold: the driven pair spins
        f.Run(1.5f, () => car.throttleInput = 1f);
        var spinning = car.WheelList.Where(w => w.LongitudinalSlip > 0.1f).Select(w => w.IsFront).Distinct().ToArray();
        Assert.Equal(new[] { train == DriveTrain.FrontWheelDrive }, spinning);
        Assert.True(car.ForwardSpeed > 3f, "and the car moves off");
    }

    [Theory]
    [InlineData(false, 1100f)]
    [InlineData(true, 5500f)]
    [InlineData(false, 5500f)]
    public void Full_brake_from_100_stops_in_a_plausible_distance(bool abs, float brakes)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetMaximumSpeed(car, 200f);
        f.Package.Customizer.SetMaximumTorque(car, 4000f);
        f.Package.Customizer.SetMaximumBrake(car, brakes);
        f.Package.Customizer.SetABS(car, abs);
        Assert.NotNull(f.RunUntil(() => car.SpeedKmh >= 100f, 30f, () => car.throttleInput = 1f));
        var start = car.Transform.Position;
        car.throttleInput = 0f;
        var t = f.RunUntil(() => car.SpeedKmh < 1f, 20f, () => car.brakeInput = 1f);
        float distance = Vector3.Distance(start, car.Transform.Position);
        output.WriteLine($"abs {abs} brakes {brakes}: {distance:F1} m in {t:F2} s");
        Assert.NotNull(t);
        // 100 km/h on dry tarmac: about 35 m for a strong brake at the grip limit, and a weak brake takes a lot longer.
        if (brakes >= 5000f) Assert.InRange(distance, 28f, 60f);
        else Assert.InRange(distance, 60f, 200f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(140f)]
    public void A_car_whose_control_is_switched_off_at_speed_stops_straight_and_then_stays_put(float kmh)
    {
        // What the player's car does past the finish line: the race switches its control off at full speed.
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetMaximumSpeed(car, 200f);
        f.Package.Customizer.SetMaximumTorque(car, 4000f);
        Assert.NotNull(f.RunUntil(() => car.SpeedKmh >= kmh, 30f, () => car.throttleInput = 1f));
        var heading = car.Transform.Forward;
        var start = car.Transform.Position;
        car.ControlEnabled = false;
        // Its brake lights show while it brakes itself, and go out once it is held.
        f.Run(0.2f);
        Assert.Equal(1f, car.BrakeInput);
        var t = f.RunUntil(() => car.SpeedKmh < 0.5f, 20f);
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, car.Transform.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        var travelled = car.Transform.Position - start;
        float sideways = MathF.Abs(Vector3.Dot(travelled, Vector3.Cross(Vector3.UnitY, heading)));
        output.WriteLine($"{kmh} km/h: stopped in {t:F2} s, {travelled.Length():F1} m, turned {turned:F1}°, {sideways:F2} m sideways");
        Assert.NotNull(t);
        Assert.True(turned < 5f, $"the car turned {turned:F1}° while it stopped");
        Assert.True(sideways < 1f, $"the car slid {sideways:F2} m sideways");

        // Stopped, it is held where it stands.
        var parked = car.Transform.Position;
        f.Run(3f);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.05f, "the stopped car creeps");
        Assert.Equal(0f, car.BrakeInput);
    }

    /// <summary>
    /// The brake lamps of another player's car show the brake its owner sent (already full where the owner's car
    /// brakes itself past the finish), whether or not the car's control is switched on here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_remote_car_shows_the_brake_its_owner_sent_whatever_its_control_here(bool controlHere)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        car.ControlEnabled = controlHere;
        car.ShowRemoteState(0f, 0f, 1f, 3000f, 2, false);
        f.Run(0.1f);
        Assert.Equal(1f, car.BrakeInput);
        car.ShowRemoteState(0f, 0.6f, 0f, 3000f, 2, false);
        f.Run(0.1f);
        Assert.Equal(0f, car.BrakeInput);
    }
}
