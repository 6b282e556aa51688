/*
 * Runs the race_oval scene on a headless platform, feeds it scripted keys, pad buttons and mouse
 * positions, and reads back the widgets, the car and the pause state. The constructor sets up the
 * loop, the services and the scene; after that time moves only through Frames, so scripted input
 * shows its effect once later frames have run. Tests that need the race under way call
 * RunUntilRacing first. Stats, RaceStats, VehiclePlatform and AudioListener are reached through
 * static members, so Dispose has to wind the loop down between tests.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>The race HUD's controls in the real oval scene, worked with the scripted mouse and keys.</summary>
public class RaceHudTests : GameFolderWorld
{
    readonly GameLoop loop;
    readonly Scene scene;

    public RaceHudTests() : base("race-hud")
    {
        loop = new GameLoop(new HeadlessPlatform());
        GameServices.Install(loop);
        scene = SceneCatalog.Build("race_oval")!;
        loop.SetScene(scene);
    }

    public override void Dispose()
    {
        loop.Shutdown();
        // The pause test ends with the race still paused; this static flag would otherwise stay
        // set for whatever test runs next.
        AudioListener.Pause = false;
        base.Dispose();
    }

    ScriptedInput In => ((HeadlessPlatform)loop.Platform).ScriptedInput;
    /// <summary>
    /// Looked up afresh on each use and with inactive objects included, because the tests also ask
    /// about the button while it is hidden. Single fails if the scene holds none or two.
    /// </summary>
    Button HandBrake => scene.FindComponents<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "Hand brake");
    Gameplay Gameplay => scene.FindComponent<Gameplay>()!;
    VehicleController Car => VehiclePackage.Current!.Registry.ActiveCar!;

    /// <summary>
    /// Each step is a sixtieth of a second, so 30 frames come to half a second.
    /// </summary>
    void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(1.0 / 60.0); }

    void RunUntilRacing()
    {
        // Waits at most 600 frames, ten seconds of steps, and stops as soon as the race is on. The
        // pattern also counts a null Instance as not racing yet.
        for (int i = 0; i < 600 && RaceStats.Instance is not { IsRacing: true }; i++) Frames(1);
        Assert.True(RaceStats.Instance is { IsRacing: true }, "the race never started");
        // Two more frames give the rest of the scene time to react to the flag before a test looks
        // at it.
        Frames(2);
    }

    [Fact]
    public void A_new_player_on_a_desktop_drives_with_the_keyboard_and_no_on_screen_controls()
    {
        RunUntilRacing();
        Assert.Equal(InputKind.Keyboard, VehiclePlatform.Settings!.InputKind);
        // Controls 3 goes with the keyboard here; the next test saves 1 and gets the mobile kind.
        Assert.Equal(3, Stats.Instance!.settings.controls);
        Assert.False(HandBrake.SceneObject.ActiveInHierarchy, "a keyboard player has no on-screen hand brake");
        // The key stays in the set, and so held down, for all 30 frames.
        In.Keys.Add(Key.Up);
        Frames(30);
        Assert.Equal(1f, Car.throttleInput);
        Assert.True(Car.SpeedKmh > 3f, "the arrow key drives the car");
    }

    [Fact]
    public void The_hand_brake_button_shows_with_the_on_screen_controls_and_holds_the_hand_brake_while_pressed()
    {
        // A player who chose the touch buttons in the settings.
        new LoadSave().SaveSettings(new SettingsStats { controls = 1 }, "settings.brolynt");
        // Negative coordinates keep the pointer off every widget, so nothing is pressed by
        // accident before the button is tried.
        In.Mouse = new Vector2(-50f, -50f);
        Frames(5);
        Assert.False(HandBrake.SceneObject.ActiveInHierarchy, "shown in the countdown, while the car is not the player's to drive");
        RunUntilRacing();
        Assert.Equal(InputKind.Mobile, VehiclePlatform.Settings!.InputKind);
        var button = HandBrake;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        var animator = button.GetComponent<Animator>()!;
        Assert.False(animator.GetBool("On"));

        In.Mouse = button.ScreenRect.Center;
        In.MouseButtons.Add(MouseButton.Left);
        Frames(3);
        Assert.True(animator.GetBool("On"), "pressed, the button lights");
        Assert.True(Car.handBrakeInput, "pressed, the hand brake is on");

        In.MouseButtons.Remove(MouseButton.Left);
        Frames(3);
        Assert.False(animator.GetBool("On"));
        Assert.False(Car.handBrakeInput, "let go, the hand brake is off");

        // Changing the kind in mid-race must hide the button within two frames, without the scene
        // being built again.
        VehiclePlatform.Settings.InputKind = InputKind.Keyboard;
        Frames(2);
        Assert.False(HandBrake.SceneObject.ActiveInHierarchy, "a keyboard player has no on-screen hand brake");
    }

    [Fact]
    public void Steering_and_hand_brake_keys_never_reach_the_pause_button_and_the_pads_start_pauses()
    {
        RunUntilRacing();
        // Tab too: it walks onto a lone control, and Space would then press it.
        Key[] keys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.Tab, Key.Space, Key.Enter };
        // Focus can carry over from one key to the next, so the sequence is repeated: in later
        // rounds the arrows follow Tab, Space and Enter as well. Each key is held for two frames
        // and released for two, so that press and release fall in separate frames.
        for (int round = 0; round < 3; round++)
            foreach (var key in keys)
            {
                In.Keys.Add(key);
                Frames(2);
                In.Keys.Remove(key);
                Frames(2);
                Assert.False(Gameplay.IsPaused, $"{key} paused the race");
                Assert.IsNotType<Button>(UiSystem.Focused);
            }

        // The pad's driving buttons do not pause either; its Start does, and again resumes.
        In.Pad = true;
        foreach (var button in new[] { GamepadButton.A, GamepadButton.B, GamepadButton.X, GamepadButton.Y, GamepadButton.RightBumper, GamepadButton.LeftBumper })
        {
            In.PadButtons.Add(button);
            Frames(2);
            In.PadButtons.Remove(button);
            Frames(2);
            Assert.False(Gameplay.IsPaused, $"pad {button} paused the race");
        }
        // The first press must leave the race paused and the second running again. The pointer
        // check below relies on that, since its click has to turn the pause on.
        foreach (bool paused in new[] { true, false })
        {
            In.PadButtons.Add(GamepadButton.Start);
            Frames(2);
            In.PadButtons.Remove(GamepadButton.Start);
            Frames(2);
            Assert.Equal(paused, Gameplay.IsPaused);
        }
        In.Pad = false;

        // The pointer still works it.
        var pause = scene.FindComponents<Button>().Single(b => b.Text == "II");
        In.Mouse = pause.ScreenRect.Center;
        In.MouseButtons.Add(MouseButton.Left);
        // A click takes two frames: one with the button down and one after its release.
        Frames(1);
        In.MouseButtons.Remove(MouseButton.Left);
        Frames(1);
        Assert.True(Gameplay.IsPaused);
        Assert.True(AudioListener.Pause);
    }

    long BytesOver(int frames)
    {
        // The counter covers this thread alone and only grows, so memory already collected still
        // counts, while work on other threads does not.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_race_frame_with_the_clock_stopped_leaves_no_garbage()
    {
        // The HUD's gauges, texts and minimap frame are all up while the field is on its way.
        RunUntilRacing();
        // The profile's periodic save is not a per-frame cost.
        Stats.Instance!.savePeriodically = false;
        // Two seconds running and two stopped serve as warm-up, which keeps first-use allocations
        // out of the measured frames.
        Frames(120);
        Time.TimeScale = 0f;
        Frames(120);
        // Over 600 frames even one 24-byte object per frame would make 14,400 bytes, far above the
        // limit of 1024.
        const int frames = 600;
        long bytes = BytesOver(frames);
        // Anything allocated every frame would be thousands of bytes; a stray one-off is allowed for.
        Assert.True(bytes < 1024, $"{bytes} bytes over {frames} frames ({bytes / (double)frames:0.0} per frame)");
    }

    [Fact]
    public void The_results_carry_a_share_button_that_keeps_a_picture_and_opens_the_share_panel()
    {
        var results = scene.FindComponents<Panel>(includeInactive: true).Single(p => p.SceneObject.Name == "Results");
        var share = results.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Label?.text == "SHARE");
        results.SceneObject.SetActive(true);
        Frames(1);
        share.onClick.Invoke();
        // The panel opens some frames after the click, so this polls for up to 60 frames and
        // leaves the null check below to report a failure.
        for (int i = 0; i < 60 && ((Kestrovia.StandIns.DesktopSharePanel)SharePlatform.Dialog!).Open == null; i++) Frames(1);
        var panel = ((Kestrovia.StandIns.DesktopSharePanel)SharePlatform.Dialog!).Open;
        Assert.NotNull(panel);
        Assert.Matches(@"kestrovia-screenshot_\d+_2560x1440\.png$", panel!.Path!);
        Assert.StartsWith("Download link: https://", panel.Text);
        panel.close!.onClick.Invoke();
        // The processing flag is given 80 frames, about 1.3 seconds, to clear after the panel
        // closes.
        Frames(80);
        Assert.False(scene.FindComponents<Game.Outreach.NativeShareScript>().Single().isProcessing);
    }

    [Fact]
    public void The_results_stand_clear_of_the_corner_panels_and_their_buttons_are_one_row_of_equals()
    {
        RunUntilRacing();
        var results = scene.FindComponents<Panel>(includeInactive: true).Single(p => p.SceneObject.Name == "Results");
        string[] corners = { "Race info", "Dashboard", "Minimap frame" };
        Widget Named(string name) => scene.FindComponents<Widget>(includeInactive: true).First(w => w.SceneObject.Name == name);
        Assert.All(corners, c => Assert.True(Named(c).SceneObject.ActiveSelf, c + " shows while racing"));

        results.SceneObject.SetActive(true);
        Frames(2);
        Assert.All(corners, c => Assert.False(Named(c).SceneObject.ActiveSelf, c + " is under the results"));
        var buttons = results.SceneObject.GetComponentsInChildren<Button>(includeInactive: true)
            .Where(b => b.Label?.text is "GARAGE" or "RACE AGAIN" or "SHARE").OrderBy(b => b.Rect.X).ToArray();
        Assert.Equal(new[] { "GARAGE", "RACE AGAIN", "SHARE" }, buttons.Select(b => b.Label!.text));
        Assert.All(buttons, b => Assert.Equal((buttons[1].Rect.Width, buttons[1].Rect.Height, buttons[1].Rect.Y), (b.Rect.Width, b.Rect.Height, b.Rect.Y)));
        // Compares the gaps between neighbours: with a width of 100 and X at 0, 110 and 220, both
        // come to 10.
        Assert.Equal(buttons[1].Rect.X - (buttons[0].Rect.X + buttons[0].Rect.Width), buttons[2].Rect.X - (buttons[1].Rect.X + buttons[1].Rect.Width));

        // The corner panels must follow the results both ways, so hiding the results brings them
        // back.
        results.SceneObject.SetActive(false);
        Frames(2);
        Assert.All(corners, c => Assert.True(Named(c).SceneObject.ActiveSelf, c + " is back"));
    }
}
