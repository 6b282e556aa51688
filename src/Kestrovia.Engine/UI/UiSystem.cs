using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// Runs the widget canvases once per interface pass: layout, the pointer (top-most canvas first), keyboard and
/// pad navigation, then drawing (bottom-most first) and the open dropdown list over everything.
/// Holds which control has the focus, which is hovered and which is being pressed.
/// </summary>
public static class UiSystem
{
    static Scene? scene;
    static long frame = -1;
    static readonly List<Canvas> canvases = new();
    static readonly HashSet<Widget> faulted = new();
    static Vector2 heldDirection;
    static double nextRepeat;
    static readonly Dictionary<Key, double> keyRepeat = new();

    const double RepeatDelay = 0.45, RepeatInterval = 0.08;
    const float StickThreshold = 0.5f;

    public static Selectable? Focused { get; private set; }
    public static Selectable? Hovered { get; private set; }
    internal static Selectable? Pressed { get; private set; }
    public static Dropdown? OpenDropdown { get; internal set; }

    /// <summary>True once the focus was moved with keys or the pad, until the next mouse press: the outline shows then.</summary>
    public static bool FocusVisible { get; private set; }

    /// <summary>The pointer is over a widget that stops it; the game should not treat the press as its own.</summary>
    public static bool PointerOverUi { get; private set; }

    /// <summary>A text input is being edited: the game should leave typing keys alone.</summary>
    public static bool TextEditing => Focused is TextInput { IsEditing: true };

    /// <summary>Canvases of the last pass, bottom-most first.</summary>
    public static IReadOnlyList<Canvas> Canvases => canvases;

    public static void SetFocus(Selectable? target)
    {
        if (target == Focused) return;
        var old = Focused;
        Focused = target;
        if (old != null) Guard(old, old.OnFocusLost);
        if (target != null) Guard(target, target.OnFocusGained);
    }

    /// <summary>Moves the focus with the keyboard look (outline shown).</summary>
    public static void FocusWithKeys(Selectable? target)
    {
        SetFocus(target);
        FocusVisible = target != null;
        if (target != null) RevealInLists(target);
    }

    static LayoutGroup? ScrollListOf(Widget w)
    {
        for (var t = w.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<LayoutGroup>() is { scrollable: true, IsActiveAndEnabled: true } g) return g;
        return null;
    }

    /// <summary>Scrolls every list that holds the control so that the keyboard player sees what has the focus.</summary>
    static void RevealInLists(Selectable target)
    {
        for (var t = target.Transform; t?.Parent != null; t = t.Parent)
        {
            var group = t.Parent.SceneObject.GetComponent<LayoutGroup>();
            if (group is { scrollable: true, IsActiveAndEnabled: true } && t.SceneObject.GetComponent<Widget>() is { } row)
                group.ScrollIntoView(row);
        }
    }

    /// <summary>Forgets every control (a new scene, or a test starting over).</summary>
    public static void Reset()
    {
        Focused = Hovered = Pressed = null;
        OpenDropdown = null;
        FocusVisible = PointerOverUi = false;
        canvases.Clear();
        faulted.Clear();
        keyRepeat.Clear();
        heldDirection = Vector2.Zero;
        frame = -1;
        scene = null;
    }

    internal static void RunOnce(Scene current, IDraw2D draw)
    {
        if (redrawPending && current == scene)
        {
            // The frame drawn again (into a picture): the same widgets, laid out for its size, and no input.
            redrawPending = false;
            // A canvas switched on by this frame's handlers (an overlay for the picture) is drawn too.
            Collect(current);
            LayoutAll(draw);
            DrawAll(draw);
            return;
        }
        if (current == scene && Time.FrameCount == frame) return;
        if (current != scene) { Reset(); scene = current; }
        frame = Time.FrameCount;

        Collect(current);
        LayoutAll(draw);
        DropStale();
        HandlePointer();
        HandleKeys();
        // Handlers may have shown, hidden or moved widgets: lay out again so that this frame draws what is true now.
        LayoutAll(draw);
        DropStale();
        DrawAll(draw);
    }

    static bool redrawPending;

    /// <summary>The next interface pass of this frame draws the widgets again, for <paramref name="draw"/>'s size, without input.</summary>
    internal static void BeginRedraw() => redrawPending = frame == Time.FrameCount;

    /// <summary>After a redraw: back to the window's layout, so that the rest of the frame sees what the player sees.</summary>
    internal static void EndRedraw(IDraw2D draw)
    {
        redrawPending = false;
        if (scene != null && frame == Time.FrameCount) LayoutAll(draw);
    }

    static void Collect(Scene s)
    {
        // A canvas inside another one draws on its own, in its own sort order.
        s.FindComponents(canvases);
        canvases.Sort((a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.Order.CompareTo(b.Order));
    }

    static void LayoutAll(IDraw2D draw)
    {
        foreach (var c in canvases) c.Layout(draw.ScreenWidth, draw.ScreenHeight);
    }

    static bool Usable(Selectable? s) => s != null && s.IsInteractable && s.Canvas != null && s.Canvas.IsActiveAndEnabled && s.Canvas.widgets.Contains(s);

    static void DropStale()
    {
        if (Focused != null && !Usable(Focused)) SetFocus(null);
        if (Pressed != null && !Usable(Pressed))
        {
            var lost = Pressed;
            Pressed = null;
            Guard(lost, lost.OnPressLost);
        }
        if (Hovered != null && !Usable(Hovered)) Hovered = null;
        if (OpenDropdown != null && !Usable(OpenDropdown)) OpenDropdown = null;
    }

    // ---------------- pointer ----------------

    /// <summary>The top-most widget that stops the pointer at this window position.</summary>
    public static Widget? HitTest(Vector2 screen)
    {
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var c = canvases[ci];
            var p = c.ScreenToCanvas(screen);
            for (int i = c.widgets.Count - 1; i >= 0; i--)
            {
                var w = c.widgets[i];
                if (w.raycastTarget && w.GroupBlocksPointer && w.IsActiveAndEnabled && w.HitTest(p)) return w;
            }
        }
        return null;
    }

    static Selectable? SelectableOf(Widget w)
    {
        for (var t = w.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable s && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    static void HandlePointer()
    {
        var mouse = Input.MousePosition;
        bool down = Input.GetMouseButtonDown(MouseButton.Left);
        bool up = Input.GetMouseButtonUp(MouseButton.Left);

        if (OpenDropdown is { } open)
        {
            var p = open.Canvas!.ScreenToCanvas(mouse);
            int item = open.ItemAt(p);
            PointerOverUi = item >= 0 || open.PopupRect.Contains(p) || HitTest(mouse) != null;
            if (item >= 0 && Input.MousePosition != lastMouse) open.HighlightedIndex = item;
            if (Input.MouseWheel != 0f && open.PopupRect.Contains(p)) open.Scroll(Input.MouseWheel > 0 ? -1 : 1);
            lastMouse = mouse;
            if (down)
            {
                FocusVisible = false;
                // A press outside the list closes it and goes nowhere else; inside it waits for the release.
                if (item < 0) { open.Hide(); Pressed = null; pressInPopup = false; }
                else pressInPopup = true;
            }
            else if (up && pressInPopup)
            {
                pressInPopup = false;
                if (item >= 0)
                {
                    try { open.Choose(item); }
                    catch (Exception e) { Fault(open, e); }
                }
            }
            Hovered = null;
            return;
        }
        lastMouse = mouse;
        pressInPopup = false;

        var hit = HitTest(mouse);
        // A drag that started on a control stays the interface's even when the pointer wanders off it.
        PointerOverUi = hit != null || Pressed != null;
        var target = hit != null ? SelectableOf(hit) : null;
        if (target != null && !target.IsInteractable) target = null;
        Hovered = Pressed == null || Pressed == target ? target : null;

        if (Input.MouseWheel != 0f && hit != null) ScrollUnder(hit, Input.MouseWheel);

        if (down)
        {
            FocusVisible = false;
            Pressed = target;
            SetFocus(target != null && target.KeepsFocusOnPointer ? target : null);
            if (target != null)
            {
                try { target.OnPointerDown(Local(target, mouse)); }
                catch (Exception e) { Fault(target, e); }
            }
        }
        else if (Pressed != null && Input.GetMouseButton(MouseButton.Left))
        {
            var pr = Pressed;
            try { pr.OnDrag(Local(pr, mouse)); }
            catch (Exception e) { Fault(pr, e); }
        }
        if (up && Pressed != null)
        {
            PointerOverUi = true;
            var pr = Pressed;
            Pressed = null;
            try { pr.OnPointerUp(Local(pr, mouse)); }
            catch (Exception e) { Fault(pr, e); }
            if (target == pr && pr.IsInteractable) Guard(pr, pr.OnClick);
        }
    }

    static Vector2 lastMouse;
    static bool pressInPopup;

    static Vector2 Local(Selectable s, Vector2 screen) => s.Canvas?.ScreenToCanvas(screen) ?? screen;

    static void ScrollUnder(Widget hit, float wheel)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<LayoutGroup>();
            if (g is { scrollable: true, IsActiveAndEnabled: true } && g.MaxScroll > 0f)
            {
                g.scroll = Math.Clamp(g.scroll - wheel * 60f, 0f, g.MaxScroll);
                return;
            }
        }
    }

    // ---------------- keys and pad ----------------

    /// <summary>True in the frame a key went down and then repeatedly while it is held.</summary>
    internal static bool KeyOrRepeat(Key key)
    {
        if (Input.GetKeyDown(key)) { keyRepeat[key] = Time.RealNow + RepeatDelay; return true; }
        if (!Input.GetKey(key)) { keyRepeat.Remove(key); return false; }
        if (keyRepeat.TryGetValue(key, out var at) && Time.RealNow >= at)
        {
            keyRepeat[key] = Time.RealNow + RepeatInterval;
            return true;
        }
        return false;
    }

    static Vector2 HeldDirection()
    {
        float x = 0, y = 0;
        if (Input.GetKey(Key.Left) || Input.GetPadButton(GamepadButton.DPadLeft) || Input.GetPadAxis(GamepadAxis.LeftX) < -StickThreshold) x -= 1;
        if (Input.GetKey(Key.Right) || Input.GetPadButton(GamepadButton.DPadRight) || Input.GetPadAxis(GamepadAxis.LeftX) > StickThreshold) x += 1;
        if (Input.GetKey(Key.Up) || Input.GetPadButton(GamepadButton.DPadUp) || Input.GetPadAxis(GamepadAxis.LeftY) < -StickThreshold) y -= 1;
        if (Input.GetKey(Key.Down) || Input.GetPadButton(GamepadButton.DPadDown) || Input.GetPadAxis(GamepadAxis.LeftY) > StickThreshold) y += 1;
        if (x != 0 && y != 0) return heldDirection.X != 0 ? new Vector2(x, 0) : new Vector2(0, y);  // keep the axis already held
        return new Vector2(x, y);
    }

    /// <summary>A move this frame: the first frame a direction is held, then at the repeat rate.</summary>
    static Vector2 MoveThisFrame()
    {
        var held = HeldDirection();
        if (held != heldDirection)
        {
            heldDirection = held;
            nextRepeat = Time.RealNow + RepeatDelay;
            return held;
        }
        if (held != Vector2.Zero && Time.RealNow >= nextRepeat)
        {
            nextRepeat = Time.RealNow + RepeatInterval;
            return held;
        }
        return Vector2.Zero;
    }

    static void HandleKeys()
    {
        if (Pressed != null) { MoveThisFrame(); return; }   // the mouse is busy with a control

        if (Focused is TextInput { IsEditing: true } editing)
        {
            var ti = editing;
            Guard(ti, ti.HandleEditing);
            var vertical = MoveThisFrame();
            if (ti.IsEditing && vertical.Y != 0)
            {
                Guard(ti, ti.EndEdit);
                Navigate(vertical);
            }
            return;
        }

        var move = MoveThisFrame();
        bool submit = Input.GetButtonDown("Submit");
        bool cancel = Input.GetButtonDown("Cancel");

        if (OpenDropdown is { } open)
        {
            FocusVisible = true;
            if (move.Y != 0) open.MoveHighlight((int)move.Y);
            if (submit)
            {
                try { open.Choose(open.HighlightedIndex); }
                catch (Exception e) { Fault(open, e); }
            }
            else if (cancel) open.Hide();
            return;
        }

        if (move != Vector2.Zero)
        {
            if (move.X != 0 && Focused != null && Focused.Canvas is { keyboardNavigation: true })
            {
                var f = Focused;
                bool used = false;
                try { used = f.OnMoveHorizontal((int)move.X); }
                catch (Exception e) { Fault(f, e); }
                if (used) { FocusVisible = true; return; }
            }
            Navigate(move);
        }
        else if (Input.GetKeyDown(Key.Tab)) Cycle(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);

        // Only a focus the player can see takes Enter or Space: a slider picked with the mouse is not pressed by them.
        if (submit && FocusVisible && Focused != null && Focused.Canvas is { keyboardNavigation: true })
        {
            var f = Focused;
            Guard(f, f.OnSubmit);
        }
    }

    /// <summary>Focusable controls of a canvas in draw order.</summary>
    public static List<Selectable> Candidates(Canvas c)
    {
        var list = new List<Selectable>();
        foreach (var w in c.widgets)
            if (w is Selectable s && s.navigable && s.IsInteractable) list.Add(s);
        return list;
    }

    /// <summary>The canvas keyboard navigation works in: the top-most live one that has something to focus.</summary>
    static Canvas? NavigationCanvas()
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.keyboardNavigation || c.worldSpace || !c.IsActiveAndEnabled) continue;
            if (Candidates(c).Count > 0) return c;
        }
        return null;
    }

    /// <summary>Reading order: top to bottom in rows, left to right within a row.</summary>
    static List<Selectable> ReadingOrder(List<Selectable> list)
    {
        return list.OrderBy(s => MathF.Round(s.Rect.Center.Y / 8f)).ThenBy(s => s.Rect.Center.X).ToList();
    }

    static void Navigate(Vector2 dir)
    {
        var canvas = NavigationCanvas();
        if (canvas == null) return;
        var candidates = Candidates(canvas);
        if (Focused == null || Focused.Canvas != canvas || !candidates.Contains(Focused))
        {
            // From nothing, the arrows only pick up the focus where there is a choice to make: a lone control
            // (the pause button of a HUD steered with these same keys) is left to the mouse and to Tab.
            if (Focused == null && candidates.Count < 2) return;
            FocusWithKeys(ReadingOrder(candidates)[0]);
            return;
        }
        var chosen = dir.X < 0 ? Focused.navLeft : dir.X > 0 ? Focused.navRight : dir.Y < 0 ? Focused.navUp : Focused.navDown;
        if (chosen != null && candidates.Contains(chosen)) { FocusWithKeys(chosen); return; }

        // Within a scrolling list, the next row comes first even when it is scrolled out of sight;
        // elsewhere only what can be seen is a target.
        var list = ScrollListOf(Focused);
        Selectable? next = null;
        if (list != null) next = Nearest(Focused, candidates.Where(c => ScrollListOf(c) == list), dir);
        next ??= Nearest(Focused, candidates.Where(c => c.ClipRect is not { } clip || clip.Contains(c.Rect.Center)), dir);
        if (next != null) FocusWithKeys(next);
        else FocusVisible = true;   // at an edge: show where the focus is
    }

    /// <summary>
    /// The control nearest in a direction: its centre must lie ahead; sideways distance counts double so that
    /// the control straight ahead beats a closer one off to the side.
    /// </summary>
    public static Selectable? Nearest(Selectable from, IEnumerable<Selectable> candidates, Vector2 dir)
    {
        var origin = from.Rect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == from) continue;
            var d = s.Rect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static void Cycle(int step)
    {
        var canvas = NavigationCanvas();
        if (canvas == null) return;
        var order = ReadingOrder(Candidates(canvas));
        int i = Focused == null ? -1 : order.IndexOf(Focused);
        int next = i < 0 ? (step > 0 ? 0 : order.Count - 1) : ((i + step) % order.Count + order.Count) % order.Count;
        FocusWithKeys(order[next]);
    }

    // ---------------- drawing ----------------

    static void DrawAll(IDraw2D draw)
    {
        foreach (var c in canvases)
        {
            foreach (var op in c.ops)
            {
                var w = op.Widget;
                // Guarded in place rather than through Guard: a closure per widget per frame is garbage every frame.
                switch (op.Kind)
                {
                    case Canvas.OpKind.Draw:
                        try { w.Draw(draw); }
                        catch (Exception e) { Fault(w, e); }
                        break;
                    case Canvas.OpKind.After:
                        try { w.DrawAfterChildren(draw); }
                        catch (Exception e) { Fault(w, e); }
                        if (w == Focused && FocusVisible) DrawFocus(draw, Focused);
                        break;
                    case Canvas.OpKind.PushClip: draw.PushClip(w.ScreenRect.X, w.ScreenRect.Y, w.ScreenRect.Width, w.ScreenRect.Height); break;
                    case Canvas.OpKind.PopClip: draw.PopClip(); break;
                }
            }
        }
        if (OpenDropdown is { } open)
        {
            try { open.DrawPopup(draw); }
            catch (Exception e) { Fault(open, e); }
        }
    }

    static void DrawFocus(IDraw2D draw, Selectable s)
    {
        float k = s.PixelScale.Y;
        float grow = 3f * k;
        var r = s.ScreenRect;
        var outer = new UiRect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        float roundness = Image.Roundness(outer, s.cornerRadius * k + grow);
        draw.RoundedRectOutline(outer.X, outer.Y, outer.Width, outer.Height, roundness, MathF.Max(1f, UiTheme.FocusWidth * k), UiTheme.Focus.WithAlpha(UiTheme.Focus.A * s.EffectiveAlpha));
    }

    /// <summary>A fault in one widget is logged once and never stops the others.</summary>
    static void Guard(Widget w, Action action)
    {
        try { action(); }
        catch (Exception e) { Fault(w, e); }
    }

    static void Fault(Widget w, Exception e)
    {
        if (faulted.Add(w)) Log.Error($"{w.GetType().Name} on '{w.SceneObject?.Name}': {e}");
    }
}
