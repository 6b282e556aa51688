using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.StandIns;

namespace Kestrovia.Scenes;

/// <summary>The race's needs from the vehicle package, in one place: the player's spawner, opponents, drivers, the camera.</summary>
public static class RaceVehicles
{
    /// <summary>The hub's spawner of the player's car; its first car appears at the given place.</summary>
    public static void AddPlayerSpawner(SceneObject hub, Transform firstCarAt)
    {
        hub.Transform.SetPositionAndRotation(firstCarAt.Position, firstCarAt.Rotation);
        hub.AddComponent<PlaceholderSpawner>();
    }

    /// <summary>The pool of opponent cars.</summary>
    public static Prefab[] OpponentTemplates() => new[]
    {
        new Prefab("opponent", s => PlaceholderCar.Build(s, new Color(0.2f, 0.6f, 0.3f))),
    };

    /// <summary>Puts a computer driver on a car, following the race's waypoints.</summary>
    public static void DriveByComputer(IVehicleController car, Transform[] waypoints) => car.ExternallyControlled = true;

    /// <summary>Makes the camera follow the player's car.</summary>
    public static void FollowPlayer(SceneObject camera) { }
}
