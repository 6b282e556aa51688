using RL = Raylib_cs.Raylib;

namespace Kestrovia.Engine;

/// <summary>A picture read from an image file (PNG and the other formats the renderer loads), as rows of pixels top down.</summary>
public sealed class PictureFile
{
    readonly Color32[] pixels;

    public int Width { get; }
    public int Height { get; }

    PictureFile(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public Color32 this[int x, int y] => pixels[y * Width + x];

    /// <summary>Null when the file is missing or is not a picture the decoder knows.</summary>
    public static PictureFile? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var image = RL.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            var pixels = new Color32[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = new Color32(c.R, c.G, c.B, c.A);
                }
            return new PictureFile(image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
