/*
 * Runs the whole game for 90 frames through its own command line and judges the screenshot it
 * leaves by size, variety of colour and light. The attribute looks for DISPLAY when it is
 * constructed, so a test carrying it is skipped, not failed, without one. The data folder is
 * pointed at a unique temporary directory before the run, because the screenshot and the saved
 * settings are both looked for there afterwards.
 */
using Kestrovia.Engine;

namespace Kestrovia.Tests;

/// <summary>A test that needs a display: skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set): run the tests under xvfb-run to include the window test";
    }
}

public sealed class GarageWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises a kind of IOException, so a test that stopped before creating it
        // still cleans up quietly.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void TheGameOpensItsWindowAndDrawsTheGarage()
    {
        Directory.CreateDirectory(dir);
        DataDirectory.Path = dir;
        Preferences.Reload();
        string shot = Path.Combine(dir, "garage.png");
        var options = CommandLine.Parse(new[] { "--frames", "90", "--screenshot", shot }, out _)!;

        Assert.Equal(0, GameRunner.Run(options));

        Assert.True(File.Exists(shot), "no screenshot was written");
        var img = PictureFile.Read(shot);
        Assert.True(img != null, "the screenshot does not load");
        Assert.Equal((1280, 720), (img.Width, img.Height));
        var colours = new HashSet<int>();
        int lit = 0;
        for (int y = 0; y < img.Height; y += 8)
            for (int x = 0; x < img.Width; x += 8)
            {
                var c = img[x, y];
                // Keeps the top four bits of each channel, so near shades count once: (200, 100,
                // 50) gives 12, 6, 3, or 3171.
                colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                if (c.R + c.G + c.B > 120) lit++;
            }
        Assert.True(colours.Count > 40, $"only {colours.Count} distinct colours: the frame looks blank");
        Assert.True(lit > 200, "almost nothing in the frame is lit");
        // The profile was saved on the way out.
        Assert.True(File.Exists(Path.Combine(dir, "settings.brolynt")));
    }
}
