/*
 * Binds each profile record class to the names, kinds and order its fields have in a file. Each
 * table pairs a member name with a getter and a setter, and the RecordLayout constructor turns the
 * class name and members into the prefix bytes that open such a file. NrbfWriter and NrbfReader
 * take a table as an argument, so one codec serves records of different shapes. StartingRecords
 * also copies tuning, paint and car setup through these tables, so a field without a row here is
 * left at its default in those copies as well as missing from the file. The tables are static and
 * shared, and hold no player data themselves.
 */
namespace Kestrovia.Game.Profile;

/// <summary>The profile records as they are laid out in their files. Changing a name or the order changes the format.</summary>
internal static class RecordLayouts
{
    /// <summary>
    /// The lambda in second place selects the constructor that takes a check; the other tables have
    /// none, so their check accepts whatever decodes. float.IsFinite refuses both infinities as
    /// well as NaN, while zero and negative cash pass. The volumes are not looked at here. A
    /// refusal counts as an unreadable file, for which Stats takes the starting choices, with cash
    /// 0, when the scene supplies them.
    /// </summary>
    public static readonly RecordLayout<SettingsStats> Settings = new("SettingsStats",
        // No game ever held a cash that is not a number; NaN plus a prize would stay NaN for good.
        r => float.IsFinite(r.cash) ? null : $"the cash {r.cash.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not an amount of money",
        RecordMember<SettingsStats>.Int("playerIndex", r => r.playerIndex, (r, v) => r.playerIndex = v),
        RecordMember<SettingsStats>.Int("cameraEffects", r => r.cameraEffects, (r, v) => r.cameraEffects = v),
        RecordMember<SettingsStats>.Int("qualityLevel", r => r.qualityLevel, (r, v) => r.qualityLevel = v),
        RecordMember<SettingsStats>.Int("controls", r => r.controls, (r, v) => r.controls = v),
        RecordMember<SettingsStats>.Int("rated", r => r.rated, (r, v) => r.rated = v),
        RecordMember<SettingsStats>.Int("gamesWon", r => r.gamesWon, (r, v) => r.gamesWon = v),
        RecordMember<SettingsStats>.Float("musicVol", r => r.musicVol, (r, v) => r.musicVol = v),
        RecordMember<SettingsStats>.Float("sfxVol", r => r.sfxVol, (r, v) => r.sfxVol = v),
        RecordMember<SettingsStats>.Float("cash", r => r.cash, (r, v) => r.cash = v));

    /// <summary>
    /// The assists and upgrades travel as whole 32-bit integers, not as booleans, so a value such
    /// as 2 survives a save and load unchanged although only 1 means on. The four floats keep their
    /// exact bits.
    /// </summary>
    public static readonly RecordLayout<TuningStats> Tuning = new("TuningStats",
        RecordMember<TuningStats>.Int("TCS", r => r.TCS, (r, v) => r.TCS = v),
        RecordMember<TuningStats>.Int("ABS", r => r.ABS, (r, v) => r.ABS = v),
        RecordMember<TuningStats>.Int("ESP", r => r.ESP, (r, v) => r.ESP = v),
        RecordMember<TuningStats>.Int("counterSteering", r => r.counterSteering, (r, v) => r.counterSteering = v),
        RecordMember<TuningStats>.Int("autoSteer", r => r.autoSteer, (r, v) => r.autoSteer = v),
        RecordMember<TuningStats>.Int("nitro", r => r.nitro, (r, v) => r.nitro = v),
        RecordMember<TuningStats>.Int("turbo", r => r.turbo, (r, v) => r.turbo = v),
        RecordMember<TuningStats>.Int("revLimiter", r => r.revLimiter, (r, v) => r.revLimiter = v),
        RecordMember<TuningStats>.Int("exhaustFlame", r => r.exhaustFlame, (r, v) => r.exhaustFlame = v),
        RecordMember<TuningStats>.Float("SHValue", r => r.SHValue, (r, v) => r.SHValue = v),
        RecordMember<TuningStats>.Float("topSpeed", r => r.topSpeed, (r, v) => r.topSpeed = v),
        RecordMember<TuningStats>.Float("acceleration", r => r.acceleration, (r, v) => r.acceleration = v),
        RecordMember<TuningStats>.Float("brakes", r => r.brakes, (r, v) => r.brakes = v));

    /// <summary>
    /// This playerIndex is stored separately from the one in the settings; the car to spawn is
    /// chosen from the settings' copy.
    /// </summary>
    public static readonly RecordLayout<PaintStats> Paint = new("PaintStats",
        RecordMember<PaintStats>.Int("playerIndex", r => r.playerIndex, (r, v) => r.playerIndex = v),
        RecordMember<PaintStats>.Int("bodyPaint", r => r.bodyPaint, (r, v) => r.bodyPaint = v),
        RecordMember<PaintStats>.Int("rimPaint", r => r.rimPaint, (r, v) => r.rimPaint = v),
        RecordMember<PaintStats>.Int("decalTexture", r => r.decalTexture, (r, v) => r.decalTexture = v),
        RecordMember<PaintStats>.Int("decalColor", r => r.decalColor, (r, v) => r.decalColor = v));

    /// <summary>
    /// Here the floats come first and playerIndex follows them, unlike in the settings and paint
    /// tables, so rows cannot be lined up between tables by position.
    /// </summary>
    public static readonly RecordLayout<CarSetupStats> CarSetup = new("CarSetupStats",
        RecordMember<CarSetupStats>.Float("frontCamber", r => r.frontCamber, (r, v) => r.frontCamber = v),
        RecordMember<CarSetupStats>.Float("rearCamber", r => r.rearCamber, (r, v) => r.rearCamber = v),
        RecordMember<CarSetupStats>.Float("frontOffset", r => r.frontOffset, (r, v) => r.frontOffset = v),
        RecordMember<CarSetupStats>.Float("rearOffset", r => r.rearOffset, (r, v) => r.rearOffset = v),
        RecordMember<CarSetupStats>.Float("frontSpringForce", r => r.frontSpringForce, (r, v) => r.frontSpringForce = v),
        RecordMember<CarSetupStats>.Float("rearSpringForce", r => r.rearSpringForce, (r, v) => r.rearSpringForce = v),
        RecordMember<CarSetupStats>.Float("frontSpringDamping", r => r.frontSpringDamping, (r, v) => r.frontSpringDamping = v),
        RecordMember<CarSetupStats>.Float("rearSpringDamping", r => r.rearSpringDamping, (r, v) => r.rearSpringDamping = v),
        RecordMember<CarSetupStats>.Float("frontSuspensionDistance", r => r.frontSuspensionDistance, (r, v) => r.frontSuspensionDistance = v),
        RecordMember<CarSetupStats>.Float("rearSuspensionDistance", r => r.rearSuspensionDistance, (r, v) => r.rearSuspensionDistance = v),
        RecordMember<CarSetupStats>.Int("playerIndex", r => r.playerIndex, (r, v) => r.playerIndex = v),
        RecordMember<CarSetupStats>.Int("wheelIndex", r => r.wheelIndex, (r, v) => r.wheelIndex = v),
        RecordMember<CarSetupStats>.Int("driveTrain", r => r.driveTrain, (r, v) => r.driveTrain = v));

    /// <summary>
    /// A null name is a legal value and is distinct from an empty one, since text members may be
    /// absent.
    /// </summary>
    public static readonly RecordLayout<MultiplayerStats> Multiplayer = new("MultiplayerStats",
        RecordMember<MultiplayerStats>.Text("playerName", r => r.playerName, (r, v) => r.playerName = v));

    /// <summary>
    /// The playerName here and the one in the multiplayer record are separate values in separate
    /// files; writing one does not update the other.
    /// </summary>
    public static readonly RecordLayout<RoomStats> Room = new("RoomStats",
        RecordMember<RoomStats>.Text("playerName", r => r.playerName, (r, v) => r.playerName = v),
        RecordMember<RoomStats>.Text("roomName", r => r.roomName, (r, v) => r.roomName = v),
        RecordMember<RoomStats>.Text("playerAge", r => r.playerAge, (r, v) => r.playerAge = v));

    /// <summary>
    /// The name in the file is the string "OwnedCars", not the C# type OwnedCarsRecord, so renaming
    /// that type leaves the format alone while changing the string does not.
    /// </summary>
    public static readonly RecordLayout<OwnedCarsRecord> OwnedCars = new("OwnedCars",
        RecordMember<OwnedCarsRecord>.IntArray("cars", r => r.cars, (r, v) => r.cars = v));
}
