using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Garage;

/// <summary>One race of the track picker.</summary>
[Serializable]
public class Track
{
    public string sceneName = "";
    public Texture? trackGraphic;
    public int gamesToUnlock = 50;
}

/// <summary>
/// The track picker: one tile per track, built the first time the menu is shown. A track opens once the player has
/// won as many races as it asks for; a locked tile answers with what it takes.
/// </summary>
public class TrackSelectionMenu : Component
{
    public Track[] tracks = Array.Empty<Track>();
    public SceneObject? tracksHolder;
    public Prefab? trackPrefab;
    public ISceneLoader? sceneLoader;
    bool hasBeenSetup;

    public bool HasBeenSetup => hasBeenSetup;

    protected override void OnEnable()
    {
        if (hasBeenSetup || tracks.Length == 0) return;
        BuildTiles();
    }

    void BuildTiles()
    {
        if (trackPrefab == null || tracksHolder == null)
        {
            Log.Warning("track picker: no tile template or holder; no tracks shown");
            return;
        }
        for (int i = 0; i < tracks.Length; i++)
        {
            var clone = trackPrefab.Build(Scene, default, System.Numerics.Quaternion.Identity);
            clone.Transform.SetParent(tracksHolder.Transform, false);
            var tile = clone.GetComponentInChildren<TrackButton>(true);
            if (tile == null)
            {
                Log.Warning("track picker: the tile template has no TrackButton");
                continue;
            }
            bool locked = CheckUnlock(i);
            tile.lockedBtn?.SceneObject.SetActive(locked);
            if (tile.progressLabel != null) tile.progressLabel.text = locked ? Progress(i) : "";
            var image = clone.GetComponent<Image>();
            if (image != null) image.sprite = tracks[i].trackGraphic;
            if (tile.label != null) tile.label.text = "TRACK " + (i + 1).ToString(CultureInfo.InvariantCulture);
            tile.scene = tracks[i].sceneName;
            tile.sceneLoader = sceneLoader;
            tile.trackSelectionMenu = this;
            tile.index = i;
        }
        hasBeenSetup = true;
    }

    /// <summary>True while the track is locked: fewer races won than it asks for.</summary>
    bool CheckUnlock(int index) => (Stats.Instance?.settings.gamesWon ?? 0) < tracks[index].gamesToUnlock;

    /// <summary>How far the player is towards opening a track: "Wins: 1/3".</summary>
    public string Progress(int index)
    {
        var inv = CultureInfo.InvariantCulture;
        int won = Math.Max(0, Stats.Instance?.settings.gamesWon ?? 0);
        return "Wins: " + Math.Min(won, tracks[index].gamesToUnlock).ToString(inv) + "/" + tracks[index].gamesToUnlock.ToString(inv);
    }

    public void ShowLockedAlert(int index)
    {
        if (index < 0 || index >= tracks.Length) return;
        GarageManager.Instance?.ShowAlert("Complete " + tracks[index].gamesToUnlock.ToString(CultureInfo.InvariantCulture) + " races to unlock this track!", true);
    }
}
