/*
 * Turns the raw state of an input source into presses and releases that last one frame. BeginFrame
 * polls the source, compares each key and button with what was held in the frame before, and
 * refills the pressed and released sets; the query methods then answer from those until the next
 * BeginFrame. Mouse position, wheel, axes and typed characters are passed straight on from the
 * source. All state is static, so every caller in the process sees the same input.
 */
using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// This frame's input: held keys, presses and releases since the last frame, the mouse, the gamepad, and
/// named buttons ("Cancel": Escape or the pad's back/B button).
/// </summary>
public static class Input
{
    /// <summary>
    /// Stands in until a platform sets its own, so queries work from the start and report nothing
    /// held.
    /// </summary>
    static IInputSource source = new ScriptedInput();
    static readonly HashSet<Key> down = new(), pressed = new(), released = new();
    static readonly bool[] mouseDown = new bool[3], mousePressed = new bool[3], mouseReleased = new bool[3];
    static readonly HashSet<GamepadButton> padDown = new(), padPressed = new();
    static readonly Key[] allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly GamepadButton[] allPad = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();

    /// <summary>
    /// A named button counts as down when any one of its keys or pad buttons is.
    /// </summary>
    static readonly Dictionary<string, (Key[] keys, GamepadButton[] pad)> buttons = new()
    {
        ["Cancel"] = (new[] { Key.Escape }, new[] { GamepadButton.Back, GamepadButton.B }),
        ["Submit"] = (new[] { Key.Enter, Key.Space }, new[] { GamepadButton.A }),
    };

    public static IInputSource Source
    {
        get => source;
        // Forgets what was held on the old source, so those keys give no release on the new one. A
        // key already held there counts as a fresh press in the next frame.
        set { source = value; down.Clear(); padDown.Clear(); }
    }

    /// <summary>Reads the devices and works out this frame's presses. The loop calls it first in every frame.</summary>
    public static void BeginFrame()
    {
        source.Poll();
        // Emptied every frame, so a press or release is seen for one frame only.
        pressed.Clear(); released.Clear(); padPressed.Clear();
        foreach (var k in allKeys)
        {
            bool now = source.IsKeyDown(k);
            bool was = down.Contains(k);
            // A key read as up, down, down, up over four frames is pressed in the second, held in
            // the second and third, and released in the fourth.
            if (now && !was) { pressed.Add(k); down.Add(k); }
            else if (!now && was) { released.Add(k); down.Remove(k); }
        }
        // Alt+Enter switches full screen in the window layer; it is not also an Enter for the menus.
        if (down.Contains(Key.LeftAlt) || down.Contains(Key.RightAlt)) pressed.Remove(Key.Enter);
        // Three matches both the array lengths and the MouseButton values 0 to 2, which serve as
        // indexes.
        for (int i = 0; i < 3; i++)
        {
            bool now = source.IsMouseDown((MouseButton)i);
            mousePressed[i] = now && !mouseDown[i];
            mouseReleased[i] = !now && mouseDown[i];
            mouseDown[i] = now;
        }
        // Without a pad the held set is emptied, so a button held while the pad comes back counts
        // as a new press.
        if (source.GamepadAvailable)
        {
            foreach (var b in allPad)
            {
                bool now = source.IsGamepadDown(b);
                // Add returns false for a button already in the set, so only the first frame of a
                // hold is a press.
                if (now && padDown.Add(b)) padPressed.Add(b);
                else if (!now) padDown.Remove(b);
            }
        }
        else padDown.Clear();
    }

    public static bool GetKey(Key key) => down.Contains(key);
    /// <summary>
    /// Enter pressed with Alt is missing here but still held for GetKey. Because it stays in the
    /// held set, letting go of Alt first does not produce a late press.
    /// </summary>
    public static bool GetKeyDown(Key key) => pressed.Contains(key);
    public static bool GetKeyUp(Key key) => released.Contains(key);

    public static bool GetMouseButton(MouseButton b) => mouseDown[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => mousePressed[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => mouseReleased[(int)b];
    public static Vector2 MousePosition => source.MousePosition;
    public static float MouseWheel => source.MouseWheel;

    public static bool GamepadAvailable => source.GamepadAvailable;
    public static bool GetPadButton(GamepadButton b) => padDown.Contains(b);
    public static bool GetPadButtonDown(GamepadButton b) => padPressed.Contains(b);
    public static float GetPadAxis(GamepadAxis axis) => source.GamepadAvailable ? source.GamepadAxis(axis) : 0f;
    public static IReadOnlyList<char> TypedCharacters => source.TypedCharacters;

    /// <summary>True in the frame a named button ("Cancel", "Submit") went down.</summary>
    public static bool GetButtonDown(string name)
    {
        // An unknown name reads as not pressed instead of throwing. Names are case-sensitive.
        if (!buttons.TryGetValue(name, out var b)) return false;
        foreach (var k in b.keys) if (pressed.Contains(k)) return true;
        foreach (var p in b.pad) if (padPressed.Contains(p)) return true;
        return false;
    }

    public static bool GetButton(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) return false;
        // Reads the held sets, so this stays true for as long as the button is held, unlike
        // GetButtonDown.
        foreach (var k in b.keys) if (down.Contains(k)) return true;
        foreach (var p in b.pad) if (padDown.Contains(p)) return true;
        return false;
    }
}
