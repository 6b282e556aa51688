using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A region that reports where it is pressed and dragged (an on-screen steering wheel or pedal): the pointer's
/// position relative to the centre, as fractions of the half-size (-1 left/top, +1 right/bottom), while held.
/// </summary>
public class TouchArea : Selectable
{
    public readonly UiEvent<TouchArea> onPress = new();
    public readonly UiEvent<TouchArea> onDrag = new();
    public readonly UiEvent<TouchArea> onRelease = new();

    public TouchArea()
    {
        color = Color.Clear;
        navigable = false;
    }

    public bool IsHeld { get; private set; }

    /// <summary>Pointer position in canvas units, from the last press or drag.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Where the pointer is relative to the centre, each axis in [-1, 1].</summary>
    public Vector2 Normalized
    {
        get
        {
            var half = Rect.Size / 2f;
            if (half.X <= 0f || half.Y <= 0f) return Vector2.Zero;
            var d = (PointerPosition - Rect.Center) / half;
            return new Vector2(Math.Clamp(d.X, -1f, 1f), Math.Clamp(d.Y, -1f, 1f));
        }
    }

    /// <summary>Angle of the pointer about the centre in degrees, 0 straight up, clockwise positive (a wheel).</summary>
    public float AngleDegrees
    {
        get
        {
            var d = PointerPosition - Rect.Center;
            return d == Vector2.Zero ? 0f : MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
        }
    }

    protected internal override void OnPointerDown(Vector2 point)
    {
        if (!IsInteractable) return;
        PointerPosition = point;
        IsHeld = true;
        onPress.Invoke(this);
    }

    protected internal override void OnDrag(Vector2 point)
    {
        if (!IsHeld || point == PointerPosition) return;
        PointerPosition = point;
        onDrag.Invoke(this);
    }

    protected internal override void OnPointerUp(Vector2 point) => End();
    internal override void OnPressLost() => End();
    protected override void OnDisable() => End();
    protected internal override void OnSubmit() { }

    void End()
    {
        if (!IsHeld) return;
        IsHeld = false;
        onRelease.Invoke(this);
    }
}
