/*
 * Runs the Stats hub in a headless game loop and checks what it loads at start, what it applies to
 * input, quality, notifications and spawners, and which profile files it writes. A test seeds
 * files or preferences, calls StartScene, then runs frames, since the hub loads in its first frame
 * and not when it is attached. Results are read back through a separate LoadSave or from statics
 * such as Stats.Instance, VehicleSettings and Time.FrameCount, which outlive a scene. That is why
 * a second StartScene within one test can act as a restart of the game.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.ProfileTests;

public class StatsTests : ProfileFixture
{
    /// <summary>
    /// A fixed step turns times into frame counts: the 0.1 s wait before the settings are applied
    /// is about 6 frames, and 600 frames are 10 s.
    /// </summary>
    const double Frame = 1.0 / 60.0;
    /// <summary>
    /// The six records a full save must leave. The owned cars are left out here, as they are in
    /// SavedFiles, so the two can be compared.
    /// </summary>
    static readonly string[] ProfileFiles =
        { "settings.brolynt", "tuning.brolynt", "paint.brolynt", "carSetup.brolynt", "multiplayer.brolynt", "roomStat.brolynt" };

    readonly HeadlessPlatform platform = new();
    readonly GameLoop loop;
    readonly LoadSave files = new();

    public StatsTests() => loop = new GameLoop(platform);

    /// <summary>A scene whose one object carries the hub, its file component and (unless told otherwise) an offline spawner.</summary>
    (Stats hub, RecordingSpawner? spawner) StartScene(Action<Stats>? configure = null, RecordingSpawner? spawner = null, bool noSpawner = false)
    {
        var scene = new Scene("garage");
        var obj = scene.CreateObject("Hub");
        var hub = new Stats { loadOnStart = true };
        // Runs before the hub joins the object, so the records set here are in place when the
        // first frame decides between them and the files.
        configure?.Invoke(hub);
        obj.AddComponent(hub);
        obj.AddComponent(new LoadSave());
        // With noSpawner nothing is attached and the method returns null; otherwise the caller's
        // spawner is used, or a new FakeSpawner when none was passed.
        if (!noSpawner) spawner = obj.AddComponent(spawner ?? new FakeSpawner());
        loop.SetScene(scene);
        return (hub, noSpawner ? null : spawner);
    }

    /// <summary>
    /// The argument is an absolute frame of the engine's counter, not a number of frames to run; if
    /// it is already reached, nothing runs.
    /// </summary>
    void RunUntilFrame(long frame)
    {
        while (Time.FrameCount < frame) loop.RunFrame(Frame);
    }

    /// <summary>
    /// Holds Escape for exactly one frame and releases it, so later frames do not see another
    /// cancel.
    /// </summary>
    void PressCancel()
    {
        platform.ScriptedInput.Keys.Add(Key.Escape);
        loop.RunFrame(Frame);
        platform.ScriptedInput.Keys.Remove(Key.Escape);
    }

    // The six record files (the hub also keeps the owned cars beside them, checked with the garage).
    string[] SavedFiles() => Directory.GetFiles(DataDir, "*.brolynt").Select(Path.GetFileName).Where(f => f != "ownedCars.brolynt").Order().ToArray()!;

    /// <summary>
    /// With neither a key nor files, the hub gives 20000 cash, schedules one reminder and spawns
    /// the car the scene chose. The settings reach input and quality a little later, and the disk
    /// only at frame 600, the default save period.
    /// </summary>
    [Fact]
    public void First_run_through_the_first_periodic_save_and_a_restart()
    {
        var (hub, spawner) = StartScene(h =>
        {
            h.settings.playerIndex = 2;
            h.settings.qualityLevel = 1;
            h.settings.controls = 1;
        });
        loop.RunFrame(Frame);

        Assert.Same(hub, Stats.Instance);
        Assert.Equal(20000f, hub.settings.cash);
        Assert.Equal(("Multiplayer Racing", "Your online friends are waiting!", TimeSpan.FromDays(2)), Assert.Single(Notifications.Scheduled));
        Assert.Equal((new Color(0f, 1f, 0f, 1f), NotificationIcon.Bell), Assert.Single(Notifications.Icons));
        Assert.Equal(1, Preferences.GetInt("SendNotification", -1));
        Assert.Equal(new[] { 2 }, spawner!.Spawned);
        Assert.Equal(InputKind.Keyboard, VehicleSettings.InputKind); // the settings wait 0.1 s

        // The last frame before the save: the 0.1 s wait is long over, so control 1 has become
        // TouchScreen, yet there is no file and no No_Save key.
        RunUntilFrame(599);
        Assert.Equal((InputKind.Mobile, MobileControllerMode.TouchScreen, 1), (VehicleSettings.InputKind, VehicleSettings.MobileControllerMode, Quality.Level));
        Assert.Empty(SavedFiles());
        Assert.False(Preferences.HasKey("No_Save"));

        RunUntilFrame(600);
        // Subset takes the larger set first: all six profile files must be among the saved ones.
        Assert.Subset(SavedFiles().ToHashSet(), ProfileFiles.ToHashSet());
        var stored = files.LoadSettings("settings.brolynt")!;
        Assert.Equal((20000f, 2), (stored.cash, stored.playerIndex));
        Assert.True(Preferences.HasKey("No_Save"));
        Assert.Empty(AlertLog.Shown);

        Preferences.Reload(); // as a new start of the game would find them
        // The scene's cash of 5 must lose to the stored 20000.
        var (again, _) = StartScene(h => h.settings.cash = 5);
        loop.RunFrame(Frame);
        Assert.Same(again, Stats.Instance);
        Assert.Equal(20000f, again.settings.cash);
        // Still one, because the SendNotification key kept from the first start stops a second
        // reminder.
        Assert.Single(Notifications.Scheduled);
    }

    /// <summary>
    /// Cancel removes the No_Save key but leaves the files. The restart therefore reads 750 and not
    /// a new player's 20000: a missing key alone does not make a first run.
    /// </summary>
    [Fact]
    public void Cancel_forgets_the_save_but_a_restart_still_shows_the_stored_cash()
    {
        var (hub, _) = StartScene();
        loop.RunFrame(Frame);
        hub.settings.cash = 750;
        hub.SaveStats();
        Assert.True(Preferences.HasKey("No_Save"));

        PressCancel();
        Assert.False(Preferences.HasKey("No_Save"));

        var (again, _) = StartScene();
        loop.RunFrame(Frame);
        Assert.Equal(750f, again.settings.cash);
    }

    /// <summary>
    /// The reverse of the cancel case: the key says a save was made, but there is no file to read.
    /// The scene's 300 then stands and is not replaced by the starting 20000.
    /// </summary>
    [Fact]
    public void Files_deleted_but_the_key_kept_uses_and_saves_the_scene_records()
    {
        Preferences.SetInt("No_Save", 0);
        var (hub, _) = StartScene(h =>
        {
            h.settings.cash = 300;
            h.tuning.topSpeed = 216;
        });
        loop.RunFrame(Frame);
        Assert.Equal(300f, hub.settings.cash);

        hub.SaveStats();
        Assert.Equal(300f, files.LoadSettings("settings.brolynt")!.cash);
        Assert.Equal(216f, files.LoadTuning("tuning.brolynt")!.topSpeed);
    }

    /// <summary>
    /// Settings and multiplayer are read either way; the flag governs the room, tuning, paint and
    /// car setup. Stored and scene values differ in each record (TCS 1 against 2, for example), and
    /// Assert.Same shows that the scene's own objects stay, not equal copies.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Load_on_start_decides_whether_the_four_car_and_room_files_are_read(bool loadOnStart)
    {
        files.SaveSettings(new SettingsStats { cash = 999 }, "settings.brolynt");
        files.SaveMultiplayer(new MultiplayerStats { playerName = "Kai" }, "multiplayer.brolynt");
        files.SaveRoom(new RoomStats { roomName = "R1" }, "roomStat.brolynt");
        files.SaveTuning(new TuningStats { TCS = 1 }, "tuning.brolynt");
        files.SavePaint(new PaintStats { bodyPaint = 7 }, "paint.brolynt");
        files.SaveCarSetup(new CarSetupStats { wheelIndex = 3 }, "carSetup.brolynt");
        var sceneRoom = new RoomStats { roomName = "scene" };
        var sceneTuning = new TuningStats { TCS = 2 };
        var scenePaint = new PaintStats { bodyPaint = 2 };
        var sceneSetup = new CarSetupStats { wheelIndex = 2 };

        var (hub, _) = StartScene(h =>
        {
            h.loadOnStart = loadOnStart;
            h.savePeriodically = false;
            (h.roomStats, h.tuning, h.paint, h.carSetup) = (sceneRoom, sceneTuning, scenePaint, sceneSetup);
        });
        loop.RunFrame(Frame);

        Assert.Equal((999f, "Kai"), (hub.settings.cash, hub.multiplayer.playerName));
        if (loadOnStart)
            Assert.Equal(("R1", 1, 7, 3), (hub.roomStats.roomName, hub.tuning.TCS, hub.paint.bodyPaint, hub.carSetup.wheelIndex));
        else
        {
            Assert.Same(sceneRoom, hub.roomStats);
            Assert.Same(sceneTuning, hub.tuning);
            Assert.Same(scenePaint, hub.paint);
            Assert.Same(sceneSetup, hub.carSetup);
        }
    }

    /// <summary>
    /// Control 0 gives SteeringWheel, 1 TouchScreen, 2 Tilt and 3 Joystick, while -1 leaves the
    /// mode alone. Of the camera effects values used here, only 1 shows the volume. A Custom input
    /// kind is kept on both sorts of device. On a desktop, control 0 turns Keyboard into Mobile,
    /// and control 3 turns even Mobile back into Keyboard.
    /// </summary>
    [Theory]
    // A touch device: the keyboard kind becomes the touch mode.
    [InlineData(true, 0, 1, InputKind.Keyboard, MobileControllerMode.SteeringWheel, true, InputKind.Mobile)]
    [InlineData(true, 1, 0, InputKind.Mobile, MobileControllerMode.TouchScreen, false, InputKind.Mobile)]
    [InlineData(true, 2, 2, InputKind.Custom, MobileControllerMode.Tilt, false, InputKind.Custom)]
    [InlineData(true, 3, 1, InputKind.Keyboard, MobileControllerMode.Joystick, true, InputKind.Mobile)]
    [InlineData(true, -1, 0, InputKind.Keyboard, MobileControllerMode.Joystick, false, InputKind.Mobile)]
    // A desktop: keyboard and gamepad unless a touch scheme was chosen.
    [InlineData(false, 3, 1, InputKind.Keyboard, MobileControllerMode.Joystick, true, InputKind.Keyboard)]
    [InlineData(false, 3, 1, InputKind.Mobile, MobileControllerMode.Joystick, true, InputKind.Keyboard)]
    [InlineData(false, 0, 1, InputKind.Keyboard, MobileControllerMode.SteeringWheel, true, InputKind.Mobile)]
    [InlineData(false, 2, 0, InputKind.Keyboard, MobileControllerMode.Tilt, false, InputKind.Mobile)]
    [InlineData(false, 2, 0, InputKind.Custom, MobileControllerMode.Tilt, false, InputKind.Custom)]
    [InlineData(false, -1, 0, InputKind.Keyboard, MobileControllerMode.Joystick, false, InputKind.Keyboard)]
    public void Stored_settings_are_applied_a_tenth_of_a_second_after_start(bool touchScreen,
        int controls, int cameraEffects, InputKind kindBefore, MobileControllerMode expectedMode, bool effectsShown, InputKind expectedKind)
    {
        VehicleSettings.TouchScreen = touchScreen;
        VehicleSettings.InputKind = kindBefore;
        // Rows with control 3 or -1 end in this same mode; the others have to change it.
        VehicleSettings.MobileControllerMode = MobileControllerMode.Joystick;
        var (hub, _) = StartScene(h =>
        {
            h.settings.controls = controls;
            h.settings.cameraEffects = cameraEffects;
            h.settings.qualityLevel = 3;
        });
        var volume = hub.Scene.CreateObject("Effects");
        // Starts in the opposite state to the expected one, so applying the settings has to flip
        // it in every row.
        volume.SetActive(!effectsShown);
        hub.effectsVolume = volume;

        RunUntilFrame(5); // 4 frames after start: under 0.1 s
        Assert.Equal((kindBefore, MobileControllerMode.Joystick, !effectsShown), (VehicleSettings.InputKind, VehicleSettings.MobileControllerMode, volume.ActiveSelf));

        // Nine frames after start is 0.15 s, so the wait is over.
        RunUntilFrame(10);
        Assert.Equal((expectedKind, expectedMode, effectsShown, 3), (VehicleSettings.InputKind, VehicleSettings.MobileControllerMode, volume.ActiveSelf, Quality.Level));
    }

    /// <summary>
    /// Saves fall on multiples of the period in the engine's count, not one period after the scene
    /// starts: a hub starting at frame 1150 with a period of 600 saves at 1200, only 50 frames in,
    /// and not at 1750.
    /// </summary>
    [Theory]
    [InlineData(1150, 600, 1800, new[] { 1200, 1800 })]
    [InlineData(5, 7, 21, new[] { 7, 14, 21 })]
    [InlineData(1, 0, 1200, new[] { 600, 1200 })] // a period below 1 falls back to the default
    public void Periodic_saves_follow_the_engine_frame_counter(int startFrame, int frameDiff, int untilFrame, int[] expectedSaves)
    {
        RunUntilFrame(startFrame - 1); // frames of earlier scenes count too
        StartScene(h => h.frameDiff = frameDiff);

        var saves = new List<long>();
        while (Time.FrameCount < untilFrame)
        {
            // Emptied before each frame, so a "Saving" entry found afterwards belongs to the frame
            // just run.
            Log.ClearRecent();
            loop.RunFrame(Frame);
            if (Log.Recent.Contains("Saving")) saves.Add(Time.FrameCount);
        }

        Assert.Equal(expectedSaves.Select(f => (long)f), saves);
    }

    [Fact]
    public void An_existing_reminder_key_schedules_nothing()
    {
        Preferences.SetInt("SendNotification", 1);
        StartScene();
        loop.RunFrame(Frame);

        Assert.Empty(Notifications.Scheduled);
    }

    /// <summary>
    /// A damaged file is not treated as a first run: the hub starts with cash 0, not 20000, and
    /// raises one alert. The next save must write a readable file while the damaged bytes stay
    /// unchanged under the .unreadable name.
    /// </summary>
    [Fact]
    public void An_unreadable_settings_file_is_kept_and_the_next_save_starts_afresh()
    {
        byte[] damaged = "half a settings fi"u8.ToArray();
        File.WriteAllBytes(FilePath("settings.brolynt"), damaged);

        var (hub, _) = StartScene();
        loop.RunFrame(Frame);
        Assert.Equal(0f, hub.settings.cash);
        Assert.StartsWith("Load Failed: : settings.brolynt", Assert.Single(AlertLog.Shown).message);

        hub.settings.cash = 10;
        hub.SaveStats();
        Assert.Equal(10f, files.LoadSettings("settings.brolynt")!.cash);
        Assert.Equal(damaged, File.ReadAllBytes(FilePath("settings.brolynt.unreadable")));
    }

    [Fact]
    public void The_cash_is_written_after_the_parts_and_cars_it_paid_for()
    {
        var (hub, _) = StartScene();
        loop.RunFrame(Frame);
        // Puts a full set of files on disk first, so the purchase below replaces existing files.
        hub.SaveStats();

        // A turbo and a car bought: if the game stopped between two files, the settings with the lower cash
        // must not be the one that made it to disk.
        hub.settings.cash -= 5000;
        hub.tuning.turbo = 1;
        hub.ownedCars.Add(3);
        hub.SaveStats();

        // Equal times pass, because two quick writes can get the same timestamp; only settings
        // older than the part or the car fail.
        var cash = File.GetLastWriteTimeUtc(FilePath("settings.brolynt"));
        Assert.True(cash >= File.GetLastWriteTimeUtc(FilePath("tuning.brolynt")), "the cash went to disk before the part");
        Assert.True(cash >= File.GetLastWriteTimeUtc(FilePath("ownedCars.brolynt")), "the cash went to disk before the car");
        Assert.Equal(1, files.LoadTuning("tuning.brolynt")!.turbo);
        Assert.Equal(15000f, files.LoadSettings("settings.brolynt")!.cash);
    }

    [Fact]
    public void A_save_that_fails_leaves_the_other_five_to_their_own_saves()
    {
        var (hub, _) = StartScene();
        loop.RunFrame(Frame);
        // A folder with the file's name makes the write of that one record fail and leaves the
        // others possible.
        Directory.CreateDirectory(FilePath("tuning.brolynt"));

        hub.SaveStats();

        Assert.StartsWith("Save Failed: : could not write tuning.brolynt", Assert.Single(AlertLog.Shown).message);
        Assert.Subset(SavedFiles().ToHashSet(), ProfileFiles.Where(f => f != "tuning.brolynt").ToHashSet());
        Assert.True(Directory.Exists(FilePath("tuning.brolynt")));
        // The key is set even though one record could not be written.
        Assert.True(Preferences.HasKey("No_Save"));
    }

    /// <summary>
    /// Until its first frame the hub holds only the scene's records, so a save at that point would
    /// replace the stored 4321 with 1. SaveStats has to do nothing until the load is done.
    /// </summary>
    [Fact]
    public void A_save_before_the_profile_is_loaded_writes_nothing()
    {
        files.SaveSettings(new SettingsStats { cash = 4321 }, "settings.brolynt");
        var (hub, _) = StartScene(h => h.settings.cash = 1);

        hub.SaveStats(); // a scene change or quit before the hub first ran
        loop.RunFrame(Frame);

        Assert.Equal(4321f, files.LoadSettings("settings.brolynt")!.cash);
        Assert.Equal(4321f, hub.settings.cash);
    }

    /// <summary>
    /// With no spawner there is no vehicle list to check the index against, so 3 goes back to disk
    /// as it came instead of falling to 0.
    /// </summary>
    [Fact]
    public void Without_a_spawner_nothing_is_spawned_and_the_stored_car_is_kept()
    {
        files.SaveSettings(new SettingsStats { playerIndex = 3 }, "settings.brolynt");
        var (hub, _) = StartScene(noSpawner: true);

        loop.RunFrame(Frame);
        hub.SaveStats();

        Assert.Contains(Log.Recent, l => l.Contains("no offline vehicle spawner on 'Hub'"));
        Assert.Equal(3, files.LoadSettings("settings.brolynt")!.playerIndex);
    }

    /// <summary>
    /// Both an index past the end and a negative one become 0, and the save then writes the
    /// corrected index over the stored one.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_stored_car_outside_the_list_spawns_the_first_car(int stored)
    {
        files.SaveSettings(new SettingsStats { playerIndex = stored }, "settings.brolynt");
        var (hub, spawner) = StartScene();

        loop.RunFrame(Frame);
        hub.SaveStats();

        Assert.Equal(new[] { 0 }, spawner!.Spawned);
        Assert.Equal(0, files.LoadSettings("settings.brolynt")!.playerIndex);
    }

    [Fact]
    public void A_networked_hub_spawns_and_reads_through_the_networked_spawner()
    {
        files.SaveSettings(new SettingsStats { playerIndex = 1 }, "settings.brolynt");
        var network = new FakeNetworkSpawner();
        var (hub, _) = StartScene(h => h.networked = true, spawner: network);
        // Sits on the same object to show that a networked hub passes it by.
        var offline = hub.SceneObject.AddComponent(new FakeSpawner());

        loop.RunFrame(Frame);
        network.SelectedIndex = 3; // the lobby's car changed since
        // The second spawn still uses the hub's own index 1, not the lobby's 3, and the save does
        // not take over the 3 either.
        hub.SpawnNetworkPlayer();
        hub.SaveStats();

        Assert.Equal(new[] { 1, 1 }, network.Spawned);
        Assert.Empty(offline.Spawned);
        Assert.Equal((1, 4), (hub.currentPlayerIndex, hub.vehicleCount));
    }
}
