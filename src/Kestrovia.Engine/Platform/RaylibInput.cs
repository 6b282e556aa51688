using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Kestrovia.Engine;

/// <summary>
/// Keyboard, mouse, the first gamepad and typed text from raylib. Our key, button and axis numbers are the
/// windowing layer's own, so each maps across by value.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    const int Pad = 0;
    readonly List<char> typed = new(16);
    Vector2 mouse;
    float wheel;
    bool padAvailable;

    public void Poll()
    {
        mouse = RL.GetMousePosition();
        wheel = RL.GetMouseWheelMove();
        padAvailable = RL.IsGamepadAvailable(Pad);
        typed.Clear();
        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F) continue; // control characters arrive as keys
            if (cp <= 0xFFFF) typed.Add((char)cp);
            else if (cp <= 0x10FFFF)
            {
                cp -= 0x10000;
                typed.Add((char)(0xD800 + (cp >> 10)));
                typed.Add((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
    }

    public bool IsKeyDown(Key key) => key != Key.None && RL.IsKeyDown((Raylib_cs.KeyboardKey)(int)key);
    public bool IsMouseDown(MouseButton button) => RL.IsMouseButtonDown((Raylib_cs.MouseButton)(int)button);
    public Vector2 MousePosition => mouse;
    public float MouseWheel => wheel;
    public bool GamepadAvailable => padAvailable;

    public bool IsGamepadDown(GamepadButton button) =>
        padAvailable && button != GamepadButton.None && RL.IsGamepadButtonDown(Pad, (Raylib_cs.GamepadButton)(int)button);

    public float GamepadAxis(GamepadAxis axis) =>
        padAvailable ? Math.Clamp(RL.GetGamepadAxisMovement(Pad, (Raylib_cs.GamepadAxis)(int)axis), -1f, 1f) : 0f;

    public IReadOnlyList<char> TypedCharacters => typed;
}
