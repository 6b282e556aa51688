using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>The nine anchor points of a parent rectangle.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Where a widget sits in its parent, in reference units: anchors (fractions of the parent, 0,0 = top left),
/// the pivot (fraction of the widget), the pivot's offset from the anchor point, and the size added to the anchor span.
/// The factory methods cover the placements that menus use; the record can be built by hand for anything else.
/// </summary>
public readonly record struct UiPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Top-left corner at (x, y) from the parent's top-left corner, fixed size.</summary>
    public static UiPlace At(float x, float y, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(x, y), new(width, height));

    /// <summary>Pinned to one of the parent's anchor points; x and y move it right and down from there.</summary>
    public static UiPlace Anchored(UiAnchor anchor, float x, float y, float width, float height)
    {
        var a = AnchorPoint(anchor);
        return new(a, a, a, new(x, y), new(width, height));
    }

    /// <summary>Centred in the parent, moved by (x, y).</summary>
    public static UiPlace Center(float width, float height, float x = 0f, float y = 0f) =>
        Anchored(UiAnchor.Center, x, y, width, height);

    /// <summary>Fills the parent less the given margins.</summary>
    public static UiPlace Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) =>
        new(Vector2.Zero, Vector2.One, new(0.5f), new((left - right) / 2f, (top - bottom) / 2f), new(-(left + right), -(top + bottom)));

    /// <summary>A strip across the parent's top: full width less the margins, fixed height.</summary>
    public static UiPlace Top(float height, float top = 0f, float left = 0f, float right = 0f) =>
        new(Vector2.Zero, new(1f, 0f), new(0.5f, 0f), new((left - right) / 2f, top), new(-(left + right), height));

    /// <summary>A strip across the parent's bottom.</summary>
    public static UiPlace Bottom(float height, float bottom = 0f, float left = 0f, float right = 0f) =>
        new(new(0f, 1f), Vector2.One, new(0.5f, 1f), new((left - right) / 2f, -bottom), new(-(left + right), height));

    /// <summary>A column down the parent's left side.</summary>
    public static UiPlace Left(float width, float left = 0f, float top = 0f, float bottom = 0f) =>
        new(Vector2.Zero, new(0f, 1f), new(0f, 0.5f), new(left, (top - bottom) / 2f), new(width, -(top + bottom)));

    /// <summary>A column down the parent's right side.</summary>
    public static UiPlace Right(float width, float right = 0f, float top = 0f, float bottom = 0f) =>
        new(new(1f, 0f), Vector2.One, new(1f, 0.5f), new(-right, (top - bottom) / 2f), new(width, -(top + bottom)));

    public static Vector2 AnchorPoint(UiAnchor anchor) => anchor switch
    {
        UiAnchor.TopLeft => new(0f, 0f),
        UiAnchor.Top => new(0.5f, 0f),
        UiAnchor.TopRight => new(1f, 0f),
        UiAnchor.Left => new(0f, 0.5f),
        UiAnchor.Center => new(0.5f, 0.5f),
        UiAnchor.Right => new(1f, 0.5f),
        UiAnchor.BottomLeft => new(0f, 1f),
        UiAnchor.Bottom => new(0.5f, 1f),
        _ => new(1f, 1f),
    };
}

/// <summary>Anything a widget can be created under: a scene object, one of its components, or a transform.</summary>
public readonly struct UiParent
{
    public UiParent(SceneObject obj) => Object = obj;
    public SceneObject Object { get; }
    public static implicit operator UiParent(SceneObject obj) => new(obj);
    public static implicit operator UiParent(Component c) => new(c.SceneObject);
    public static implicit operator UiParent(Transform t) => new(t.SceneObject);
}
