using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Xunit.Abstractions;

namespace Kestrovia.Tests;

/// <summary>A whole race on each circuit, headless, with the computer driving the player's car.</summary>
public class RaceHeadlessTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("race_oval")]
    [InlineData("race_hills")]
    [InlineData("race_desert")]
    public void Race_finishes_pays_and_saves(string scene)
    {
        Time.Reset();
        DataDirectory.Path = Path.Combine(Path.GetTempPath(), "kestrovia-race-e2e", Guid.NewGuid().ToString("N"));
        DataDirectory.Ensure();
        Log.EchoToConsole = false;

        var outcome = HeadlessRace.Race(scene, autodrive: true, out var error);
        Assert.True(outcome != null, error);
        output.WriteLine(HeadlessRace.Summary(scene, outcome!));
        var r = outcome!.Result;
        Assert.InRange(r.Position, 1, 4);
        Assert.Equal(4, r.GridSize);
        Assert.InRange(r.RaceTime, 60f, 240f);
        float[] prizes = { 1500f, 900f, 500f, 200f };
        Assert.Equal(prizes[r.Position - 1], r.Prize);
        Assert.Equal(20000f + r.Prize, outcome.Cash);
        Assert.Equal(r.Position == 1 ? 1 : 0, outcome.Wins);

        var saved = new LoadSave().LoadSettings("settings.brolynt");
        Assert.NotNull(saved);
        Assert.Equal((outcome.Cash, outcome.Wins), (saved!.cash, saved.gamesWon));
    }
}
