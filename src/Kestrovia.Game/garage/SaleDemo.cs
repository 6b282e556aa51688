using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Garage;

/// <summary>
/// The two-car demonstration: one car at a time is the player's car, parked with its engine off, and the camera rig
/// stands at it. Space switches to the other car.
/// </summary>
public class SaleDemo : Component
{
    public Transform? cameraTransform;
    public IVehicleController? car1, car2;
    IVehicleController? currentCar;
    long lastSwitchFrame = -1;

    public IVehicleController? CurrentCar => currentCar;

    protected override void OnStart()
    {
        currentCar = car1;
        Show();
    }

    protected override void OnPhysicsStep()
    {
        // A frame may hold several physics steps; one key press is one switch.
        if (!Input.GetKeyDown(Key.Space) || lastSwitchFrame == Time.FrameCount) return;
        lastSwitchFrame = Time.FrameCount;
        SwitchCars();
    }

    public void SwitchCars()
    {
        currentCar = currentCar == car1 ? car2 : car1;
        Show();
    }

    void Show()
    {
        var registry = VehiclePlatform.Registry;
        if (registry == null || currentCar == null) return;
        registry.UnregisterPlayerVehicle();
        registry.RegisterPlayerVehicle(currentCar, canControl: false, engineRunning: false);
        if (cameraTransform != null) cameraTransform.Position = currentCar.SceneObject.Transform.Position;
    }
}
