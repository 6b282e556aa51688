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

    /// <summary>
    /// Puts the car back on the road when it leaves the drivable world: beyond the track's bounds, or more than a
    /// few metres below its lowest point.
    /// </summary>
    public static void KeepOnRoad(IVehicleController car, IEnumerable<System.Numerics.Vector3> road, System.Numerics.Vector3 worldMin, System.Numerics.Vector3 worldMax)
    {
        if (car is not VehicleController vc) return;
        var rescue = vc.GetComponent<RoadRescue>() ?? vc.SceneObject.AddComponent<RoadRescue>();
        rescue.SetRoad(road);
        rescue.worldMin = worldMin;
        rescue.worldMax = worldMax;
    }

    /// <summary>Keeps the car on a circuit: its waypoints are the road, its bounds (and 15 m below them) the world.</summary>
    public static void KeepOnRoad(IVehicleController car, Tracks.TrackLayout layout) =>
        KeepOnRoad(car, layout.Waypoints.Select(w => w.Position), layout.BoundsMin - new System.Numerics.Vector3(0f, 15f, 0f),
            layout.BoundsMax + new System.Numerics.Vector3(0f, 400f, 0f));

    /// <summary>Makes the camera follow the player's car.</summary>
    public static void FollowPlayer(SceneObject camera) => camera.AddComponent<ChaseCamera>();
}
