using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A value between minValue and maxValue picked by dragging the handle, clicking the track, or with left/right
/// while focused. Every change, from the player or from code, reaches onValueChanged with the slider itself.
/// </summary>
public class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>Change per arrow press; 0 = one twentieth of the range (1 for whole numbers).</summary>
    public float keyStep;
    public Color trackColor = UiTheme.Track;
    public Color fillColor = UiTheme.Accent;
    public readonly UiEvent<Slider> onValueChanged = new();
    /// <summary>The player let go of the handle (for handlers that act once per drag rather than on every change).</summary>
    public readonly UiEvent<Slider> onRelease = new();

    float current;

    public Slider()
    {
        color = UiTheme.Handle;
        cornerRadius = 0f;
    }

    /// <summary>Always within the range, and whole when wholeNumbers is set, even after the range was changed.</summary>
    public float value
    {
        get => Constrain(current);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get => MathUtil.InverseLerp(Lo, Hi, value);
        set => this.value = Lo + (Hi - Lo) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override bool KeepsFocusOnPointer => true;

    float Lo => MathF.Min(minValue, maxValue);
    float Hi => MathF.Max(minValue, maxValue);

    float Constrain(float v)
    {
        if (float.IsNaN(v)) v = Lo;
        v = Math.Clamp(v, Lo, Hi);
        if (!wholeNumbers) return v;
        float r = MathF.Round(v);
        if (r < Lo) r = MathF.Ceiling(Lo);
        if (r > Hi) r = MathF.Floor(Hi);
        return r < Lo ? Lo : r;   // a range without a whole number in it keeps its lower end
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float before = value;
        current = Constrain(v);
        if (notify && current != before) onValueChanged.Invoke(this);
    }

    float Step => keyStep > 0f ? keyStep : wholeNumbers ? 1f : (Hi - Lo) / 20f;

    // Track geometry in canvas units: the handle's centre travels between the track's two ends.
    float HandleRadius => MathF.Min(Rect.Height * 0.42f, 14f * PixelScale.Y / MathF.Max(1e-6f, Canvas?.ScaleFactor ?? 1f));
    float TrackStart => Rect.X + HandleRadius;
    float TrackLength => MathF.Max(1e-3f, Rect.Width - 2f * HandleRadius);

    /// <summary>The value a pointer at this point (canvas units) picks.</summary>
    public float ValueAt(Vector2 point) => Lo + (Hi - Lo) * MathUtil.Clamp01((point.X - TrackStart) / TrackLength);

    protected internal override void OnPointerDown(Vector2 point) { if (IsInteractable) value = ValueAt(point); }
    protected internal override void OnDrag(Vector2 point) { if (IsInteractable) value = ValueAt(point); }
    protected internal override void OnPointerUp(Vector2 point) => onRelease.Invoke(this);

    protected internal override bool OnMoveHorizontal(int direction)
    {
        if (!IsInteractable) return false;
        value = value + direction * Step;
        return true;
    }

    protected internal override void OnSubmit() { }

    protected internal override void Draw(IDraw2D draw)
    {
        var r = ScreenRect;
        float k = Canvas?.ScaleFactor ?? 1f;
        float radius = HandleRadius * k;
        float thick = MathF.Max(2f, MathF.Min(r.Height * 0.22f, PixelSize(8f)));
        float y = r.Y + r.Height / 2f;
        float x0 = r.X + radius, len = MathF.Max(0f, r.Width - 2f * radius);
        var tint = StateTint;
        draw.RoundedRect(x0, y - thick / 2f, len, thick, 1f, Faded(trackColor));
        float hx = x0 + len * normalizedValue;
        if (hx > x0) draw.RoundedRect(x0, y - thick / 2f, hx - x0, thick, 1f, Faded(UiTheme.Multiply(fillColor, new Color(1, 1, 1, tint.A))));
        draw.Circle(new Vector2(hx, y), radius, Faded(UiTheme.Multiply(color, tint.A < 1f ? tint : Color.White)));
        if (IsHovered || IsPressed || IsFocused && UiSystem.FocusVisible)
            draw.Circle(new Vector2(hx, y), radius * 0.45f, Faded(fillColor));
    }
}
