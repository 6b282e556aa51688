/*
 * Damages every kind of file a player's folder or the shipped data holds and checks what the game
 * makes of each copy. Each test builds good bytes, draws copies from a FileMutator with a fixed
 * seed, writes one into a temporary folder, lets the real loading code read it and then compares
 * alerts, log and folder with the exact bytes written. The constructor points the static
 * DataDirectory, Preferences and Alerts at that folder and at a recorder, so every check depends
 * on that setup and on clearing the leavings of the previous copy first. Accepted profile records
 * are also decoded a second time with the platform's NrbfDecoder and compared member by member.
 */
using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.StandIns;
using Kestrovia.Testing;
using Xunit.Abstractions;

namespace Kestrovia.Tests.Profile;

/// <summary>
/// Thousands of damaged copies, from a fixed seed, of every file the game reads. Whatever a copy holds, the game
/// must not throw or hang; a copy it cannot use is reported on the alert banner, kept aside byte for byte, and
/// replaced by something to play with (the starting profile's car, never a car without an engine; never money
/// it did not hold). A copy it can use is used as it stands and left untouched.
/// </summary>
public sealed class ProfileFuzzTests : CleanWorld
{
    /// <summary>
    /// Used for each profile record, the preferences and the reminders; the game data test takes
    /// its counts from its InlineData instead.
    /// </summary>
    const int MutantsPerFile = 500;
    /// <summary>
    /// The limit covers a whole batch of copies, not one copy, so raising the counts eats into it.
    /// </summary>
    static readonly TimeSpan NoHang = TimeSpan.FromMinutes(2);

    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly Recorder alerts = new();

    public ProfileFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
        // The folder has to be set before Preferences.Reload, so that settings come from the empty
        // folder and not from wherever the path pointed before.
        DataDirectory.Path = dir;
        Preferences.Reload();
        Log.EchoToConsole = false;
        Alerts.Sink = alerts;
        Time.Reset();
    }

    public override void Dispose()
    {
        // The sink, the preferences and the hub are static and outlive this instance, so they are
        // let go here before the folder disappears.
        Alerts.Sink = null;
        Preferences.Reload();
        Stats.Instance = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    sealed class Recorder : IAlertSink
    {
        public readonly List<(string message, bool warning)> Shown = new();
        public void ShowAlert(string message, bool warning = false) => Shown.Add((message, warning));
    }

    /// <summary>
    /// Stands in the hub's scene as the car source. Its six templates give the valid car indices 0
    /// to 5, the range the owned cars are checked against.
    /// </summary>
    sealed class SixCars : Component, IOfflineVehicleSpawner
    {
        public int SelectedIndex { get; set; }
        public int TemplateCount => 6;
        public void Spawn() { }
    }

    string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// The order counts: one mutator runs through the list, so moving or adding a name changes the
    /// damage done to the files after it. A new name also needs its case in AssertReadAsItStands
    /// and AssertFallback.
    /// </summary>
    static readonly string[] RecordFiles =
        { "settings.brolynt", "tuning.brolynt", "paint.brolynt", "carSetup.brolynt", "multiplayer.brolynt", "roomStat.brolynt", "ownedCars.brolynt" };

    /// <summary>A well-used profile, as a player's folder holds it.</summary>
    Dictionary<string, byte[]> GoodProfile()
    {
        // The files are written by the game's own LoadSave and read back as bytes, so the good
        // copies follow the format whenever it changes. Values differ from zero in most members,
        // which lets a member lost in loading show up.
        var files = new LoadSave();
        files.SaveSettings(new SettingsStats { playerIndex = 2, cameraEffects = 1, qualityLevel = 1, controls = 1, rated = 1, gamesWon = 4, musicVol = -8, sfxVol = -4, cash = 21500 }, "settings.brolynt");
        files.SaveTuning(new TuningStats { TCS = 1, ABS = 1, nitro = 1, SHValue = 3, topSpeed = 216, acceleration = 3000, brakes = 3300 }, "tuning.brolynt");
        files.SavePaint(new PaintStats { bodyPaint = 5, rimPaint = 2, decalTexture = 1, decalColor = 9 }, "paint.brolynt");
        files.SaveCarSetup(new CarSetupStats { frontCamber = -1, rearCamber = -0.5f, frontSpringForce = 40000, rearSpringForce = 38000, frontSpringDamping = 4000, rearSpringDamping = 3900, frontSuspensionDistance = 0.2f, rearSuspensionDistance = 0.22f, wheelIndex = 3, driveTrain = 1 }, "carSetup.brolynt");
        // The ë takes two bytes in UTF-8, so damage can also leave a broken character inside a
        // string.
        files.SaveMultiplayer(new MultiplayerStats { playerName = "Zoë" }, "multiplayer.brolynt");
        files.SaveRoom(new RoomStats { playerName = "Zoë", roomName = "RoomName0123456789abcdef0123456789abcdef" }, "roomStat.brolynt");
        var owned = new OwnedCars();
        foreach (int car in new[] { 0, 2, 5 }) owned.Add(car);
        files.SaveOwnedCars(owned, "ownedCars.brolynt");
        return RecordFiles.ToDictionary(f => f, f => File.ReadAllBytes(PathOf(f)));
    }

    static void RunWithoutHanging(Action run)
    {
        // The work runs on a pool thread so that the test can stop waiting for it. Nothing cancels
        // a run that hangs: the test fails and the thread is left behind.
        var task = Task.Run(run);
        if (!task.Wait(NoHang)) Assert.Fail("a damaged file made the game hang");
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Damaged_profile_records_are_refused_kept_and_replaced_by_a_playable_profile()
    {
        var good = GoodProfile();
        // All the good files serve as donors, so a splice can put the tail of one record type
        // behind the head of another.
        var seeds = good.Values.ToList();
        var mutator = new FileMutator(20261225);
        var loop = new GameLoop(new HeadlessPlatform());
        var start = StartingProfile.Records(Quality.Names.Count);
        var tally = new Dictionary<string, (int refused, int used)>();
        Preferences.SetInt(Stats.NoSaveKey, 0);
        Preferences.SetInt(Stats.SendNotificationKey, 1);

        RunWithoutHanging(() =>
        {
            foreach (string target in RecordFiles)
            {
                int refused = 0, used = 0;
                for (int n = 0; n < MutantsPerFile; n++)
                {
                    byte[] mutant = mutator.Mutate(good[target], seeds);
                    // Copies kept aside for the previous mutant go first; otherwise the check for
                    // the .unreadable file could meet an old one.
                    foreach (var f in Directory.GetFiles(dir, "*.unreadable*")) File.Delete(f);
                    // Once per target the whole profile is restored, because the previous target
                    // ended damaged or moved away. This comes before the mutant is written, or the
                    // first mutant would be overwritten by the good file.
                    if (n == 0) foreach (var (name, bytes) in good) File.WriteAllBytes(PathOf(name), bytes);
                    File.WriteAllBytes(PathOf(target), mutant);
                    alerts.Shown.Clear();
                    Log.ClearRecent();

                    var scene = new Scene("fuzz");
                    var obj = scene.CreateObject("Hub");
                    var hub = StartingProfile.Hub(Quality.Names.Count);
                    // A periodic save could rewrite the very file whose bytes are compared below.
                    hub.savePeriodically = false;
                    obj.AddComponent(hub);
                    obj.AddComponent(new LoadSave());
                    obj.AddComponent(new SixCars());
                    loop.SetScene(scene);
                    // One frame is all the hub gets to load the profile, so the results are read
                    // straight after it.
                    loop.RunFrame(1.0 / 60.0);

                    // The full bytes go into the failure message, so a failing copy can be rebuilt
                    // without replaying the random draws before it.
                    string what = $"{target} mutant {n} ({Convert.ToHexString(mutant)})";
                    // This holds for refused copies too: refusing a file may be logged, but not as
                    // an error line.
                    Assert.True(!Log.Recent.Any(l => l.StartsWith("error:", StringComparison.Ordinal)), $"{what}: {string.Join(" | ", Log.Recent)}");
                    // No alert means the game took the file. Such a copy is not always different
                    // from the good one, since a byte can be overwritten with the value it already
                    // had.
                    if (alerts.Shown.Count == 0)
                    {
                        used++;
                        Assert.Equal(mutant, File.ReadAllBytes(PathOf(target)));
                        // A file whose cash reads as NaN or infinity therefore has to be refused,
                        // not loaded.
                        Assert.True(float.IsFinite(hub.settings.cash), what);
                        Assert.All(hub.ownedCars.Indices, car => Assert.InRange(car, 0, 5));
                        // Read as it stands: every member holds what an independent decoder finds in the file,
                        // so no damaged member was skipped and loaded as a zero.
                        AssertReadAsItStands(mutant, target, hub, what);
                        continue;
                    }
                    refused++;
                    // One bad file gives exactly one alert, even though the six other records are
                    // loaded in the same frame.
                    var alert = Assert.Single(alerts.Shown);
                    Assert.True(alert.warning, what);
                    Assert.StartsWith($"Load Failed: : {target}", alert.message);
                    Assert.DoesNotContain('\n', alert.message);
                    // The damaged bytes must turn up whole under the new name and be gone from the
                    // old one, so the file was moved and not copied.
                    Assert.Equal(mutant, File.ReadAllBytes(PathOf(target + ".unreadable")));
                    Assert.False(File.Exists(PathOf(target)), what);
                    AssertFallback(target, hub, start, what);
                }
                tally[target] = (refused, used);
            }
        });

        foreach (var (file, (refused, used)) in tally) output.WriteLine($"{file}: {refused} refused, {used} read as valid");
        output.WriteLine($"{tally.Values.Sum(t => t.refused + t.used)} record mutants");
    }

    /// <summary>
    /// Decodes the accepted bytes independently of the game and compares them with the record in
    /// the hub. It fails both when a value differs and when the game accepted a stream the
    /// platform's decoder rejects.
    /// </summary>
    static void AssertReadAsItStands(byte[] file, string name, Stats hub, string what)
    {
        ClassRecord decoded;
        using (var stream = new MemoryStream(WithOurLibraryName(file)))
        {
            try { decoded = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream, out _, leaveOpen: true)); }
            catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException or ArgumentException)
            {
                Assert.Fail($"{what} was read, but is not a valid stream: {e.Message}");
                // The compiler does not see that Assert.Fail ends the method, and without this
                // return decoded would count as unassigned below.
                return;
            }
        }
        object record = name switch
        {
            "settings.brolynt" => hub.settings,
            "tuning.brolynt" => hub.tuning,
            "paint.brolynt" => hub.paint,
            "carSetup.brolynt" => hub.carSetup,
            "multiplayer.brolynt" => hub.multiplayer,
            "roomStat.brolynt" => hub.roomStats,
            _ => hub.ownedCars,
        };
        // Owned cars hold an array rather than plain fields, so they are compared apart. A missing
        // array counts as empty, and the file's order is ignored: 5, 0, 2 in the file must give 0,
        // 2, 5 in the hub.
        if (record is OwnedCars owned)
        {
            Assert.Equal("OwnedCars", decoded.TypeName.FullName);
            var cars = ((SZArrayRecord<int>?)decoded.GetArrayRecord("cars"))?.GetArray() ?? Array.Empty<int>();
            Assert.Equal(cars.Order(), owned.Indices);
            return;
        }
        var fields = record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(record.GetType().Name, decoded.TypeName.FullName);
        // Names and their order must both match, so a file with a damaged member name may not be
        // accepted.
        Assert.Equal(fields.Select(f => f.Name), decoded.MemberNames);
        foreach (var f in fields)
        {
            // Only int, float and string fields are provided for; a field of another type would
            // fall through to GetString. Floats are compared by their bits, which tells -0 from 0
            // and one NaN from another, where comparing by value would not.
            object? expected = f.FieldType == typeof(int) ? decoded.GetInt32(f.Name)
                : f.FieldType == typeof(float) ? BitConverter.SingleToInt32Bits(decoded.GetSingle(f.Name))
                : decoded.GetString(f.Name);
            object? actual = f.FieldType == typeof(float) ? BitConverter.SingleToInt32Bits((float)f.GetValue(record)!) : f.GetValue(record);
            Assert.True(Equals(expected, actual), $"{what}: {f.Name} is {actual}, the file says {expected}");
        }
    }

    /// <summary>
    /// The library's name is free text to the game, but the platform's decoder insists on an assembly name: the
    /// stream goes to it with the name our files carry, everything else as it stands.
    /// </summary>
    static byte[] WithOurLibraryName(byte[] file)
    {
        // The stream starts with a 17-byte header. A library record follows: type byte 12 at 17, a
        // four-byte id at 18 to 21, and the name's length from 22. Anything too short or of
        // another type is passed on unchanged.
        if (file.Length < 23 || file[17] != 12) return file;
        int at = 22, length = 0, shift = 0;
        while (at < file.Length && shift < 35)
        {
            byte b = file[at++];
            // The length comes in groups of seven bits, lowest first, and a set top bit means
            // another byte follows: 0x90 0x01 gives 16 + (1 << 7) = 144. The shift limit of 35
            // allows at most five bytes.
            length |= (b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || at + length > file.Length) return file;
        var ours = new LoadSave();
        // A throwaway save supplies the name our files carry at present, so it need not be written
        // out here. The file is deleted again to leave the profile folder as it was.
        ours.SaveMultiplayer(new MultiplayerStats(), "library.brolynt");
        byte[] sample = File.ReadAllBytes(DataDirectory.Combine("library.brolynt"));
        File.Delete(DataDirectory.Combine("library.brolynt"));
        // Reads the sample's length as a single byte, which holds only while our library name is
        // shorter than 128 bytes.
        int sampleEnd = 23 + sample[22];
        // The piece taken from the sample starts at the type byte, so its library id comes along
        // with the name. The tail is the tested file's own, from the end of its old name.
        return file[..17].Concat(sample[17..sampleEnd]).Concat(file[(at + length)..]).ToArray();
    }

    /// <summary>
    /// Checks what the hub holds in place of a refused file. Settings, tuning, paint and car setup
    /// must equal the starting records; the names must be null and the list of owned cars empty.
    /// </summary>
    static void AssertFallback(string file, Stats hub, StartingRecords start, string what)
    {
        switch (file)
        {
            case "settings.brolynt":
                var s = hub.settings;
                // Stated apart from the comparison below, so that a starting profile that someday
                // grants money or wins would fail here.
                Assert.True((s.cash, s.gamesWon, s.rated) == (0f, 0, 0), what);
                Assert.Equal(Fields(start.Settings()), Fields(s));
                break;
            case "tuning.brolynt":
                Assert.Equal(Fields(start.tuning), Fields(hub.tuning));
                Assert.True(hub.tuning.topSpeed > 0 && hub.tuning.acceleration > 0, what);
                break;
            case "paint.brolynt": Assert.Equal(Fields(start.paint), Fields(hub.paint)); break;
            case "carSetup.brolynt":
                Assert.Equal(Fields(start.carSetup), Fields(hub.carSetup));
                Assert.True(hub.carSetup.frontSpringForce > 0, what);
                break;
            case "multiplayer.brolynt": Assert.Null(hub.multiplayer.playerName); break;
            case "roomStat.brolynt": Assert.Null(hub.roomStats.roomName); break;
            case "ownedCars.brolynt": Assert.Empty(hub.ownedCars.Indices); break;
        }
    }

    /// <summary>
    /// Turns a record into one line of name=value pairs, so two records compare as text and a
    /// mismatch shows which field differs.
    /// </summary>
    static string Fields(object record) =>
        string.Join(",", record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => $"{f.Name}={f.GetValue(record)}"));

    [Fact]
    public void Damaged_preferences_never_throw_and_a_damaged_store_is_kept_aside()
    {
        byte[] good = "No_Save=0\nSendNotification=1\nodd\\ekey=-7\n"u8.ToArray();
        var mutator = new FileMutator(11);
        int refused = 0;
        RunWithoutHanging(() =>
        {
            for (int n = 0; n < MutantsPerFile; n++)
            {
                byte[] mutant = mutator.Mutate(good, new[] { good });
                // Everything goes, including the store written by the previous round and its kept
                // copy.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                File.WriteAllBytes(PathOf("preferences.txt"), mutant);
                Log.ClearRecent();
                Preferences.Reload();

                // The answer is of no interest, as damage may have removed the key; the lookup
                // only has to return without throwing.
                Preferences.HasKey("No_Save");

                string what = $"mutant {n} ({Convert.ToHexString(mutant)})";
                // Preferences are judged by the log, not by an alert: a line naming the file
                // counts as a refusal.
                if (!Log.Recent.Any(l => l.Contains("preferences.txt"))) continue;
                refused++;
                Assert.Equal(mutant, File.ReadAllBytes(PathOf("preferences.txt.unreadable")));
                // After a refusal the store must work again. The value is written, dropped from
                // memory by Reload and read back; -1 can't be mistaken for a value of n, which
                // starts at 0.
                Preferences.SetInt("fuzz", n);
                Preferences.Reload();
                Assert.True(Preferences.GetInt("fuzz", -1) == n, what);
            }
        });
        output.WriteLine($"preferences.txt: {refused} of {MutantsPerFile} refused");
    }

    [Fact]
    public void Damaged_reminders_never_throw_are_reported_and_kept_aside()
    {
        var service = new ReminderService();
        service.Schedule("Multiplayer Racing", "Your online friends are waiting!", TimeSpan.FromDays(2), Color.White, NotificationIcon.Bell);
        // One reminder lies ahead and one is a day overdue, so the good file gives TakeDue both
        // kinds to sort.
        service.Schedule("Multiplayer Racing", "Your online friends are waiting!", TimeSpan.FromDays(-1), Color.White, NotificationIcon.Bell);
        byte[] good = File.ReadAllBytes(PathOf("reminders.json"));
        var mutator = new FileMutator(12);
        int refused = 0;
        RunWithoutHanging(() =>
        {
            for (int n = 0; n < MutantsPerFile; n++)
            {
                byte[] mutant = mutator.Mutate(good, new[] { good });
                // The same service is used throughout while its file is swapped underneath, so the
                // test relies on TakeDue going back to the disk each time.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                File.WriteAllBytes(PathOf("reminders.json"), mutant);
                alerts.Shown.Clear();

                service.TakeDue(DateTime.UtcNow);

                if (alerts.Shown.Count == 0) continue;
                refused++;
                Assert.StartsWith("Load Failed: : reminders.json", Assert.Single(alerts.Shown).message);
                Assert.Equal(mutant, File.ReadAllBytes(PathOf("reminders.json.unreadable")));
            }
        });
        output.WriteLine($"reminders.json: {refused} of {MutantsPerFile} refused");
    }

    [Theory]
    [InlineData("garage.json", 500)]
    [InlineData("links.json", 500)]
    [InlineData("tracks/race_oval.json", 300)]
    [InlineData("tracks/race_hills.json", 300)]
    [InlineData("tracks/race_desert.json", 300)]
    public void Damaged_game_data_never_throws_and_still_gives_cars_tracks_and_links(string file, int mutants)
    {
        // A copy of the shipped data in a folder of its own, one file damaged at a time.
        string content = PathOf("content");
        foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(GameContent.DefaultDirectory, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string target = Path.Combine(content, file);
        byte[] good = File.ReadAllBytes(target);
        // Counted before any damage, as the yardstick for how many circuits each damaged copy must
        // still give.
        int circuits = GameContent.Load(content).Circuits.Count;
        // The length of the file's name sets the seeds apart: garage.json has 11 characters and
        // gets 24, links.json gets 23, and the three tracks get 34, 35 and 36.
        var mutator = new FileMutator(13 + file.Length);
        int reported = 0;
        RunWithoutHanging(() =>
        {
            for (int n = 0; n < mutants; n++)
            {
                byte[] mutant = mutator.Mutate(good, new[] { good });
                File.WriteAllBytes(target, mutant);

                // Both loaders run for every copy, whichever file is damaged, so damage to one
                // must not upset the other.
                var garage = GameContent.Load(content);
                var links = LinkTable.Load(content);

                if (garage.Problems.Count + links.Problems.Count > 0) reported++;
                Assert.NotEmpty(garage.Cars);
                Assert.NotEmpty(garage.Tracks);
                Assert.All(garage.Cars, c => Assert.True(c.Price >= 0 && !string.IsNullOrWhiteSpace(c.Name)));
                // A damaged circuit is left out and said so; the others still race.
                Assert.InRange(garage.Circuits.Count, file.StartsWith("tracks/", StringComparison.Ordinal) ? circuits - 1 : circuits, circuits);
                Assert.All(links.Links, l => Assert.False(string.IsNullOrWhiteSpace(l.Url)));
            }
        });
        output.WriteLine($"{file}: {reported} of {mutants} reported a problem");
    }
}
