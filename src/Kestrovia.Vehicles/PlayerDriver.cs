using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// The player's hands on the car. The keyboard and a gamepad always work; in the mobile input kind the on-screen
/// controls of the chosen mode are shown too, worked with the mouse on a desktop.
/// Keys: W/S or the arrows for throttle and brake (reverse when stopped), A/D or the arrows to steer,
/// Space hand brake, Shift or N nitrous.
/// </summary>
public sealed class PlayerDriver : Component
{
    public float padDeadZone = 0.12f;
    /// <summary>A key is all or nothing: at speed it asks for this share of full lock, so a tap does not throw the car.</summary>
    public float keyboardSteerAtSpeed = 0.3f;
    /// <summary>Speeds (km/h) between which a held key's steering eases from full lock to <see cref="keyboardSteerAtSpeed"/>.</summary>
    public float keyboardSteerEaseFromKmh = 20f, keyboardSteerEaseToKmh = 120f;
    public readonly MobileControls mobile = new();
    VehicleController? car;

    IVehicleGlobalSettings? Settings => VehiclePlatform.Settings;

    bool MobileShown => Settings?.InputKind == InputKind.Mobile && car != null && car.ControlEnabled && !car.ExternallyControlled;

    protected override void OnUpdate()
    {
        car ??= GetComponent<VehicleController>();
        if (car == null || car.ExternallyControlled) return;

        float throttle = Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1f : 0f;
        float brake = Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1f : 0f;
        float steer = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1f : 0f);
        steer *= KeyboardSteerShare(car.SpeedKmh);
        bool handBrake = Input.GetKey(Key.Space);
        bool boost = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) || Input.GetKey(Key.N);

        if (Input.GamepadAvailable)
        {
            float stick = Input.GetPadAxis(GamepadAxis.LeftX);
            if (MathF.Abs(stick) > padDeadZone) steer = Math.Clamp(steer + stick, -1f, 1f);
            // Triggers rest at -1 on most pads.
            throttle = MathF.Max(throttle, Trigger(GamepadAxis.RightTrigger));
            brake = MathF.Max(brake, Trigger(GamepadAxis.LeftTrigger));
            if (Input.GetPadButton(GamepadButton.A)) throttle = 1f;
            if (Input.GetPadButton(GamepadButton.X)) brake = 1f;
            handBrake |= Input.GetPadButton(GamepadButton.RightBumper);
            boost |= Input.GetPadButton(GamepadButton.B) || Input.GetPadButton(GamepadButton.LeftBumper);
        }

        if (MobileShown)
        {
            var screen = GameLoop.Current?.Platform.Draw2D;
            if (screen != null)
            {
                mobile.Read(Settings!.MobileControllerMode, screen.ScreenWidth, screen.ScreenHeight, Time.UnscaledDeltaTime);
                throttle = MathF.Max(throttle, mobile.Throttle);
                brake = MathF.Max(brake, mobile.Brake);
                if (MathF.Abs(mobile.Steer) > MathF.Abs(steer)) steer = mobile.Steer;
                handBrake |= mobile.HandBrake;
                boost |= mobile.Boost;
            }
        }

        car.throttleInput = throttle;
        car.brakeInput = brake;
        car.steerInput = steer;
        car.handBrakeInput = handBrake;
        car.boostInput = boost;
    }

    /// <summary>How much of full lock a held steering key asks for at this speed (a stick or the touch controls ask for what they show).</summary>
    public float KeyboardSteerShare(float speedKmh)
    {
        float t = Math.Clamp((speedKmh - keyboardSteerEaseFromKmh) / MathF.Max(1f, keyboardSteerEaseToKmh - keyboardSteerEaseFromKmh), 0f, 1f);
        return MathUtil.Lerp(1f, keyboardSteerAtSpeed, t);
    }

    float Trigger(GamepadAxis axis)
    {
        float v = (Input.GetPadAxis(axis) + 1f) * 0.5f;
        return v > padDeadZone ? v : 0f;
    }

    protected override void OnGui()
    {
        if (!MobileShown) return;
        var draw = GameLoop.Current?.Platform.Draw2D;
        if (draw != null) mobile.Draw(draw, Settings!.MobileControllerMode, car!.NitrousFitted);
    }

    protected override void OnDisable()
    {
        if (car == null || car.ExternallyControlled) return;
        car.throttleInput = car.brakeInput = car.steerInput = 0f;
        car.handBrakeInput = car.boostInput = false;
    }
}
