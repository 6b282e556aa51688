/*
 * Builds a car from a template in whichever scene the supplied function returns at the time of the
 * call. The registry then sets up a player's car, while any other car is tagged and switched here;
 * a failed spawn logs and returns null.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>Spawns cars from templates into the running scene (opponents, demo cars).</summary>
public sealed class VehicleFactory(IVehicleRegistry registry, Func<Scene?> scene) : IVehicleFactory
{
    public IVehicleController? Spawn(Prefab template, Vector3 position, Quaternion rotation, bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        var target = scene();
        if (template == null || target == null) { Log.Warning("no car template or no scene to spawn a car into"); return null; }
        var obj = template.Build(target, position, rotation);
        var car = obj.GetComponent<VehicleController>();
        if (car == null)
        {
            Log.Error($"car template '{template.Name}' has no vehicle controller");
            // Build has already put the object into the scene, so it must be removed before giving
            // up.
            target.DestroyImmediate(obj);
            return null;
        }
        if (registerAsPlayer) registry.RegisterPlayerVehicle(car, controllable, engineRunning);
        else
        {
            obj.Tag = VehicleRegistry.ComputerTag;
            car.ControlEnabled = controllable;
            car.EngineRunning = engineRunning;
        }
        return car;
    }
}
