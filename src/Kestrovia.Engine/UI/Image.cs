using System.Numerics;

namespace Kestrovia.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle or a picture, optionally only partly filled (gauges, bars). Fill origins: horizontal
/// 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = bottom, 1 = right, 2 = top, 3 = left.
/// </summary>
public class Image : Widget
{
    public Color color = Color.White;
    public Texture? sprite;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the picture's width to height ratio inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in reference units (plain colour only).</summary>
    public float cornerRadius;

    float fill = 1f;

    public Image() => raycastTarget = true;

    /// <summary>How much of the image shows, 0 to 1; out-of-range and non-numbers are held to that range.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>The same as <see cref="fillAmount"/>, for code that prefers the property style.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = value;
    }

    /// <summary>The colour this image is drawn in before the group alpha; controls add their state tint.</summary>
    protected virtual Color DrawColor => color;

    protected internal override void Draw(IDraw2D draw) => DrawImage(draw, ScreenRect, Faded(DrawColor));

    protected void DrawImage(IDraw2D draw, UiRect r, Color c)
    {
        if (c.A <= 0f || fill <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        if (sprite != null && preserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float k = MathF.Min(r.Width / sprite.Width, r.Height / sprite.Height);
            float w = sprite.Width * k, h = sprite.Height * k;
            r = new UiRect(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
        }
        if (fill >= 1f)
        {
            Shape(draw, r, c);
            return;
        }
        if (fillMethod == FillMethod.Radial360)
        {
            if (sprite == null) { RadialFill(draw, r, c); return; }
            // A picture cannot be cut along an angle here: show it dimmed with the filled sector over it.
            Shape(draw, r, c.WithAlpha(c.A * 0.25f));
            RadialFill(draw, r, c);
            return;
        }
        var part = FilledPart(r);
        if (sprite == null) { Shape(draw, part, c); return; }
        draw.PushClip(part.X, part.Y, part.Width, part.Height);
        Shape(draw, r, c);
        draw.PopClip();
    }

    /// <summary>The filled part of a rectangle for the straight fill methods.</summary>
    public UiRect FilledPart(UiRect r)
    {
        if (fillMethod == FillMethod.Vertical)
        {
            float h = r.Height * fill;
            return fillOrigin == 1 ? new UiRect(r.X, r.Y, r.Width, h) : new UiRect(r.X, r.Bottom - h, r.Width, h);
        }
        float w = r.Width * fill;
        return fillOrigin == 1 ? new UiRect(r.Right - w, r.Y, w, r.Height) : new UiRect(r.X, r.Y, w, r.Height);
    }

    void Shape(IDraw2D draw, UiRect r, Color c)
    {
        if (sprite != null) draw.Texture(sprite, r.X, r.Y, r.Width, r.Height, c);
        else if (cornerRadius > 0f) draw.RoundedRect(r.X, r.Y, r.Width, r.Height, Roundness(r, PixelSize(cornerRadius)), c);
        else draw.Rect(r.X, r.Y, r.Width, r.Height, c);
    }

    /// <summary>Converts a corner radius in pixels to the drawing layer's fraction of the shorter side.</summary>
    internal static float Roundness(UiRect r, float radiusPixels)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : MathUtil.Clamp01(2f * radiusPixels / shorter);
    }

    void RadialFill(IDraw2D draw, UiRect r, Color c)
    {
        var centre = r.Center;
        float radius = r.Size.Length() / 2f + 1f;  // the pie covers the corners; the clip cuts it to the rectangle
        var start = (fillOrigin & 3) switch { 0 => new Vector2(0, 1), 1 => new Vector2(1, 0), 2 => new Vector2(0, -1), _ => new Vector2(-1, 0) };
        float total = fill * MathF.Tau * (fillClockwise ? 1f : -1f);
        int segments = Math.Max(2, (int)MathF.Ceiling(fill * 64f));
        draw.PushClip(r.X, r.Y, r.Width, r.Height);
        var prev = centre + start * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = total * i / segments;
            // On screen (y down) a positive angle turns clockwise.
            var dir = new Vector2(start.X * MathF.Cos(a) - start.Y * MathF.Sin(a), start.X * MathF.Sin(a) + start.Y * MathF.Cos(a));
            var next = centre + dir * radius;
            UiDraw.Triangle(draw, centre, prev, next, c);
            prev = next;
        }
        draw.PopClip();
    }
}

/// <summary>Drawing helpers shared by the widgets.</summary>
internal static class UiDraw
{
    /// <summary>Triangles go to the drawing layer counter-clockwise as seen on screen, whatever order they come in.</summary>
    public static void Triangle(IDraw2D draw, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        draw.Triangle(a, b, c, color);
    }

    public static void TextCentered(IDraw2D draw, string text, UiRect r, float size, Color color)
    {
        var m = draw.MeasureText(text, size);
        draw.Text(text, r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - size) / 2f, size, color);
    }
}
