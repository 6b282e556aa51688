using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// The player's car of an offline scene: a list of templates and a selected index. Spawning replaces the player's
/// car with the selected template at the old car's place, or under the player camera when there was none.
/// </summary>
public sealed class OfflineVehicleSpawner : Component, IOfflineVehicleSpawner
{
    public List<Prefab> templates = new();
    public int selectedIndex;
    /// <summary>Where a first car appears; the scene's main camera when not set.</summary>
    public Transform? playerCamera;

    public int SelectedIndex { get => selectedIndex; set => selectedIndex = value; }
    public int TemplateCount => templates.Count;

    /// <summary>The car of the last spawn.</summary>
    public VehicleController? Spawned { get; private set; }

    IVehicleRegistry Registry => VehiclePlatform.Registry ?? VehiclePackage.Install().Registry;

    public void Spawn()
    {
        if (templates.Count == 0) { Log.Warning("the vehicle spawner has no car templates"); return; }
        if (selectedIndex < 0 || selectedIndex >= templates.Count)
        {
            Log.Warning($"car index {selectedIndex} is not in the spawner's list of {templates.Count}; spawning car 0");
            selectedIndex = 0;
        }

        var registry = Registry;
        var previous = registry.ActivePlayerVehicle;
        Vector3 position;
        Quaternion rotation;
        if (previous != null)
        {
            position = previous.SceneObject.Transform.Position;
            rotation = previous.SceneObject.Transform.Rotation;
            registry.UnregisterPlayerVehicle();
            Scene.DestroyImmediate(previous.SceneObject);
        }
        else (position, rotation) = UnderCamera();

        var obj = templates[selectedIndex].Build(Scene, position, rotation);
        var car = obj.GetComponent<VehicleController>();
        if (car == null)
        {
            Log.Error($"car template '{templates[selectedIndex].Name}' has no vehicle controller");
            Scene.DestroyImmediate(obj);
            return;
        }
        Spawned = car;
        registry.RegisterPlayerVehicle(car, canControl: true, engineRunning: true);
    }

    /// <summary>On the ground below the camera, facing the way it looks: a car dropped from the camera's height would land hard.</summary>
    (Vector3, Quaternion) UnderCamera()
    {
        var cam = playerCamera ?? Scene.MainCamera?.Transform ?? Scene.FindComponent<Camera>()?.Transform ?? Transform;
        var pos = cam.Position;
        var fwd = cam.Forward;
        fwd.Y = 0f;
        var rot = fwd.LengthSquared() > 1e-4f ? MathUtil.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY) : Quaternion.Identity;
        if (Scene.Physics.Raycast(pos + Vector3.UnitY * 2f, -Vector3.UnitY, 200f, out var hit, ~(1 << PhysicsLayers.Trigger)))
            pos = hit.Point + Vector3.UnitY * 0.3f;
        return (pos, rot);
    }
}
