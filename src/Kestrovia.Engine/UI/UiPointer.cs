/*
 * Turns the mouse state of one pass into hover, focus, press, drag, click and scroll calls on
 * widgets. HandlePointer first serves an open dropdown and returns, so the controls behind it get
 * nothing; otherwise HitTest finds the widget under the mouse and SelectableOf climbs from it to
 * the control that should respond. The pressed control is kept in the shared UiState from press to
 * release, which is how drags and clicks span several frames. Exceptions from the controls'
 * pointer handlers go to UiSystem.
 */
using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>The mouse side of an interface pass: what the pointer is over, presses, drags, releases and the wheel.</summary>
internal static class UiPointer
{
    static UiState S => Services.Current.Ui;

    /// <summary>The top-most widget that stops the pointer at this window position.</summary>
    internal static Widget? HitTest(Vector2 screen)
    {
        // Canvases and their widgets are searched from last to first, the reverse of drawing, so
        // what was painted on top is hit first.
        for (int ci = S.canvases.Count - 1; ci >= 0; ci--)
        {
            var c = S.canvases[ci];
            var p = c.ScreenToCanvas(screen);
            for (int i = c.widgets.Count - 1; i >= 0; i--)
            {
                var w = c.widgets[i];
                if (w.raycastTarget && w.GroupBlocksPointer && w.IsActiveAndEnabled && w.HitTest(p)) return w;
            }
        }
        return null;
    }

    /// <summary>
    /// A hit often lands on a child, such as a button's label, so the search climbs to the nearest
    /// enabled control. It ends at the canvas object, after checking that object too.
    /// </summary>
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

    internal static void HandlePointer()
    {
        var mouse = Input.MousePosition;
        bool down = Input.GetMouseButtonDown(MouseButton.Left);
        bool up = Input.GetMouseButtonUp(MouseButton.Left);

        if (S.openDropdown is { } open)
        {
            var p = open.Canvas!.ScreenToCanvas(mouse);
            int item = open.ItemAt(p);
            S.pointerOverUi = item >= 0 || open.PopupRect.Contains(p) || HitTest(mouse) != null;
            // Only a mouse that has moved changes the highlight, so one resting on the list does
            // not undo a choice made with the arrow keys.
            if (item >= 0 && Input.MousePosition != S.lastMouse) open.HighlightedIndex = item;
            if (Input.MouseWheel != 0f && open.PopupRect.Contains(p)) open.Scroll(Input.MouseWheel > 0 ? -1 : 1);
            S.lastMouse = mouse;
            if (down)
            {
                S.focusVisible = false;
                // A press outside the list closes it and goes nowhere else; inside it waits for the release.
                if (item < 0) { open.Hide(); S.pressed = null; S.pressInPopup = false; }
                else S.pressInPopup = true;
            }
            else if (up && S.pressInPopup)
            {
                // A release chooses only after a press that began on an item, and it takes the
                // item now under the pointer. Released off the items, it chooses nothing and the
                // list stays open.
                S.pressInPopup = false;
                if (item >= 0)
                {
                    try { open.Choose(item); }
                    catch (Exception e) { UiSystem.Fault(open, e); }
                }
            }
            S.hovered = null;
            return;
        }
        S.lastMouse = mouse;
        S.pressInPopup = false;

        var hit = HitTest(mouse);
        // A drag that started on a control stays the interface's even when the pointer wanders off it.
        S.pointerOverUi = hit != null || S.pressed != null;
        var target = hit != null ? SelectableOf(hit) : null;
        // A disabled control still counts as interface under the pointer, but gets no hover, press
        // or focus.
        if (target != null && !target.IsInteractable) target = null;
        // During a press only the pressed control can show as hovered, and only while the pointer
        // is over it.
        S.hovered = S.pressed == null || S.pressed == target ? target : null;

        if (Input.MouseWheel != 0f && hit != null) ScrollUnder(hit, Input.MouseWheel);

        if (down)
        {
            S.focusVisible = false;
            S.pressed = target;
            // Pressing empty space, or a control that does not keep focus, clears the focus.
            UiSystem.SetFocus(target != null && target.KeepsFocusOnPointer ? target : null);
            if (target != null)
            {
                try { target.OnPointerDown(Local(target, mouse)); }
                catch (Exception e) { UiSystem.Fault(target, e); }
            }
        }
        else if (S.pressed != null && Input.GetMouseButton(MouseButton.Left))
        {
            var pr = S.pressed;
            try { pr.OnDrag(Local(pr, mouse)); }
            catch (Exception e) { UiSystem.Fault(pr, e); }
        }
        if (up && S.pressed != null)
        {
            S.pointerOverUi = true;
            var pr = S.pressed;
            // Cleared before the handlers run, so an exception in them cannot leave the control
            // pressed.
            S.pressed = null;
            try { pr.OnPointerUp(Local(pr, mouse)); }
            catch (Exception e) { UiSystem.Fault(pr, e); }
            // A click needs the release over the same control, and OnPointerUp may have disabled
            // it, so that is checked again.
            if (target == pr && pr.IsInteractable) UiSystem.Guard(pr, pr.OnClick);
        }
    }

    static Vector2 Local(Selectable s, Vector2 screen) => s.Canvas?.ScreenToCanvas(screen) ?? screen;

    static void ScrollUnder(Widget hit, float wheel)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<LayoutGroup>();
            if (g is { scrollable: true, IsActiveAndEnabled: true } && g.MaxScroll > 0f)
            {
                // One wheel step moves 60 units: from 100, a wheel value of 1 gives 40, and the
                // next stops at 0. Lists with nothing to scroll are passed over in favour of an
                // outer one.
                g.scroll = Math.Clamp(g.scroll - wheel * 60f, 0f, g.MaxScroll);
                return;
            }
        }
    }
}
