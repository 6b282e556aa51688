using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>Every scene the game can load, by name: one line per scene, and a race scene for every circuit file.</summary>
public static class SceneCatalog
{
    static readonly Dictionary<string, Func<Scene>> builders = new(StringComparer.Ordinal)
    {
        ["garage"] = GarageScene.Build,
        ["demo"] = GarageDemoScene.Build,
        ["testdrive"] = TestDriveScene.Build,
        [OnlineScene.Name] = () => OnlineScene.Build(Tracks.TrackCatalog.First),
    };

    public const string FirstScene = "garage";

    public static IEnumerable<string> Names => builders.Keys.Concat(Tracks.TrackCatalog.All.Select(t => t.SceneName));

    public static bool Contains(string name) => Builder(name) != null;

    /// <summary>A scene with cars driving and colliding (a race or the test drive).</summary>
    public static bool Drives(string name) =>
        Contains(name) && (name.StartsWith("race_", StringComparison.Ordinal) || name == "testdrive");

    /// <summary>Builds a scene, or returns null with a log line when the name is unknown.</summary>
    public static Scene? Build(string name)
    {
        var build = Builder(name);
        if (build == null)
        {
            Log.Error($"no scene named '{name}' (known: {string.Join(", ", Names)})");
            return null;
        }
        return build();
    }

    public static Func<Scene>? Builder(string name)
    {
        if (builders.TryGetValue(name, out var b)) return b;
        return Tracks.TrackCatalog.Find(name) is { } track ? RaceScene.Builder(track) : null;
    }
}
