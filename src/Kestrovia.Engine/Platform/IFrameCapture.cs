namespace Kestrovia.Engine;

/// <summary>
/// A platform that can draw the current frame again into a picture larger than the window and write it out,
/// and read such a picture back small enough to show on screen.
/// </summary>
public interface IFrameCapture
{
    /// <summary>
    /// Draws the scene's 3D view and interface into a target of <paramref name="superSize"/> times the window's
    /// size in each direction and writes it to <paramref name="path"/> as PNG. False (logged) when it cannot.
    /// </summary>
    bool CaptureFrame(Scene scene, string path, int superSize);

    /// <summary>A picture file scaled down to fit the given box, for showing it; null when it cannot be read.</summary>
    Texture2D? LoadPicture(string path, int maxWidth, int maxHeight);
}

/// <summary>Text handed to the system's clipboard.</summary>
public interface IClipboard
{
    bool SetClipboardText(string text);
}

/// <summary>Screen capture for the game: the frame being shown, at a multiple of the window's resolution.</summary>
public static class ScreenCapture
{
    /// <summary>The largest factor asked for; beyond it a picture of a large window no longer fits a texture.</summary>
    public const int MaxSuperSize = 4;

    /// <summary>
    /// Captures the running scene to a PNG. A bare file name lands in the data directory. Returns the full path of
    /// the file written, or null (and a line in the log) when the platform cannot capture.
    /// </summary>
    public static string? CaptureScreenshot(string fileName, int superSize = 1)
    {
        var loop = GameLoop.Current;
        string path = Path.IsPathRooted(fileName) ? fileName : DataDirectory.Combine(fileName);
        if (loop?.Platform is not IFrameCapture capture || loop.ShownScene is not { } scene)
        {
            Log.Warning($"no screen to capture; '{fileName}' not written");
            return null;
        }
        return capture.CaptureFrame(scene, path, Math.Clamp(superSize, 1, MaxSuperSize)) ? path : null;
    }

    /// <summary>The platform's clipboard; false when there is none (no window).</summary>
    public static bool SetClipboardText(string text) =>
        GameLoop.Current?.Platform is IClipboard clipboard && clipboard.SetClipboardText(text);

    public static Texture2D? LoadPicture(string path, int maxWidth, int maxHeight) =>
        GameLoop.Current?.Platform is IFrameCapture capture ? capture.LoadPicture(path, maxWidth, maxHeight) : null;
}
