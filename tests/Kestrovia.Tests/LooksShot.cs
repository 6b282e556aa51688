using Kestrovia.Engine;

namespace Kestrovia.Tests;

/// <summary>
/// What the looks tests share: a screenshot of the window read back (kept under KESTROVIA_LOOKS_SHOTS, when set,
/// for a person to look at) and the brightness of a pixel.
/// </summary>
internal static class LooksShot
{
    /// <summary>Writes the window's picture to <paramref name="file"/> and reads it back; kept as <paramref name="keptAs"/>.</summary>
    public static PictureFile Take(RaylibPlatform window, string file, string keptAs)
    {
        Assert.True(window.CaptureScreenshot(file), "no screenshot");
        if (Environment.GetEnvironmentVariable("KESTROVIA_LOOKS_SHOTS") is { Length: > 0 } keep)
            File.Copy(file, Path.Combine(keep, keptAs), overwrite: true);
        var img = PictureFile.Read(file);
        Assert.True(img != null, "the screenshot does not load");
        return img!;
    }

    /// <summary>The picture's pixels, row by row from the top.</summary>
    public static Color32[] Pixels(PictureFile img)
    {
        var pixels = new Color32[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) pixels[y * img.Width + x] = img[x, y];
        return pixels;
    }

    public static float Luma(Color32 c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;
}
