using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>The keyboard and pad side of an interface pass: moving the focus, repeats while a key is held, submit and cancel.</summary>
internal static class UiNavigation
{
    const double RepeatDelay = 0.45, RepeatInterval = 0.08;
    const float StickThreshold = 0.5f;

    static UiState S => Services.Current.Ui;

    /// <summary>True in the frame a key went down and then repeatedly while it is held.</summary>
    internal static bool KeyOrRepeat(Key key)
    {
        if (Input.GetKeyDown(key)) { S.keyRepeat[key] = Time.RealNow + RepeatDelay; return true; }
        if (!Input.GetKey(key)) { S.keyRepeat.Remove(key); return false; }
        if (S.keyRepeat.TryGetValue(key, out var at) && Time.RealNow >= at)
        {
            S.keyRepeat[key] = Time.RealNow + RepeatInterval;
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
        if (x != 0 && y != 0) return S.heldDirection.X != 0 ? new Vector2(x, 0) : new Vector2(0, y);  // keep the axis already held
        return new Vector2(x, y);
    }

    /// <summary>A move this frame: the first frame a direction is held, then at the repeat rate.</summary>
    static Vector2 MoveThisFrame()
    {
        var held = HeldDirection();
        if (held != S.heldDirection)
        {
            S.heldDirection = held;
            S.nextRepeat = Time.RealNow + RepeatDelay;
            return held;
        }
        if (held != Vector2.Zero && Time.RealNow >= S.nextRepeat)
        {
            S.nextRepeat = Time.RealNow + RepeatInterval;
            return held;
        }
        return Vector2.Zero;
    }

    internal static void HandleKeys()
    {
        if (S.pressed != null) { MoveThisFrame(); return; }   // the mouse is busy with a control

        if (S.focused is TextInput { IsEditing: true } editing)
        {
            var ti = editing;
            UiSystem.Guard(ti, ti.HandleEditing);
            var vertical = MoveThisFrame();
            if (ti.IsEditing && vertical.Y != 0)
            {
                UiSystem.Guard(ti, ti.EndEdit);
                Navigate(vertical);
            }
            return;
        }

        var move = MoveThisFrame();
        bool submit = Input.GetButtonDown("Submit");
        bool cancel = Input.GetButtonDown("Cancel");

        if (S.openDropdown is { } open)
        {
            S.focusVisible = true;
            if (move.Y != 0) open.MoveHighlight((int)move.Y);
            if (submit)
            {
                try { open.Choose(open.HighlightedIndex); }
                catch (Exception e) { UiSystem.Fault(open, e); }
            }
            else if (cancel) open.Hide();
            return;
        }

        if (move != Vector2.Zero)
        {
            if (move.X != 0 && S.focused != null && S.focused.Canvas is { keyboardNavigation: true })
            {
                var f = S.focused;
                bool used = false;
                try { used = f.OnMoveHorizontal((int)move.X); }
                catch (Exception e) { UiSystem.Fault(f, e); }
                if (used) { S.focusVisible = true; return; }
            }
            Navigate(move);
        }
        // While immediate-mode buttons have the keys (a room's START RACE over a HUD), Tab is theirs.
        else if (Input.GetKeyDown(Key.Tab) && !Gui.ButtonsHaveKeys) Cycle(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);

        // Only a focus the player can see takes Enter or Space: a slider picked with the mouse is not pressed by them.
        if (submit && S.focusVisible && S.focused != null && S.focused.Canvas is { keyboardNavigation: true })
        {
            var f = S.focused;
            UiSystem.Guard(f, f.OnSubmit);
        }
    }

    /// <summary>Focusable controls of a canvas in draw order.</summary>
    internal static List<Selectable> Candidates(Canvas c)
    {
        var list = new List<Selectable>();
        foreach (var w in c.widgets)
            if (w is Selectable s && s.navigable && s.IsInteractable) list.Add(s);
        return list;
    }

    /// <summary>The canvas keyboard navigation works in: the top-most live one that has something to focus.</summary>
    static Canvas? NavigationCanvas()
    {
        for (int i = S.canvases.Count - 1; i >= 0; i--)
        {
            var c = S.canvases[i];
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
        if (S.focused == null || S.focused.Canvas != canvas || !candidates.Contains(S.focused))
        {
            // The control the focus was on went out of use (bought, installed) but is still on show: go on from
            // where it stands. One hidden with its panel says nothing about where the player is.
            if (S.focused == null && S.disabledUnderFocus is { IsActiveAndEnabled: true, IsDestroyed: false } gone
                && gone.Canvas == canvas && canvas.widgets.Contains(gone) && NextFrom(gone, candidates, dir) is { } after)
            {
                UiSystem.FocusWithKeys(after);
                return;
            }
            // From nothing, the arrows only pick up the focus where there is a choice to make: a lone control
            // (the pause button of a HUD steered with these same keys) is left to the mouse and to Tab.
            if (S.focused == null && candidates.Count < 2) return;
            var order = ReadingOrder(candidates);
            UiSystem.FocusWithKeys(order.FirstOrDefault(c => c.takesFirstFocus) ?? order[0]);
            return;
        }
        var next = NextFrom(S.focused, candidates, dir);
        if (next != null) UiSystem.FocusWithKeys(next);
        else S.focusVisible = true;   // at an edge: show where the focus is
    }

    /// <summary>The control an arrow leads to from <paramref name="from"/>: its link that way, else the nearest one.</summary>
    static Selectable? NextFrom(Selectable from, List<Selectable> candidates, Vector2 dir)
    {
        var chosen = dir.X < 0 ? from.navLeft : dir.X > 0 ? from.navRight : dir.Y < 0 ? from.navUp : from.navDown;
        if (chosen != null && candidates.Contains(chosen)) return chosen;

        // Within a scrolling list, the next row comes first even when it is scrolled out of sight;
        // elsewhere only what can be seen is a target.
        var list = ScrollListOf(from);
        Selectable? next = null;
        if (list != null) next = Nearest(from, candidates.Where(c => ScrollListOf(c) == list), dir);
        return next ?? Nearest(from, candidates.Where(c => c.ClipRect is not { } clip || clip.Contains(c.Rect.Center)), dir);
    }

    /// <summary>
    /// The control nearest in a direction: its centre must lie ahead. A control in line with this one (their spans
    /// across the move overlap: the same row for Left and Right, a wide toggle under a small arrow button for Down)
    /// comes before any other, however far along; among the rest the sideways gap counts double, so that the
    /// control straight ahead beats a closer one off to the side. The centres' sideways offset only breaks a tie.
    /// </summary>
    internal static Selectable? Nearest(Selectable from, IEnumerable<Selectable> candidates, Vector2 dir)
    {
        var origin = from.Rect.Center;
        Selectable? best = null, bestInLine = null;
        float bestScore = float.MaxValue, bestInLineScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == from) continue;
            var d = s.Rect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float offset = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float gap = SideGap(from.Rect, s.Rect, dir);
            float score = along + 2f * gap + 0.01f * offset;
            if (gap <= 0f && score < bestInLineScore) { bestInLineScore = score; bestInLine = s; }
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return bestInLine ?? best;
    }

    /// <summary>How far apart two rectangles lie across a move (0 where their spans across it overlap).</summary>
    static float SideGap(UiRect a, UiRect b, Vector2 dir) => dir.Y != 0f
        ? MathF.Max(0f, MathF.Max(a.Left, b.Left) - MathF.Min(a.Right, b.Right))
        : MathF.Max(0f, MathF.Max(a.Top, b.Top) - MathF.Min(a.Bottom, b.Bottom));

    static void Cycle(int step)
    {
        var canvas = NavigationCanvas();
        if (canvas == null) return;
        var order = ReadingOrder(Candidates(canvas));
        int i = S.focused == null ? -1 : order.IndexOf(S.focused);
        int next = i < 0 ? (step > 0 ? 0 : order.Count - 1) : ((i + step) % order.Count + order.Count) % order.Count;
        UiSystem.FocusWithKeys(order[next]);
    }

    static LayoutGroup? ScrollListOf(Widget w)
    {
        for (var t = w.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<LayoutGroup>() is { scrollable: true, IsActiveAndEnabled: true } g) return g;
        return null;
    }

    /// <summary>Scrolls every list that holds the control so that the keyboard player sees what has the focus.</summary>
    internal static void RevealInLists(Selectable target)
    {
        for (var t = target.Transform; t?.Parent != null; t = t.Parent)
        {
            var group = t.Parent.SceneObject.GetComponent<LayoutGroup>();
            if (group is { scrollable: true, IsActiveAndEnabled: true } && t.SceneObject.GetComponent<Widget>() is { } row)
                group.ScrollIntoView(row);
        }
    }
}
