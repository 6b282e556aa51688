/*
 * Checks LoadSave against real files in the fixture's data folder: what a load returns and warns
 * of when the file is damaged, missing or not a regular file, and what a save leaves on disk.
 * Damaged inputs are built with StreamBuilder, often by overwriting bytes at computed offsets in a
 * good paint stream, and reach the theories through TheoryData properties. A missing file loads as
 * null, an unreadable one as an all-zero record with a warning. Where a test must see the disk and
 * not what an instance remembers, it reads through a new LoadSave.
 */
using System.Runtime.InteropServices;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.ProfileTests;

public class LoadSaveTests : ProfileFixture
{
    readonly LoadSave files = new();

    /// <summary>
    /// A well-formed stream of another class, to feed to the paint loader.
    /// </summary>
    static byte[] Tuning() => new StreamBuilder().Header().Library()
        .Class("TuningStats", ("TCS", 'i'), ("topSpeed", 'f')).I32(1).F32(288).B(11).ToArray();

    /// <summary>
    /// A good paint stream with the values 1 to 5, from which many damaged cases start. After the
    /// prefix come five ints of 4 bytes and the end record, 11.
    /// </summary>
    static byte[] PaintWithValues() => StreamBuilder.PaintPrefix().I32(1).I32(2).I32(3).I32(4).I32(5).B(11).ToArray();

    /// <summary>
    /// Works on a copy and overwrites in place, so the length stays the same and the other offsets
    /// still hold. CopyTo throws if the bytes would run past the end.
    /// </summary>
    static byte[] Replace(byte[] stream, int at, params byte[] with)
    {
        var copy = (byte[])stream.Clone();
        with.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Prefix length minus class record length is where the class record starts; 5 more skips its
    /// type byte and 4-byte id. Static fields are set in the order written, so this one must stay
    /// above MemberCountAt.
    /// </summary>
    static readonly int ClassNameLengthAt = StreamBuilder.PaintPrefix().Length - new StreamBuilder().Class("PaintStats", StreamBuilder.PaintMembers).Length + 5;
    /// <summary>
    /// Skips the length, a single byte since the name is 10 bytes long, and the name itself, which
    /// leads to the 4-byte member count.
    /// </summary>
    static readonly int MemberCountAt = ClassNameLengthAt + 1 + "PaintStats".Length;
    /// <summary>
    /// The values begin where the prefix ends: playerIndex at this offset, bodyPaint 4 bytes
    /// further on.
    /// </summary>
    static readonly int ValuesAt = StreamBuilder.PaintPrefix().Length;

    /// <summary>
    /// Byte 9 is the low byte of the major version, byte 17 the type of the library record after
    /// the 17-byte header, and ValuesAt + 6 cuts into the second int. FF FF FF FF 07 spells
    /// 2147483647 as a length in groups of seven bits. ValuesAt - 14 steps back over the library id
    /// (4 bytes), five primitive codes and five member types, to the type of the first member.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadablePaintFiles => new()
    {
        { "empty file", Array.Empty<byte>() },
        { "another record's stream", Tuning() },
        { "cut short in the values", PaintWithValues()[..(ValuesAt + 6)] },
        { "no end record", PaintWithValues()[..^1] },
        { "unknown record type where the library is", Replace(PaintWithValues(), 17, 7) },
        { "unknown record type at the end", Replace(PaintWithValues(), PaintWithValues().Length - 1, 2) },
        { "null root", new StreamBuilder().Header().B(10).B(11).ToArray() },
        { "header only", new StreamBuilder().Header().ToArray() },
        { "not a stream at all", "settings: cash=20000\n"u8.ToArray() },
        { "stream version 2.0", Replace(PaintWithValues(), 9, 2) },
        { "class name length of 2 GB", Replace(PaintWithValues(), ClassNameLengthAt, 0xFF, 0xFF, 0xFF, 0xFF, 0x07) },
        { "six-byte length", Replace(PaintWithValues(), ClassNameLengthAt, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01) },
        { "member count of 2 billion", Replace(PaintWithValues(), MemberCountAt, 0xFF, 0xFF, 0xFF, 0x7F) },
        { "negative member count", Replace(PaintWithValues(), MemberCountAt, 0xFF, 0xFF, 0xFF, 0xFF) },
        { "bodyPaint stored as a float", new StreamBuilder().Header().Library().Class("PaintStats", ("bodyPaint", 'f')).F32(3).B(11).ToArray() },
        { "member of an object type", Replace(PaintWithValues(), ValuesAt - 14, 2) },
        { "class of an undeclared library", new StreamBuilder().Header().Class("PaintStats", StreamBuilder.PaintMembers).I32(0).I32(0).I32(0).I32(0).I32(0).B(11).ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadablePaintFiles))]
    public void An_unreadable_file_gives_one_warning_and_the_all_zero_record(string _, byte[] contents)
    {
        File.WriteAllBytes(FilePath("paint.brolynt"), contents);

        var paint = files.LoadPaint("paint.brolynt");

        Assert.NotNull(paint);
        AssertAllZero(paint!);
        var alert = Assert.Single(AlertLog.Shown);
        Assert.True(alert.warning);
        Assert.StartsWith("Load Failed: : paint.brolynt", alert.message);
        Assert.DoesNotContain('\n', alert.message);
        // Kept aside byte for byte, the empty file too, so that the next save cannot destroy what was there.
        Assert.EndsWith("(kept as paint.brolynt.unreadable)", alert.message);
        Assert.Equal(contents, File.ReadAllBytes(FilePath("paint.brolynt.unreadable")));
    }

    /// <summary>
    /// This comes from the C library, so the pipe test needs a Unix-like system. It returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public async Task A_named_pipe_is_refused_at_once_and_the_next_save_replaces_it()
    {
        // C# has no octal literals, hence the conversion: octal 600 is 384, read and write for the
        // owner.
        Assert.Equal(0, mkfifo(FilePath("settings.brolynt"), Convert.ToUInt32("600", 8)));

        // The load runs on another thread so that a blocked open cannot hang the test; if the
        // 20-second delay finishes first, WhenAny returns that task and Assert.Same fails.
        var load = Task.Run(() => files.LoadSettings("settings.brolynt"));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20)))); // a pipe with no writer once waited forever

        AssertAllZero((await load)!);
        Assert.StartsWith("Load Failed: : settings.brolynt: it is not a regular file", Assert.Single(AlertLog.Shown).message);
        files.SaveSettings(new SettingsStats { cash = 7 }, "settings.brolynt");
        Assert.Equal(7f, new LoadSave().LoadSettings("settings.brolynt")!.cash);
    }

    [Fact]
    public void A_file_larger_than_any_record_is_refused_unread_and_kept_aside()
    {
        // SetLength makes a file of 419,430,400 bytes without the test writing them. The using
        // statement closes it before the load opens it.
        using (var f = File.Create(FilePath("tuning.brolynt"))) f.SetLength(400L << 20);

        AssertAllZero(files.LoadTuning("tuning.brolynt")!);

        Assert.Contains("more than the 16384", Assert.Single(AlertLog.Shown).message);
        // The full length under the new name shows that the file was not cut down on the way.
        Assert.Equal(400L << 20, new FileInfo(FilePath("tuning.brolynt.unreadable")).Length);
    }

    /// <summary>
    /// Each case continues the room prefix with values for its three texts. Record 6 is a text with
    /// an id, 9 a reference to an id, 10 a null and 11 the end. FF FF FF 7F claims 268435455 bytes,
    /// far more than follow; C3 opens a two-byte UTF-8 sequence that 28 cannot continue; id 1 is
    /// the class record.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableRoomFiles => new()
    {
        { "text length beyond the file", StreamBuilder.RoomPrefix().B(6).I32(3).B(0xFF, 0xFF, 0xFF, 0x7F).Text("Jo").B(10, 10, 11).ToArray() },
        { "reference to a text not yet read", StreamBuilder.RoomPrefix().B(9).I32(3).B(10, 10, 11).ToArray() },
        { "reference to the record itself", StreamBuilder.RoomPrefix().B(9).I32(1).B(10, 10, 11).ToArray() },
        { "two texts with one id", StreamBuilder.RoomPrefix().B(6).I32(3).Text("a").B(6).I32(3).Text("b").B(10, 11).ToArray() },
        { "text that is not UTF-8", StreamBuilder.RoomPrefix().B(6).I32(3).B(2, 0xC3, 0x28).B(10, 10, 11).ToArray() },
        { "an int where a text belongs", StreamBuilder.RoomPrefix().B(8).I32(1).B(10, 10, 11).ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableRoomFiles))]
    public void A_hostile_text_is_refused_with_one_warning(string _, byte[] contents)
    {
        File.WriteAllBytes(FilePath("roomStat.brolynt"), contents);

        var room = files.LoadRoom("roomStat.brolynt");

        AssertAllZero(room!);
        Assert.StartsWith("Load Failed: : roomStat.brolynt", Assert.Single(AlertLog.Shown).message);
    }

    [Fact]
    public void A_missing_file_loads_nothing_and_says_nothing()
    {
        // Null tells the caller that there was no file, which sets this apart from the all-zero
        // record of an unreadable one.
        Assert.Null(files.LoadSettings("settings.brolynt"));
        Assert.Null(files.LoadRoom("roomStat.brolynt"));
        Assert.Empty(AlertLog.Shown);
    }

    [Fact]
    public void Every_record_comes_back_as_it_was_saved()
    {
        files.SaveSettings(new SettingsStats { playerIndex = 2, cameraEffects = 1, qualityLevel = 3, controls = 2, rated = 1, gamesWon = 7, musicVol = -20, sfxVol = -5.5f, cash = 1234.9f }, "settings.brolynt");
        files.SaveTuning(new TuningStats { TCS = 1, ABS = 2, exhaustFlame = 1, SHValue = 3, topSpeed = 216, acceleration = 4000, brakes = 5500 }, "tuning.brolynt");
        files.SavePaint(new PaintStats { playerIndex = 9, bodyPaint = 22, decalColor = 4 }, "paint.brolynt");
        files.SaveCarSetup(new CarSetupStats { frontCamber = -2.5f, rearSpringDamping = 3000, playerIndex = 5, driveTrain = 1 }, "carSetup.brolynt");
        // The emoji takes two chars in memory and 4 bytes in UTF-8, so a text handled one char at
        // a time would not survive.
        files.SaveMultiplayer(new MultiplayerStats { playerName = "Zoë 🚗" }, "multiplayer.brolynt");
        files.SaveRoom(new RoomStats { playerName = "a", roomName = "RoomName0f", playerAge = "" }, "roomStat.brolynt");

        // Members left unset, such as ESP, rimPaint, decalTexture and wheelIndex, must come back
        // as 0, so a value that slid into a neighbour's place shows up.
        var s = files.LoadSettings("settings.brolynt")!;
        Assert.Equal((2, 1, 3, 2, 1, 7, -20f, -5.5f, 1234.9f), (s.playerIndex, s.cameraEffects, s.qualityLevel, s.controls, s.rated, s.gamesWon, s.musicVol, s.sfxVol, s.cash));
        var t = files.LoadTuning("tuning.brolynt")!;
        Assert.Equal((1, 2, 0, 1, 3f, 216f, 4000f, 5500f), (t.TCS, t.ABS, t.ESP, t.exhaustFlame, t.SHValue, t.topSpeed, t.acceleration, t.brakes));
        var p = files.LoadPaint("paint.brolynt")!;
        Assert.Equal((9, 22, 0, 0, 4), (p.playerIndex, p.bodyPaint, p.rimPaint, p.decalTexture, p.decalColor));
        var c = files.LoadCarSetup("carSetup.brolynt")!;
        Assert.Equal((-2.5f, 3000f, 5, 0, 1), (c.frontCamber, c.rearSpringDamping, c.playerIndex, c.wheelIndex, c.driveTrain));
        Assert.Equal("Zoë 🚗", files.LoadMultiplayer("multiplayer.brolynt")!.playerName);
        var r = files.LoadRoom("roomStat.brolynt")!;
        Assert.Equal(("a", "RoomName0f", ""), (r.playerName, r.roomName, r.playerAge));
        Assert.Empty(AlertLog.Shown);
    }

    [Fact]
    public void A_save_replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        // The long name goes first: a save that overwrote the file in place would leave its tail
        // after the shorter record.
        files.SaveRoom(new RoomStats { roomName = "RoomName0123456789abcdef" }, "roomStat.brolynt");
        files.SaveRoom(new RoomStats { roomName = "Jo" }, "roomStat.brolynt");

        var writer = new NrbfWriter();
        writer.Write(RecordLayouts.Room, new RoomStats { roomName = "Jo" });
        Assert.Equal(writer.Bytes.ToArray(), File.ReadAllBytes(FilePath("roomStat.brolynt")));
        // The listing covers the whole data folder, so a temporary file shows up here whatever its
        // name.
        Assert.Equal(new[] { "roomStat.brolynt" }, Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_of_what_the_file_already_holds_is_skipped_unless_the_file_changed_meanwhile()
    {
        string path = FilePath("paint.brolynt");
        files.SavePaint(new PaintStats { bodyPaint = 4 }, "paint.brolynt");
        // An old time, so that a rewrite shows whatever the file system's clock tick; the load takes the file in as it
        // is now, as the hub's start does.
        DateTime written = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, written);
        Assert.Equal(4, files.LoadPaint("paint.brolynt")!.bodyPaint);

        files.SavePaint(new PaintStats { bodyPaint = 4 }, "paint.brolynt");
        // The old time still stands, so the file was not written again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));

        var other = new NrbfWriter();
        other.Write(RecordLayouts.Paint, new PaintStats { bodyPaint = 5 });
        File.WriteAllBytes(path, other.Bytes.ToArray()); // same length, changed behind our back
        // This instance last saved 4 itself, so a check of its own memory, or of the file's
        // length, would skip the save and leave 5 on disk.
        files.SavePaint(new PaintStats { bodyPaint = 4 }, "paint.brolynt");
        Assert.Equal(4, new LoadSave().LoadPaint("paint.brolynt")!.bodyPaint);

        // The same record once more, now with no file behind it: the save has to write again.
        File.Delete(path);
        files.SavePaint(new PaintStats { bodyPaint = 4 }, "paint.brolynt");
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_never_over_an_earlier_kept_copy()
    {
        byte[] first = "first damaged copy"u8.ToArray(), second = "second damaged copy"u8.ToArray();
        File.WriteAllBytes(FilePath("settings.brolynt"), first);

        Assert.Equal(0f, files.LoadSettings("settings.brolynt")!.cash);
        Assert.Contains("kept as settings.brolynt.unreadable", Assert.Single(AlertLog.Shown).message);

        // Puts a good file under the name that the damaged one was moved away from. Damaging this
        // one too gives two files that want the same kept name.
        files.SaveSettings(new SettingsStats { cash = 5 }, "settings.brolynt");
        File.WriteAllBytes(FilePath("settings.brolynt"), second);
        files.LoadSettings("settings.brolynt");

        Assert.Equal(first, File.ReadAllBytes(FilePath("settings.brolynt.unreadable")));
        // The first kept copy holds on to its name, and the next one gets a number, starting at 2.
        Assert.Equal(second, File.ReadAllBytes(FilePath("settings.brolynt.unreadable.2")));
        Assert.False(File.Exists(FilePath("settings.brolynt")));
        Assert.Null(files.LoadSettings("settings.brolynt")); // nothing left in the way of the next save
    }

    [Fact]
    public void A_folder_in_place_of_a_file_fails_both_ways_with_a_warning()
    {
        // A folder under the file's name blocks both the load and the save. It must stay where it
        // is, and not be moved aside as an unreadable file is.
        Directory.CreateDirectory(FilePath("tuning.brolynt"));

        AssertAllZero(files.LoadTuning("tuning.brolynt")!);
        files.SaveTuning(new TuningStats { TCS = 1 }, "tuning.brolynt");

        Assert.Collection(AlertLog.Shown,
            a => Assert.StartsWith("Load Failed: : tuning.brolynt", a.message),
            a => Assert.StartsWith("Save Failed: : could not write tuning.brolynt", a.message));
        Assert.True(Directory.Exists(FilePath("tuning.brolynt")));
    }

    [Theory]
    [InlineData("../settings.brolynt")]
    [InlineData("")]
    public void A_name_outside_the_data_folder_is_refused(string name)
    {
        // The save comes first, so that a file written outside would be there for the last
        // assertion to find, in the parent of DataDir.
        files.SaveSettings(new SettingsStats { cash = 1 }, name);
        AssertAllZero(files.LoadSettings(name)!);

        Assert.Collection(AlertLog.Shown,
            a => Assert.StartsWith("Save Failed: : ", a.message),
            a => Assert.StartsWith("Load Failed: : ", a.message));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, "settings.brolynt")));
    }

    [Fact]
    public void A_missing_record_is_not_saved_and_the_old_file_stays()
    {
        files.SavePaint(new PaintStats { bodyPaint = 4 }, "paint.brolynt");
        // The null is refused with a warning and nothing is written, so bodyPaint 4 from the save
        // before is still there to load.
        files.SavePaint(null!, "paint.brolynt");

        Assert.StartsWith("Save Failed: : paint.brolynt", Assert.Single(AlertLog.Shown).message);
        Assert.Equal(4, files.LoadPaint("paint.brolynt")!.bodyPaint);
    }
}
