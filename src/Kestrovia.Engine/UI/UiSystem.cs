using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// Runs the widget canvases once per interface pass: layout, the pointer (top-most canvas first), keyboard and
/// pad navigation, then drawing (bottom-most first) and the open dropdown list over everything.
/// Which control has the focus, which is hovered and which is being pressed is the current world's
/// (<see cref="Services.Ui"/>); this class holds none of it.
/// </summary>
public static class UiSystem
{
    static UiState S => Services.Current.Ui;

    public static Selectable? Focused => S.focused;
    public static Selectable? Hovered => S.hovered;
    internal static Selectable? Pressed => S.pressed;
    public static Dropdown? OpenDropdown { get => S.openDropdown; internal set => S.openDropdown = value; }

    /// <summary>True once the focus was moved with keys or the pad, until the next mouse press: the outline shows then.</summary>
    public static bool FocusVisible => S.focusVisible;

    /// <summary>The pointer is over a widget that stops it; the game should not treat the press as its own.</summary>
    public static bool PointerOverUi => S.pointerOverUi;

    /// <summary>A text input is being edited: the game should leave typing keys alone.</summary>
    public static bool TextEditing => Focused is TextInput { IsEditing: true };

    /// <summary>Canvases of the last pass, bottom-most first.</summary>
    public static IReadOnlyList<Canvas> Canvases => S.canvases;

    public static void SetFocus(Selectable? target)
    {
        var state = S;
        if (target == state.focused) return;
        var old = state.focused;
        state.focused = target;
        state.disabledUnderFocus = null;
        if (old != null) Guard(old, old.OnFocusLost);
        if (target != null) Guard(target, target.OnFocusGained);
    }

    /// <summary>Moves the focus with the keyboard look (outline shown).</summary>
    public static void FocusWithKeys(Selectable? target)
    {
        SetFocus(target);
        S.focusVisible = target != null;
        if (target != null) UiNavigation.RevealInLists(target);
    }

    /// <summary>Forgets every control (a new scene, or a test starting over).</summary>
    public static void Reset()
    {
        var state = S;
        state.focused = state.hovered = state.pressed = state.disabledUnderFocus = null;
        state.openDropdown = null;
        state.guiButtonsLastPass = state.guiHighlight = 0;
        state.guiPress = -1;
        state.focusVisible = state.pointerOverUi = false;
        state.canvases.Clear();
        state.faulted.Clear();
        state.keyRepeat.Clear();
        state.heldDirection = Vector2.Zero;
        state.frame = -1;
        state.scene = null;
    }

    internal static void RunOnce(Scene current, IDraw2D draw)
    {
        var state = S;
        if (state.redrawPending && current == state.scene)
        {
            // The frame drawn again (into a picture): the same widgets, laid out for its size, and no input.
            // A canvas switched on by this frame's handlers (an overlay for the picture) is drawn too.
            state.redrawPending = false;
            Collect(state, current);
            LayoutAll(state, draw);
            UiDrawing.DrawAll(draw);
            return;
        }
        if (current == state.scene && Time.FrameCount == state.frame) return;
        if (current != state.scene) { Reset(); state.scene = current; }
        state.frame = Time.FrameCount;

        Collect(state, current);
        LayoutAll(state, draw);
        DropStale(state);
        UiPointer.HandlePointer();
        UiNavigation.HandleKeys();
        // Handlers may have shown, hidden or moved widgets: lay out again so that this frame draws what is true now.
        LayoutAll(state, draw);
        DropStale(state);
        UiDrawing.DrawAll(draw);
    }

    /// <summary>The next interface pass of this frame draws the widgets again, for its target's size, without input.</summary>
    internal static void BeginRedraw() => S.redrawPending = S.frame == Time.FrameCount;

    /// <summary>After a redraw: back to the window's layout, so that the rest of the frame sees what the player sees.</summary>
    internal static void EndRedraw(IDraw2D draw)
    {
        var state = S;
        state.redrawPending = false;
        if (state.scene != null && state.frame == Time.FrameCount) LayoutAll(state, draw);
    }

    /// <summary>The top-most widget that stops the pointer at this window position.</summary>
    public static Widget? HitTest(Vector2 screen) => UiPointer.HitTest(screen);

    /// <summary>True in the frame a key went down and then repeatedly while it is held.</summary>
    internal static bool KeyOrRepeat(Key key) => UiNavigation.KeyOrRepeat(key);

    /// <summary>Focusable controls of a canvas in draw order.</summary>
    public static List<Selectable> Candidates(Canvas c) => UiNavigation.Candidates(c);

    /// <summary>The control nearest in a direction from another (see <see cref="UiNavigation.Nearest"/>).</summary>
    public static Selectable? Nearest(Selectable from, IEnumerable<Selectable> candidates, Vector2 dir) => UiNavigation.Nearest(from, candidates, dir);

    static void Collect(UiState state, Scene s)
    {
        // A canvas inside another one draws on its own, in its own sort order.
        s.FindComponents(state.canvases);
        state.canvases.Sort((a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.Order.CompareTo(b.Order));
    }

    static void LayoutAll(UiState state, IDraw2D draw)
    {
        foreach (var c in state.canvases) c.Layout(draw.ScreenWidth, draw.ScreenHeight);
    }

    internal static bool Usable(Selectable? s) => s != null && s.IsInteractable && s.Canvas != null && s.Canvas.IsActiveAndEnabled && s.Canvas.widgets.Contains(s);

    static void DropStale(UiState state)
    {
        if (state.focused != null && !Usable(state.focused))
        {
            var lost = state.focused;
            SetFocus(null);
            // Where the player's arrows start from, if it is still on show when they next move (see UiNavigation).
            state.disabledUnderFocus = lost;
        }
        if (state.pressed != null && !Usable(state.pressed))
        {
            var lost = state.pressed;
            state.pressed = null;
            Guard(lost, lost.OnPressLost);
        }
        if (state.hovered != null && !Usable(state.hovered)) state.hovered = null;
        if (state.openDropdown != null && !Usable(state.openDropdown)) state.openDropdown = null;
    }

    /// <summary>A fault in one widget is logged once and never stops the others.</summary>
    internal static void Guard(Widget w, Action action)
    {
        try { action(); }
        catch (Exception e) { Fault(w, e); }
    }

    internal static void Fault(Widget w, Exception e)
    {
        if (S.faulted.Add(w)) Log.Error($"{w.GetType().Name} on '{w.SceneObject?.Name}': {e}");
    }
}
