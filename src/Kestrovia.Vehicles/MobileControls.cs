/*
 * Turns the mouse position and left button into throttle, brake, steering, hand brake and boost
 * values, and draws matching on-screen controls. Read works out the values for the chosen mode and
 * stores them in the properties; Draw only shows what the last Read stored. Both take their shapes
 * from the same layout methods, so they must be given the same mode and screen size for a control
 * to react where it is drawn. The steering wheel and arrow modes carry state from one Read to the
 * next, while tilt and joystick depend on the current mouse alone.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// The on-screen controls of the mobile input modes, worked with the mouse: pedals and buttons on the right in every
/// mode; on the left a steering wheel to drag round, two arrow buttons, a joystick, or for tilt the mouse's distance
/// from the middle of the screen standing in for the tilt of the device.
/// </summary>
public sealed class MobileControls
{
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Steer { get; private set; }
    public bool HandBrake { get; private set; }
    public bool Boost { get; private set; }
    /// <summary>Wheel rotation shown on screen, degrees.</summary>
    public float WheelAngle { get; private set; }

    const float MaxWheelAngle = 220f;
    bool draggingWheel;
    /// <summary>
    /// Mouse angle and wheel rotation at the moment of the grab, both in degrees; the drag is
    /// measured from this pair.
    /// </summary>
    float grabAngle, grabWheel;

    /// <summary>
    /// Scales layout units to pixels: sizes are written for a screen 720 high, so at 1080 a
    /// 120-unit pedal is 180 pixels wide. Widths use the height too, which keeps shapes undistorted
    /// at any aspect ratio.
    /// </summary>
    static float U(int h) => h / 720f;

    public (Vector2 centre, float radius) WheelArea(int w, int h) => (new Vector2(170 * U(h), h - 170 * U(h)), 120 * U(h));
    public (float x, float y, float w, float h) LeftButton(int w, int h) => (40 * U(h), h - 190 * U(h), 130 * U(h), 150 * U(h));
    public (float x, float y, float w, float h) RightButton(int w, int h) => (190 * U(h), h - 190 * U(h), 130 * U(h), 150 * U(h));
    public (float x, float y, float w, float h) GasPedal(int w, int h) => (w - 160 * U(h), h - 230 * U(h), 120 * U(h), 190 * U(h));
    public (float x, float y, float w, float h) BrakePedal(int w, int h) => (w - 300 * U(h), h - 180 * U(h), 120 * U(h), 140 * U(h));
    public (float x, float y, float w, float h) HandBrakeButton(int w, int h) => (w - 300 * U(h), h - 330 * U(h), 120 * U(h), 120 * U(h));
    public (float x, float y, float w, float h) BoostButton(int w, int h) => (w - 160 * U(h), h - 360 * U(h), 120 * U(h), 110 * U(h));

    /// <summary>
    /// The left and top edges count as inside, the right and bottom ones do not.
    /// </summary>
    static bool Inside((float x, float y, float w, float h) r, Vector2 p) => p.X >= r.x && p.X < r.x + r.w && p.Y >= r.y && p.Y < r.y + r.h;

    /// <summary>Reads the mouse against the layout of the given mode.</summary>
    public void Read(MobileControllerMode mode, int w, int h, float dt)
    {
        var m = Input.MousePosition;
        bool held = Input.GetMouseButton(MouseButton.Left);
        Throttle = held && Inside(GasPedal(w, h), m) ? 1f : 0f;
        Brake = held && Inside(BrakePedal(w, h), m) ? 1f : 0f;
        HandBrake = held && Inside(HandBrakeButton(w, h), m);
        Boost = held && Inside(BoostButton(w, h), m);

        switch (mode)
        {
            case MobileControllerMode.SteeringWheel:
            {
                var (c, r) = WheelArea(w, h);
                // Zero is straight up and angles grow clockwise, since screen Y runs downwards: a
                // mouse directly right of the centre gives 90.
                float mouseAngle = MathF.Atan2(m.X - c.X, c.Y - m.Y) * MathUtil.Rad2Deg;
                // The grab starts within 1.2 radii, but then lasts until the button is released,
                // wherever the mouse goes. Storing the starting angles keeps the wheel from
                // jumping to the mouse.
                if (held && !draggingWheel && Vector2.Distance(m, c) < r * 1.2f)
                {
                    draggingWheel = true;
                    grabAngle = mouseAngle;
                    grabWheel = WheelAngle;
                }
                // Tested before the angle is updated, so the wheel starts springing back in the
                // same call that sees the release.
                if (!held) draggingWheel = false;
                if (draggingWheel)
                    WheelAngle = Math.Clamp(grabWheel + MathUtil.DeltaAngle(grabAngle, mouseAngle), -MaxWheelAngle, MaxWheelAngle);
                else
                    WheelAngle = MathUtil.MoveTowards(WheelAngle, 0f, 540f * dt);   // springs back when let go
                Steer = WheelAngle / MaxWheelAngle;
                break;
            }
            case MobileControllerMode.TouchScreen:
            {
                float target = (held && Inside(RightButton(w, h), m) ? 1f : 0f) - (held && Inside(LeftButton(w, h), m) ? 1f : 0f);
                // Steer is its own memory here: it moves at 5 per second, taking 0.2 s from centre
                // to full lock.
                Steer = MathUtil.MoveTowards(Steer, target, 5f * dt);
                break;
            }
            case MobileControllerMode.Tilt:
                // No button is needed. Full lock comes 30% of the width from the middle: at 1280
                // wide, x = 832 gives 192 / 384 = 0.5.
                Steer = Math.Clamp((m.X - w * 0.5f) / (w * 0.3f), -1f, 1f);
                break;
            case MobileControllerMode.Joystick:
            {
                var (c, r) = WheelArea(w, h);
                // Deflection is full at one radius, yet the mouse may stray to 1.5 radii before
                // the steering drops straight to zero.
                Steer = held && Vector2.Distance(m, c) < r * 1.5f ? Math.Clamp((m.X - c.X) / r, -1f, 1f) : 0f;
                break;
            }
        }
    }

    public void Draw(IDraw2D d, MobileControllerMode mode, bool nitrous)
    {
        int w = d.ScreenWidth, h = d.ScreenHeight;
        var idle = new Color(0.1f, 0.1f, 0.12f, 0.45f);
        var lit = new Color(0.95f, 0.75f, 0.2f, 0.6f);
        void Button((float x, float y, float w, float h) r, string label, bool on)
        {
            d.RoundedRect(r.x, r.y, r.w, r.h, 0.25f, on ? lit : idle);
            var size = d.MeasureText(label, 20 * U(h));
            d.Text(label, r.x + (r.w - size.X) / 2, r.y + (r.h - size.Y) / 2, 20 * U(h), Color.White);
        }
        Button(GasPedal(w, h), "GAS", Throttle > 0);
        Button(BrakePedal(w, h), "BRAKE", Brake > 0);
        Button(HandBrakeButton(w, h), "HAND", HandBrake);
        // The flag affects drawing only; Read sets Boost without consulting it.
        if (nitrous) Button(BoostButton(w, h), "NOS", Boost);

        switch (mode)
        {
            case MobileControllerMode.SteeringWheel:
            {
                var (c, r) = WheelArea(w, h);
                d.Circle(c, r, idle);
                d.Circle(c, r * 0.72f, new Color(0, 0, 0, 0.25f));
                float a = WheelAngle * MathUtil.Deg2Rad;
                for (int i = 0; i < 3; i++)
                {
                    float s = a + i * MathF.PI * 2f / 3f;
                    // Same convention as the mouse angle in Read, zero up and clockwise positive,
                    // so the drawn wheel turns with the drag.
                    var dir = new Vector2(MathF.Sin(s), -MathF.Cos(s));
                    d.Line(c, c + dir * r, 10 * U(h), lit);
                }
                d.Circle(c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r * 0.86f, 12 * U(h), Color.White);
                break;
            }
            case MobileControllerMode.TouchScreen:
                // Lit by the eased steering rather than the press, so an arrow fades out shortly
                // after release.
                Button(LeftButton(w, h), "<", Steer < -0.05f);
                Button(RightButton(w, h), ">", Steer > 0.05f);
                break;
            case MobileControllerMode.Tilt:
            {
                float y = 40 * U(h);
                d.Rect(w * 0.2f, y, w * 0.6f, 6 * U(h), idle);
                // Reverses the tilt formula in Read, so the marker sits at the mouse's X until it
                // reaches an end of the bar.
                d.Circle(new Vector2(w * 0.5f + Steer * w * 0.3f, y + 3 * U(h)), 12 * U(h), lit);
                d.Text("TILT", w * 0.5f - 20 * U(h), y + 12 * U(h), 18 * U(h), Color.White);
                break;
            }
            case MobileControllerMode.Joystick:
            {
                var (c, r) = WheelArea(w, h);
                d.Circle(c, r, idle);
                d.Circle(c + new Vector2(Steer * r, 0), r * 0.35f, lit);
                break;
            }
        }
    }
}
