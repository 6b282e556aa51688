using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Platform;

/// <summary>
/// Frame by frame: presses the devices counted, the window's button state, and what the game must see
/// ("D" down, "." up). Each press must give exactly one press to the game, whichever report comes first.
/// </summary>
public sealed class QuickClickTrackerTests
{
    public static TheoryData<string, int[], string, string> Cases => new()
    {
        // name, device presses per frame, window state per frame, expected
        { "held press, both reports together", new[] { 1, 0, 0, 0 }, "DD..", "DD.." },
        { "press and release inside one frame", new[] { 1, 0, 0, 0 }, "....", ".D.." },
        { "two taps inside one frame", new[] { 2, 0, 0, 0, 0, 0 }, "......", ".D.D.." },
        { "device count a frame early", new[] { 1, 0, 0, 0 }, ".DD.", ".DD." },
        { "device count a frame late", new[] { 0, 1, 0, 0 }, "DD..", "DD.." },
        { "devices not heard at all", new[] { 0, 0, 0, 0, 0, 0 }, "D...D.", "D...D." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_counts_once(string name, int[] presses, string window, string expected)
    {
        var t = new QuickClickTracker();
        var seen = new char[presses.Length];
        for (int i = 0; i < presses.Length; i++) seen[i] = t.Update(presses[i], window[i] == 'D') ? 'D' : '.';
        Assert.True(expected == new string(seen), $"{name}: saw {new string(seen)}, expected {expected}");
    }
}
