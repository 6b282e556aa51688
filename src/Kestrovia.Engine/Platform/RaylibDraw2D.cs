using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RRect = Raylib_cs.Rectangle;

namespace Kestrovia.Engine;

/// <summary>
/// The interface's flat drawing over raylib, with text in the shipped TrueType font. Glyphs are rasterised at a
/// few sizes, loaded on first use; text is drawn from the nearest size at or above the one asked for and scaled
/// down through mipmaps, which keeps it crisp at the canvas's in-between sizes. Display text (above 32 px:
/// titles, the countdown, big gauge figures) comes from the bold face.
/// </summary>
internal sealed unsafe class RaylibDraw2D : IDraw2D, IDisposable
{
    static readonly int[] Sizes = { 14, 18, 24, 32, 48, 72, 96, 128 };
    public const float LineHeight = 1.2f;

    readonly RaylibResources res;
    // Per face (regular, bold) and cached size.
    readonly RFont[,] fonts = new RFont[2, Sizes.Length];
    readonly bool[,] loaded = new bool[2, Sizes.Length];
    readonly string? fontPath, boldPath;
    readonly int[] codepoints;
    readonly List<RRect> clips = new();
    byte[] utf8 = new byte[512];

    public RaylibDraw2D(RaylibResources resources)
    {
        res = resources;
        codepoints = Codepoints();
        fontPath = FindFont("DejaVuSans.ttf");
        boldPath = FindFont("DejaVuSans-Bold.ttf") ?? fontPath;
        if (fontPath == null) Log.Warning("interface font Assets/Fonts/DejaVuSans.ttf not found; using the built-in bitmap font");
    }

    /// <summary>Printable ASCII, Latin-1 and the few typographic symbols the interface uses.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713, 0x2715, 0x2605,
        });
        return list.ToArray();
    }

    internal static string? FindFont(string file)
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(RaylibDraw2D).Assembly.Location) ?? "" })
        {
            var p = Path.Combine(dir, "Assets", "Fonts", file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The index of the cached size to draw <paramref name="size"/> from: the smallest at or above it, else the largest.</summary>
    internal static int SizeIndexFor(float size)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= size - 0.5f) return i;
        return Sizes.Length - 1;
    }

    RFont FontFor(float size)
    {
        if (fontPath == null) return RL.GetFontDefault();
        int i = SizeIndexFor(size);
        // The face goes by the size on the window, so that a picture drawn larger keeps the window's faces.
        float scale = TargetSize is { } t ? Math.Max(1f, t.Width / (float)Math.Max(1, RL.GetRenderWidth())) : 1f;
        int face = size / scale > 32.5f ? 1 : 0;
        if (!loaded[face, i])
        {
            loaded[face, i] = true;
            var path = face == 1 ? boldPath! : fontPath;
            var f = RL.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0)
            {
                Log.Warning($"font '{path}' did not load at {Sizes[i]} px; using the built-in font");
                f = RL.GetFontDefault();
            }
            else
            {
                RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
            }
            fonts[face, i] = f;
        }
        return fonts[face, i];
    }

    /// <summary>While a frame is drawn into a picture of another size, the size the interface lays out for.</summary>
    internal (int Width, int Height)? TargetSize;

    // The framebuffer's size: what the picture is drawn in and hit-tested against at any window size.
    public int ScreenWidth => TargetSize?.Width ?? RL.GetRenderWidth();
    public int ScreenHeight => TargetSize?.Height ?? RL.GetRenderHeight();

    public void Rect(float x, float y, float w, float h, Color color) =>
        RL.DrawRectangleRec(new RRect(x, y, w, h), ToRl(color));

    public void RoundedRect(float x, float y, float w, float h, float roundness, Color color) =>
        RL.DrawRectangleRounded(new RRect(x, y, w, h), Math.Clamp(roundness, 0f, 1f), 10, ToRl(color));

    public void RectOutline(float x, float y, float w, float h, float thickness, Color color) =>
        RL.DrawRectangleLinesEx(new RRect(x, y, w, h), thickness, ToRl(color));

    public void RoundedRectOutline(float x, float y, float w, float h, float roundness, float thickness, Color color) =>
        RL.DrawRectangleRoundedLinesEx(new RRect(x, y, w, h), Math.Clamp(roundness, 0f, 1f), 10, thickness, ToRl(color));

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => RL.DrawLineEx(a, b, thickness, ToRl(color));

    public void Circle(Vector2 centre, float radius, Color color) => RL.DrawCircleV(centre, radius, ToRl(color));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // raylib draws only counter-clockwise triangles (as seen on screen); accept either order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, ToRl(color));
    }

    public void Texture(Texture texture, float x, float y, float w, float h, Color tint, float rotationDegrees = 0f)
    {
        var tex = res.Get(texture);
        if (tex is not { } t || t.Id == 0) return;
        // Camera targets are stored upside down.
        float sh = texture is RenderTexture ? -t.Height : t.Height;
        RL.DrawTexturePro(t, new RRect(0, 0, t.Width, sh), new RRect(x + w * 0.5f, y + h * 0.5f, w, h),
            new Vector2(w * 0.5f, h * 0.5f), rotationDegrees, ToRl(tint));
    }

    public void Text(string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var font = FontFor(size);
        var c = ToRl(color);
        int start = 0, line = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            if (end > start)
                fixed (byte* p = Encode(text.AsSpan(start, end - start)))
                    RL.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y + line * size * LineHeight)), size, 0f, c);
            start = end + 1;
            line++;
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, Math.Max(size, 0f));
        var font = FontFor(size);
        float width = 0f;
        int start = 0, lines = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            if (end > start)
                fixed (byte* p = Encode(text.AsSpan(start, end - start)))
                    width = MathF.Max(width, RL.MeasureTextEx(font, (sbyte*)p, size, 0f).X);
            start = end + 1;
            lines++;
        }
        return new Vector2(width, size + (lines - 1) * size * LineHeight);
    }

    /// <summary>UTF-8 with a terminating zero, in a buffer reused between calls (no garbage per label).</summary>
    byte[] Encode(ReadOnlySpan<char> s)
    {
        int need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(s, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void PushClip(float x, float y, float w, float h)
    {
        var r = new RRect(x, y, Math.Max(0, w), Math.Max(0, h));
        if (clips.Count > 0) r = Intersect(clips[^1], r);
        clips.Add(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) Apply(clips[^1]);
        else RL.EndScissorMode();
    }

    /// <summary>Drops clips left open by a faulty widget, so that one frame's mistake does not blank the next.</summary>
    public void ResetClip()
    {
        if (clips.Count == 0) return;
        clips.Clear();
        RL.EndScissorMode();
    }

    static void Apply(RRect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static RRect Intersect(RRect a, RRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static RColor ToRl(Color c)
    {
        var q = c.ToColor32();
        return new RColor(q.R, q.G, q.B, q.A);
    }

    public void Dispose()
    {
        for (int face = 0; face < 2; face++)
            for (int i = 0; i < Sizes.Length; i++)
            {
                var f = fonts[face, i];
                if (loaded[face, i] && f.Texture.Id != 0 && f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
                loaded[face, i] = false;
                fonts[face, i] = default;
            }
    }
}
