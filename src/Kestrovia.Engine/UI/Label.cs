using System.Numerics;

namespace Kestrovia.Engine;

public enum TextVAlign { Top, Middle, Bottom }

/// <summary>Text in a rectangle: aligned, wrapped at word breaks or shrunk to fit, with an optional outline or shadow.</summary>
public class Label : Widget
{
    public string text = "";
    /// <summary>Size in reference units (scaled with the canvas).</summary>
    public float fontSize = UiTheme.BodySize;
    public Color color = UiTheme.Text;
    public TextAlign alignment = TextAlign.Left;
    public TextVAlign verticalAlignment = TextVAlign.Middle;
    /// <summary>Breaks lines at spaces to keep within the width.</summary>
    public bool wrap = true;
    /// <summary>Lowers the size (not below <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool shrinkToFit;
    public float minFontSize = 10f;
    public float lineSpacing = 1.15f;
    public bool outline;
    public bool shadow;
    public Color effectColor = UiTheme.TextShadow;
    /// <summary>Outline width or shadow offset in reference units.</summary>
    public float effectDistance = 1.5f;

    /// <summary>The same as <see cref="text"/>, for code that prefers the property style.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Lines and pixel size of the last draw.</summary>
    public IReadOnlyList<string> Lines => lines;
    public float DrawnSize { get; private set; }

    readonly List<string> lines = new();
    FitKey? fitted;

    readonly record struct FitKey(string Text, IDraw2D Draw, float Width, float Height, float PixelScale, float FontSize,
        float MinFontSize, float LineSpacing, bool Wrap, bool ShrinkToFit);

    /// <summary>Works out the lines and the size in pixels that the text takes in a rectangle of this width and height.</summary>
    public float Fit(IDraw2D draw, float width, float height, float pixelScale)
    {
        // The lines only change with the text or the box: a HUD redraws the same ones every frame.
        var key = new FitKey(text, draw, width, height, pixelScale, fontSize, minFontSize, lineSpacing, wrap, shrinkToFit);
        if (fitted == key) return DrawnSize;
        fitted = key;
        float size = MathF.Max(1f, fontSize * pixelScale);
        float min = MathF.Max(1f, MathF.Min(minFontSize, fontSize) * pixelScale);
        Break(draw, size, width);
        if (!shrinkToFit) return DrawnSize = size;
        while (size > min && !Fits(draw, size, width, height))
        {
            size = MathF.Max(min, size - MathF.Max(1f, size * 0.06f));
            Break(draw, size, width);
        }
        return DrawnSize = size;
    }

    bool Fits(IDraw2D draw, float size, float width, float height)
    {
        if (BlockHeight(size) > height + 0.5f) return false;
        foreach (var l in lines) if (draw.MeasureText(l, size).X > width + 0.5f) return false;
        return true;
    }

    float BlockHeight(float size) => lines.Count == 0 ? 0f : size + (lines.Count - 1) * size * lineSpacing;

    void Break(IDraw2D draw, float size, float width)
    {
        lines.Clear();
        var all = text ?? "";
        if (all.AsSpan().IndexOfAny('\r', '\n') < 0) { BreakParagraph(draw, all, size, width); return; }
        foreach (var paragraph in all.Replace("\r", "").Split('\n')) BreakParagraph(draw, paragraph, size, width);
    }

    void BreakParagraph(IDraw2D draw, string paragraph, float size, float width)
    {
        if (!wrap || draw.MeasureText(paragraph, size).X <= width) { lines.Add(paragraph); return; }
        var current = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (draw.MeasureText(candidate, size).X <= width || current.Length == 0 && !TooWide(draw, word, size, width))
            {
                current = candidate;
                continue;
            }
            if (current.Length > 0) lines.Add(current);
            current = word;
            // A single word wider than the box is cut where it must be.
            while (current.Length > 1 && draw.MeasureText(current, size).X > width)
            {
                int cut = current.Length - 1;
                while (cut > 1 && draw.MeasureText(current[..cut], size).X > width) cut--;
                lines.Add(current[..cut]);
                current = current[cut..];
            }
        }
        lines.Add(current);
    }

    static bool TooWide(IDraw2D draw, string word, float size, float width) => draw.MeasureText(word, size).X > width;

    protected internal override void Draw(IDraw2D draw)
    {
        if (string.IsNullOrEmpty(text)) { lines.Clear(); fitted = null; return; }
        var r = ScreenRect;
        float size = Fit(draw, r.Width, r.Height, PixelScale.Y);
        var c = Faded(color);
        if (c.A <= 0f) return;
        float block = BlockHeight(size);
        float y = verticalAlignment switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Bottom - block,
            _ => r.Y + (r.Height - block) / 2f,
        };
        float d = MathF.Max(1f, effectDistance * PixelScale.Y);
        var fx = Faded(effectColor);
        foreach (var line in lines)
        {
            float w = draw.MeasureText(line, size).X;
            float x = alignment switch
            {
                TextAlign.Center => r.X + (r.Width - w) / 2f,
                TextAlign.Right => r.Right - w,
                _ => r.X,
            };
            if (outline)
                foreach (var o in OutlineOffsets) draw.Text(line, x + o.X * d, y + o.Y * d, size, fx);
            else if (shadow) draw.Text(line, x + d, y + d, size, fx);
            draw.Text(line, x, y, size, c);
            y += size * lineSpacing;
        }
    }

    static readonly Vector2[] OutlineOffsets =
        { new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f) };
}
