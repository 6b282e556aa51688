namespace Kestrovia.Engine;

/// <summary>How to open the game window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public string Title { get; init; } = "Kestrovia";
    /// <summary>Renders without showing the window (screenshot tests).</summary>
    public bool Hidden { get; init; }
    /// <summary>Frame cap; 0 = uncapped.</summary>
    public int TargetFps { get; init; } = 144;
    public bool VSync { get; init; }
    /// <summary>
    /// 4× multisampling of the window, used when the 3D view draws straight to the screen. Off by default: on a
    /// software GL driver it costs several times the rest of the frame.
    /// </summary>
    public bool Msaa { get; init; }
}
