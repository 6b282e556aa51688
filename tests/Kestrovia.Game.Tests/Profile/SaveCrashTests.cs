using System.Diagnostics;
using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Xunit.Abstractions;

namespace Kestrovia.Game.Tests.ProfileTests;

/// <summary>
/// A game killed (as with kill -9) at every step of a save: after each write, before and after each rename,
/// before and after the folder is flushed. Whatever the moment, every file left loads, and nothing paid for is
/// lost: the cash on disk is either the old balance or the new one, and the new one only with what it bought.
/// </summary>
public sealed class SaveCrashTests(ITestOutputHelper output) : ProfileFixture
{
    static readonly string Child = Path.Combine(AppContext.BaseDirectory, "Kestrovia.SaveCrashChild.dll");

    /// <summary>Runs the child on a folder; returns its exit code and what it printed.</summary>
    static (int code, string text) Run(string folder, string scenario, int killAt = -1)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Child, folder, scenario, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the child never finished");
        return (p.ExitCode, text);
    }

    static int StepsOf(string folder, string scenario)
    {
        var (code, text) = Run(folder, scenario);
        Assert.True(code == 0, text);
        return int.Parse(text.Trim().Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    string NewFolder(string? copyOf = null)
    {
        string folder = Path.Combine(DataDir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (copyOf != null)
            foreach (var f in Directory.GetFiles(copyOf)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        return folder;
    }

    /// <summary>Everything on disk as the next start reads it: no alert, or the test fails.</summary>
    (SettingsStats? settings, TuningStats? tuning, PaintStats? paint, OwnedCars? owned) LoadAll(string folder, string where)
    {
        DataDirectory.Path = folder;
        AlertLog.Shown.Clear();
        var files = new LoadSave();
        var loaded = (files.LoadSettings("settings.brolynt"), files.LoadTuning("tuning.brolynt"), files.LoadPaint("paint.brolynt"),
            files.LoadOwnedCars("ownedCars.brolynt", 6));
        files.LoadCarSetup("carSetup.brolynt");
        files.LoadMultiplayer("multiplayer.brolynt");
        files.LoadRoom("roomStat.brolynt");
        Assert.True(AlertLog.Shown.Count == 0, $"{where}: {string.Join(" | ", AlertLog.Shown.Select(a => a.message))}");
        // The next start clears what the killed save left half done, and only that.
        AtomicFile.RemoveLeftovers(folder);
        Assert.DoesNotContain(Directory.GetFiles(folder), f => Path.GetFileName(f).StartsWith('.'));
        return loaded;
    }

    [Fact]
    public void A_game_killed_at_any_step_of_a_save_loses_no_file_and_nothing_paid_for()
    {
        int points = 0;

        // The first save of a new player: every file is new.
        int firstSteps = StepsOf(NewFolder(), "first");
        for (int k = 1; k <= firstSteps; k++, points++)
        {
            string folder = NewFolder();
            Assert.NotEqual(0, Run(folder, "first", k).code);
            var (settings, _, _, _) = LoadAll(folder, $"first save, killed at step {k}");
            if (settings != null) Assert.Equal(20000f, settings.cash);
        }

        // A car, a turbo and a colour bought: three files and the cash.
        string before = NewFolder();
        StepsOf(before, "first");
        int purchaseSteps = StepsOf(NewFolder(before), "purchase");
        for (int k = 1; k <= purchaseSteps; k++, points++)
        {
            string folder = NewFolder(before);
            Assert.NotEqual(0, Run(folder, "purchase", k).code);
            var (settings, tuning, paint, owned) = LoadAll(folder, $"purchase, killed at step {k}");
            Assert.NotNull(settings);
            Assert.Contains(settings!.cash, new[] { 20000f, 5000f });
            if (settings.cash == 5000f)
            {
                Assert.True(owned!.Contains(2), $"killed at step {k}: the car was paid for and lost");
                Assert.True(tuning!.turbo == 1, $"killed at step {k}: the turbo was paid for and lost");
                Assert.True(paint!.bodyPaint == 7, $"killed at step {k}: the colour was paid for and lost");
            }
        }

        // A race won: the prize and the win travel together in the settings.
        int raceSteps = StepsOf(NewFolder(before), "race");
        for (int k = 1; k <= raceSteps; k++, points++)
        {
            string folder = NewFolder(before);
            Assert.NotEqual(0, Run(folder, "race", k).code);
            var (settings, _, _, _) = LoadAll(folder, $"race, killed at step {k}");
            Assert.Contains((settings!.cash, settings.gamesWon), new[] { (20000f, 0), (21500f, 1) });
        }

        output.WriteLine($"crash points: {firstSteps} in a first save, {purchaseSteps} in a purchase, {raceSteps} after a race; {points} kills");
        Assert.Equal(firstSteps + purchaseSteps + raceSteps, points);
    }
}
