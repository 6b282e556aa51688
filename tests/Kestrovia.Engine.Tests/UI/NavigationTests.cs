/*
 * Checks how keyboard, pad and mouse move the focus between controls and press them, and how a
 * scrolling list takes part in that. Buttons are created and a frame is run first, because
 * direction searches and hit tests need laid-out rectangles. Tap then holds a key for one frame
 * and releases it for another, so two taps count as two presses. Results are read from the static
 * UiSystem, which a new harness starts without focus, and from what the buttons' callbacks record.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>A 3 x 2 grid of buttons named by row and column; presses are recorded by name.</summary>
    static (UiHarness ui, Dictionary<string, Button> b, List<string> pressed) Grid()
    {
        var ui = new UiHarness();
        var pressed = new List<string>();
        var b = new Dictionary<string, Button>();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
            {
                // Declared inside the loop so that each callback captures its own name. Columns
                // start at 100, 350 and 600 and rows at 100 and 220, which leaves gaps of 50 and
                // 60 between the buttons.
                string name = $"{row}{col}";
                b[name] = UiFactory.Button(ui.Canvas, name, UiPlace.At(100 + col * 250, 100 + row * 120, 200, 60), () => pressed.Add(name));
            }
        ui.Frame();
        return (ui, b, pressed);
    }

    static Key KeyFor(char c) => c switch { 'R' => Key.Right, 'L' => Key.Left, 'U' => Key.Up, _ => Key.Down };

    /// <summary>
    /// The first move only picks up a control, whatever its direction. DRRUL goes 00, 01, 02, stays
    /// at 02 because nothing lies above, then ends on 01.
    /// </summary>
    [Theory]
    [InlineData("R", "00")]          // nothing focused: the first control in reading order
    [InlineData("RR", "01")]
    [InlineData("RRRR", "02")]       // no wrap at the edge
    [InlineData("RRRD", "12")]
    [InlineData("DRD", "11")]
    [InlineData("DRRUL", "01")]
    public void Arrows_move_to_the_nearest_control_in_that_direction(string moves, string expected)
    {
        var (ui, b, _) = Grid();
        foreach (var m in moves) ui.Tap(KeyFor(m));
        Assert.Same(b[expected], UiSystem.Focused);
        Assert.True(UiSystem.FocusVisible);
    }

    [Fact]
    public void Navigation_skips_controls_that_cannot_be_used_and_enter_presses_the_focused_one()
    {
        var (ui, b, pressed) = Grid();
        b["01"].interactable = false;
        b["02"].SceneObject.SetActive(false);
        b["00"].Select();
        // 10 lies straight below 00 and so is not ahead to the right; of the two that are, 11 is
        // nearer than 12.
        ui.Tap(Key.Right);
        Assert.Same(b["11"], UiSystem.Focused);   // nothing usable to the right on this row: the nearest one ahead below it
        ui.Tap(Key.Right);
        Assert.Same(b["12"], UiSystem.Focused);
        ui.Tap(Key.Left);
        ui.Tap(Key.Enter);
        ui.Tap(Key.Space);
        Assert.Equal(new[] { "11", "11" }, pressed);
    }

    [Theory]
    [InlineData(false, "11")]   // bought where it stands: the arrow goes on from there
    [InlineData(true, "00")]    // gone with its panel: the arrow starts over at the first control
    public void Arrows_go_on_from_a_control_that_went_out_of_use_under_the_focus(bool hidden, string expected)
    {
        var (ui, b, _) = Grid();
        ui.Tap(Key.Right);
        ui.Tap(Key.Right);
        Assert.Same(b["01"], UiSystem.Focused);
        if (hidden) b["01"].SceneObject.SetActive(false);
        else b["01"].interactable = false;
        // This frame lets the system notice that 01 is out of use and drop the focus. The place of
        // a control that is still shown is remembered, so Down finds 11 right below it; a hidden
        // one leaves no place to go on from.
        ui.Frame();
        Assert.Null(UiSystem.Focused);
        ui.Tap(Key.Down);
        Assert.Same(b[expected], UiSystem.Focused);
    }

    [Fact]
    public void A_control_that_takes_no_first_focus_is_passed_over_when_the_arrows_pick_it_up_but_reached_by_moving()
    {
        var (ui, b, _) = Grid();
        b["00"].takesFirstFocus = false;
        // The first arrow passes over 00 although it comes first in reading order. The flag
        // concerns only that pick-up, so Left from 01 still reaches 00.
        ui.Tap(Key.Down);
        Assert.Same(b["01"], UiSystem.Focused);
        ui.Tap(Key.Left);
        Assert.Same(b["00"], UiSystem.Focused);
    }

    [Fact]
    public void Up_and_down_stop_at_a_wide_control_under_a_small_one_rather_than_pass_it_for_one_in_line()
    {
        // A settings list: an arrow picker's small buttons, then a toggle across the row, then another picker.
        var ui = new UiHarness();
        var pickerLeft = UiFactory.Button(ui.Canvas, "<", UiPlace.At(176, 146, 24, 24));
        var pickerRight = UiFactory.Button(ui.Canvas, ">", UiPlace.At(322, 146, 24, 24));
        var toggle = UiFactory.Button(ui.Canvas, "ON", UiPlace.At(176, 182, 173, 24));
        UiFactory.Button(ui.Canvas, "<", UiPlace.At(176, 218, 24, 24));
        var nextRight = UiFactory.Button(ui.Canvas, ">", UiPlace.At(322, 218, 24, 24));
        ui.Frame();
        pickerLeft.Select();
        // The next picker's left button is exactly in line but 72 units down; the toggle is 36
        // down with its centre 74.5 to the side. The toggle must win because it spans the column.
        ui.Tap(Key.Down);
        Assert.Same(toggle, UiSystem.Focused);
        // From the toggle's centre at x = 262.5, the left button's centre (188) is 74.5 away and
        // the right one's (334) is 71.5.
        ui.Tap(Key.Down);
        Assert.Same(nextRight, UiSystem.Focused);   // both lie under the toggle: the nearer centre breaks the tie
        ui.Tap(Key.Up);
        Assert.Same(toggle, UiSystem.Focused);
        ui.Tap(Key.Up);
        Assert.Same(pickerRight, UiSystem.Focused);
        pickerLeft.Select();
        ui.Tap(Key.Up);
        Assert.Same(pickerLeft, UiSystem.Focused);   // nothing above: it stays
    }

    [Fact]
    public void Right_goes_along_the_row_before_a_nearer_control_in_the_row_above()
    {
        // The car setup's wheels row: a tab strip just above, the picker's two buttons far apart under it.
        var ui = new UiHarness();
        var tab = UiFactory.Button(ui.Canvas, "WHEELS", UiPlace.At(10, 20, 120, 30));
        var left = UiFactory.Button(ui.Canvas, "<", UiPlace.At(12, 60, 30, 30));
        var right = UiFactory.Button(ui.Canvas, ">", UiPlace.At(500, 60, 30, 30));
        ui.Frame();
        left.Select();
        // The tab's centre is only 43 units right and 40 up, the other button's is 488 right;
        // sharing the row counts for more than distance.
        ui.Tap(Key.Right);
        Assert.Same(right, UiSystem.Focused);
        ui.Tap(Key.Left);
        Assert.Same(left, UiSystem.Focused);
        ui.Tap(Key.Up);
        Assert.Same(tab, UiSystem.Focused);
    }

    [Fact]
    public void Explicit_links_override_the_nearest_control_unless_their_target_cannot_be_used()
    {
        var (ui, b, _) = Grid();
        // The link leads to another row, past the nearer 01 and 11. Once 12 cannot be used, the
        // link is ignored and does not block the move: the normal search finds 01.
        b["00"].navRight = b["12"];
        b["00"].Select();
        ui.Tap(Key.Right);
        Assert.Same(b["12"], UiSystem.Focused);
        b["12"].interactable = false;
        b["00"].Select();
        ui.Tap(Key.Right);
        Assert.Same(b["01"], UiSystem.Focused);
    }

    [Fact]
    public void The_pad_navigates_and_presses_too()
    {
        var (ui, b, pressed) = Grid();
        ui.In.Pad = true;
        // One frame down and one frame up, so that the next call counts as a fresh press.
        void Pad(GamepadButton button)
        {
            ui.In.PadButtons.Add(button);
            ui.Frame();
            ui.In.PadButtons.Remove(button);
            ui.Frame();
        }
        // The first press picks up 00 and the second moves to 01; the stick then goes down to 11,
        // positive LeftY being down.
        Pad(GamepadButton.DPadRight);
        Pad(GamepadButton.DPadRight);
        ui.In.Axes[GamepadAxis.LeftY] = 0.9f;   // the stick counts as a direction once it is well over
        ui.Frame();
        ui.In.Axes[GamepadAxis.LeftY] = 0f;
        ui.Frame();
        Pad(GamepadButton.A);
        Assert.Equal(new[] { "11" }, pressed);
        Assert.Same(b["11"], UiSystem.Focused);
    }

    [Fact]
    public void Focus_moves_within_the_top_most_canvas_that_has_controls()
    {
        var (ui, b, pressed) = Grid();
        b["00"].Select();
        var dialog = UiFactory.Canvas(ui.Scene, "dialog", sortOrder: 10);
        var ok = UiFactory.Button(dialog, "OK", UiPlace.Center(200, 60), () => pressed.Add("ok"));
        ui.Frame();
        ui.Tap(Key.Down);
        Assert.Same(ok, UiSystem.Focused);
        ui.Tap(Key.Down);
        Assert.Same(ok, UiSystem.Focused);       // the grid below is not reachable while the dialog is up
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "ok" }, pressed);

        dialog.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Null(UiSystem.Focused);            // a hidden control loses the focus
        // With the dialog gone, the grid is the top-most canvas with controls again, and the arrow
        // picks up its first one.
        ui.Tap(Key.Down);
        Assert.Same(b["00"], UiSystem.Focused);
    }

    [Fact]
    public void Steering_keys_do_not_pick_up_a_lone_hud_button_but_tab_does()
    {
        var ui = new UiHarness();
        var pauses = 0;
        // The only control on the canvas. The arrows leave it alone, so Space finds nothing
        // focused to press; Tab does focus it, and Enter then pauses once.
        UiFactory.Button(ui.Canvas, "II", UiPlace.Anchored(UiAnchor.Top, 0, 16, 64, 52), () => pauses++);
        ui.Frame();
        ui.Tap(Key.Left);
        ui.Tap(Key.Right);
        ui.Tap(Key.Space);          // the hand brake
        Assert.Equal(0, pauses);
        Assert.Null(UiSystem.Focused);
        ui.Tap(Key.Tab);
        ui.Tap(Key.Enter);
        Assert.Equal(1, pauses);
    }

    [Fact]
    public void A_canvas_can_keep_out_of_keyboard_navigation()
    {
        var ui = new UiHarness();
        ui.Canvas.keyboardNavigation = false;     // a race HUD steered with the same arrows
        var clicks = 0;
        UiFactory.Button(ui.Canvas, "Pause", UiPlace.At(0, 0, 100, 50), () => clicks++);
        ui.Frame();
        ui.Tap(Key.Left);
        ui.Tap(Key.Space);
        Assert.Null(UiSystem.Focused);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Tab_cycles_in_reading_order()
    {
        var (ui, b, _) = Grid();
        // Four taps visit 00, 01, 02 and 10: along a row, then on to the next.
        ui.Tap(Key.Tab);
        ui.Tap(Key.Tab);
        ui.Tap(Key.Tab);
        ui.Tap(Key.Tab);
        Assert.Same(b["10"], UiSystem.Focused);
        // Tap adds and removes only its own key, so Shift is held through both of its frames and
        // turns the step round, from 10 back to 02.
        ui.In.Keys.Add(Key.LeftShift);
        ui.Tap(Key.Tab);
        ui.In.Keys.Remove(Key.LeftShift);
        Assert.Same(b["02"], UiSystem.Focused);
    }

    [Fact]
    public void A_clicked_button_keeps_no_focus_so_space_cannot_press_it_again()
    {
        var (ui, b, pressed) = Grid();
        ui.Tap(Key.Right);
        Assert.True(UiSystem.FocusVisible);
        ui.Click(b["01"]);          // a mouse click: the outline goes and the button does not hold the focus
        Assert.False(UiSystem.FocusVisible);
        Assert.Null(UiSystem.Focused);
        ui.Tap(Key.Space);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "01" }, pressed);
    }

    [Fact]
    public void A_slider_picked_with_the_mouse_keeps_the_focus_for_the_arrows()
    {
        var ui = new UiHarness();
        // Whole numbers from 0 to 10: a click at the centre gives 5 and one arrow step adds 1. The
        // arrow can reach the slider only because the click left it focused.
        var slider = UiFactory.Slider(ui.Canvas, UiPlace.At(100, 100, 400, 40), 0, 10, 0, true);
        ui.Click(slider);
        Assert.Same(slider, UiSystem.Focused);
        Assert.Equal(5f, slider.value);
        ui.Tap(Key.Right);
        Assert.Equal(6f, slider.value);
    }
}

/// <summary>
/// Rows are 40 high with gaps of 10, so row n starts at 50n and eight rows make 390 units in a view
/// of 100. Rows 2 and later lie outside the view until the list scrolls.
/// </summary>
public class ScrollingListTests
{
    static (UiHarness ui, LayoutGroup list, List<Button> rows, Button footer, List<string> pressed) Fixture()
    {
        var ui = new UiHarness();
        var pressed = new List<string>();
        // The footer comes first, so the list's rows draw over it where they overflow.
        var footer = UiFactory.Button(ui.Canvas, "footer", UiPlace.At(0, 110, 300, 40), () => pressed.Add("footer"));
        var list = UiFactory.List(ui.Canvas, UiPlace.At(0, 0, 300, 100), spacing: 10);
        var rows = Enumerable.Range(0, 8).Select(i =>
        {
            var name = $"room {i}";
            return UiFactory.Button(list, name, UiPlace.At(0, 0, 0, 40), () => pressed.Add(name));
        }).ToList();
        ui.Frame();
        return (ui, list, rows, footer, pressed);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_list_do_not_take_clicks()
    {
        var (ui, _, _, _, pressed) = Fixture();
        // Row 2 spans 100 to 140 and is created after the footer, so without the clip it would
        // take this click. The fixture's frame has done the layout, which this overload of Click
        // does not do first.
        ui.Click(new System.Numerics.Vector2(150, 125));   // room 2 overflows here, but it is clipped
        Assert.Equal(new[] { "footer" }, pressed);
        ui.Click(new System.Numerics.Vector2(150, 70));
        Assert.Equal(new[] { "footer", "room 1" }, pressed);
    }

    [Fact]
    public void Moving_down_a_list_scrolls_the_focused_row_into_view_and_leaves_the_list_at_its_end()
    {
        var (ui, list, rows, footer, pressed) = Fixture();
        rows[0].Select();
        for (int i = 0; i < 5; i++) ui.Tap(Key.Down);
        Assert.Same(rows[5], UiSystem.Focused);
        Assert.Equal(190f, list.scroll);                  // row 5 (250 to 290) now ends at the list's bottom
        Assert.Equal(new UiRect(0, 60, 300, 40), rows[5].Rect);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "room 5" }, pressed);
        // Rows 6 and 7 come first. At row 7 the scroll is 390 - 100 = 290, its limit, and the
        // third Down leaves for the footer.
        ui.Tap(Key.Down);
        ui.Tap(Key.Down);
        ui.Tap(Key.Down);                                 // past the last row: out of the list
        Assert.Same(footer, UiSystem.Focused);
        ui.Tap(Key.Up);
        Assert.Same(rows[7], UiSystem.Focused);
    }
}
