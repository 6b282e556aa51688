using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>The raw device state a platform reports once per frame.</summary>
public interface IInputSource
{
    void Poll();
    bool IsKeyDown(Key key);
    bool IsMouseDown(MouseButton button);
    /// <summary>Mouse position in window pixels.</summary>
    Vector2 MousePosition { get; }
    float MouseWheel { get; }
    bool GamepadAvailable { get; }
    bool IsGamepadDown(GamepadButton button);
    /// <summary>Sticks in [-1, 1]; triggers in [-1, 1] as the pad reports them (-1 released).</summary>
    float GamepadAxis(GamepadAxis axis);
    /// <summary>Characters typed this frame, for text inputs.</summary>
    IReadOnlyList<char> TypedCharacters { get; }
}

/// <summary>Input that a test or a script sets by hand; also what the headless platform uses.</summary>
public sealed class ScriptedInput : IInputSource
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<MouseButton> MouseButtons = new();
    public readonly HashSet<GamepadButton> PadButtons = new();
    public readonly Dictionary<GamepadAxis, float> Axes = new();
    public readonly List<char> Typed = new();
    public Vector2 Mouse;
    public float Wheel;
    public bool Pad;

    public void Poll() { }
    public bool IsKeyDown(Key key) => Keys.Contains(key);
    public bool IsMouseDown(MouseButton button) => MouseButtons.Contains(button);
    public Vector2 MousePosition => Mouse;
    public float MouseWheel => Wheel;
    public bool GamepadAvailable => Pad;
    public bool IsGamepadDown(GamepadButton button) => PadButtons.Contains(button);
    public float GamepadAxis(GamepadAxis axis) => Axes.TryGetValue(axis, out var v) ? v : 0f;
    public IReadOnlyList<char> TypedCharacters => Typed;
}
