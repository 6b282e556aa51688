/*
 * Blocks the saving of settings.brolynt by putting a directory where the file belongs, then checks
 * what the race scene tells the player. The constructor points the data directory at a new
 * temporary folder, so no test meets another's profile. Each test builds its own loop and runs one
 * frame before it looks for the scene's components.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Testing;

namespace Kestrovia.Tests;

/// <summary>A race has no alert banner: a save that fails there must still reach the player.</summary>
public sealed class RaceSaveFailureTests : CleanWorld
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-race-save-" + Guid.NewGuid().ToString("N"));

    public RaceSaveFailureTests()
    {
        Directory.CreateDirectory(dir);
        DataDirectory.Path = dir;
        // Has to follow the change of path, so that the preferences are read again with the new
        // folder in place.
        Preferences.Reload();
        Log.EchoToConsole = false;
        Time.Reset();
    }

    public override void Dispose()
    {
        Preferences.Reload();
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void A_failed_save_shows_on_the_race_hud()
    {
        var loop = new GameLoop(new HeadlessPlatform());
        GameServices.Install(loop);
        loop.SetScene(SceneCatalog.Build("race_oval")!);
        loop.RunFrame(1.0 / 60.0);
        var alerts = Assert.Single(loop.Scene!.FindComponents<RaceAlerts>(includeInactive: true));
        Assert.False(alerts.line!.SceneObject.ActiveSelf);

        Directory.CreateDirectory(Path.Combine(dir, "settings.brolynt"));
        Stats.Instance!.settings.cash += 1500;
        Stats.Instance.SaveStats();

        Assert.StartsWith("Save Failed: : could not write settings.brolynt", alerts.line.text);
        Assert.True(alerts.line.SceneObject.ActiveSelf);
        Assert.Single(alerts.SaveFailures);
        loop.Shutdown();
    }

    [Theory]
    [InlineData(false, "Winnings: $ 1,500.0")]
    [InlineData(true, "Winnings: $ 1,500.0 (not saved)")]
    public void The_results_say_when_the_prize_could_not_be_saved(bool blocked, string shown)
    {
        var loop = new GameLoop(new HeadlessPlatform());
        GameServices.Install(loop);
        loop.SetScene(SceneCatalog.Build("race_oval")!);
        loop.RunFrame(1.0 / 60.0);
        var race = Assert.Single(loop.Scene!.FindComponents<Kestrovia.Game.Race.RaceStats>(includeInactive: true));
        float cash = Stats.Instance!.settings.cash;
        if (blocked)
        {
            // The file goes first because CreateDirectory throws when a file of that name exists;
            // Delete accepts a missing one.
            File.Delete(Path.Combine(dir, "settings.brolynt"));
            Directory.CreateDirectory(Path.Combine(dir, "settings.brolynt"));
        }

        // Places count from 1, so the winner's prize is winnings[0].
        race.EndRace(1);

        Assert.Equal(shown, race.rewardTxt!.text);
        // The prize stays in this session's balance either way, to be written by the next save that works.
        Assert.Equal(cash + race.winnings[0], Stats.Instance.settings.cash);
        loop.Shutdown();
    }
}
