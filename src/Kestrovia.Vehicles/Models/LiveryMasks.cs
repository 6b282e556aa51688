using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Models;

/// <summary>
/// Livery masks drawn in code. White marks where the livery colour goes. The lower half of a mask is the car's side
/// (u along the length, v up the side), the upper half its top seen from above (v across the width).
/// </summary>
public static class LiveryMasks
{
    public const int Size = 256;

    /// <summary>
    /// The edge pixels repeated round each mask on the sheet of masks: enough that the sheet's mip levels a car
    /// shows from near and middle distance keep a mask's edge its own (the smallest levels, on far cars, blend in
    /// a little of the neighbouring masks).
    /// </summary>
    public const int SheetBorder = 16;

    public static Texture2D[] For(string carName, int number, int seed) => new[]
    {
        Stripes(carName),
        Numbers(carName, number),
        Flames(carName, seed),
        Split(carName),
    };

    static Texture2D New(string name)
    {
        var t = new Texture2D(Size, Size, name) { Repeat = false, BlendMipLevels = false };
        t.Fill(new Color32(0, 0, 0));
        return t;
    }

    static void Rect(Texture2D t, int x0, int y0, int x1, int y1)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Size, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Size, x1); x++)
                t.SetPixel(x, y, Color32.White);
    }

    // Texture rows run from the top; v = 0 (the bottom of the side) is the last row.
    static int Row(float v) => (int)((1f - v) * Size);

    /// <summary>Two racing stripes over the top and a line along each side.</summary>
    public static Texture2D Stripes(string car)
    {
        var t = New(car + " stripes");
        Rect(t, 0, Row(0.5f + 0.5f * 0.58f), Size, Row(0.5f + 0.5f * 0.52f));
        Rect(t, 0, Row(0.5f + 0.5f * 0.48f), Size, Row(0.5f + 0.5f * 0.42f));
        Rect(t, 0, Row(0.30f), Size, Row(0.27f));
        t.Apply();
        return t;
    }

    /// <summary>A number in a disc on the doors and on the roof.</summary>
    public static Texture2D Numbers(string car, int number)
    {
        var t = New(car + " number");
        Disc(t, Size / 2, Row(0.22f), 34);
        Digits(t, number, Size / 2, Row(0.22f), inverted: true);
        Disc(t, Size / 2, Row(0.75f), 30);
        Digits(t, number, Size / 2, Row(0.75f), inverted: true);
        t.Apply();
        return t;
    }

    /// <summary>Tongues of flame licking up the sides from the sills.</summary>
    public static Texture2D Flames(string car, int seed)
    {
        var t = New(car + " flames");
        var rng = new Random(seed);
        for (int x = 0; x < Size; x++)
        {
            float phase = x / (float)Size * MathF.PI * 2f * 7f;
            float h = 0.06f + 0.12f * MathF.Pow(0.5f + 0.5f * MathF.Sin(phase + (float)rng.NextDouble() * 0.3f), 2f)
                      + 0.05f * MathF.Sin(phase * 2.7f);
            Rect(t, x, Row(h), x + 1, Row(0f));
        }
        // The same tongues over the front of the bonnet.
        for (int y = Row(1f); y < Row(0.5f); y++)
        {
            float across = (Row(0.5f) - y) / (float)(Size / 2);
            float len = 0.12f + 0.1f * MathF.Abs(MathF.Sin(across * MathF.PI * 5f));
            Rect(t, (int)((1f - len) * Size), y, Size, y + 1);
        }
        t.Apply();
        return t;
    }

    /// <summary>Two-tone: the lower half of the sides and the front of the top.</summary>
    public static Texture2D Split(string car)
    {
        var t = New(car + " two-tone");
        Rect(t, 0, Row(0.2f), Size, Row(0f));
        Rect(t, 0, Row(1f), Size / 3, Row(0.5f));
        t.Apply();
        return t;
    }

    static void Disc(Texture2D t, int cx, int cy, int r)
    {
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (x * x + y * y <= r * r && cx + x >= 0 && cx + x < Size && cy + y >= 0 && cy + y < Size)
                    t.SetPixel(cx + x, cy + y, Color32.White);
    }

    // Seven-segment digits: a b c d e f g.
    static readonly int[] segments = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    static void Digits(Texture2D t, int number, int cx, int cy, bool inverted)
    {
        var text = Math.Abs(number % 100).ToString();
        const int w = 16, h = 28, gap = 6, thick = 4;
        int total = text.Length * w + (text.Length - 1) * gap;
        int x = cx - total / 2;
        var ink = inverted ? Color32.Black : Color32.White;
        foreach (var ch in text)
        {
            int s = segments[ch - '0'];
            int top = cy - h / 2, mid = cy, bot = cy + h / 2;
            void Seg(int bit, int x0, int y0, int x1, int y1)
            {
                if ((s & (1 << bit)) == 0) return;
                for (int yy = y0; yy < y1; yy++) for (int xx = x0; xx < x1; xx++)
                    if (xx >= 0 && xx < Size && yy >= 0 && yy < Size) t.SetPixel(xx, yy, ink);
            }
            Seg(0, x, top, x + w, top + thick);
            Seg(1, x + w - thick, top, x + w, mid);
            Seg(2, x + w - thick, mid, x + w, bot);
            Seg(3, x, bot - thick, x + w, bot);
            Seg(4, x, mid, x + thick, bot);
            Seg(5, x, top, x + thick, mid);
            Seg(6, x, mid - thick / 2, x + w, mid + thick / 2);
            x += w + gap;
        }
    }
}
