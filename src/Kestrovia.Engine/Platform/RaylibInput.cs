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
    // Our buttons are left, right, middle; X numbers them left 1, middle 2, right 3.
    static readonly int[] XButton = { 1, 3, 2 };
    readonly List<char> typed = new(16);
    readonly QuickClickTracker[] clicks = { new(), new(), new() };
    readonly bool[] buttonDown = new bool[3];
    // Keys pressed in the last poll. The windowing layer's key state is the one at the end of the poll, so a key
    // pressed and let go inside one frame would never show as down; its queue of presses keeps them.
    readonly HashSet<Key> pressedInPoll = new();
    readonly X11Session? session;
    readonly System.Diagnostics.Stopwatch sincePoll = System.Diagnostics.Stopwatch.StartNew();
    double lastPoll;
    Vector2 mouse;
    float wheel;
    bool padAvailable;

    /// <summary>Takes the presses of the poll just made; the platform calls it straight after each poll.</summary>
    public void TakeKeyPresses()
    {
        pressedInPoll.Clear();
        for (int k = RL.GetKeyPressed(); k > 0; k = RL.GetKeyPressed()) pressedInPoll.Add((Key)k);
    }

    /// <summary>The key went down in the last poll, however briefly.</summary>
    public bool WasPressed(Key key) => pressedInPoll.Contains(key);

    public RaylibInput(X11Session? session)
    {
        this.session = session;
        session?.Forget();
    }

    public void Poll()
    {
        // Mouse positions come in window units; drawing and hit tests are in framebuffer pixels (they differ on a
        // high-density screen).
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        var scale = sw > 0 && sh > 0 ? new Vector2((float)RL.GetRenderWidth() / sw, (float)RL.GetRenderHeight() / sh) : Vector2.One;
        mouse = RL.GetMousePosition() * scale;
        session?.Drain();
        // A press the devices reported only counts for us while the pointer is over the window, and only from a
        // short frame: presses heard over a long gap (the window minimised, a load) were made in other windows.
        double now = sincePoll.Elapsed.TotalSeconds;
        bool recent = now - lastPoll < 0.25;
        lastPoll = now;
        bool over = recent && RL.IsCursorOnScreen();
        for (int i = 0; i < 3; i++)
        {
            int presses = session?.TakePresses(XButton[i]) ?? 0;
            buttonDown[i] = clicks[i].Update(over ? presses : 0, RL.IsMouseButtonDown((Raylib_cs.MouseButton)i));
        }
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

    // A key pressed and released inside the last poll counts as down for this one frame.
    public bool IsKeyDown(Key key) => key != Key.None && (RL.IsKeyDown((Raylib_cs.KeyboardKey)(int)key) || pressedInPoll.Contains(key));
    public bool IsMouseDown(MouseButton button) => (uint)button < 3 ? buttonDown[(int)button] : RL.IsMouseButtonDown((Raylib_cs.MouseButton)(int)button);
    public Vector2 MousePosition => mouse;
    public float MouseWheel => wheel;
    public bool GamepadAvailable => padAvailable;

    public bool IsGamepadDown(GamepadButton button) =>
        padAvailable && button != GamepadButton.None && RL.IsGamepadButtonDown(Pad, (Raylib_cs.GamepadButton)(int)button);

    public float GamepadAxis(GamepadAxis axis) =>
        padAvailable ? Math.Clamp(RL.GetGamepadAxisMovement(Pad, (Raylib_cs.GamepadAxis)(int)axis), -1f, 1f) : 0f;

    public IReadOnlyList<char> TypedCharacters => typed;
}
