/*
 * Keeps one on/off state and draws it as a box, filled in when on. Clicks and assignments from
 * code both go through Set, which raises onValueChanged only on a real change.
 */
namespace Kestrovia.Engine;

/// <summary>An on/off box with its label to the right; a click flips it.</summary>
public class Toggle : Selectable
{
    public readonly UiEvent<Toggle> onValueChanged = new();
    public Color checkColor = UiTheme.Accent;
    public Color boxColor = UiTheme.Field;
    bool on;

    /// <summary>
    /// The background is fully transparent, so the box painted in Draw is what shows.
    /// </summary>
    public Toggle() => color = Color.Clear.WithAlpha(0f);

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);
    public void SetValueWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Stops a handler that assigns the same value again from raising the event endlessly.
        if (on == value) return;
        on = value;
        if (notify) onValueChanged.Invoke(this);
    }

    protected internal override void OnClick()
    {
        // Only the click path asks whether the control is interactable; code can set isOn at any
        // time.
        if (IsInteractable) isOn = !on;
    }

    /// <summary>The box on the left of the rectangle, in pixels.</summary>
    public UiRect BoxRect
    {
        get
        {
            var r = ScreenRect;
            float s = MathF.Min(r.Height, r.Width) * 0.72f;
            // Both offsets come from the height, which leaves equal gaps at the left, top and
            // bottom: 200 by 40 gives a box of 28.8 placed 5.6 in.
            return new UiRect(r.X + (r.Height - s) / 2f, r.Y + (r.Height - s) / 2f, s, s);
        }
    }

    protected internal override void Draw(IDraw2D draw)
    {
        base.Draw(draw);
        var b = BoxRect;
        var tint = StateTint;
        draw.RoundedRect(b.X, b.Y, b.Width, b.Height, 0.3f, Faded(UiTheme.Multiply(boxColor, tint)));
        draw.RoundedRectOutline(b.X, b.Y, b.Width, b.Height, 0.3f, MathF.Max(1f, PixelSize(1.5f)), Faded(UiTheme.PanelBorder.WithAlpha(0.3f)));
        if (on)
        {
            var inner = b.Inset(b.Width * 0.22f);
            draw.RoundedRect(inner.X, inner.Y, inner.Width, inner.Height, 0.3f, Faded(checkColor.WithAlpha(checkColor.A * tint.A)));
        }
    }
}
