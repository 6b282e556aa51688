/*
 * Checks preferences, atomic file writes and the random draws. Each test works in its own
 * directory, which the constructor puts into the static DataDirectory.Path before it reloads
 * Preferences. Reload plays the part of a restart: a value found after it has to have come from
 * the file.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

public sealed class StorageTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-storage-" + Guid.NewGuid().ToString("N"));

    public StorageTests()
    {
        Directory.CreateDirectory(dir);
        DataDirectory.Path = dir;
        Preferences.Reload();
    }

    public void Dispose()
    {
        Preferences.Reload();
        // A file still held open leaves the directory behind and does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void PreferencesSurviveARestartAndDeletesStick()
    {
        Preferences.SetInt("No_Save", 0);
        // The key holds an equals sign and a line break, and both must come back unchanged.
        Preferences.SetInt("odd=key\nname", 7);
        Preferences.SetInt("SendNotification", 1);
        Preferences.DeleteKey("SendNotification");

        Preferences.Reload();
        Assert.True(Preferences.HasKey("No_Save"));
        Assert.Equal(7, Preferences.GetInt("odd=key\nname"));
        Assert.False(Preferences.HasKey("SendNotification"));
        Assert.Equal(-1, Preferences.GetInt("missing", -1));
    }

    [Fact]
    public void CorruptPreferencesFileStartsEmptyWithoutThrowing()
    {
        File.WriteAllBytes(Path.Combine(dir, "preferences.txt"), new byte[] { 0xFF, 0x00, 0x3D, 0x0A, 0x41, 0x3D, 0x7A });
        Preferences.Reload();
        Assert.False(Preferences.HasKey("A"));
        Preferences.SetInt("A", 3);
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("A"));
    }

    [Fact]
    public void AtomicWriteReplacesWholeFileAndLeavesNoTemporary()
    {
        string path = Path.Combine(dir, "f.bin");
        File.WriteAllBytes(path, new byte[100]);
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(2, 5, 2)]
    public void IntegerDrawIsHalfOpen(int min, int max, int onlyOrFirst)
    {
        GameRandom.Seed(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.Range(min, max));
        Assert.Contains(onlyOrFirst, seen);
        // With equal ends, 3 and 3, the draw gives 3, so 4 is the value to rule out and one
        // distinct value is expected. With 2 and 5 the draws are 2, 3 and 4, so 5 is ruled out and
        // the count is 5 - 2 = 3.
        Assert.DoesNotContain(max == min ? max + 1 : max, seen);
        Assert.Equal(Math.Max(1, max - min), seen.Count);
    }

    [Fact]
    public void FloatDrawStaysWithinBothEnds()
    {
        GameRandom.Seed(2);
        for (int i = 0; i < 5000; i++)
        {
            float v = GameRandom.Range(-0.3f, 9f);
            // InRange includes both ends, so 9 itself is allowed here, unlike the upper end of the
            // integer draw.
            Assert.InRange(v, -0.3f, 9f);
        }
    }
}
