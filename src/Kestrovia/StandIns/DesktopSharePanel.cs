using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.StandIns;

/// <summary>
/// The share dialog of the desktop game: a panel over the running scene with the captured picture, where it was
/// kept, the message that goes with it, and COPY (the message, to the clipboard), OPEN FOLDER (the data folder
/// in the system's file manager) and CLOSE. While it is open the game's own controls do not have the focus;
/// closing it hands the focus back.
/// </summary>
public sealed class DesktopSharePanel(GameLoop loop, SystemFileManager files) : IShareDialog
{
    const float PictureWidth = 640f, PictureHeight = 360f;

    /// <summary>The panel on screen, or null.</summary>
    public SharePanelView? Open { get; private set; }

    public void StartChooser(ShareIntent intent, string title)
    {
        var scene = loop.Scene;
        if (scene == null) return;
        Open?.Close();
        string? path = PathOf(intent.Stream);
        var view = Build(scene, title, path, intent.Text ?? "");
        view.closed = () =>
        {
            if (Open == view) Open = null;
            loop.NotifyFocus(true);
        };
        Open = view;
        loop.NotifyFocus(false);
    }

    /// <summary>The file a "file://" address names; null for anything else.</summary>
    public static string? PathOf(string? stream)
    {
        const string scheme = "file://";
        if (stream == null || !stream.StartsWith(scheme, StringComparison.Ordinal)) return null;
        string path = stream[scheme.Length..];
        return Path.IsPathRooted(path) ? path : null;
    }

    SharePanelView Build(Scene scene, string title, string? path, string text)
    {
        var canvas = UiFactory.Canvas(scene, "Share panel", sortOrder: 60);
        var view = canvas.SceneObject.AddComponent<SharePanelView>();
        // The dimmed screen takes every click, so nothing behind the panel can be pressed while it is open.
        var dim = UiFactory.Image(canvas, UiPlace.Stretch(), new Color(0f, 0f, 0f, 0.6f), name: "Dim");
        dim.raycastTarget = true;
        var box = UiFactory.Panel(canvas, UiPlace.Center(720f, 640f), UiTheme.PanelStrong, "Share box");
        box.cornerRadius = 14f;
        UiFactory.Label(box, title, UiPlace.Top(56f, 14f, 28f, 28f), 32f, TextAlign.Center);

        var frame = UiFactory.Image(box, UiPlace.Anchored(UiAnchor.Top, 0f, 78f, PictureWidth + 8f, PictureHeight + 8f), new Color(1f, 1f, 1f, 0.12f), name: "Picture frame");
        frame.raycastTarget = false;
        var picture = path != null ? ScreenCapture.LoadPicture(path, (int)PictureWidth, (int)PictureHeight) : null;
        if (picture != null)
        {
            var shown = UiFactory.Image(frame, UiPlace.Stretch(4f, 4f, 4f, 4f), Color.White, picture, "Picture");
            shown.preserveAspect = true;
            shown.raycastTarget = false;
        }
        else
        {
            UiFactory.Label(frame, "The picture could not be made.", UiPlace.Stretch(), 20f, TextAlign.Center, UiTheme.TextMuted);
        }

        view.pathLabel = UiFactory.Label(box, path != null ? "Saved as " + path : "No picture was saved.", UiPlace.Top(48f, 454f, 28f, 28f), 16f, TextAlign.Center, UiTheme.TextMuted);
        view.pathLabel.shrinkToFit = true;
        view.textLabel = UiFactory.Label(box, text, UiPlace.Top(30f, 500f, 28f, 28f), 20f, TextAlign.Center);
        view.textLabel.shrinkToFit = true;
        view.noteLabel = UiFactory.Label(box, "", UiPlace.Top(24f, 532f, 28f, 28f), 16f, TextAlign.Center, new Color(0.5f, 1f, 0.55f));
        view.noteLabel.shrinkToFit = true;

        view.copy = UiFactory.Button(box, "COPY", UiPlace.Anchored(UiAnchor.Bottom, -230f, -24f, 200f, 54f), () =>
        {
            bool copied = ScreenCapture.SetClipboardText(text);
            view.noteLabel!.text = copied ? "The message is on the clipboard." : "There is no clipboard to copy to.";
        });
        string folder = path != null ? Path.GetDirectoryName(path) ?? DataDirectory.Path : DataDirectory.Path;
        view.openFolder = UiFactory.Button(box, "OPEN FOLDER", UiPlace.Anchored(UiAnchor.Bottom, 0f, -24f, 220f, 54f), () =>
        {
            if (files.OpenFolder(folder)) return;
            view.noteLabel!.text = "The folder could not be shown: it is " + folder;
        });
        view.close = UiFactory.Button(box, "CLOSE", UiPlace.Anchored(UiAnchor.Bottom, 230f, -24f, 200f, 54f), view.Close);
        view.close.color = UiTheme.Accent.WithAlpha(0.9f);
        view.Text = text;
        view.Path = path;
        view.Picture = picture;
        UiSystem.FocusWithKeys(view.close);
        return view;
    }
}

/// <summary>The open share panel: closes on CLOSE, Escape or the pad's back button.</summary>
public sealed class SharePanelView : Component
{
    public Label? pathLabel, textLabel, noteLabel;
    public Button? copy, openFolder, close;
    public Action? closed;

    public string Text { get; set; } = "";
    public string? Path { get; set; }
    public Texture2D? Picture { get; set; }
    public bool IsClosed { get; private set; }

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown("Cancel")) Close();
    }

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        if (!SceneObject.IsDestroyed) Destroy(SceneObject);
        closed?.Invoke();
    }
}
