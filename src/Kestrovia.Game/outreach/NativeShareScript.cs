using System.Collections;
using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Outreach;

/// <summary>
/// The share button: captures the screen at twice its resolution with the share overlay on it, keeps the picture
/// in the data folder and hands it, with the download link, to the platform's share dialog.
/// </summary>
public class NativeShareScript : Component
{
    public SceneObject? CanvasShareObj;
    public string filename = "kestrovia-screenshot_";
    public string linkToShare = "";
    public bool isProcessing;
    public bool isFocus;

    public const int SuperSize = 2;
    public const string ChooserTitle = "Share Screenshot!";

    /// <summary>The file of the last share, once captured (null before, or when the capture failed).</summary>
    public string? LastDestination { get; private set; }

    protected override void OnStart() => isFocus = Application.HasFocus;

    protected override void OnFocus(bool focused) => isFocus = focused;

    public void ShareBtnPress()
    {
        if (isProcessing) return;
        CanvasShareObj?.SetActive(true);
        StartRoutine(ShareScreenshot());
    }

    public IEnumerator ShareScreenshot()
    {
        isProcessing = true;
        yield return Wait.EndOfFrame;

        var draw = GameLoop.Current?.Platform.Draw2D;
        int width = draw?.ScreenWidth ?? 0, height = draw?.ScreenHeight ?? 0;
        string name = filename + Time.FrameCount.ToString(CultureInfo.InvariantCulture) + "_"
            + (SuperSize * width).ToString(CultureInfo.InvariantCulture) + "x" + (SuperSize * height).ToString(CultureInfo.InvariantCulture) + ".png";
        string destination = DataDirectory.Combine(name);
        LastDestination = ScreenCapture.CaptureScreenshot(name, SuperSize) != null ? destination : null;
        yield return Wait.RealSeconds(0.3f);

        var dialog = SharePlatform.Dialog;
        if (dialog != null)
        {
            var intent = new ShareIntent { Action = ShareIntent.ActionSend };
            intent.Stream = "file://" + destination;
            intent.Text = "Download link: " + linkToShare;
            intent.Type = "image/jpeg";
            try { dialog.StartChooser(intent, ChooserTitle); }
            catch (Exception e) { Log.Error($"the share dialog could not be opened: {e.Message}"); }
            yield return Wait.RealSeconds(1f);
        }

        yield return Wait.Until(() => isFocus);
        CanvasShareObj?.SetActive(false);
        isProcessing = false;
    }
}
