using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>Every scene the game can load, by name. One line per scene.</summary>
public static class SceneCatalog
{
    static readonly Dictionary<string, Func<Scene>> builders = new(StringComparer.Ordinal)
    {
        ["garage"] = GarageScene.Build,
        ["demo"] = GarageDemoScene.Build,
        ["race_oval"] = RaceScene.Builder(Tracks.TrackCatalog.Oval),
        ["race_hills"] = RaceScene.Builder(Tracks.TrackCatalog.Hills),
        ["race_desert"] = RaceScene.Builder(Tracks.TrackCatalog.Desert),
        ["testdrive"] = TestDriveScene.Build,
        [OnlineScene.Name] = OnlineScene.Builder(Tracks.TrackCatalog.Oval),
    };

    public const string FirstScene = "garage";

    public static IEnumerable<string> Names => builders.Keys;

    public static bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>Builds a scene, or returns null with a log line when the name is unknown.</summary>
    public static Scene? Build(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"no scene named '{name}' (known: {string.Join(", ", builders.Keys)})");
            return null;
        }
        return build();
    }

    public static Func<Scene>? Builder(string name) => builders.TryGetValue(name, out var b) ? b : null;
}
