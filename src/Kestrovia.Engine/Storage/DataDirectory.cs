/*
 * Settles the data folder on the first read of Path and keeps it, so later changes to the
 * environment have no effect, while setting Path replaces it with an absolute path.
 */
namespace Kestrovia.Engine;

/// <summary>Where the player's files live: the per-user data folder, or the folder given with --data-dir.</summary>
public static class DataDirectory
{
    static string? path;

    public static string Path
    {
        get => path ??= Default();
        set => path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Kestrovia");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an unset one: "data" falls through to
        // .local/share under the home folder.
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Kestrovia");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "Kestrovia");
    }

    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    public static void Ensure() => Directory.CreateDirectory(Path);
}
