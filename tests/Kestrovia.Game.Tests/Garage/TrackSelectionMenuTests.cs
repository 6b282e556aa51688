/*
 * Checks the track picker, which builds one tile per track when it opens, locks those that need
 * more wins than the player has, and loads a scene through an unlocked tile. Picker stores the
 * wins and fills in the track list before opening the menu, since the tiles take their state at
 * that moment. A recording loader stands where scene loading would happen, so a test can read
 * which names were requested.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Garage;

public class TrackSelectionMenuTests
{
    /// <summary>
    /// IsLoading stays false, so a request is not held back by an earlier one, and Loaded keeps the
    /// names in the order of the calls.
    /// </summary>
    sealed class RecordingLoader : ISceneLoader
    {
        public List<string> Loaded { get; } = new();
        public bool IsLoading => false;
        public void LoadScene(string sceneName) => Loaded.Add(sceneName);
    }

    static readonly Prefab Tile = new("tile", scene =>
    {
        var root = scene.CreateObject("tile");
        root.AddComponent<Image>();
        var button = root.AddComponent<TrackButton>();
        button.label = scene.CreateObject("caption", root.Transform).AddComponent<Label>();
        button.lockedBtn = scene.CreateObject("lock", root.Transform).AddComponent<Button>();
        // The progress label is a child of the lock, so it is hidden together with the lock when
        // the track is open.
        button.progressLabel = scene.CreateObject("progress", button.lockedBtn.Transform).AddComponent<Label>();
        return root;
    });

    static (TrackSelectionMenu menu, RecordingLoader loader, SceneObject holder) Picker(GarageFixture g, int won, params int[] needs)
    {
        g.Hub.settings.gamesWon = won;
        var loader = new RecordingLoader();
        var holder = g.Scene.CreateObject("holder");
        // Each entry in needs makes one track. Scene names count from 1 and picture names from 0,
        // so the fourth track has "Track4" and "pic3".
        var menu = g.Open(new TrackSelectionMenu
        {
            tracks = needs.Select((n, i) => new Track { sceneName = "Track" + (i + 1), gamesToUnlock = n, trackGraphic = new Texture2D(1, 1, "pic" + i) }).ToArray(),
            tracksHolder = holder,
            trackPrefab = Tile,
            sceneLoader = loader,
        });
        return (menu, loader, holder);
    }

    static List<TrackButton> Tiles(SceneObject holder) => holder.GetComponentsInChildren<TrackButton>(true);

    /// <summary>
    /// Reaching the requirement exactly is enough: 50 wins open a track that needs 50, and 49 do
    /// not. A requirement of 0 is open from the start.
    /// </summary>
    [Theory]
    [InlineData(49, 50, true)]
    [InlineData(50, 50, false)]
    [InlineData(0, 0, false)]
    [InlineData(7, 6, false)]
    public void A_track_opens_with_enough_wins(int won, int needed, bool locked)
    {
        using var g = new GarageFixture();
        var (_, _, holder) = Picker(g, won, needed);
        Assert.Equal(locked, Tiles(holder)[0].lockedBtn!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_locked_tile_shows_the_wins_so_far_towards_its_requirement()
    {
        using var g = new GarageFixture();
        var (_, _, holder) = Picker(g, 1, 0, 3, 6, 1);
        // One win meets the requirements 0 and 1, so those tiles show no progress, while 3 and 6
        // are still out of reach.
        Assert.Equal(new[] { "", "Wins: 1/3", "Wins: 1/6", "" }, Tiles(holder).Select(t => t.progressLabel!.text));
    }

    [Fact]
    public void Tiles_are_numbered_in_list_order_and_carry_their_track()
    {
        using var g = new GarageFixture();
        var (menu, loader, holder) = Picker(g, 3, 0, 3, 6, 9);
        var tiles = Tiles(holder);
        Assert.Equal(new[] { "TRACK 1", "TRACK 2", "TRACK 3", "TRACK 4" }, tiles.Select(t => t.label!.text));
        Assert.Equal(new[] { false, false, true, true }, tiles.Select(t => t.lockedBtn!.SceneObject.ActiveSelf));
        Assert.Equal("pic3", tiles[3].GetComponent<Image>()!.sprite!.Name);
        // The tile keeps a zero-based index although its caption counts from 1, and a reference to
        // the menu that made it.
        Assert.Equal((3, menu), (tiles[3].index, tiles[3].trackSelectionMenu));
        tiles[1].OpenScene();
        Assert.Equal(new[] { "Track2" }, loader.Loaded);
    }

    [Fact]
    public void A_locked_tile_names_the_whole_requirement_and_loads_nothing()
    {
        using var g = new GarageFixture();
        var (_, loader, holder) = Picker(g, 49, 0, 50);
        var locked = Tiles(holder)[1];
        locked.ShowAlert();
        // One win is missing, but the message names the full 50, not the remaining 1.
        Assert.Equal("Complete 50 races to unlock this track!", g.BannerText.text);
        Assert.Equal(g.Wallet.warningColor, g.Banner.color);
        // The lock also holds when the tile itself is asked to open, not just through the button
        // that covers it.
        locked.OpenScene();
        Assert.Empty(loader.Loaded);
    }

    [Fact]
    public void Tiles_are_built_once_and_an_empty_list_tries_again_later()
    {
        using var g = new GarageFixture();
        var (menu, _, holder) = Picker(g, 0, 0, 3);
        menu.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(true);
        // Reopening must not build the tiles again, or the holder would contain four.
        Assert.Equal(2, Tiles(holder).Count);

        var (empty, _, emptyHolder) = Picker(g, 0);
        // An empty list does not count as set up. If it did, tracks supplied later would get no
        // tiles on the next opening.
        Assert.False(empty.HasBeenSetup);
        empty.tracks = new[] { new Track { sceneName = "Track1", gamesToUnlock = 0 } };
        empty.SceneObject.SetActive(false);
        empty.SceneObject.SetActive(true);
        Assert.True(empty.HasBeenSetup);
        Assert.Single(Tiles(emptyHolder));
    }
}
