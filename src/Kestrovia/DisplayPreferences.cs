using Kestrovia.Engine;

namespace Kestrovia;

/// <summary>
/// The player's window choice, kept in the preferences: full screen or windowed, and the windowed size. The
/// command line wins for its own run (--fullscreen, --windowed, --width, --height); a switch with Alt+Enter or
/// F11 is written at once, the window's size when the game ends.
/// </summary>
public static class DisplayPreferences
{
    public const string FullscreenKey = "window.fullscreen";
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    const int DefaultWidth = 1280, DefaultHeight = 720;
    // A stored size outside this range is a damaged file, not a choice: the default is used instead.
    const int MinSize = 320, MaxSize = 16384;

    /// <summary>The window to open for these options and the stored choice.</summary>
    public static WindowOptions Resolve(CommandLine options)
    {
        int width = options.Width ?? Stored(WidthKey, DefaultWidth);
        int height = options.Height ?? Stored(HeightKey, DefaultHeight);
        bool fullscreen = options.Fullscreen || (!options.Windowed && Preferences.GetInt(FullscreenKey, 0) == 1);
        return new WindowOptions { Width = width, Height = height, Fullscreen = fullscreen };
    }

    static int Stored(string key, int fallback)
    {
        int v = Preferences.GetInt(key, fallback);
        return v is >= MinSize and <= MaxSize ? v : fallback;
    }

    /// <summary>Follows the window: a switch is kept at once.</summary>
    public static void Track(RaylibPlatform platform)
    {
        platform.FullscreenChanged += on => Preferences.SetInt(FullscreenKey, on ? 1 : 0);
    }

    /// <summary>Keeps the windowed size for the next start.</summary>
    public static void Remember(RaylibPlatform platform)
    {
        var (w, h) = platform.WindowedSize;
        if (w < MinSize || h < MinSize || w > MaxSize || h > MaxSize) return;
        Preferences.SetInt(WidthKey, w);
        Preferences.SetInt(HeightKey, h);
    }
}
