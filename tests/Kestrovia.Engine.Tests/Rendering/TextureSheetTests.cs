/*
 * Packs small generated pictures onto a shared sheet and checks, through each picture's OnSheet,
 * whether and where it has a place there. Picture paints the inputs, and At reads the packed
 * pixels back in a picture's own 0 to 1 coordinates. A change after packing and a repeating input
 * must each leave OnSheet null.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

public class TextureSheetTests
{
    static Texture2D Picture(int w, int h, Func<int, int, Color32> pixel, string name)
    {
        var t = new Texture2D(w, h, name) { Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Area gives offset (X, Y) and size (Z, W) as fractions of the sheet, so u or v outside 0 to 1
    /// reads the rim. The casts truncate, which is why callers aim at pixel middles.
    /// </summary>
    static Color32 At(Texture2D sheet, Vector4 area, float u, float v) =>
        sheet.GetPixel((int)((area.X + u * area.Z) * sheet.Width), (int)((area.Y + v * area.W) * sheet.Height));

    [Fact]
    public void EachPictureLiesInItsAreaRimmedWithItsOwnEdges()
    {
        // Three pictures with a distinct pixel in each corner, so a flipped or shifted area shows.
        var pictures = Enumerable.Range(0, 3).Select(i => Picture(4, 2,
            (x, y) => new Color32((byte)(10 * i + x), (byte)(100 + y), (byte)i), "p" + i)).ToArray();
        var sheet = TextureSheet.Pack("sheet", pictures, border: 2);

        foreach (var (p, i) in pictures.Select((p, i) => (p, i)))
        {
            var place = Assert.NotNull(p.OnSheet);
            Assert.Same(sheet, place.Sheet);
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                    Assert.Equal(p.GetPixel(x, y), At(sheet.Texture, place.Area, (x + 0.5f) / p.Width, (y + 0.5f) / p.Height));
            // Just outside the area, the nearest edge pixel, as a clamped texture of its own would give.
            float du = 1.5f / p.Width, dv = 1.5f / p.Height;
            // At width 4, du is 0.375: -du lands 1.5 pixels left of the area, in the outer of the
            // two rim pixels, and 1 + du * 0.5 lands 0.75 pixels past the right edge, in the inner
            // one.
            Assert.Equal(p.GetPixel(0, 0), At(sheet.Texture, place.Area, -du, -dv));
            Assert.Equal(p.GetPixel(3, 1), At(sheet.Texture, place.Area, 1f + du * 0.5f, 1f + dv * 0.5f));
        }
        Assert.False(sheet.Texture.Repeat);
    }

    [Fact]
    public void APictureChangedAfterPackingIsDrawnOnItsOwn()
    {
        var a = Picture(2, 2, (_, _) => Color32.White, "a");
        var b = Picture(2, 2, (_, _) => new Color32(0, 0, 0), "b");
        TextureSheet.Pack("sheet", new[] { a, b }, border: 1);
        a.SetPixel(0, 0, new Color32(9, 9, 9));
        a.Apply();
        Assert.Null(a.OnSheet);
        Assert.NotNull(b.OnSheet);
    }

    [Fact]
    public void ARepeatingPictureCannotGoOnASheet()
    {
        // Repeat keeps its default here, unlike in Picture, and that is what Pack rejects.
        var tiled = new Texture2D(2, 2, "grain");
        var e = Assert.Throws<ArgumentException>(() => TextureSheet.Pack("sheet", new[] { tiled }, border: 1));
        Assert.Contains("grain", e.Message);
        Assert.Null(tiled.OnSheet);
    }
}
