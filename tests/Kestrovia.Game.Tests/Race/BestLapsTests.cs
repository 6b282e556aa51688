/*
 * Writes and reloads best laps in a temporary profile folder that each test gets for itself.
 * DataDirectory.Path is static, so the constructor must point it at that folder before a test
 * loads or writes anything. A second Load stands for a restart, because it shows what Record put
 * on disk.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Race;

namespace Kestrovia.Game.Tests.Race;

/// <summary>The best lap per track, in its file in the profile folder.</summary>
public class BestLapsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bestlaps-" + Guid.NewGuid().ToString("N"));

    public BestLapsTests()
    {
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Only_a_faster_lap_replaces_the_best_and_it_is_there_after_a_restart()
    {
        var laps = BestLaps.Load();
        Assert.Null(laps.Best("race_oval"));
        Assert.True(laps.Record("race_oval", 131.717f));
        Assert.False(laps.Record("race_oval", 140f));
        Assert.True(laps.Record("race_hills", 150.5f));
        Assert.True(laps.Record("race_oval", 129.25f));

        var again = BestLaps.Load();
        Assert.Equal(129.25f, again.Best("race_oval"));
        Assert.Equal(150.5f, again.Best("race_hills"));
        // One line per track, name then seconds, sorted by name: race_hills comes first although
        // race_oval was recorded before it.
        Assert.Equal("race_hills 150.5\nrace_oval 129.25\n", File.ReadAllText(BestLaps.Path));
    }

    /// <summary>
    /// Lines are judged one by one: the NaN, negative and 1e9 times are dropped, while race_oval in
    /// the same file survives.
    /// </summary>
    [Theory]
    [InlineData("race_oval 131.7\ngarbage\nrace_hills NaN\nrace_desert -4\n../etc 12\nrace_x 1e9\n", 131.7f)]
    [InlineData("\0\0\0\0", null)]
    [InlineData("", null)]
    public void A_damaged_file_keeps_what_it_can_read(string text, float? oval)
    {
        File.WriteAllText(BestLaps.Path, text);
        var laps = BestLaps.Load();
        Assert.Equal(oval, laps.Best("race_oval"));
        Assert.Null(laps.Best("race_hills"));
        Assert.Null(laps.Best("race_desert"));
        Assert.Null(laps.Best("race_x"));
        // And goes on keeping new bests.
        Assert.True(laps.Record("race_desert", 170f));
        Assert.Equal(170f, BestLaps.Load().Best("race_desert"));
    }

    /// <summary>
    /// A refused time must not even create the file.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_no_lap_can_take_is_not_kept(float seconds)
    {
        var laps = BestLaps.Load();
        Assert.False(laps.Record("race_oval", seconds));
        Assert.False(File.Exists(BestLaps.Path));
    }
}
