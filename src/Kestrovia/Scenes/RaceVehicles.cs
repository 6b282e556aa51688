using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>The race's needs from the vehicle package, in one place: the player's spawner, opponents, drivers, the camera.</summary>
public static class RaceVehicles
{
    /// <summary>The hub's spawner of the player's car; its first car appears at the given place.</summary>
    public static void AddPlayerSpawner(SceneObject hub, Transform firstCarAt)
    {
        var spawner = hub.AddComponent(new OfflineVehicleSpawner { playerCamera = firstCarAt });
        spawner.templates.AddRange(CarTemplates.All);
    }

    /// <summary>The pool of opponent cars.</summary>
    public static Prefab[] OpponentTemplates() => CarTemplates.All.ToArray();

    /// <summary>Puts a computer driver on a car, following the race's waypoints.</summary>
    public static void DriveByComputer(IVehicleController car, Transform[] waypoints) => car.FollowWaypoints(waypoints);

    /// <summary>Makes the camera follow the player's car.</summary>
    public static void FollowPlayer(SceneObject camera) => camera.AddComponent<ChaseCamera>();
}
