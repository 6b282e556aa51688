/*
 * Runs the test drive scene on a headless loop and plays it with scripted keys and mouse. Input is
 * read as frames run, so the helpers hold a key or button for one frame and let it go for another.
 * One test skids the car and looks at the tyre marks; the other opens and closes the pause menu
 * and leaves through its GARAGE button.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>The test drive is no dead end: Escape pauses it, and the menu leads back to the garage. Its cars mark the road.</summary>
public class TestDrivePauseTests : GameFolderWorld
{
    readonly GameLoop loop;

    public TestDrivePauseTests() : base("testdrive")
    {
        loop = new GameLoop(new HeadlessPlatform());
        GameServices.Install(loop);
        loop.SetScene(SceneCatalog.Build("testdrive")!);
    }

    public override void Dispose()
    {
        loop.Shutdown();
        // The pause flag is static, so a test that ended while paused would otherwise pass it on
        // to the next.
        AudioListener.Pause = false;
        base.Dispose();
    }

    ScriptedInput In => ((HeadlessPlatform)loop.Platform).ScriptedInput;
    void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(1.0 / 60.0); }
    SceneObject Menu => loop.Scene!.Objects.Single(o => o.Name == "Pause menu");
    /// <summary>
    /// Inactive buttons are searched too, since those of a closed menu are not active. Single also
    /// fails the test if two buttons share the text.
    /// </summary>
    Button Named(string text) => loop.Scene!.FindComponents<Button>(includeInactive: true).Single(b => b.Text == text);

    void Tap(Key key)
    {
        In.Keys.Add(key);
        Frames(1);
        In.Keys.Remove(key);
        // The frame with the key up lets a following Tap of the same key count as a new press.
        Frames(1);
    }

    void Click(Button b)
    {
        In.Mouse = b.ScreenRect.Center;
        In.MouseButtons.Add(MouseButton.Left);
        Frames(1);
        In.MouseButtons.Remove(MouseButton.Left);
        Frames(1);
    }

    [Fact]
    public void A_hand_brake_turn_in_the_test_drive_leaves_tyre_marks()
    {
        Frames(30);
        Assert.Equal(0, TyreMarks.In(loop.Scene!).Laid);
        // Three seconds of throttle build up speed, then one second of hand brake and steering
        // makes the tyres slide.
        In.Keys.Add(Key.Up);
        Frames(180);
        In.Keys.Add(Key.Space);
        In.Keys.Add(Key.Left);
        Frames(60);
        In.Keys.Clear();
        var marks = TyreMarks.In(loop.Scene!);
        Assert.True(marks.Laid >= 8, $"{marks.Laid} segments after a hand-brake turn");
        // The player's own: the newest marks lie where the player's car is now, not on the computer cars' loop.
        var at = VehiclePlatform.Registry!.ActivePlayerVehicle!.SceneObject.Transform.Position;
        var q = marks.Quads;
        // Laid counts all marks ever made and can pass Capacity, so the smaller of the two bounds
        // the index to quads that exist.
        float nearest = Enumerable.Range(0, (int)Math.Min(marks.Laid, marks.Capacity)).Min(k => System.Numerics.Vector3.Distance(q.Corner(k, 0), at));
        Assert.True(nearest < 6f, $"the nearest mark is {nearest:0.0} m from the player's car");
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_the_garage_button_leaves_the_test_drive()
    {
        // Keeps the pointer off the screen, away from the menu's buttons, until Click moves it.
        In.Mouse = new System.Numerics.Vector2(-50f, -50f);
        Frames(30);
        Assert.False(Menu.ActiveInHierarchy);

        Tap(Key.Escape);
        Assert.True(Menu.ActiveInHierarchy, "Escape shows the pause menu");
        Assert.Equal(0f, Time.TimeScale);
        Tap(Key.Escape);
        Assert.False(Menu.ActiveInHierarchy, "a second Escape closes it");
        Assert.Equal(1f, Time.TimeScale);

        Tap(Key.Escape);
        Click(Named("GARAGE"));
        // The change of scene takes some frames; 120 of them, two seconds, is the limit.
        for (int i = 0; i < 120 && loop.Scene!.Name != "garage"; i++) Frames(1);
        Assert.Equal("garage", loop.Scene!.Name);
        // The garage was reached from a paused game, so leaving must also set time running again.
        Assert.Equal(1f, Time.TimeScale);
    }
}
