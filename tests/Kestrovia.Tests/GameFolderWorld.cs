using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Testing;

namespace Kestrovia.Tests;

/// <summary>
/// A clean world with a data folder of its own, as a new player's: the profile and the preferences are read from and
/// written to it, no hub is left from another test, a quit asked for earlier is undone, and the folder goes at the end.
/// </summary>
public abstract class GameFolderWorld : CleanWorld
{
    protected readonly string dir;

    protected GameFolderWorld(string name)
    {
        dir = Directory.CreateTempSubdirectory("kestrovia-" + name + "-").FullName;
        DataDirectory.Path = dir;
        Preferences.Reload();
        Log.EchoToConsole = false;
        Stats.Instance = null;
        Application.ResetQuit();
    }

    public override void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }
}
