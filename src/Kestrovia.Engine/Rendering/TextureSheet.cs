using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>Where a picture lies on a sheet: the sheet, the picture's area in the sheet's texture coordinates
/// (offset in X and Y, size in Z and W), and the picture's version when it was packed.</summary>
public readonly record struct SheetPlace(TextureSheet Sheet, Vector4 Area, int Version);

/// <summary>
/// Pictures packed side by side on one texture. Materials showing different pictures of one sheet draw from the
/// same texture: a software driver waits at a draw that changes a program's texture (about 0.85 ms a frame when
/// five cars with five liveries are in view), and draws from one texture never change it. Each picture keeps its
/// pixels and its own use; one changed after packing is drawn on its own again (see
/// <see cref="Texture2D.OnSheet"/>). A program samples the sheet when it declares, beside its sampler, a
/// <c>vec4</c> named after it with "Tile" (<c>texture1Tile</c>): the picture's area, (0, 0, 1, 1) for a texture
/// drawn on its own.
/// </summary>
public sealed class TextureSheet
{
    /// <summary>The texture the pictures are drawn from, filtered as the first of them.</summary>
    public Texture2D Texture { get; }

    TextureSheet(Texture2D texture) => Texture = texture;

    /// <summary>
    /// Packs <paramref name="pictures"/> in rows of equal cells, each picture in a cell with a
    /// <paramref name="border"/> of its own edge pixels around it: filtering at a picture's edge and in the
    /// sheet's smaller mip levels then meets the picture's edge, as a clamped texture of its own would, rather
    /// than its neighbour. The pictures must clamp rather than repeat: a sheet cannot repeat one of them.
    /// </summary>
    public static TextureSheet Pack(string name, IReadOnlyList<Texture2D> pictures, int border)
    {
        if (pictures.Count == 0) throw new ArgumentException("a sheet needs a picture", nameof(pictures));
        if (border < 0) throw new ArgumentOutOfRangeException(nameof(border));
        if (pictures.FirstOrDefault(p => p.Repeat) is { } repeating)
            throw new ArgumentException($"'{repeating.Name}' repeats; a sheet can only hold pictures that clamp", nameof(pictures));
        int cellW = pictures.Max(p => p.Width) + 2 * border, cellH = pictures.Max(p => p.Height) + 2 * border;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(pictures.Count));
        int rows = (pictures.Count + columns - 1) / columns;
        var first = pictures[0];
        var sheetTexture = new Texture2D(columns * cellW, rows * cellH, name)
        {
            Repeat = false, BlendMipLevels = first.BlendMipLevels, BlendTexels = first.BlendTexels, Mipmapped = first.Mipmapped,
        };
        var sheet = new TextureSheet(sheetTexture);
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            int x0 = i % columns * cellW + border, y0 = i / columns * cellH + border;
            for (int y = -border; y < p.Height + border; y++)
            {
                int sy = Math.Clamp(y, 0, p.Height - 1);
                for (int x = -border; x < p.Width + border; x++)
                    sheetTexture.SetPixel(x0 + x, y0 + y, p.GetPixel(Math.Clamp(x, 0, p.Width - 1), sy));
            }
            var area = new Vector4(x0 / (float)sheetTexture.Width, y0 / (float)sheetTexture.Height,
                p.Width / (float)sheetTexture.Width, p.Height / (float)sheetTexture.Height);
            p.Place = new SheetPlace(sheet, area, p.Version);
        }
        sheetTexture.Apply();
        return sheet;
    }
}
