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

    public IVehicleController? CurrentCar => currentCar;

    protected override void OnStart()
    {
        currentCar = car1;
        Show();
    }

    // Read once per drawn frame, where the press is: a window drawing faster than the physics runs has frames
    // without a physics step, and a press read in the step was lost in them.
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Space)) SwitchCars();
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
