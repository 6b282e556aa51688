using Kestrovia.Content;

namespace Kestrovia.Scenes.Tracks;

/// <summary>The circuits of the game, by scene name: the files of Content/tracks (see <see cref="TrackFile"/>).</summary>
public static class TrackCatalog
{
    public static IReadOnlyList<TrackDefinition> All => GameContent.Current.Circuits;

    /// <summary>The track picker's first circuit: the one the online race, tools and benchmarks use when none is named.</summary>
    public static TrackDefinition First => All.Count > 0 ? All[0] : throw new InvalidOperationException("no circuits: see the content problems in the log");

    public static TrackDefinition? Find(string sceneName) => All.FirstOrDefault(t => t.SceneName == sceneName);
}
