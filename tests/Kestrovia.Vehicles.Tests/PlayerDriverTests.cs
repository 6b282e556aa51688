/*
 * Checks how the player driver turns keys, gamepad and mouse into a car's throttle, brake and
 * steering. Setup spawns a player car and selects the input kind; a test then fills the headless
 * platform's scripted input, runs some frames so the driver reads it, and looks at the car's input
 * fields. On-screen controls are worked by the mouse, at positions for a 1280 by 720 screen. Tests
 * end with Reset, which empties the scripted devices.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Vehicles.Tests;

public class PlayerDriverTests
{
    /// <summary>
    /// The three true flags make the car the player's, controllable and running, without which no
    /// input would reach it. The input object returned is the one the loop's platform reads, so
    /// changes to it count from the next frame.
    /// </summary>
    static (DrivingFixture f, VehicleController car, ScriptedInput input) Setup(InputKind kind, MobileControllerMode mode)
    {
        var f = new DrivingFixture();
        var car = (VehicleController)f.Package.Factory.Spawn(CarModels.BuildAll()[0], new Vector3(0, 0.3f, 0), Quaternion.Identity, true, true, true)!;
        f.Package.Settings.InputKind = kind;
        f.Package.Settings.MobileControllerMode = mode;
        return (f, car, ((HeadlessPlatform)f.Loop.Platform).ScriptedInput);
    }

    /// <summary>
    /// Also puts the input kind back to keyboard. The mobile mode is left as it is, because Setup
    /// sets it anew.
    /// </summary>
    static void Reset(DrivingFixture f, ScriptedInput input)
    {
        input.Keys.Clear(); input.MouseButtons.Clear(); input.Axes.Clear(); input.Pad = false; input.Mouse = default;
        f.Package.Settings.InputKind = InputKind.Keyboard;
    }

    [Fact]
    public void Keyboard_and_gamepad_work_in_every_input_kind()
    {
        var (f, car, input) = Setup(InputKind.Mobile, MobileControllerMode.Tilt);
        input.Mouse = new Vector2(640, 360);   // tilt level
        input.Keys.Add(Key.W);
        input.Keys.Add(Key.A);
        f.Run(0.1f);
        Assert.Equal((1f, -1f), (car.throttleInput, car.steerInput));

        input.Keys.Clear();
        input.Pad = true;
        input.Axes[GamepadAxis.LeftTrigger] = 1f;     // fully pressed
        input.Axes[GamepadAxis.RightTrigger] = -1f;   // at rest
        input.Axes[GamepadAxis.LeftX] = 0.5f;
        f.Run(0.1f);
        // The keys were cleared, so these values come from the pad alone. A trigger at rest reads
        // -1 and must become 0, not a negative throttle.
        Assert.Equal((0f, 1f, 0.5f), (car.throttleInput, car.brakeInput, car.steerInput));
        Reset(f, input);
    }

    /// <summary>
    /// The shares fit a straight fall from 1 at 20 km/h to 0.3 at 120 km/h, flat on either side. At
    /// 70 km/h, halfway, that is 1 - 0.5 * 0.7 = 0.65.
    /// </summary>
    [Theory]
    // km/h, the share of full lock a held steering key asks for
    [InlineData(0f, 1f)]
    [InlineData(20f, 1f)]
    [InlineData(70f, 0.65f)]
    [InlineData(120f, 0.3f)]
    [InlineData(250f, 0.3f)]
    public void A_held_steering_key_asks_for_less_lock_as_the_car_goes_faster(float kmh, float share)
    {
        var (f, car, input) = Setup(InputKind.Keyboard, MobileControllerMode.Tilt);
        f.Loop.RunFrame(1.0 / 60.0);   // the body joins the world on its first step
        input.Keys.Add(Key.Right);
        // Speed is given directly in metres per second, 120 km/h being 33.3, and only one frame
        // follows, so the car has hardly slowed when steering is read.
        car.Body!.Velocity = car.Transform.Forward * (kmh / 3.6f);
        f.Loop.RunFrame(1.0 / 60.0);
        // (One physics step may have shed a little speed: allow for it in the share.)
        Assert.InRange(car.steerInput, share - 0.02f, share + 0.02f);
        Reset(f, input);
    }

    /// <summary>
    /// Tilt is measured from the middle of the screen at x = 640: 448 lies 192 px to the left and
    /// gives -0.5, 1024 lies 384 px to the right and gives full lock.
    /// </summary>
    [Theory]
    [InlineData(MobileControllerMode.Tilt, 1024f, 360f, 1f)]          // tilted well to the right
    [InlineData(MobileControllerMode.Tilt, 448f, 360f, -0.5f)]
    [InlineData(MobileControllerMode.TouchScreen, 100f, 600f, -1f)]   // the left arrow, held
    [InlineData(MobileControllerMode.TouchScreen, 250f, 600f, 1f)]    // the right arrow
    public void The_mouse_works_the_on_screen_steering(MobileControllerMode mode, float x, float y, float steer)
    {
        var (f, car, input) = Setup(InputKind.Mobile, mode);
        input.Mouse = new Vector2(x, y);
        input.MouseButtons.Add(MouseButton.Left);
        f.Run(0.6f);
        Assert.Equal(steer, car.steerInput, 2);
        Reset(f, input);
    }

    [Fact]
    public void Dragging_the_steering_wheel_round_steers_and_letting_go_centres_it()
    {
        var (f, car, input) = Setup(InputKind.Mobile, MobileControllerMode.SteeringWheel);
        var driver = car.GetComponent<PlayerDriver>()!;
        var (centre, radius) = driver.mobile.WheelArea(1280, 720);
        input.Mouse = centre - new Vector2(0, radius * 0.8f);   // grab the top of the wheel
        input.MouseButtons.Add(MouseButton.Left);
        // The grab needs frames of its own before the mouse moves, since the turn is measured from
        // where the wheel was taken hold of.
        f.Run(0.1f);
        input.Mouse = centre + new Vector2(radius * 0.8f, 0);   // a quarter turn to the right
        f.Run(0.1f);
        // A quarter turn gives only about 0.4 of full lock, so the wheel has to go round further
        // than that for the rest.
        Assert.InRange(car.steerInput, 0.35f, 0.45f);
        input.MouseButtons.Clear();
        f.Run(1f);
        Assert.Equal(0f, car.steerInput);
        Reset(f, input);
    }

    [Fact]
    public void The_on_screen_pedals_press_gas_and_brake()
    {
        var (f, car, input) = Setup(InputKind.Mobile, MobileControllerMode.TouchScreen);
        var gas = car.GetComponent<PlayerDriver>()!.mobile.GasPedal(1280, 720);
        // Aims at the middle of the pedal, whose rectangle is given by corner and size.
        input.Mouse = new Vector2(gas.x + gas.w / 2, gas.y + gas.h / 2);
        input.MouseButtons.Add(MouseButton.Left);
        f.Run(0.1f);
        Assert.Equal(1f, car.throttleInput);
        // The mouse stays pressed on the same spot, so the throttle can drop only because the
        // input kind changed.
        f.Package.Settings.InputKind = InputKind.Keyboard;   // the keyboard kind shows no on-screen controls
        f.Run(0.1f);
        Assert.Equal(0f, car.throttleInput);
        Reset(f, input);
    }
}
