using Kestrovia.Game.Profile;

namespace Kestrovia.Scenes;

/// <summary>
/// The records a scene's hub holds before any file is loaded: what a brand-new player starts with, whichever
/// scene the game opens first. A stored profile replaces them as soon as it is read.
/// </summary>
public static class StartingProfile
{
    /// <summary>The control scheme of a new player on a desktop: the keyboard and gamepad, no on-screen controls.</summary>
    public const int KeyboardControls = 3;

    /// <summary>High quality with the camera effects on, driven with the keyboard and gamepad.</summary>
    public static SettingsStats Settings(int qualityLevelCount) =>
        new() { qualityLevel = Math.Clamp(2, 0, Math.Max(0, qualityLevelCount - 1)), cameraEffects = 1, controls = KeyboardControls };

    /// <summary>A stock car: the second step of every upgrade, so that the first purchases are felt.</summary>
    public static TuningStats Tuning() => new() { SHValue = 2f, topSpeed = 144f, acceleration = 2000f, brakes = 2200f };

    /// <summary>The car on its own stock suspension rather than a record of zeros (no springs at all).</summary>
    public static CarSetupStats CarSetup() => new()
    {
        frontSpringForce = 38000f, rearSpringForce = 36000f,
        frontSpringDamping = 4200f, rearSpringDamping = 4000f,
        frontSuspensionDistance = 0.2f, rearSuspensionDistance = 0.2f,
        frontCamber = -1f, rearCamber = -0.5f,
        driveTrain = 1,
    };

    /// <summary>The records that replace a file that cannot be read: a car that drives, the usual settings, no money.</summary>
    public static StartingRecords Records(int qualityLevelCount) => new()
    {
        settings = Settings(qualityLevelCount),
        tuning = Tuning(),
        carSetup = CarSetup(),
    };

    /// <summary>A hub that loads all six records, holding the starting ones until then and falling back on them.</summary>
    public static Stats Hub(int qualityLevelCount) => new()
    {
        loadOnStart = true,
        settings = Settings(qualityLevelCount),
        tuning = Tuning(),
        carSetup = CarSetup(),
        startingRecords = Records(qualityLevelCount),
    };
}
