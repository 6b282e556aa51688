using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Race;

namespace Kestrovia.Scenes;

/// <summary>
/// The pause menu of a driving scene without a race around it (the test drive): the race's own look and
/// buttons (resume, garage, quit), opened with Escape or P or the pause button at the top.
/// </summary>
public static class PauseMenu
{
    /// <summary>Builds the menu, hidden, on a canvas of its own above the scene's other interface.</summary>
    public static SceneObject Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Pause", sortOrder: 20);
        var gameplay = canvas.SceneObject.AddComponent<Gameplay>();
        return AddTo(canvas, gameplay).Menu;
    }

    /// <summary>
    /// The pause button at the top of <paramref name="canvas"/> and its menu, hidden; Escape or P open and close
    /// it through <paramref name="gameplay"/>. The race's HUD and the test drive share it.
    /// </summary>
    public static (SceneObject Menu, Button PauseButton) AddTo(Canvas canvas, Gameplay gameplay)
    {
        var menu = UiFactory.Panel(canvas, UiPlace.Stretch(), new Color(0f, 0f, 0f, 0.55f), "Pause menu");
        var box = UiFactory.Panel(menu, UiPlace.Center(380, 330), UiTheme.PanelStrong, "Pause box");
        UiFactory.Label(box, "PAUSED", UiPlace.Top(70, 16), 40f, TextAlign.Center);
        UiFactory.Button(box, "RESUME", UiPlace.Anchored(UiAnchor.Top, 0, 100, 280, 54), () => { gameplay.Resume(); menu.SceneObject.SetActive(false); });
        UiFactory.Button(box, "GARAGE", UiPlace.Anchored(UiAnchor.Top, 0, 170, 280, 54), () => { gameplay.Resume(); ToGarage(); });
        UiFactory.Button(box, "QUIT GAME", UiPlace.Anchored(UiAnchor.Top, 0, 240, 280, 54), gameplay.QuitGame);
        menu.SceneObject.SetActive(false);
        var pause = UiFactory.Button(canvas, "II", UiPlace.Anchored(UiAnchor.Top, 0, 16, 64, 52), () => { gameplay.Pause(); menu.SceneObject.SetActive(true); });
        // Space is the hand brake and the arrows steer: neither may ever land on the pause button and press it.
        pause.navigable = false;
        canvas.SceneObject.AddComponent(new PauseKeys { gameplay = gameplay, menu = menu.SceneObject });
        return (menu.SceneObject, pause);
    }

    static void ToGarage()
    {
        var loader = SceneLoading.Loader;
        if (loader == null) { Log.Warning("no scene loader: cannot open the garage"); return; }
        loader.LoadScene("garage");
    }
}
