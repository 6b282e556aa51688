using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

public enum DriveTrain { FrontWheelDrive, RearWheelDrive }

/// <summary>How the player steers: keyboard, one of the on-screen modes, or a custom scheme.</summary>
public enum InputKind { Keyboard, Mobile, Custom }

public enum MobileControllerMode { TouchScreen, Tilt, SteeringWheel, Joystick }

/// <summary>The dashboard the vehicle package draws: its standard one, an alternative toolkit, or none.</summary>
public enum DashboardInterface { Standard, AlternativeToolkit, None }

/// <summary>One wheel of a car, in the controller's wheel order.</summary>
public interface IVehicleWheel
{
    bool IsFront { get; }
    bool IsRightSide { get; }
    /// <summary>The visual model of the wheel (holds its mesh renderers), or null.</summary>
    SceneObject? WheelModel { get; }
}

/// <summary>The controller of one car: the state the game reads and the flags it switches.</summary>
public interface IVehicleController
{
    SceneObject SceneObject { get; }
    bool IsDestroyed { get; }

    /// <summary>Off: the car is not driven by anyone (the race relies on this).</summary>
    bool ControlEnabled { get; set; }
    /// <summary>On: the car is driven by something other than the player's input (a computer driver, the network).</summary>
    bool ExternallyControlled { get; set; }
    bool EngineRunning { get; set; }
    bool NitrousFitted { get; }
    /// <summary>Nitrous left, 0 to 100.</summary>
    float NitrousReserve { get; }
    float EngineRpm { get; }
    float MaxEngineRpm { get; }
    /// <summary>
    /// The brake, 0 to 1: the pedal, or full while a car without control brakes itself to a stop; for another
    /// player's car, what its owner sent.
    /// </summary>
    float BrakeInput { get; }
    float SpeedKmh { get; }
    int CurrentGear { get; }
    /// <summary>The car's exhaust-flame flag, written by the game directly.</summary>
    bool ExhaustFlame { get; set; }
    IReadOnlyList<IVehicleWheel> Wheels { get; }

    // The members below have defaults so that stand-in cars need not spell them out.

    /// <summary>True for a car that exists on the network (its state comes from or goes to other players).</summary>
    bool Networked => false;
    Vector3 Velocity => Vector3.Zero;

    /// <summary>Puts the car somewhere else at rest (grid slots, resets), without a physics jolt.</summary>
    void Teleport(Vector3 position, Quaternion rotation) => SceneObject.Transform.SetPositionAndRotation(position, rotation);

    /// <summary>Hands the car to a computer driver that laps the given points in order (a track's waypoints).</summary>
    void FollowWaypoints(IReadOnlyList<Transform> waypoints) { }
    void FollowWaypoints(IReadOnlyList<Vector3> points) { }

    /// <summary>Takes the computer driver off again.</summary>
    void StopFollowingWaypoints() { }
}

/// <summary>The car-changing operations. Each does nothing when the car is null.</summary>
public interface IVehicleCustomizer
{
    /// <summary>Replaces every wheel's model with a copy of the given one, mirrored on the right, rim colour set on "_Color" of the material in the slot.</summary>
    void ChangeWheels(IVehicleController? car, Prefab wheelModel, Color rimColor, int materialSlot);
    /// <summary>Replaces every wheel's model and leaves the copies' colours as the model has them.</summary>
    void ChangeWheels(IVehicleController? car, Prefab wheelModel);

    void SetFrontCamber(IVehicleController? car, float degrees);
    void SetRearCamber(IVehicleController? car, float degrees);
    void SetFrontOffset(IVehicleController? car, float offset);
    void SetRearOffset(IVehicleController? car, float offset);
    /// <summary>A value of 0 or less becomes 0.05.</summary>
    void SetFrontSuspensionDistance(IVehicleController? car, float distance);
    void SetRearSuspensionDistance(IVehicleController? car, float distance);
    void SetFrontSpringForce(IVehicleController? car, float force);
    void SetRearSpringForce(IVehicleController? car, float force);
    void SetFrontSpringDamper(IVehicleController? car, float damper);
    void SetRearSpringDamper(IVehicleController? car, float damper);
    void SetDriveTrain(IVehicleController? car, DriveTrain driveTrain);

    void SetABS(IVehicleController? car, bool on);
    void SetTCS(IVehicleController? car, bool on);
    void SetESP(IVehicleController? car, bool on);
    void SetCounterSteering(IVehicleController? car, bool on);
    void SetSteeringAngleAdjustment(IVehicleController? car, bool on);
    void SetNitrous(IVehicleController? car, bool on);
    void SetTurbo(IVehicleController? car, bool on);
    void SetRevLimiter(IVehicleController? car, bool on);
    void SetSteeringHelper(IVehicleController? car, bool on);
    /// <summary>Shows (or hides) the flames on all the car's exhausts, for the shop's preview.</summary>
    void SetExhaustFlamePreview(IVehicleController? car, bool on);

    /// <summary>Both helper strengths (linear and angular) to the value; switches the helper on.</summary>
    void SetSteeringHelperStrength(IVehicleController? car, float strength);
    /// <summary>Top speed in km/h, kept within 10 to 300.</summary>
    void SetMaximumSpeed(IVehicleController? car, float kmh);
    /// <summary>Engine torque, kept within 500 to 50000.</summary>
    void SetMaximumTorque(IVehicleController? car, float torque);
    /// <summary>Brake torque, kept within 0 to 50000.</summary>
    void SetMaximumBrake(IVehicleController? car, float torque);
}

/// <summary>Which car is the player's.</summary>
public interface IVehicleRegistry
{
    IVehicleController? ActivePlayerVehicle { get; }
    void RegisterPlayerVehicle(IVehicleController car, bool canControl, bool engineRunning);
    void UnregisterPlayerVehicle();
}

/// <summary>A spawner component: a list of car templates, a selected index and a spawn that replaces the player's car.</summary>
public interface IVehicleSpawner
{
    int SelectedIndex { get; set; }
    int TemplateCount { get; }
    /// <summary>Removes the current player car and spawns the selected template as the active player vehicle.</summary>
    void Spawn();
}

/// <summary>The spawner of offline scenes: at the previous car's place, or the player camera's.</summary>
public interface IOfflineVehicleSpawner : IVehicleSpawner { }

/// <summary>The spawner of online scenes: a networked car one unit above the previous car, or above its spawn point.</summary>
public interface INetworkVehicleSpawner : IVehicleSpawner { }

/// <summary>Spawns a car from a template, for the race director's opponents.</summary>
public interface IVehicleFactory
{
    IVehicleController? Spawn(Prefab template, Vector3 position, Quaternion rotation, bool registerAsPlayer, bool controllable, bool engineRunning);
}

/// <summary>The interchangeable wheel models, indexed from 0.</summary>
public interface IWheelCatalogue
{
    IReadOnlyList<Prefab> Wheels { get; }
}

/// <summary>The package-wide settings.</summary>
public interface IVehicleGlobalSettings
{
    InputKind InputKind { get; set; }
    MobileControllerMode MobileControllerMode { get; set; }
    DashboardInterface DashboardInterface { get; set; }
    string Version { get; }
    /// <summary>
    /// True on a device with a touch screen. On a desktop it is false: the player drives with the keyboard and
    /// gamepad, and the on-screen controls appear only when chosen in the settings.
    /// </summary>
    bool TouchScreen => false;
}

/// <summary>Where the game finds the vehicle package; the composition root fills it in.</summary>
/// <summary>The vehicle package's services, held by the current world's services.</summary>
public static class VehiclePlatform
{
    public static IVehicleRegistry? Registry { get => Services.Current.Get<IVehicleRegistry>(); set => Services.Current.Set(value); }
    public static IVehicleCustomizer? Customizer { get => Services.Current.Get<IVehicleCustomizer>(); set => Services.Current.Set(value); }
    public static IWheelCatalogue? Wheels { get => Services.Current.Get<IWheelCatalogue>(); set => Services.Current.Set(value); }
    public static IVehicleGlobalSettings? Settings { get => Services.Current.Get<IVehicleGlobalSettings>(); set => Services.Current.Set(value); }
    public static IVehicleFactory? Factory { get => Services.Current.Get<IVehicleFactory>(); set => Services.Current.Set(value); }
}
