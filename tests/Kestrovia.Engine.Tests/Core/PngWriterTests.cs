/*
 * Writes random RGBA pictures to a temporary directory, reads them back through PictureFile and
 * compares them pixel by pixel; a second test checks which sizes and buffers the encoder refuses.
 * xUnit builds a new instance per case, so each case has its own directory and Dispose removes it.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

public class PngWriterTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-png-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]      // odd sizes: no row padding sneaks in
    [InlineData(300, 2)]
    public void A_written_picture_reads_back_pixel_for_pixel(int width, int height)
    {
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        // A smooth stretch as well, where the left-difference rows matter most.
        for (int x = 0; x < Math.Min(width, 16); x++) rgba[x * 4] = (byte)(x * 16);
        string path = Path.Combine(dir, $"p{width}x{height}.png");
        PngWriter.Write(path, width, height, rgba);

        var read = PictureFile.Read(path);
        Assert.NotNull(read);
        Assert.Equal((width, height), (read!.Width, read.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Four bytes a pixel, row after row: at width 37, pixel (2, 1) starts at (37 + 2)
                // * 4 = 156.
                int i = (y * width + x) * 4;
                Assert.Equal(new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), read[x, y]);
            }
    }

    [Fact]
    public void Too_few_pixels_for_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(4, 4, new byte[4 * 4 * 4 - 1]));
        // An empty buffer is long enough for 0 x 4 pixels, so the zero width itself must be
        // refused.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(0, 4, Array.Empty<byte>()));
    }
}
