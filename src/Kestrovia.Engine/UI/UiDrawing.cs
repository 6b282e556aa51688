/*
 * Replays the operations stored for each canvas in list order, so a later canvas paints over an
 * earlier one, then draws the open dropdown's list last, outside the canvases' clip operations. A
 * widget that throws is handed to UiSystem.Fault and the replay goes on, so the clip pops that
 * follow are still reached.
 */
namespace Kestrovia.Engine;

/// <summary>The drawing side of an interface pass: every canvas bottom-most first, the focus outline, the open list on top.</summary>
internal static class UiDrawing
{
    static UiState S => Services.Current.Ui;

    internal static void DrawAll(IDraw2D draw)
    {
        foreach (var c in S.canvases)
        {
            foreach (var op in c.ops)
            {
                var w = op.Widget;
                // Guarded in place rather than through Guard: a closure per widget per frame is garbage every frame.
                switch (op.Kind)
                {
                    case Canvas.OpKind.Draw:
                        try { w.Draw(draw); }
                        catch (Exception e) { UiSystem.Fault(w, e); }
                        break;
                    case Canvas.OpKind.After:
                        try { w.DrawAfterChildren(draw); }
                        catch (Exception e) { UiSystem.Fault(w, e); }
                        // The outline is part of the replay, after the control's children, so it
                        // covers them, while operations further on can still paint over it.
                        if (w == S.focused && S.focusVisible) DrawFocus(draw, S.focused);
                        break;
                    case Canvas.OpKind.PushClip: draw.PushClip(w.ScreenRect.X, w.ScreenRect.Y, w.ScreenRect.Width, w.ScreenRect.Height); break;
                    case Canvas.OpKind.PopClip: draw.PopClip(); break;
                }
            }
        }
        if (S.openDropdown is { } open)
        {
            try { open.DrawPopup(draw); }
            catch (Exception e) { UiSystem.Fault(open, e); }
        }
    }

    static void DrawFocus(IDraw2D draw, Selectable s)
    {
        float k = s.PixelScale.Y;
        float grow = 3f * k;
        var r = s.ScreenRect;
        var outer = new UiRect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        // The radius grows with the rectangle to keep the gap even round the corners: at scale 2,
        // a 100 by 40 control gets a 112 by 52 outline and 6 more radius.
        float roundness = Image.Roundness(outer, s.cornerRadius * k + grow);
        draw.RoundedRectOutline(outer.X, outer.Y, outer.Width, outer.Height, roundness, MathF.Max(1f, UiTheme.FocusWidth * k), UiTheme.Focus.WithAlpha(UiTheme.Focus.A * s.EffectiveAlpha));
    }
}
