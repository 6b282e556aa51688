using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Garage;

/// <summary>A tile of the track picker: opens its race, or, through its lock overlay, says how to unlock it.</summary>
public class TrackButton : Component
{
    public int index;
    public Button? lockedBtn;
    public Label? label;
    /// <summary>On the lock overlay: the wins so far against the wins the track asks for ("Wins: 1/3").</summary>
    public Label? progressLabel;
    public string scene = "";
    public ISceneLoader? sceneLoader;
    public TrackSelectionMenu? trackSelectionMenu;

    public void OpenScene()
    {
        // The lock overlay covers the tile; refuse here as well, in case a keyboard or pad reaches the tile itself.
        if (lockedBtn != null && lockedBtn.SceneObject.ActiveSelf) { ShowAlert(); return; }
        (sceneLoader ?? SceneLoading.Loader)?.LoadScene(scene);
    }

    public void ShowAlert() => trackSelectionMenu?.ShowLockedAlert(index);
}
