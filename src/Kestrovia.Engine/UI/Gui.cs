namespace Kestrovia.Engine;

/// <summary>Immediate-mode interface: labels and buttons in pixel rectangles, drawn from a component's OnGui.</summary>
public static class Gui
{
    static IDraw2D? draw;
    static float autoY;

    /// <summary>Where the automatic layout starts, and the gap between its lines.</summary>
    public const float AutoMargin = 10f;

    static bool replay;

    /// <summary>A replay draws the frame again (into a picture): buttons are drawn but take no clicks.</summary>
    internal static void BeginPass(IDraw2D target, bool replaying = false)
    {
        draw = target;
        replay = replaying;
        autoY = AutoMargin;
        if (!replaying) ReadButtonKeys();
    }

    internal static void EndPass()
    {
        if (!replay && draw != null)
        {
            var s = S;
            s.guiButtonsLastPass = s.guiButtonsThisPass;
            if (s.guiHighlight >= s.guiButtonsLastPass) s.guiHighlight = 0;
        }
        draw = null;
        replay = false;
    }

    static UiState S => Services.Current.Ui;

    /// <summary>
    /// True while the immediate-mode buttons have the keys: the last pass drew some and no control of the
    /// canvases has the focus. Tab then moves between them rather than to a canvas's controls.
    /// </summary>
    internal static bool ButtonsHaveKeys => S.guiButtonsLastPass > 0 && S.focused == null && S.openDropdown == null;

    /// <summary>
    /// The keyboard and pad side of the immediate-mode buttons: Tab (Shift+Tab back) moves the highlight, Enter
    /// or the pad's Y presses the highlighted one. Not the arrows, Space, the pad's other face buttons or Start:
    /// a race steers, brakes, boosts and pauses with those while these buttons (a room's START RACE) are up.
    /// </summary>
    static void ReadButtonKeys()
    {
        var s = S;
        s.guiPress = -1;
        s.guiButtonsThisPass = 0;
        if (!ButtonsHaveKeys || UiSystem.TextEditing) return;
        int count = s.guiButtonsLastPass;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab)) s.guiHighlight = ((s.guiHighlight + (shift ? -1 : 1)) % count + count) % count;
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);   // Alt+Enter is the window's full screen
        if ((Input.GetKeyDown(Key.Enter) && !alt) || Input.GetPadButtonDown(GamepadButton.Y)) s.guiPress = s.guiHighlight;
    }

    /// <summary>The drawing target of the running pass, null outside it.</summary>
    internal static IDraw2D? Target => draw;

    /// <summary>Size of the window the running pass draws into, in pixels (0 outside a pass).</summary>
    public static int ScreenWidth => draw?.ScreenWidth ?? 0;
    public static int ScreenHeight => draw?.ScreenHeight ?? 0;

    /// <summary>
    /// Pixels per unit for a layout made for a 720-pixel-high window, as the canvases scale theirs: the same text
    /// keeps its share of the window at 1080 or 1440 lines (1 outside a pass).
    /// </summary>
    public static float Scale => draw == null || draw.ScreenHeight <= 0 ? 1f : MathF.Max(0.5f, draw.ScreenHeight / 720f);

    /// <summary>True only while OnGui callbacks run.</summary>
    public static bool InPass => draw != null;

    public static void Label(float x, float y, float w, float h, string text, float size = 18f, Color? color = null)
    {
        draw?.Text(text, x, y + (h - size) / 2f, size, color ?? Color.White);
    }

    /// <summary>A label placed by the automatic layout: one line under the other from the top-left corner.</summary>
    public static void Label(string text, float size = 18f, Color? color = null)
    {
        if (draw == null) return;
        var m = draw.MeasureText(text, size);
        draw.Text(text, AutoMargin, autoY, size, color ?? Color.White);
        autoY += MathF.Max(m.Y, size) + 4f;
    }

    /// <summary>A plain rounded panel, drawn under the labels and buttons that follow it.</summary>
    public static void Box(float x, float y, float w, float h, Color color) => draw?.RoundedRect(x, y, w, h, 0.08f, color);

    /// <summary>The space kept either side of a button's caption, and the smallest size a long caption shrinks to.</summary>
    const float ButtonPadding = 8f, MinButtonText = 9f;

    /// <summary>
    /// Draws a button; true in the frame it was clicked, or pressed with Enter while it is the highlighted one
    /// (outlined: the first drawn until Tab moves on; see <see cref="ReadButtonKeys"/>).
    /// </summary>
    public static bool Button(float x, float y, float w, float h, string text, float size = 18f)
    {
        if (draw == null) return false;
        var s = S;
        int index = replay ? -1 : s.guiButtonsThisPass++;
        var m = Input.MousePosition;
        bool hover = m.X >= x && m.X < x + w && m.Y >= y && m.Y < y + h;
        draw.RoundedRect(x, y, w, h, 0.2f, hover ? new Color(0.35f, 0.35f, 0.4f, 0.9f) : new Color(0.2f, 0.2f, 0.25f, 0.85f));
        if (index >= 0 && index == s.guiHighlight && ButtonsHaveKeys)
            draw.RoundedRectOutline(x - 2f, y - 2f, w + 4f, h + 4f, 0.2f, UiTheme.FocusWidth, UiTheme.Focus);
        var size2 = draw.MeasureText(text, size);
        // A caption wider than its button (a long room name) is written smaller rather than spilling over the edges.
        float room = w - 2f * ButtonPadding;
        if (size2.X > room && room > 0f)
        {
            size = MathF.Max(MinButtonText, size * room / size2.X);
            size2 = draw.MeasureText(text, size);
        }
        draw.Text(text, x + (w - size2.X) / 2f, y + (h - size) / 2f, size, Color.White);
        return !replay && ((hover && Input.GetMouseButtonUp(MouseButton.Left)) || index == s.guiPress);
    }
}
