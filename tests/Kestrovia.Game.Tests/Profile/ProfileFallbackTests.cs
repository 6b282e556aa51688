/*
 * Runs the Stats hub in a scene with LoadSave and a fake spawner, to see what it plays with when
 * files are damaged and in what order its save reaches the disk. The damaged files are written
 * first, then StartHub runs one frame, and the test looks at the hub's records and the warnings.
 * Encode and FlipBitIn help to make the damaged input; StepLog records the renames and folder
 * flushes of a save.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.ProfileTests;

/// <summary>What the hub plays with when a file cannot be read, and the order in which its save reaches the disk.</summary>
public class ProfileFallbackTests : ProfileFixture
{
    const double Frame = 1.0 / 60.0;
    readonly GameLoop loop;

    // Made after the fixture has put its recorders in place, so that the loop takes them over.
    public ProfileFallbackTests() => loop = new GameLoop(new HeadlessPlatform());

    /// <summary>
    /// Builds a new set on each call, so a hub that changes its records cannot affect another test.
    /// The non-zero values tell the fallback apart from the all-zero record that LoadSave returns
    /// for an unreadable file.
    /// </summary>
    static StartingRecords Starting() => new()
    {
        settings = new SettingsStats { cameraEffects = 1, qualityLevel = 2, controls = 1, musicVol = -6f, sfxVol = -3f, cash = 777, gamesWon = 5, rated = 1 },
        tuning = new TuningStats { SHValue = 2, topSpeed = 144, acceleration = 2000, brakes = 2200 },
        paint = new PaintStats { bodyPaint = 4, rimPaint = 2 },
        carSetup = new CarSetupStats { frontSpringForce = 38000, rearSpringForce = 36000, frontSuspensionDistance = 0.2f, driveTrain = 1 },
    };

    /// <summary>
    /// Files that the hub should find must be on disk before this is called. Hub, LoadSave and
    /// spawner sit on one object and are in place before the frame runs.
    /// </summary>
    Stats StartHub()
    {
        Preferences.SetInt(Stats.NoSaveKey, 0);
        var scene = new Scene("race");
        var obj = scene.CreateObject("Hub");
        var hub = obj.AddComponent(new Stats { loadOnStart = true, startingRecords = Starting() });
        obj.AddComponent(new LoadSave());
        obj.AddComponent(new FakeSpawner());
        loop.SetScene(scene);
        loop.RunFrame(Frame);
        return hub;
    }

    /// <summary>
    /// Write returns null on success, so a record that cannot be encoded stops the test here and
    /// not later as a puzzling load.
    /// </summary>
    static byte[] Encode<T>(RecordLayout<T> layout, T record) where T : class, new()
    {
        var writer = new NrbfWriter();
        Assert.Null(writer.Write(layout, record));
        return writer.Bytes.ToArray();
    }

    static byte[] FlipBitIn(byte[] stream, string text)
    {
        var copy = (byte[])stream.Clone();
        // XOR with 0x20 switches the case of an ASCII letter: the t of "topSpeed", 0x74, becomes
        // 0x54 and the name reads "TopSpeed". Length and values stay intact. A text that is not
        // found gives index -1, which throws.
        copy[copy.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text))] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// No value here equals its counterpart in Starting, so a stored choice that got through cannot
    /// pass for a fallback.
    /// </summary>
    static readonly SettingsStats Stored = new() { playerIndex = 2, cameraEffects = 0, qualityLevel = 0, controls = 2, gamesWon = 9, musicVol = -20, sfxVol = -30, cash = 21500 };

    [Fact]
    public void An_unreadable_tuning_paint_or_setup_file_gives_the_starting_car_not_one_that_cannot_drive()
    {
        File.WriteAllBytes(FilePath("tuning.brolynt"), FlipBitIn(Encode(RecordLayouts.Tuning, new TuningStats { topSpeed = 360, acceleration = 5000 }), "topSpeed"));
        File.WriteAllBytes(FilePath("paint.brolynt"), Array.Empty<byte>());
        File.WriteAllBytes(FilePath("carSetup.brolynt"), "not a record"u8.ToArray());

        var hub = StartHub();

        Assert.Equal((2f, 144f, 2000f, 2200f), (hub.tuning.SHValue, hub.tuning.topSpeed, hub.tuning.acceleration, hub.tuning.brakes));
        Assert.Equal((4, 2), (hub.paint.bodyPaint, hub.paint.rimPaint));
        Assert.Equal((38000f, 36000f, 0.2f, 1), (hub.carSetup.frontSpringForce, hub.carSetup.rearSpringForce, hub.carSetup.frontSuspensionDistance, hub.carSetup.driveTrain));
        Assert.Equal(3, AlertLog.Shown.Count(a => a.warning && a.message.StartsWith(LoadSave.LoadFailed, StringComparison.Ordinal)));
        Assert.NotSame(hub.startingRecords!.tuning, hub.tuning); // a copy: upgrading it leaves the fallback as it was
    }

    public static TheoryData<string, byte[]> UnreadableSettings => new()
    {
        { "one flipped bit in the name 'cash'", FlipBitIn(Encode(RecordLayouts.Settings, Stored), "cash") },
        { "a cash that is not a number", Encode(RecordLayouts.Settings, new SettingsStats { gamesWon = 9, cash = float.NaN }) },
        { "an infinite cash", Encode(RecordLayouts.Settings, new SettingsStats { gamesWon = 9, cash = float.PositiveInfinity }) },
        { "an empty file", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(UnreadableSettings))]
    public void Unreadable_settings_give_no_money_and_no_wins_but_the_usual_choices_and_are_kept(string _, byte[] damaged)
    {
        File.WriteAllBytes(FilePath("settings.brolynt"), damaged);

        var hub = StartHub();

        var s = hub.settings;
        // Neither the stored 21500 and 9 nor the starting 777 and 5 may appear here; the choices
        // on the next line do come from the starting records.
        Assert.Equal((0f, 0, 0, 0), (s.cash, s.gamesWon, s.rated, s.playerIndex));
        Assert.Equal((1, 2, 1, -6f, -3f), (s.cameraEffects, s.qualityLevel, s.controls, s.musicVol, s.sfxVol));
        var alert = Assert.Single(AlertLog.Shown);
        Assert.True(alert.warning);
        Assert.StartsWith("Load Failed: : settings.brolynt", alert.message);

        // The next save cannot make the loss permanent: the damaged file is still there to mend by hand.
        hub.settings.cash += 900;
        hub.SaveStats();
        Assert.Equal(damaged, File.ReadAllBytes(FilePath("settings.brolynt.unreadable")));
        // 0 + 900: neither the starting nor the stored cash has slipped back in.
        Assert.Equal(900f, new LoadSave().LoadSettings("settings.brolynt")!.cash);
    }

    sealed class StepLog : ISaveStepObserver
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Logs the last part of the path, as the folder before it differs from run to run. Other
        /// steps become empty strings, which the test filters out.
        /// </summary>
        public void Reached(SaveStep step, string path) =>
            Steps.Add(step is SaveStep.AfterRename or SaveStep.AfterFolderSync ? $"{step} {Path.GetFileName(path)}" : "");
    }

    [Fact]
    public void The_folder_is_flushed_between_the_parts_and_the_cash_and_not_at_all_when_nothing_changed()
    {
        var hub = StartHub();
        var files = hub.GetComponent<LoadSave>()!;
        // A first save brings the files up to date before the observer is attached, so the log
        // holds just what the later changes cause.
        hub.SaveStats();
        var steps = new StepLog();
        files.saveSteps = steps;

        hub.settings.cash -= 5000;
        hub.tuning.turbo = 1;
        hub.ownedCars.Add(3);
        hub.SaveStats();

        string folder = $"AfterFolderSync {Path.GetFileName(DataDir)}";
        // Cars and tuning are in place and flushed before the settings with the reduced cash. A
        // crash in between leaves the player with the goods and the old cash, not with the money
        // gone and nothing bought.
        Assert.Equal(new[] { "AfterRename ownedCars.brolynt", "AfterRename tuning.brolynt", folder, "AfterRename settings.brolynt", folder },
            steps.Steps.Where(s => s.Length > 0));

        int before = files.FolderSyncs;
        hub.SaveStats();
        Assert.Equal(before, files.FolderSyncs); // a periodic save that changes nothing costs no flush

        hub.settings.cash += 200;
        hub.SaveStats();
        // Cash alone changed, so there are no parts to flush ahead of it and one flush remains.
        Assert.Equal(before + 1, files.FolderSyncs);
    }
}
