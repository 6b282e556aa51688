/*
 * Drives the garage scene without a window and checks what its outreach features leave behind in
 * money, files and banner text. The constructor points the game at a temporary data folder, and
 * StartGame then builds services, loop and scene from it. A test may call StartGame several times:
 * each call replaces the loop and platform and clears the static state, so what carries over comes
 * from the files, and scenes or controls kept from an earlier start are stale. Buttons are pressed
 * through onClick, and game time moves on only when Frames or FramesFor runs the loop.
 */
using System.Text.Json;
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Outreach;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.StandIns;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests.Garage;

/// <summary>
/// The garage's free-coins video, share button and due reminder, on the real scene with the game's own services,
/// run the way a start of the game runs them.
/// </summary>
public class OutreachGarageTests : CleanWorld
{
    /// <summary>
    /// Shared by all starts within one test, which is how a later start finds what an earlier one
    /// saved. xUnit builds a new instance per test, so tests never see each other's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-outreach-").FullName;
    HeadlessPlatform platform = null!;
    GameLoop loop = null!;

    public OutreachGarageTests()
    {
        DataDirectory.Path = dir;
        Application.ResetQuit();
        // The reel's builder compiles on a worker before the first reel is built; the frames here pass faster
        // than real time, so wait for it rather than count frames against it.
        Assert.True(SponsorReelAdService.CompileAhead().Wait(TimeSpan.FromMinutes(2)));
    }

    public override void Dispose()
    {
        // Null when a test ends before its first StartGame. The loop is shut down before the
        // folder it works in is deleted, and a folder that is still in use is left behind rather
        // than failing the test.
        loop?.Shutdown();
        Application.ResetQuit();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>A start of the game: nothing of an earlier run but the files, the services, the garage.</summary>
    Scene StartGame()
    {
        loop?.Shutdown();
        // Statics outlive a loop within the test process, so they are cleared by hand before the
        // services are installed and the scene is built on them.
        Stats.Instance = null;
        GarageManager.Instance = null;
        Services.Reset();
        Preferences.Reload();
        platform = new HeadlessPlatform();
        loop = new GameLoop(platform);
        GameServices.Install(loop);
        loop.SetScene(GarageScene.Build(GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"))));
        Frames(5);
        return loop.Scene!;
    }

    void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(platform.FrameSeconds); }
    /// <summary>
    /// Rounds up so that at least the requested time passes: with frames of 0.02 s, 0.41 s gives
    /// 20.5 and therefore runs 21 frames.
    /// </summary>
    void FramesFor(double seconds) => Frames((int)Math.Ceiling(seconds / platform.FrameSeconds));

    /// <summary>
    /// Includes inactive objects, so closed windows are found too; none or more than one throws.
    /// </summary>
    static T One<T>(Scene scene) where T : class => scene.FindComponents<T>(includeInactive: true).Single();

    /// <summary>
    /// Finding a button here does not prove that it is visible, so a test that cares must check
    /// ActiveInHierarchy itself.
    /// </summary>
    static Button ButtonReading(Scene scene, string text) =>
        scene.FindComponents<Button>(includeInactive: true).Single(b => b.Label?.text == text);

    string BannerText => One<GarageManager>(loop.Scene!).alertText!.text;

    /// <summary>
    /// Reads the settings file afresh, so it shows what was saved and not what Stats holds in
    /// memory.
    /// </summary>
    float StoredCash() => new LoadSave().LoadSettings("settings" + Stats.FileExtension)!.cash;

    /// <summary>Rates the game (which turns the offer into the video) and opens the settings.</summary>
    Button OpenVideoOffer(Scene scene)
    {
        ButtonReading(scene, "SETTINGS").onClick.Invoke();
        Frames(1);
        ButtonReading(scene, "RATE US").onClick.Invoke();
        Frames(1);
        var watch = ButtonReading(scene, "WATCH VIDEO");
        Assert.True(watch.SceneObject.ActiveInHierarchy);
        return watch;
    }

    [Fact]
    public void A_reel_watched_to_the_end_pays_999_once_and_saves_it_and_a_skipped_one_pays_nothing()
    {
        var scene = StartGame();
        var watch = OpenVideoOffer(scene);
        // Taken after the rating, so the difference measured below belongs to the reel alone.
        int before = (int)Stats.Instance!.settings.cash;

        watch.onClick.Invoke();
        // The overlay may take some frames to appear; the wait ends as soon as it does, or after
        // 60 frames, when the next assertion fails.
        for (int i = 0; i < 60 && loop.Overlay == null; i++) Frames(1);
        Assert.NotNull(loop.Overlay);
        FramesFor(SponsorReel.Seconds + 0.3);
        Assert.Null(loop.Overlay);
        Assert.Equal(before + 999, (int)Stats.Instance!.settings.cash);
        Assert.Equal(before + 999, StoredCash());   // saved at once
        Assert.Equal("Thanks for watching! $999 added.", BannerText);

        // A second reel, skipped as soon as it can be: nothing more.
        for (int i = 0; i < 60 && !AdvertPlatform.Service!.IsReady("rewardedVideo"); i++) Frames(1);
        watch.onClick.Invoke();
        for (int i = 0; i < 60 && loop.Overlay == null; i++) Frames(1);
        // Runs just past the point where skipping is allowed, well before relying on the reel's
        // end.
        FramesFor(SponsorReel.SkipAfterSeconds + 0.2);
        loop.Overlay!.FindComponent<SponsorReelDirector>()!.skip!.onClick.Invoke();
        Frames(2);
        Assert.Null(loop.Overlay);
        // Still the balance after the first reel, so the skipped one added nothing.
        Assert.Equal(before + 999, (int)Stats.Instance!.settings.cash);
        Assert.Equal("Watch the video to the end to earn $999.", BannerText);
    }

    [Fact]
    public void The_garage_share_keeps_a_picture_name_and_opens_the_share_panel_which_hands_focus_back()
    {
        var scene = StartGame();
        var share = scene.FindComponents<NativeShareScript>().Single();
        ButtonReading(scene, "SHARE").onClick.Invoke();
        Assert.True(share.CanvasShareObj!.ActiveSelf);
        FramesFor(0.4);
        var panel = Assert.IsType<DesktopSharePanel>(SharePlatform.Dialog).Open;
        Assert.NotNull(panel);
        Assert.False(share.isFocus);
        Assert.Equal("Download link: " + LinkTable.Current.ShareText, panel!.Text);
        Assert.Matches(@"kestrovia-screenshot_\d+_2560x1440\.png$", panel.Path!);
        Assert.Equal(dir, Path.GetDirectoryName(panel.Path));
        // Single does the checking here: it throws unless exactly one label found reads this.
        Assert.Equal("Share Screenshot!", scene.FindComponents<Label>().Select(l => l.text).Single(t => t == "Share Screenshot!"));

        panel.copy!.onClick.Invoke();   // no window, no clipboard: said so, not pretended
        Assert.Equal("There is no clipboard to copy to.", panel.noteLabel!.text);
        Assert.Equal(panel.Text, panel.textLabel!.text);
        FramesFor(2);
        // Two more seconds have not ended the share; it stays in progress until the panel is
        // closed.
        Assert.True(share.isProcessing);
        panel.close!.onClick.Invoke();
        FramesFor(1.2);
        Assert.True(share.isFocus);
        Assert.False(share.isProcessing);
        Assert.False(share.CanvasShareObj.ActiveSelf);
        Assert.Empty(scene.FindComponents<SharePanelView>());
    }

    /// <summary>
    /// Parsed as raw JSON instead of the Reminder type, so the property names in the file are
    /// checked as well.
    /// </summary>
    static List<JsonElement> Reminders(string dir) =>
        JsonSerializer.Deserialize<List<JsonElement>>(File.ReadAllText(Path.Combine(dir, "reminders.json")))!;

    [Fact]
    public void Two_starts_schedule_one_reminder_and_a_quit_through_the_quit_button_between_them_a_second()
    {
        StartGame();
        StartGame();
        var one = Assert.Single(Reminders(dir));
        Assert.Equal("Multiplayer Racing", one.GetProperty("Title").GetString());
        Assert.Equal("#00FF00FF", one.GetProperty("IconColor").GetString());
        Assert.Equal("Bell", one.GetProperty("Icon").GetString());

        One<GarageManager>(loop.Scene!).QuitGame();
        // The quit request is static and would otherwise still be set in the next start.
        Application.ResetQuit();
        StartGame();
        Assert.Equal(2, Reminders(dir).Count);
    }

    [Fact]
    public void A_reminder_that_fell_due_shows_once_in_the_banner_with_its_green_bell_then_leaves_the_schedule()
    {
        StartGame();
        Assert.NotEqual("Multiplayer Racing: Your online friends are waiting!", BannerText);
        // Two days later: the reminder from the first start is due; one scheduled later is not.
        var list = Reminders(dir);
        var due = list[0];
        var later = new ReminderService.Reminder("Later", "Not yet", DateTime.UtcNow.AddDays(1));
        // Rewrites the schedule instead of waiting: the game's own entry keeps its title, text and
        // icon but gets a due time five minutes in the past.
        File.WriteAllText(Path.Combine(dir, "reminders.json"), JsonSerializer.Serialize(new object[]
        {
            new ReminderService.Reminder(due.GetProperty("Title").GetString()!, due.GetProperty("Text").GetString()!, DateTime.UtcNow.AddMinutes(-5),
                due.GetProperty("IconColor").GetString(), due.GetProperty("Icon").GetString(), 1),
            later,
        }));

        var scene = StartGame();
        Assert.Equal("Multiplayer Racing: Your online friends are waiting!", BannerText);
        var icon = scene.FindComponents<Image>(includeInactive: true).Single(i => i.SceneObject.Name == "Reminder icon");
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), icon.color);
        // Compares the whole list, so the shown reminder must be gone and the start must not have
        // scheduled another beside "Later".
        Assert.Equal(new[] { "Later" }, Reminders(dir).Select(r => r.GetProperty("Title").GetString()));

        // Another message takes the banner: the icon goes with the reminder.
        GarageManager.Instance!.ShowAlert("Setup saved!");
        Frames(1);
        Assert.False(icon.SceneObject.ActiveInHierarchy);

        StartGame();
        Assert.NotEqual("Multiplayer Racing: Your online friends are waiting!", BannerText);
    }

    [Fact]
    public void The_about_page_has_a_button_for_each_link_and_each_opens_its_own_page()
    {
        var scene = StartGame();
        var opened = new List<string>();
        LinkPlatform.Opener = new Recording(opened);
        var table = LinkTable.Current;
        Assert.Contains(table.Links, l => l.Name == "rate");
        Assert.Contains(table.Links, l => l.Name == "home");
        foreach (var link in table.Links)
            scene.FindComponents<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "Link " + link.Name).onClick.Invoke();
        // Compares order and count too, so a button that opens another link's page, or opens its
        // own twice, fails.
        Assert.Equal(table.Links.Select(l => l.Url), opened);

        opened.Clear();
        OpenVideoOffer(scene); // rating opens the rating page
        Assert.Equal(new[] { table.UrlOf("rate") }, opened);
    }

    sealed class Recording(List<string> opened) : IUrlOpener
    {
        /// <summary>
        /// Only notes the address and reports success, so no browser is started.
        /// </summary>
        public bool Open(string url) { opened.Add(url); return true; }
    }
}
