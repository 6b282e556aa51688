/*
 * Checks the immediate-mode Gui, whose labels and buttons are issued anew from OnGui in each
 * interface pass. Small components make the calls, the harness supplies pointer, key and gamepad
 * input, and a TextSpy records the drawn text. The spy's object is created after the component it
 * watches, so that the text is already there when it looks. The last test also covers how Gui
 * buttons share the keyboard with canvas controls.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class GuiTests
{
    sealed class Overlay : Component
    {
        public int clicks;
        protected override void OnGui()
        {
            Gui.Label("Connecting");
            Gui.Label("State: Joining");
            // Button draws itself and returns true only in the pass that completes a click, so the
            // counter goes up once per click and not once per frame.
            if (Gui.Button(100, 100, 200, 50, "Retry")) clicks++;
        }
    }

    [Fact]
    public void Automatic_labels_stack_from_the_top_left_and_buttons_click_on_release()
    {
        var ui = new UiHarness();
        var overlay = ui.Scene.CreateObject("overlay").AddComponent<Overlay>();
        var spy = ui.Scene.CreateObject("spy").AddComponent(new TextSpy(ui.Draw));
        ui.Frame();
        // The button's caption is recorded among the texts as well, so it is taken out before the
        // labels are compared.
        var labels = spy.seen.Where(t => t.text != "Retry").ToList();
        Assert.Equal(new[] { "Connecting", "State: Joining" }, labels.Select(t => t.text));
        Assert.Equal((Gui.AutoMargin, Gui.AutoMargin), (labels[0].x, labels[0].y));
        Assert.True(labels[1].y > labels[0].y + 18f);

        ui.Press(new Vector2(150, 120));
        Assert.Equal(0, overlay.clicks);
        ui.Release(new Vector2(150, 120));
        Assert.Equal(1, overlay.clicks);
    }

    sealed class LongCaption : Component
    {
        protected override void OnGui()
        {
            Gui.Button(500, 40, 250, 70, "Join RoomName0123456789abcdef0123456789abcdef");
            Gui.Button(100, 200, 250, 70, "Start Server");
        }
    }

    [Fact]
    public void A_caption_wider_than_its_button_is_written_smaller_inside_it_and_a_short_one_keeps_its_size()
    {
        var ui = new UiHarness();
        ui.Scene.CreateObject("lobby").AddComponent<LongCaption>();
        var spy = ui.Scene.CreateObject("spy").AddComponent(new TextSpy(ui.Draw));
        ui.Frame();
        var join = spy.seen.Single(t => t.text.StartsWith("Join "));
        float width = ui.Draw.MeasureText(join.text, join.size).X;
        Assert.True(join.size < 18f, $"written at {join.size}");
        // The button spans x 500 to 750, so a start no further right than 750 - width keeps the
        // whole caption inside. Its width is measured at the size actually written.
        Assert.InRange(join.x, 500f, 750f - width);
        Assert.Equal(18f, spy.seen.Single(t => t.text == "Start Server").size);
    }

    /// <summary>A room's buttons over a race HUD: the HUD's lone pause button is a canvas control.</summary>
    sealed class RoomButtons : Component
    {
        public readonly List<string> pressed = new();
        protected override void OnGui()
        {
            if (Gui.Button(100, 600, 250, 70, "START RACE")) pressed.Add("START RACE");
            if (Gui.Button(400, 600, 250, 70, "LEAVE")) pressed.Add("LEAVE");
        }
    }

    [Fact]
    public void Enter_or_pad_Y_presses_the_highlighted_button_and_tab_moves_it_while_the_driving_keys_press_nothing()
    {
        var ui = new UiHarness();
        var pause = UiFactory.Button(ui.Canvas, "II", UiPlace.At(600, 20, 60, 50));
        var room = ui.Scene.CreateObject("room").AddComponent<RoomButtons>();
        ui.Frame();
        // None of these keys may press the highlighted button, since a player can be driving while
        // the room's buttons are on screen.
        foreach (var key in new[] { Key.Space, Key.Up, Key.Down, Key.Left, Key.Right }) ui.Tap(key);
        Assert.Empty(room.pressed);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "START RACE" }, room.pressed);
        ui.Tap(Key.Tab);
        Assert.Null(UiSystem.Focused);   // Tab went to the room's buttons, not to the HUD's pause button
        ui.Tap(Key.Enter);
        // With two buttons, the second Tab wraps from LEAVE back to START RACE, which is what the
        // pad then presses.
        ui.Tap(Key.Tab);
        ui.In.Pad = true;
        ui.In.PadButtons.Add(GamepadButton.Y);
        // Y stays down for both frames but gives one press: holding the button does not repeat it.
        ui.Frame(2);
        Assert.Equal(new[] { "START RACE", "LEAVE", "START RACE" }, room.pressed);

        // A canvas control with the focus keeps Enter for itself.
        ui.In.PadButtons.Clear();
        // Focus on a canvas control takes Enter away from the Gui buttons, so the count stays at
        // 3.
        pause.Select();
        ui.Tap(Key.Enter);
        Assert.Equal(3, room.pressed.Count);
    }

    sealed class TextSpy(RecordingDraw draw) : Component
    {
        public List<(string text, float x, float y, float size, Color color)> seen = new();
        /// <summary>
        /// Replaces the list in each pass, so it holds the latest pass only; ToList takes a copy
        /// that later drawing cannot change.
        /// </summary>
        protected override void OnGui() => seen = draw.Texts.ToList();
    }
}
