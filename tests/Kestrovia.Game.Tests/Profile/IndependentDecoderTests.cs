/*
 * Checks that the files LoadSave writes can be read by NrbfDecoder, which shares no code with the
 * game's reader and writer, so that an error made alike on both sides shows up here. A test saves
 * records through LoadSave into the fixture's data folder, Decode reads a file back from disk, and
 * AssertMembers compares the class and member names before single values are checked.
 */
using System.Formats.Nrbf;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.ProfileTests;

/// <summary>Our files, read back by the platform's own independent decoder of the format: class, members and values.</summary>
public sealed class IndependentDecoderTests : ProfileFixture
{
    readonly LoadSave files = new();

    /// <summary>
    /// The root of the file must be a class record; a stream whose root is something else, or one
    /// the decoder rejects, fails the test here. FilePath ties the name to the folder that LoadSave
    /// writes to.
    /// </summary>
    ClassRecord Decode(string file)
    {
        using var stream = File.OpenRead(FilePath(file));
        var root = NrbfDecoder.Decode(stream, out _, leaveOpen: false);
        return Assert.IsAssignableFrom<ClassRecord>(root);
    }

    /// <summary>
    /// Compares the names in order, so moving a member in a layout fails as surely as renaming one.
    /// The class name is expected bare, with no namespace before it.
    /// </summary>
    static void AssertMembers(ClassRecord record, string className, params string[] members)
    {
        Assert.Equal(className, record.TypeName.FullName);
        Assert.Equal(members, record.MemberNames);
    }

    [Fact]
    public void EveryRecordFileDecodesWithItsClassMembersAndValues()
    {
        files.SaveSettings(new SettingsStats { playerIndex = 2, cameraEffects = 1, qualityLevel = 3, controls = 1, rated = 1, gamesWon = 7, musicVol = -12.5f, sfxVol = 3f, cash = 1234.5f }, "settings.brolynt");
        files.SaveTuning(new TuningStats { TCS = 1, exhaustFlame = 2, SHValue = 4f, topSpeed = 288f, acceleration = 3000f, brakes = 5500f }, "tuning.brolynt");
        files.SavePaint(new PaintStats { bodyPaint = 3, decalTexture = 2, decalColor = 22 }, "paint.brolynt");
        files.SaveCarSetup(new CarSetupStats { frontCamber = -1.5f, rearSuspensionDistance = 0.2f, wheelIndex = 9, driveTrain = 1 }, "carSetup.brolynt");
        // The é takes two bytes in UTF-8, so this text is 3 characters but 4 bytes long and would
        // show up a length counted in characters.
        files.SaveMultiplayer(new MultiplayerStats { playerName = "Kés" }, "multiplayer.brolynt");
        files.SaveRoom(new RoomStats { roomName = "Jo" }, "roomStat.brolynt");

        var settings = Decode("settings.brolynt");
        AssertMembers(settings, "SettingsStats", "playerIndex", "cameraEffects", "qualityLevel", "controls", "rated", "gamesWon", "musicVol", "sfxVol", "cash");
        Assert.Equal((2, 7), (settings.GetInt32("playerIndex"), settings.GetInt32("gamesWon")));
        Assert.Equal((-12.5f, 1234.5f), (settings.GetSingle("musicVol"), settings.GetSingle("cash")));

        var tuning = Decode("tuning.brolynt");
        AssertMembers(tuning, "TuningStats", "TCS", "ABS", "ESP", "counterSteering", "autoSteer", "nitro", "turbo", "revLimiter", "exhaustFlame", "SHValue", "topSpeed", "acceleration", "brakes");
        Assert.Equal((1, 2, 288f), (tuning.GetInt32("TCS"), tuning.GetInt32("exhaustFlame"), tuning.GetSingle("topSpeed")));

        var paint = Decode("paint.brolynt");
        AssertMembers(paint, "PaintStats", "playerIndex", "bodyPaint", "rimPaint", "decalTexture", "decalColor");
        Assert.Equal((3, 2, 22), (paint.GetInt32("bodyPaint"), paint.GetInt32("decalTexture"), paint.GetInt32("decalColor")));

        var setup = Decode("carSetup.brolynt");
        AssertMembers(setup, "CarSetupStats", "frontCamber", "rearCamber", "frontOffset", "rearOffset", "frontSpringForce", "rearSpringForce",
            "frontSpringDamping", "rearSpringDamping", "frontSuspensionDistance", "rearSuspensionDistance", "playerIndex", "wheelIndex", "driveTrain");
        Assert.Equal((-1.5f, 9, 1), (setup.GetSingle("frontCamber"), setup.GetInt32("wheelIndex"), setup.GetInt32("driveTrain")));

        var online = Decode("multiplayer.brolynt");
        AssertMembers(online, "MultiplayerStats", "playerName");
        Assert.Equal("Kés", online.GetString("playerName"));

        var room = Decode("roomStat.brolynt");
        AssertMembers(room, "RoomStats", "playerName", "roomName", "playerAge");
        // Texts left unset must come back as null, not as empty strings.
        Assert.Equal(((string?)null, "Jo", (string?)null), (room.GetString("playerName"), room.GetString("roomName"), room.GetString("playerAge")));
    }

    [Fact]
    public void The_owned_cars_decode_as_a_list_of_ints()
    {
        var owned = new OwnedCars();
        owned.Add(4);
        owned.Add(0);
        files.SaveOwnedCars(owned, "ownedCars.brolynt");
        files.SaveOwnedCars(new OwnedCars(), "empty.brolynt");

        var record = Decode("ownedCars.brolynt");
        AssertMembers(record, "OwnedCars", "cars");
        // Cars added as 4 and then 0 come back as 0, 4: the file holds them in ascending order,
        // not in the order of adding.
        Assert.Equal(new[] { 0, 4 }, Assert.IsAssignableFrom<SZArrayRecord<int>>(record.GetArrayRecord("cars")).GetArray());
        // With no cars the member is still an int array, of length 0, and not a null.
        Assert.Empty(Assert.IsAssignableFrom<SZArrayRecord<int>>(Decode("empty.brolynt").GetArrayRecord("cars")).GetArray());
    }
}
