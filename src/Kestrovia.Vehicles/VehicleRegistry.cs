/*
 * Holds one player car at a time and directs input by enabling the PlayerDriver on it. Registering
 * another car first disables the previous car's driver, and a held car that has been destroyed is
 * reported as null.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>Knows which car is the player's; the player's input drives that car and no other.</summary>
public sealed class VehicleRegistry : IVehicleRegistry
{
    public const string PlayerTag = "Player";
    public const string ComputerTag = "AI";

    VehicleController? active;

    public IVehicleController? ActivePlayerVehicle => active is { IsDestroyed: false } ? active : null;

    public VehicleController? ActiveCar => active is { IsDestroyed: false } ? active : null;

    public void RegisterPlayerVehicle(IVehicleController car, bool canControl, bool engineRunning)
    {
        if (car is not VehicleController vc || vc.IsDestroyed)
        {
            Log.Warning("only a live car of the vehicle package can become the player's");
            return;
        }
        // Registering the same car again skips the release and just renews its flags and driver.
        if (active != null && active != vc) UnregisterPlayerVehicle();
        active = vc;
        vc.SceneObject.Tag = PlayerTag;
        vc.ControlEnabled = canControl;
        vc.EngineRunning = engineRunning;
        // Reuses a driver left from an earlier registration, so none is added twice.
        var driver = vc.GetComponent<PlayerDriver>() ?? vc.SceneObject.AddComponent<PlayerDriver>();
        driver.Enabled = true;
    }

    public void UnregisterPlayerVehicle()
    {
        var car = active;
        active = null;
        if (car == null || car.IsDestroyed) return;
        var driver = car.GetComponent<PlayerDriver>();
        if (driver != null) driver.Enabled = false;
    }
}
