using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A rectangle of the interface on a scene object under a canvas. Its place is given in reference units relative
/// to the parent's rectangle (see <see cref="UiPlace"/>); the y axis points down. Parents draw before their
/// children, children in child order; only live widgets (object active, component enabled) draw and take input.
/// </summary>
public class Widget : Component
{
    public Vector2 anchorMin = new(0.5f);
    public Vector2 anchorMax = new(0.5f);
    public Vector2 pivot = new(0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Extra offset and scale about the pivot, on top of the layout; animations drive these.</summary>
    public Vector2 offset;
    public Vector2 scale = Vector2.One;

    /// <summary>Whether the pointer stops at this widget (so that widgets behind it, and the game, do not get it).</summary>
    public bool raycastTarget;

    /// <summary>Clips the children's drawing to this widget's rectangle (scrolling lists).</summary>
    public bool clipChildren;

    /// <summary>Rectangle in canvas units after the last layout, animation scale and offset included.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The same rectangle in window pixels.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Window pixels per reference unit along each axis, after every scale above this widget.</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>Product of the alphas of every widget group above and on this object.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>False while a widget group above says its widgets take no input.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    internal bool GroupBlocksPointer { get; set; } = true;

    /// <summary>The canvas that laid this widget out last.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The rectangle the layout gave this widget in its parent's frame, before animation.</summary>
    public UiRect LocalRect { get; internal set; }

    public Vector2 Size
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    public void Place(UiPlace place)
    {
        anchorMin = place.AnchorMin;
        anchorMax = place.AnchorMax;
        pivot = place.Pivot;
        anchoredPosition = place.Position;
        sizeDelta = place.Size;
    }

    /// <summary>Where this widget lies in a parent rectangle (the parent's own frame).</summary>
    public UiRect Resolve(UiRect parent)
    {
        var pMin = parent.Position + anchorMin * parent.Size;
        var pMax = parent.Position + anchorMax * parent.Size;
        var size = pMax - pMin + sizeDelta;
        var pivotAt = Vector2.Lerp(pMin, pMax, pivot) + anchoredPosition;
        var topLeft = pivotAt - pivot * size;
        return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>Whether a point in canvas units lies on this widget, for the pointer.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Rect.Contains(canvasPoint) && (ClipRect is not { } c || c.Contains(canvasPoint));

    /// <summary>The area the clipping parents leave visible (canvas units), null when nothing clips this widget.</summary>
    public UiRect? ClipRect { get; internal set; }

    /// <summary>Draws the widget into its <see cref="ScreenRect"/>.</summary>
    protected internal virtual void Draw(IDraw2D draw) { }

    /// <summary>Draws after the children (frames, overlays over the content). A scrolling list shows its scroll bar here.</summary>
    protected internal virtual void DrawAfterChildren(IDraw2D draw)
    {
        if (GetComponent<LayoutGroup>() is not { scrollable: true, IsActiveAndEnabled: true } list || list.MaxScroll <= 0f) return;
        var r = ScreenRect;
        float thick = MathF.Max(2f, PixelSize(4f));
        float share = MathUtil.Clamp01(list.ViewLength / MathF.Max(1f, list.ContentLength));
        float at = list.scroll / list.MaxScroll;
        var c = Faded(UiTheme.Track.WithAlpha(0.35f));
        if (list.direction == LayoutDirection.Horizontal)
        {
            float len = r.Width * share;
            draw.RoundedRect(r.X + (r.Width - len) * at, r.Bottom - thick - 2f, len, thick, 1f, c);
        }
        else
        {
            float len = r.Height * share;
            draw.RoundedRect(r.Right - thick - 2f, r.Y + (r.Height - len) * at, thick, len, 1f, c);
        }
    }

    /// <summary>Maps a colour to what this widget shows: its groups' alpha applied.</summary>
    protected Color Faded(Color c) => c.WithAlpha(c.A * EffectiveAlpha);

    /// <summary>A font size in reference units as window pixels.</summary>
    protected float PixelSize(float units) => units * PixelScale.Y;
}
