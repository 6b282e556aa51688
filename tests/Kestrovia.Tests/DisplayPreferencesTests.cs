/*
 * Checks which window size and mode result when a stored preferences.txt is combined with a
 * command line. Each case writes the file to a temporary folder, reloads Preferences, parses the
 * arguments and passes the outcome to DisplayPreferences.Resolve. DataDirectory and Preferences
 * are static, so the constructor sets the folder before the first reload.
 */
using Kestrovia.Engine;

namespace Kestrovia.Tests;

/// <summary>The window a start opens: the stored choice, the command line over it for its run, damaged values ignored.</summary>
public class DisplayPreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-display-").FullName;

    public DisplayPreferencesTests()
    {
        DataDirectory.Path = dir;
        Preferences.Reload();
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        Preferences.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string, string, int, int, bool> Cases => new()
    {
        // name, preferences.txt, command line, expected width, height, full screen
        { "a first start", "", "", 1280, 720, false },
        { "the last choice", "window.fullscreen=1\nwindow.width=1600\nwindow.height=900\n", "", 1600, 900, true },
        { "--windowed over a stored full screen", "window.fullscreen=1\n", "--windowed", 1280, 720, false },
        { "--fullscreen over a stored window", "window.fullscreen=0\n", "--fullscreen", 1280, 720, true },
        { "--width over a stored size", "window.width=1600\nwindow.height=900\n", "--width 1024", 1024, 900, false },
        { "a damaged size", "window.width=99999\nwindow.height=-5\n", "", 1280, 720, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_follows_the_stored_choice_and_the_command_line(string name, string stored, string args, int width, int height, bool fullscreen)
    {
        File.WriteAllText(Path.Combine(dir, "preferences.txt"), stored);
        Preferences.Reload();
        // Dropping empty entries turns an empty case string into no arguments at all, where a
        // plain split would pass on one empty argument. "--width 1024" becomes two.
        var options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.True(options != null, $"{name}: {error}");
        var window = DisplayPreferences.Resolve(options!);
        // Comparing the three values as one tuple lets a failure report the case name together
        // with the whole window that came out.
        Assert.True((width, height, fullscreen) == (window.Width, window.Height, window.Fullscreen),
            $"{name}: got {window.Width}x{window.Height} full screen {window.Fullscreen}");
    }
}
