namespace Kestrovia.Game.Profile;

/// <summary>
/// What a new player starts with, as the scene gives it to its hub. A file that cannot be read is replaced by a
/// copy of these rather than by a record of zeros: zero top speed and torque make a car that never finishes a
/// race, zero springs a car lying on its wheels, zero volumes a silent game.
/// The settings' progress (cash, wins, the car chosen, the rating) is never taken from here: an unreadable
/// settings file gives no money it did not hold.
/// </summary>
public sealed class StartingRecords
{
    public SettingsStats settings = new();
    public TuningStats tuning = new();
    public PaintStats paint = new();
    public CarSetupStats carSetup = new();

    /// <summary>The settings' choices (volumes, quality, camera effects, controls) with no progress at all.</summary>
    public SettingsStats Settings() => new()
    {
        cameraEffects = settings.cameraEffects,
        qualityLevel = settings.qualityLevel,
        controls = settings.controls,
        musicVol = settings.musicVol,
        sfxVol = settings.sfxVol,
    };

    public TuningStats Tuning() => Copy(RecordLayouts.Tuning, tuning);
    public PaintStats Paint() => Copy(RecordLayouts.Paint, paint);
    public CarSetupStats CarSetup() => Copy(RecordLayouts.CarSetup, carSetup);

    // Through the file codec: every member is copied, whatever members the record gains.
    static T Copy<T>(RecordLayout<T> layout, T record) where T : class, new()
    {
        var writer = new NrbfWriter();
        if (writer.Write(layout, record) != null) return new T();
        return NrbfReader.Read(layout, writer.Bytes, out _) ?? new T();
    }
}
