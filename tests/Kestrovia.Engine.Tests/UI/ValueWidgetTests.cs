/*
 * Checks the controls that hold a value: sliders, dropdowns and text inputs. Each test builds its
 * control in a fresh UiHarness, then changes the value from code or through scripted pointer, key
 * and text input. Listeners receive the control itself and read the new value from it during the
 * call. Scripted input takes effect only when a frame runs, while values set from code are checked
 * at once. At the default window size the scale is 1, so canvas units serve as pixels.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// With the range entered as 5 to 1, the lower bound is 1, so an input of 0 comes out as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.3f, 4.3f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, true, 4.3f, 4f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]       // halves go to the even neighbour
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(10000f, 70000f, true, 80000f, 70000f)]
    [InlineData(-0.2f, 0.2f, false, float.NaN, 0.05f)]   // not a number: ignored, the value stays
    [InlineData(5f, 1f, false, 0f, 1f)]          // a range entered backwards still bounds the value
    public void Value_is_clamped_and_rounded(float min, float max, bool whole, float input, float expected)
    {
        var ui = new UiHarness();
        // The starting value of 0.05 is what the not-a-number case must leave in place.
        var s = UiFactory.Slider(ui.Canvas, UiPlace.At(0, 0, 300, 40), min, max, 0.05f, whole);
        s.value = input;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Changes_from_code_notify_with_the_slider_itself_once_and_only_when_the_value_moves()
    {
        var ui = new UiHarness();
        var s = UiFactory.Slider(ui.Canvas, UiPlace.At(0, 0, 300, 40), 0, 100, 50, true);
        var seen = new List<(Slider slider, float value)>();
        s.onValueChanged.AddListener(x => seen.Add((x, x.value)));
        // Whether to notify is decided on the value after rounding and clamping, not on the input:
        // 50 to 70 and 70 to 100 are reported, the two repeats are not.
        s.value = 70.2f;
        s.value = 70f;        // same after rounding
        s.value = 150f;
        s.value = 120f;       // still 100 after clamping
        s.SetValueWithoutNotify(10f);
        Assert.Equal(new[] { (s, 70f), (s, 100f) }, seen);
        Assert.Equal(10f, s.value);
    }

    [Fact]
    public void Dragging_moves_the_value_with_the_pointer()
    {
        var ui = new UiHarness(1920, 1080);
        var s = UiFactory.Slider(ui.Canvas, UiPlace.At(100, 100, 400, 40), 0, 1, 0);
        var values = new List<float>();
        var released = new List<float>();
        s.onValueChanged.AddListener(x => values.Add(x.value));
        s.onRelease.AddListener(x => released.Add(x.value));
        ui.Frame();
        var y = s.ScreenRect.Center.Y;
        // At a scale of 1.5 the slider covers pixels 150 to 750, so its centre is pixel 450 and
        // gives 0.5.
        ui.Press(new Vector2(s.ScreenRect.Center.X, y));
        Assert.Equal(0.5f, s.value, 3);
        ui.In.Mouse = new Vector2(s.ScreenRect.Right + 500, y);  // beyond the end: held at the maximum
        ui.Frame();
        Assert.Equal(1f, s.value, 3);
        ui.In.Mouse = new Vector2(0, y);
        ui.Frame();
        // Released where the pointer already was, so no fourth value is recorded; only the release
        // event fires.
        ui.Release(new Vector2(0, y));
        Assert.Equal(0f, s.value, 3);
        Assert.Equal(new[] { 0.5f, 1f, 0f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new[] { 0f }, released);      // once per drag, with the final value
    }

    [Fact]
    public void Arrow_keys_step_a_focused_slider()
    {
        var ui = new UiHarness();
        var s = UiFactory.Slider(ui.Canvas, UiPlace.At(100, 100, 400, 40), 0, 10, 5, true);
        ui.Frame();
        s.Select();
        ui.Tap(Key.Right);
        ui.Tap(Key.Right);
        ui.Tap(Key.Left);
        Assert.Equal(6f, s.value);
        // Held down, it repeats after a pause.
        ui.In.Keys.Add(Key.Right);
        // 60 frames are one second, enough for the repeat to make the four steps from 6 to 10,
        // where the range stops it.
        ui.Frame(60);
        ui.In.Keys.Remove(Key.Right);
        ui.Frame();
        Assert.Equal(10f, s.value);
        Assert.Same(s, UiSystem.Focused);
    }
}

public class DropdownTests
{
    static readonly string[] Drives = { "Front wheel drive", "Rear wheel drive", "All wheel drive" };

    [Fact]
    public void Clicking_opens_the_list_and_clicking_an_option_chooses_it()
    {
        var ui = new UiHarness();
        var seen = new List<(Dropdown d, int value)>();
        var d = UiFactory.Dropdown(ui.Canvas, UiPlace.At(100, 100, 300, 50), Drives, 0, x => seen.Add((x, x.value)));
        ui.Click(d);
        Assert.True(d.IsExpanded);
        // Options are listed below the control, one control height each.
        var second = new Vector2(d.ScreenRect.Center.X, d.ScreenRect.Bottom + 4 + 50 * 1.5f);
        // The list starts 4 units below the control's bottom at 150; one and a half heights
        // further is the middle of the second option, y = 229.
        ui.Click(second);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { (d, 1) }, seen);
        Assert.Equal("Rear wheel drive", d.CaptionText);
    }

    [Fact]
    public void An_open_list_swallows_a_click_outside_and_closes_without_change()
    {
        var ui = new UiHarness();
        int clicks = 0;
        var d = UiFactory.Dropdown(ui.Canvas, UiPlace.At(100, 100, 300, 50), Drives);
        UiFactory.Button(ui.Canvas, "behind", UiPlace.At(800, 100, 200, 50), () => clicks++);
        ui.Click(d);
        // This is the centre of the button behind. The open list uses up the click to close
        // itself, so the button's count stays at 0.
        ui.Click(new Vector2(900, 125));
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.value);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Keyboard_opens_moves_and_chooses()
    {
        var ui = new UiHarness();
        var d = UiFactory.Dropdown(ui.Canvas, UiPlace.At(100, 100, 300, 50), Drives);
        ui.Frame();
        ui.Tap(Key.Tab);                   // a lone control takes the focus from Tab, not from the arrows
        Assert.Same(d, UiSystem.Focused);
        ui.Tap(Key.Enter);
        Assert.True(d.IsExpanded);
        // While the list is open, the arrows move within it from 0 to 1 to 2, and Enter takes the
        // option reached.
        ui.Tap(Key.Down);
        ui.Tap(Key.Down);
        ui.Tap(Key.Down);                  // held at the last option
        ui.Tap(Key.Enter);
        Assert.Equal(2, d.value);
        Assert.False(d.IsExpanded);
        ui.Tap(Key.Left);                  // left and right step a closed dropdown
        Assert.Equal(1, d.value);
        ui.Tap(Key.Escape);
        Assert.Equal(1, d.value);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    public void Out_of_range_indices_are_held_to_the_options(int index, int expected)
    {
        var ui = new UiHarness();
        var d = UiFactory.Dropdown(ui.Canvas, UiPlace.At(0, 0, 300, 50), Drives);
        d.value = index;
        Assert.Equal(expected, d.value);
        // With no options left there is no index to hold to, and the value falls back to 0.
        d.ClearOptions();
        Assert.Equal(0, d.value);
        Assert.Equal("", d.CaptionText);
    }
}

public class TextInputTests
{
    /// <summary>
    /// Each recorded entry is the full text at the time of the event, not the character typed. The
    /// frame at the end lays the input out before a test uses it.
    /// </summary>
    static (UiHarness ui, TextInput input, List<string> changes, List<string> ends) Fixture(int limit = 0)
    {
        var ui = new UiHarness();
        var input = UiFactory.TextInput(ui.Canvas, UiPlace.At(100, 100, 400, 50), "Player name", limit);
        var changes = new List<string>();
        var ends = new List<string>();
        input.onValueChanged.AddListener(t => changes.Add(t.text));
        input.onEndEdit.AddListener(t => ends.Add(t.text));
        ui.Frame();
        return (ui, input, changes, ends);
    }

    [Fact]
    public void Typing_editing_and_ending_the_edit()
    {
        var (ui, input, changes, ends) = Fixture();
        ui.Type("ignored");                     // not editing yet
        ui.Click(input);
        Assert.True(input.IsEditing);
        // The characters go in during one frame, yet each accepted one raises its own change; the
        // control character raises none.
        ui.Type("Kes\u0001tr");                 // control characters never go in
        ui.Tap(Key.Backspace);
        // Moves the caret between s and t without a change event, so X lands before the t.
        ui.Tap(Key.Left);
        ui.Type("X");
        Assert.Equal("KesXt", input.text);
        Assert.Equal(new[] { "K", "Ke", "Kes", "Kest", "Kestr", "Kest", "KesXt" }, changes);
        ui.Tap(Key.Enter);
        Assert.False(input.IsEditing);
        Assert.Equal(new[] { "KesXt" }, ends);
    }

    [Fact]
    public void A_click_in_the_text_moves_the_caret_there()
    {
        var (ui, input, _, _) = Fixture();
        ui.Click(input);
        ui.Type("abcdef");
        // Text starts 14 units in; at size 22 each character is 12.1 wide: the gap after "ab" is at 138.2.
        ui.Click(new System.Numerics.Vector2(100 + 14 + 24.2f + 3f, 125));
        // The click is at x = 141.2, 3 past the gap at 138.2 and 9.1 short of the next at 150.3,
        // so the nearer gap wins.
        Assert.Equal(2, input.CaretPosition);
        ui.Type("X");
        Assert.Equal("abXcdef", input.text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_code()
    {
        var (ui, input, _, _) = Fixture(limit: 4);
        ui.Click(input);
        // Typing past the limit drops the extra characters; assigning from code cuts the string to
        // its first four.
        ui.Type("abcdef");
        Assert.Equal("abcd", input.text);
        input.text = "123456789";
        Assert.Equal("1234", input.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_once()
    {
        var (ui, input, _, ends) = Fixture();
        ui.Click(input);
        ui.Type("Ana");
        // No control lies at this point. The first click ends the edit and drops the focus; by the
        // second there is no edit left to end.
        ui.Click(new Vector2(1000, 600));
        ui.Click(new Vector2(1000, 600));
        Assert.Equal(new[] { "Ana" }, ends);
        Assert.Null(UiSystem.Focused);
    }

    [Fact]
    public void Space_typed_while_editing_is_text_not_a_press()
    {
        var (ui, input, _, _) = Fixture();
        var clicks = 0;
        UiFactory.Button(ui.Canvas, "b", UiPlace.At(100, 200, 200, 50), () => clicks++);
        ui.Click(input);
        // A space bar arrives both as a held key and as typed text, so both are present in the
        // same frame. Only the text may count while the input is being edited.
        ui.In.Keys.Add(Key.Space);
        ui.Type(" ");
        ui.In.Keys.Remove(Key.Space);
        ui.Frame();
        Assert.Equal(" ", input.text);
        Assert.True(input.IsEditing);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(InputContentType.Integer, "-12a3.4", "-1234")]
    [InlineData(InputContentType.Decimal, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, "Room #1!", "Room1")]
    public void Content_types_filter_what_goes_in(InputContentType type, string typed, string expected)
    {
        var (ui, input, _, _) = Fixture();
        // Set before typing, since characters are filtered as they go in. Integer drops the letter
        // and the point, Decimal keeps only the first point, and Alphanumeric drops the space and
        // the signs.
        input.contentType = type;
        ui.Click(input);
        ui.Type(typed);
        Assert.Equal(expected, input.text);
    }
}
