/*
 * Runs a screenshot share from the button press to the closed dialog, on real engine frames with a
 * fake capture and a fake dialog. A press shows the overlay, the end of that frame writes the
 * picture, the dialog opens after 0.3 s of real time, and the share ends soon after the focus
 * returns. CapturingPlatform notes what was captured, and FakeShareDialog takes and gives back the
 * focus through the loop. The data directory, the dialog and the time state are static, so the
 * constructor sets them for each test.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Outreach;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Outreach;

/// <summary>
/// A windowless platform of 400 × 240 pixels that can capture: each capture writes a small file and notes the
/// factor it was asked for and whether the overlay was showing at that moment.
/// </summary>
sealed class CapturingPlatform() : HeadlessPlatform(1 / 60.0, 400, 240), IFrameCapture
{
    public readonly List<(string path, int superSize, bool overlayShown)> Captures = new();
    /// <summary>
    /// Replaced once the overlay exists; asking through a function gives its state at the moment of
    /// capture and not at set-up.
    /// </summary>
    public Func<bool> OverlayShown = () => false;

    public bool CaptureFrame(Scene scene, string path, int superSize)
    {
        Captures.Add((path, superSize, OverlayShown()));
        // A real file is written, so tests can check that the picture is on disk under the name
        // the share chose.
        File.WriteAllText(path, "picture");
        return true;
    }

    public Texture2D? LoadPicture(string path, int maxWidth, int maxHeight) => null;
}

/// <summary>A share dialog that takes the focus away when it opens, as the system's would, until the test closes it.</summary>
sealed class FakeShareDialog(GameLoop loop) : IShareDialog
{
    public readonly List<(ShareIntent intent, string title)> Opened = new();
    public void StartChooser(ShareIntent intent, string title)
    {
        Opened.Add((intent, title));
        // The focus goes during the call itself, so the share sees it as lost until Close gives it
        // back.
        loop.NotifyFocus(false);
    }
    public void Close() => loop.NotifyFocus(true);
}

public class NativeShareScriptTests : CleanWorld
{
    readonly CapturingPlatform platform = new();
    readonly GameLoop loop;
    readonly Scene scene = new("share");
    readonly FakeShareDialog dialog;
    readonly NativeShareScript share;
    readonly SceneObject overlay;
    readonly string dataDir = Directory.CreateTempSubdirectory("kestrovia-share-").FullName;

    public NativeShareScriptTests()
    {
        // The frame count goes into file names and the time scale affects waiting, so neither may
        // carry over from another test.
        Time.Reset();
        DataDirectory.Path = dataDir;
        loop = new GameLoop(platform);
        dialog = new FakeShareDialog(loop);
        SharePlatform.Dialog = dialog;
        overlay = scene.CreateObject("share overlay");
        overlay.SetActive(false);
        platform.OverlayShown = () => overlay.ActiveSelf;
        share = scene.CreateObject("share button").AddComponent(new NativeShareScript { CanvasShareObj = overlay, linkToShare = "https://example.org/get" });
        loop.SetScene(scene);
        // Lets the share script start up before a test presses the button.
        Frame();
    }

    public override void Dispose()
    {
        loop.Shutdown();
        SharePlatform.Dialog = null;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        base.Dispose();
    }

    void Frame() => loop.RunFrame(platform.FrameSeconds);

    void FramesFor(double realSeconds)
    {
        // Rounds up to whole frames of 1/60 s: 0.25 s takes about 15 of them and 0.1 s about 6.
        for (double t = 0; t < realSeconds; t += platform.FrameSeconds) Frame();
    }

    /// <summary>Presses share, closes the dialog once it has opened, and runs until the share is over.</summary>
    void ShareOnce()
    {
        share.ShareBtnPress();
        int opened = dialog.Opened.Count;
        // The limit of 600 frames, or 10 s, makes a share that gets stuck fail at the assertion
        // below instead of looping for ever.
        for (int i = 0; i < 600 && dialog.Opened.Count == opened; i++) Frame();
        Assert.Equal(opened + 1, dialog.Opened.Count);
        dialog.Close();
        for (int i = 0; i < 600 && share.isProcessing; i++) Frame();
        Assert.False(share.isProcessing);
    }

    [Fact]
    public void A_share_captures_at_twice_the_screen_with_the_overlay_and_hands_the_picture_to_the_dialog()
    {
        share.ShareBtnPress();
        Assert.True(overlay.ActiveSelf);
        Assert.True(share.isProcessing);
        Assert.Empty(platform.Captures);
        Frame();
        var capture = Assert.Single(platform.Captures); // at the end of the frame the overlay was first drawn in
        // No frame has run since the capture, so FrameCount is still the one used in the name. The
        // size is the 400 × 240 screen times the factor of 2.
        string expectedName = $"kestrovia-screenshot_{Time.FrameCount}_800x480.png";
        Assert.Equal((Path.Combine(dataDir, expectedName), 2, true), capture);
        Assert.True(File.Exists(Path.Combine(dataDir, expectedName)));

        FramesFor(0.25);
        Assert.Empty(dialog.Opened); // 0.3 s of real time first
        // Together with the 0.25 s before, about 0.35 s have passed, just over the 0.3 s wait.
        FramesFor(0.1);
        var (intent, title) = Assert.Single(dialog.Opened);
        Assert.Equal("Share Screenshot!", title);
        Assert.Equal((ShareIntent.ActionSend, "file://" + Path.Combine(dataDir, expectedName), "Download link: https://example.org/get", "image/jpeg"),
            (intent.Action, intent.Stream, intent.Text, intent.Type));

        // Far longer than the share needs to finish after Close, so it is the missing focus that
        // holds it open and not a timer.
        FramesFor(3);
        Assert.True(share.isProcessing); // the player is still in the dialog
        Assert.True(overlay.ActiveSelf);
        dialog.Close();
        FramesFor(1.1);
        Assert.False(share.isProcessing);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Two_shares_make_two_files_from_the_unchanged_prefix()
    {
        ShareOnce();
        Frame();
        ShareOnce();
        var names = platform.Captures.Select(c => Path.GetFileName(c.path)).ToArray();
        Assert.Equal(2, names.Length);
        // The names differ by their frame counts, as the two captures fall in different frames.
        Assert.NotEqual(names[0], names[1]);
        Assert.All(names, n => Assert.Matches(@"^kestrovia-screenshot_\d+_800x480\.png$", n));
        // The name is put together apart from this field. If it were appended to the field, the
        // second file would carry the first one's name and fail the pattern above.
        Assert.Equal("kestrovia-screenshot_", share.filename);
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(dataDir, n))));
    }

    [Fact]
    public void A_second_press_during_a_share_is_ignored()
    {
        share.ShareBtnPress();
        Frame();
        // This press falls in the wait before the dialog opens, and the one after 0.5 s falls
        // while it is open. Neither may add a capture or a dialog, yet a press after the share has
        // ended works again.
        share.ShareBtnPress();
        FramesFor(0.5);
        share.ShareBtnPress();
        Assert.Single(platform.Captures);
        Assert.Single(dialog.Opened);
        dialog.Close();
        FramesFor(1.1);
        Assert.False(share.isProcessing);
        share.ShareBtnPress();
        Frame();
        Assert.Equal(2, platform.Captures.Count);
    }

    [Fact]
    public void A_share_started_during_a_pause_completes_on_real_time()
    {
        // Scaled time stands still at 0, so a wait measured in it would run into ShareOnce's frame
        // limit. The share must also leave the pause as it found it.
        Time.TimeScale = 0f;
        ShareOnce();
        Assert.Single(platform.Captures);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Without_a_share_dialog_the_share_ends_once_the_picture_is_kept()
    {
        SharePlatform.Dialog = null;
        share.ShareBtnPress();
        // With no dialog there is no focus to wait for, so 0.4 s covers the 0.3 s wait and the
        // share ends without a Close.
        FramesFor(0.4);
        Assert.False(share.isProcessing);
        Assert.False(overlay.ActiveSelf);
        Assert.Single(platform.Captures);
    }
}
