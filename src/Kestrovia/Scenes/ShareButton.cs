using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Outreach;

namespace Kestrovia.Scenes;

/// <summary>
/// A share button with its overlay: a strip with the game's name and download link across the bottom of the
/// screen, shown while a share is under way so that it is in the picture.
/// </summary>
public static class ShareButton
{
    /// <summary>The button, its overlay and its script; <paramref name="shownWhen"/> hides the button while false.</summary>
    public static NativeShareScript Add(Scene scene, UiParent parent, UiPlace place, Func<bool>? shownWhen = null, string text = "SHARE")
    {
        var overlay = UiFactory.Canvas(scene, "Share overlay", sortOrder: 40);
        var strip = UiFactory.Image(overlay, UiPlace.Bottom(56f), new Color(0.05f, 0.06f, 0.085f, 0.88f), name: "Share strip");
        strip.raycastTarget = false;
        UiFactory.Image(strip, UiPlace.Top(3f), GarageUi.Orange, name: "Share line").raycastTarget = false;
        var name = UiFactory.Label(strip, "KESTROVIA", UiPlace.Stretch(28f, 6f, 28f, 6f), 28f, TextAlign.Left, GarageUi.Orange);
        name.wrap = false;
        name.raycastTarget = false;
        string link = LinkTable.Current.ShareText;
        var where = UiFactory.Label(strip, link, UiPlace.Stretch(28f, 6f, 28f, 6f), 20f, TextAlign.Right);
        where.wrap = false;
        where.raycastTarget = false;
        overlay.SceneObject.SetActive(false);

        var share = overlay.SceneObject.Scene.CreateObject("Share").AddComponent(new NativeShareScript
        {
            CanvasShareObj = overlay.SceneObject,
            linkToShare = link,
        });
        var button = UiFactory.Button(parent, text, place, share.ShareBtnPress);
        button.SceneObject.Name = "Share button";
        // Nothing to press while a share is under way.
        share.SceneObject.AddComponent(new ShareButtonState { share = share, button = button, shownWhen = shownWhen });
        return share;
    }
}

sealed class ShareButtonState : Component
{
    public NativeShareScript? share;
    public Button? button;
    public Func<bool>? shownWhen;

    protected override void OnLateUpdate()
    {
        if (share == null || button == null || button.SceneObject.IsDestroyed) return;
        button.interactable = !share.isProcessing;
        if (shownWhen != null) button.SceneObject.SetActive(shownWhen());
    }
}
