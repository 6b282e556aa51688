/*
 * Checks how buttons, toggles and touch areas turn pointer and key input into events. Tests place
 * a control on the harness canvas, send input through Press, Release, Click and Tap, and read what
 * the listeners recorded. Pointer positions are window pixels while placements are canvas units;
 * the two agree at 1280 by 720 and differ by a factor of 2 at 2560 by 1440. Focus and pointer
 * state are read from the static UiSystem.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The first listener adds 1 to the list, so its length counts clicks and its contents show the
    /// order of handlers. The frame lets the layout settle before any pointer input arrives.
    /// </summary>
    static (UiHarness ui, Button button, List<int> clicks) Fixture(int w = 1280, int h = 720)
    {
        var ui = new UiHarness(w, h);
        var clicks = new List<int>();
        var button = UiFactory.Button(ui.Canvas, "Buy", UiPlace.At(100, 100, 200, 60), () => clicks.Add(1));
        ui.Frame();
        return (ui, button, clicks);
    }

    /// <summary>
    /// The fixture's button covers x 100 to 300 and y 100 to 160, so Inside is its centre and
    /// Outside misses it on both axes.
    /// </summary>
    static readonly Vector2 Inside = new(200, 130), Outside = new(600, 500);

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]     // pressed on it, released elsewhere: the player changed their mind
    [InlineData(false, true, 0)]     // pressed elsewhere, released on it
    public void A_click_is_a_press_and_a_release_over_the_button(bool pressInside, bool releaseInside, int expected)
    {
        var (ui, _, clicks) = Fixture();
        ui.Press(pressInside ? Inside : Outside);
        ui.Frame(3);
        Assert.Empty(clicks);
        ui.Release(releaseInside ? Inside : Outside);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Clicks_hit_the_scaled_rectangle_in_a_larger_window()
    {
        var (ui, _, clicks) = Fixture(2560, 1440);
        ui.Click(Inside);                 // (200, 130) px is (100, 65) units: left of the button
        Assert.Empty(clicks);
        // (400, 260) px is (200, 130) units, the button's centre. Hit testing that ignored the
        // scale would get both clicks the wrong way round.
        ui.Click(Inside * 2f);
        Assert.Single(clicks);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. "parent hidden" has no case of its
    /// own and falls to the default, as would a new name added here without a case.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "not interactable", "object hidden", "component disabled", "group locked", "parent hidden" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Buttons_that_cannot_be_used_ignore_clicks_and_keys(string blocker)
    {
        var ui = new UiHarness();
        var clicks = 0;
        // The button sits in a holder so that two of the blockers can act on the parent and reach
        // the button only through the hierarchy.
        var holder = UiFactory.Container(ui.Canvas, "holder", UiPlace.Stretch());
        var button = UiFactory.Button(holder, "Go", UiPlace.At(100, 100, 200, 60), () => clicks++);
        ui.Frame();
        switch (blocker)
        {
            case "not interactable": button.interactable = false; break;
            case "object hidden": button.SceneObject.SetActive(false); break;
            case "component disabled": button.Enabled = false; break;
            case "group locked": holder.SceneObject.AddComponent(new WidgetGroup { interactable = false }); break;
            default: holder.SceneObject.SetActive(false); break;
        }
        ui.Click(Inside);
        // Tab would give a usable button the focus and Enter would then press it. Focused staying
        // null shows that Tab passed the button over.
        ui.Tap(Key.Tab);
        ui.Tap(Key.Enter);
        Assert.Equal(0, clicks);
        Assert.Null(UiSystem.Focused);
    }

    [Fact]
    public void A_button_hidden_between_press_and_release_does_not_click()
    {
        var (ui, button, clicks) = Fixture();
        ui.Press(Inside);
        button.SceneObject.SetActive(false);
        // This frame runs while the button is hidden, so the press must be dropped here. By the
        // time of the release the button is visible again and under the pointer, and only the
        // forgotten press prevents a click.
        ui.Frame();
        button.SceneObject.SetActive(true);
        ui.Release(Inside);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_top_most_widget_takes_the_pointer()
    {
        var ui = new UiHarness();
        int low = 0, high = 0;
        // Made before the low button and still on top: the sort order of the canvas outranks the
        // order of creation.
        var overlay = UiFactory.Canvas(ui.Scene, "overlay", sortOrder: 5);
        UiFactory.Button(overlay, "high", UiPlace.At(100, 100, 200, 60), () => high++);
        UiFactory.Button(ui.Canvas, "low", UiPlace.At(100, 100, 200, 60), () => low++);   // created later, but on the lower canvas
        ui.Click(Inside);
        Assert.Equal((0, 1), (low, high));

        // A panel over a button on the same canvas stops the pointer; a label does not.
        var ui2 = new UiHarness();
        int clicks = 0;
        UiFactory.Button(ui2.Canvas, "b", UiPlace.At(100, 100, 200, 60), () => clicks++);
        UiFactory.Label(ui2.Canvas, "caption", UiPlace.At(0, 0, 400, 400));
        ui2.Click(Inside);
        Assert.Equal(1, clicks);
        // Added after the button and covering (200, 130), so it takes the pointer and the count
        // stays at 1. The label covered the same area and let the click through.
        UiFactory.Panel(ui2.Canvas, UiPlace.At(0, 0, 400, 400));
        ui2.Click(Inside);
        Assert.Equal(1, clicks);
        Assert.True(UiSystem.PointerOverUi);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var (ui, button, clicks) = Fixture();
        // Sits between two working listeners, so the result 1, 2 shows that the exception stopped
        // neither the rest of the list nor the caller.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks.Add(2));
        ui.Click(Inside);
        Assert.Equal(new[] { 1, 2 }, clicks);
        Assert.Contains(Log.Recent, l => l.Contains("boom"));
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_itself()
    {
        var ui = new UiHarness();
        var seen = new List<(Toggle, bool)>();
        // The listener reads isOn from the toggle it is handed, so the recorded true and false
        // also prove that the value changes before the event is raised.
        var toggle = UiFactory.Toggle(ui.Canvas, "Camera shake", UiPlace.At(100, 100, 200, 60), false, t => seen.Add((t, t.isOn)));
        ui.Click(Inside);
        ui.Click(Inside);
        Assert.Equal(new[] { (toggle, true), (toggle, false) }, seen);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Hold_buttons_report_press_and_release_even_when_the_pointer_leaves_or_the_button_goes()
    {
        var (ui, button, clicks) = Fixture();
        var events = new List<string>();
        button.onPress.AddListener(() => events.Add("press"));
        button.onRelease.AddListener(() => events.Add("release"));
        ui.Press(Inside);
        Assert.True(button.IsHeld);
        // Moves the pointer without letting go. The hold survives leaving the button, and the
        // release outside still raises onRelease, but no click.
        ui.In.Mouse = Outside;
        ui.Frame();
        ui.Release(Outside);
        Assert.Equal(new[] { "press", "release" }, events);
        Assert.Empty(clicks);

        ui.Press(Inside);
        button.SceneObject.SetActive(false);     // the pause menu hides the HUD while the hand brake is held
        // The release is reported because the button went away. The later pointer release must not
        // report it again, which is why exactly four events are expected.
        ui.Frame();
        button.SceneObject.SetActive(true);
        ui.Release(Inside);
        Assert.Equal(new[] { "press", "release", "press", "release" }, events);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void Touch_area_reports_where_it_is_held()
    {
        var ui = new UiHarness(2560, 1440);
        // The area's centre is (200, 500) units, or (400, 1000) px, and its half width of 100
        // units is 200 px. The pointer at x = 500 is therefore 100 / 200 = 0.5, and x = 2000 would
        // be 8 but is held at 1.
        var wheel = UiFactory.TouchArea(ui.Canvas, UiPlace.At(100, 400, 200, 200));
        var seen = new List<Vector2>();
        wheel.onDrag.AddListener(t => seen.Add(t.Normalized));
        ui.Frame();
        ui.Press(new Vector2(400, 1000));              // the centre, in window pixels at scale 2
        Assert.Equal(Vector2.Zero, wheel.Normalized);
        ui.In.Mouse = new Vector2(500, 1000);           // half-way to the right edge
        ui.Frame();
        ui.In.Mouse = new Vector2(2000, 1000);          // far outside: held at the edge
        ui.Frame();
        // Two entries for two moves: the press at the centre raised no drag event. A pointer
        // straight to the right reads as 90 degrees.
        Assert.Equal(new[] { new Vector2(0.5f, 0f), new Vector2(1f, 0f) }, seen);
        Assert.Equal(90f, wheel.AngleDegrees, 3);
        ui.Release(new Vector2(2000, 1000));
        Assert.False(wheel.IsHeld);
    }
}
