/*
 * Measures what upgrades and assists do to a car's motion. Each run builds its own DrivingFixture,
 * spawns the coupe, fits it out through the package's Customizer and writes the driver's inputs in
 * the callback given to Run or RunUntil. An effect is judged against a like run without it, or
 * against a band wide enough to leave room for tuning.
 */
using System.Numerics;
using Kestrovia.Engine;
using Xunit.Abstractions;

namespace Kestrovia.Vehicles.Tests;

/// <summary>The upgrades and assists a player should feel.</summary>
public class AssistTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives the seconds to 100 km/h, or null if 40 s do not suffice; the callers' .Value then
    /// throws and fails the test. The top speed of 250 keeps the speed limit out of the
    /// measurement.
    /// </summary>
    static float? ZeroToHundred(float torque, bool nitrous = false)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetMaximumSpeed(car, 250f);
        f.Package.Customizer.SetMaximumTorque(car, torque);
        f.Package.Customizer.SetTCS(car, true);
        f.Package.Customizer.SetNitrous(car, nitrous);
        // The car spawns above the ground: a second to drop and settle before the clock starts.
        f.Run(1f);
        return f.RunUntil(() => car.SpeedKmh >= 100f, 40f, () => { car.throttleInput = 1f; car.boostInput = nitrous; });
    }

    [Fact]
    public void More_torque_and_nitrous_reach_100_sooner()
    {
        float weak = ZeroToHundred(1000f)!.Value, strong = ZeroToHundred(5000f)!.Value, boosted = ZeroToHundred(2000f, nitrous: true)!.Value;
        float middle = ZeroToHundred(2000f)!.Value;
        output.WriteLine($"0-100: torque 1000 {weak:F1} s, 2000 {middle:F1} s, 2000 with nitrous {boosted:F1} s, 5000 {strong:F1} s");
        // Ratios, not seconds: if the weak car needs 10 s, the strong one must need less than 6.
        // Nitrous is set against the same torque of 2000 without it.
        Assert.True(strong < weak * 0.6f);
        Assert.True(boosted < middle * 0.9f);
    }

    [Fact]
    public void Nitrous_drains_while_used_and_refills_after()
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetNitrous(car, true);
        f.Run(2f, () => { car.throttleInput = 1f; car.boostInput = true; });
        Assert.True(car.NitrousActive);
        // Between 40 and 70 of the 100 used in 2 s, so at least 20 a second: the next 3 s use 60
        // or more, enough to empty whatever is left.
        Assert.InRange(car.NitrousReserve, 30f, 60f);
        f.Run(3f, () => { car.throttleInput = 1f; car.boostInput = true; });
        Assert.Equal(0f, car.NitrousReserve);
        Assert.False(car.NitrousActive, "an empty bottle gives nothing");
        f.Run(20f, () => { car.throttleInput = 0f; car.boostInput = false; car.brakeInput = 1f; });
        // Exactly 100: the refill has to stop at full, however long the wait.
        Assert.Equal(100f, car.NitrousReserve);
    }

    [Fact]
    public void Without_nitrous_fitted_the_boost_button_does_nothing()
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Run(2f, () => { car.throttleInput = 1f; car.boostInput = true; });
        Assert.False(car.NitrousFitted || car.NitrousActive);
        Assert.Equal(100f, car.NitrousReserve);
    }

    /// <summary>
    /// Flames have two ways to show: the preview, which needs no nitrous, and burning nitrous with
    /// ExhaustFlame set. The preview is turned off again before the second is tried, so it cannot
    /// stand in for it.
    /// </summary>
    [Fact]
    public void Exhaust_flames_show_in_the_preview_and_when_the_flag_is_on_under_nitrous()
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        bool Showing() => car.Exhausts.All(e => e.ActiveSelf);
        f.Run(0.2f);
        Assert.DoesNotContain(car.Exhausts, e => e.ActiveSelf);
        f.Package.Customizer.SetExhaustFlamePreview(car, true);
        f.Run(0.2f);
        Assert.True(Showing());
        f.Package.Customizer.SetExhaustFlamePreview(car, false);
        f.Package.Customizer.SetNitrous(car, true);
        f.Run(0.5f, () => { car.throttleInput = 1f; car.boostInput = true; });
        Assert.False(Showing(), "no flames without the flag");
        car.ExhaustFlame = true;
        f.Run(0.5f, () => { car.throttleInput = 1f; car.boostInput = true; });
        Assert.True(Showing());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Anti_lock_brakes_keep_the_front_wheels_turning_under_full_brake(bool abs)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        f.Package.Customizer.SetMaximumTorque(car, 4000f);
        f.Package.Customizer.SetMaximumBrake(car, 8000f);
        f.Package.Customizer.SetABS(car, abs);
        f.RunUntil(() => car.SpeedKmh > 90f, 30f, () => car.throttleInput = 1f);
        // An input keeps its last value when the callback ends, so the throttle is released by
        // hand before braking.
        car.throttleInput = 0f;
        float lockedFront = 0f;
        // Keeps the worst slip of either front wheel at any moment. Stopping from 90 km/h (25 m/s)
        // within 0.8 s would take over 31 m/s², so the car is still rolling throughout.
        f.Run(0.8f, () => { car.brakeInput = 1f; lockedFront = MathF.Max(lockedFront, car.WheelList.Where(w => w.IsFront).Max(w => w.LongitudinalSlip)); });
        // All or nothing: a locked wheel reads a slip of exactly 1, and with ABS no front wheel
        // may show any.
        Assert.Equal(abs ? 0f : 1f, lockedFront);
        Assert.Equal(1f, car.BrakeInput);
    }

    [Fact]
    public void The_hand_brake_in_a_bend_swings_the_tail_out()
    {
        // Does the same run twice, with the hand brake as the only difference, and returns the
        // body's slip angle in degrees at the end.
        float YawAfter(bool handBrake)
        {
            var f = new DrivingFixture();
            var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
            f.Package.Customizer.SetMaximumTorque(car, 4000f);
            f.Package.Customizer.SetTCS(car, true);
            f.RunUntil(() => car.SpeedKmh > 70f, 30f, () => car.throttleInput = 1f);
            car.throttleInput = 0f;
            f.Run(1.0f, () => { car.steerInput = 0.5f; car.handBrakeInput = handBrake; });
            var v = car.Body!.Velocity;
            var heading = car.Transform.Forward;
            // Angle between where the car points and where it goes.
            return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v with { Y = 0 }), Vector3.Normalize(heading with { Y = 0 })), -1f, 1f)) * MathUtil.Rad2Deg;
        }
        float grip = YawAfter(false), slide = YawAfter(true);
        output.WriteLine($"slip angle of the body: {grip:F1} degrees gripping, {slide:F1} with the hand brake");
        Assert.True(slide > grip + 8f);
    }

    /// <summary>
    /// The bands are degrees of body slip. Without help the car must pass 50, and 180 is the most
    /// Acos can give, so that case has no real upper limit.
    /// </summary>
    [Theory]
    [InlineData("none", 50f, 180f)]
    [InlineData("ESP", 0f, 40f)]
    [InlineData("helper", 0f, 25f)]
    public void Full_power_in_a_bend_spins_a_rear_drive_car_unless_an_assist_holds_it(string assist, float minSlip, float maxSlip)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        var c = f.Package.Customizer;
        c.SetMaximumTorque(car, 5000f);
        c.SetMaximumSpeed(car, 250f);
        // Both assists are set in each case, the unused one to off, so the result never hangs on
        // the car's defaults.
        c.SetESP(car, assist == "ESP");
        c.SetSteeringHelperStrength(car, assist == "helper" ? 5f : 0f);
        f.RunUntil(() => car.SpeedKmh > 60f, 30f, () => car.throttleInput = 1f);
        float slip = 0f;
        f.Run(1.5f, () =>
        {
            car.throttleInput = 1f;
            car.steerInput = 0.6f;
            var v = car.Body!.Velocity with { Y = 0 };
            var h = car.Transform.Forward with { Y = 0 };
            // Keeps the largest angle, because a car that spins right round points along its path
            // again and could end on a small one. Below 1 m/s the direction of travel means
            // little, so it is passed over.
            if (v.Length() > 1f) slip = MathF.Max(slip, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(h)), -1f, 1f)) * MathUtil.Rad2Deg);
        });
        output.WriteLine($"{assist}: the body slid up to {slip:F0} degrees");
        Assert.InRange(slip, minSlip, maxSlip);
    }
}
