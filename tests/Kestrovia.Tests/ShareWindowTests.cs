/*
 * Presses the garage's SHARE button twice in a hidden 640 by 360 window and then inspects the
 * files left in a temporary folder. Static game state is pointed at that folder and cleared before
 * the scene is built. Each pass presses, runs frames until the share panel opens, notes the
 * picture's path, closes the panel and runs on until the share script is idle. The pictures are
 * read back from disk only after the loop has shut down.
 */
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Outreach;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.StandIns;

namespace Kestrovia.Tests;

/// <summary>Sharing from the garage in a real window: each press keeps a picture of twice the window's size.</summary>
public sealed class ShareWindowTests : CleanWorld
{
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-share-window-").FullName;

    public override void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [DisplayFact]
    public void Two_shares_keep_two_pictures_of_exactly_twice_the_window_from_the_unchanged_prefix()
    {
        DataDirectory.Path = dir;
        Application.ResetQuit();
        Stats.Instance = null;
        GarageManager.Instance = null;
        Preferences.Reload();
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 640, Height = 360, Hidden = true, TargetFps = 0 }, out var window, out var error), error);
        using (window)
        {
            var loop = new GameLoop(window!);
            GameServices.Install(loop);
            loop.SetScene(GarageScene.Build(GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"))));
            void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(1 / 60.0); }
            Frames(5);
            var scene = loop.Scene!;
            var share = scene.FindComponents<NativeShareScript>().Single();
            var button = scene.FindComponents<Button>().Single(b => b.Label?.text == "SHARE");
            var panels = (DesktopSharePanel)SharePlatform.Dialog!;

            var pictures = new List<string>();
            for (int n = 0; n < 2; n++)
            {
                button.onClick.Invoke();
                // At most 300 frames of 0.02 s, 6 s of game time, so a panel that never opens
                // fails the next assertion instead of hanging.
                for (int i = 0; i < 300 && panels.Open == null; i++) loop.RunFrame(0.02);
                Assert.NotNull(panels.Open);
                Assert.NotNull(panels.Open!.Picture);   // the panel shows the picture it kept
                pictures.Add(panels.Open.Path!);
                panels.Open.close!.onClick.Invoke();
                // The next press must find the script idle, so the pass ends only when
                // isProcessing has dropped.
                for (int i = 0; i < 300 && share.isProcessing; i++) loop.RunFrame(0.02);
                Assert.False(share.isProcessing);
            }
            loop.Shutdown();

            Assert.NotEqual(pictures[0], pictures[1]);
            foreach (var path in pictures)
            {
                Assert.Matches(@"^kestrovia-screenshot_\d+_1280x720\.png$", Path.GetFileName(path));
                Assert.Equal(dir, Path.GetDirectoryName(path));
                var picture = PictureFile.Read(path);
                Assert.NotNull(picture);
                Assert.Equal((1280, 720), (picture!.Width, picture.Height));
                // The garage itself is in it: many colours, and the lit turntable and menu, not a blank target.
                var colours = new HashSet<int>();
                for (int y = 0; y < picture.Height; y += 8)
                    for (int x = 0; x < picture.Width; x += 8)
                    {
                        var c = picture[x, y];
                        // Four bits per channel are kept, so near shades count as one: (200, 30,
                        // 30) becomes 0xC11. Every eighth pixel each way gives 160 by 90 samples.
                        colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                    }
                Assert.True(colours.Count > 40, $"only {colours.Count} colours in {Path.GetFileName(path)}: the picture is blank");
            }
            // The prefix must not pick up the number or size of the pictures named from it.
            Assert.Equal("kestrovia-screenshot_", share.filename);
        }
    }
}
