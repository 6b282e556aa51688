/*
 * Gives a scene a drivable-looking player car made of one scaled cube, whose readings are
 * constants and whose switches only store what they are given. Spawning asks the platform's
 * registry for the active car, takes over its pose, destroys it, then builds the new box and
 * registers it in its place. The registry here holds a single reference and does not own the car's
 * lifetime. The cube mesh is built on first use and kept in a static field for later cars.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.StandIns;

/// <summary>
/// A car that is only a coloured box: enough for a scene to spawn, register and show something before the
/// real vehicle package is wired in.
/// </summary>
public sealed class PlaceholderCar : Component, IVehicleController
{
    public bool ControlEnabled { get; set; }
    public bool ExternallyControlled { get; set; }
    public bool EngineRunning { get; set; }
    public bool NitrousFitted => false;
    public float NitrousReserve => 0f;
    public float EngineRpm => 0f;
    public float MaxEngineRpm => 7000f;
    public float BrakeInput => 0f;
    public float SpeedKmh => 0f;
    public int CurrentGear => 0;
    public bool ExhaustFlame { get; set; }
    public IReadOnlyList<IVehicleWheel> Wheels => Array.Empty<IVehicleWheel>();

    public static SceneObject Build(Scene scene, Color color)
    {
        var obj = scene.CreateObject("Placeholder car");
        obj.Tag = "Player";
        var body = scene.CreateObject("Body", obj.Transform);
        // With the 0.8 height below, a centre at 0.6 puts the box from 0.2 to 1.0 above the car's
        // root.
        body.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        body.Transform.LocalScale = new Vector3(1.8f, 0.8f, 4.2f);
        var material = new Material("lit", "placeholder paint");
        material.SetColor("_Color", color);
        MeshRenderer.Attach(body, UnitCube(), material);
        obj.AddComponent<PlaceholderCar>();
        return obj;
    }

    /// <summary>
    /// Each caller gets this same instance, so editing the returned mesh changes it for later
    /// callers too.
    /// </summary>
    static Mesh? cube;

    /// <summary>A unit cube centred on the origin with flat faces.</summary>
    public static Mesh UnitCube()
    {
        if (cube != null) return cube;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to the normal: UnitY crossed with UnitY is zero
            // and would flatten the top face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Faces don't share corners, because each needs its own normal: 24 vertices in all.
            // The third face starts at 8 and adds 8, 10, 9 and 8, 11, 10.
            int b = verts.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * su + v * sv) * 0.5f);
                normals.Add(n);
            }
            // The corners run round the normal in the order 0, 1, 2, 3, since u cross v equals n;
            // these triangles take them in reverse, and swapping two indices would turn the face
            // over.
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        cube = new Mesh { Name = "cube", Vertices = verts.ToArray(), Normals = normals.ToArray() };
        cube.SubMeshes.Add(idx.ToArray());
        cube.Apply();
        return cube;
    }
}

/// <summary>Spawns placeholder cars of a few colours as the player's car.</summary>
public sealed class PlaceholderSpawner : Component, IOfflineVehicleSpawner
{
    static readonly Color[] colours = { new(0.8f, 0.1f, 0.1f), new(0.1f, 0.4f, 0.85f), new(0.95f, 0.75f, 0.1f) };

    public int SelectedIndex { get; set; }
    public int TemplateCount => colours.Length;

    public void Spawn()
    {
        var registry = VehiclePlatform.Registry;
        var previous = registry?.ActivePlayerVehicle;
        // The pose is read before the old car is destroyed; with no active car, the spawner's own
        // transform is used.
        var position = previous?.SceneObject.Transform.Position ?? Transform.Position;
        var rotation = previous?.SceneObject.Transform.Rotation ?? Transform.Rotation;
        if (previous != null) Scene.DestroyImmediate(previous.SceneObject);
        // An index out of range takes the nearest colour: -1 gives the first, 7 the last.
        var car = PlaceholderCar.Build(Scene, colours[Math.Clamp(SelectedIndex, 0, colours.Length - 1)]);
        car.Transform.SetPositionAndRotation(position, rotation);
        // The car starts without control and with its engine off; without a registry it still
        // appears but is not registered.
        registry?.RegisterPlayerVehicle(car.GetComponent<PlaceholderCar>()!, false, false);
    }
}

/// <summary>The simplest registry: one active player car.</summary>
public sealed class PlaceholderRegistry : IVehicleRegistry
{
    IVehicleController? active;

    /// <summary>
    /// A car destroyed without being unregistered reads as null here, though the field still refers
    /// to it.
    /// </summary>
    public IVehicleController? ActivePlayerVehicle => active is { IsDestroyed: false } ? active : null;

    public void RegisterPlayerVehicle(IVehicleController car, bool canControl, bool engineRunning)
    {
        active = car;
        car.ControlEnabled = canControl;
        car.EngineRunning = engineRunning;
    }

    public void UnregisterPlayerVehicle() => active = null;
}

public sealed class PlaceholderVehicleSettings : IVehicleGlobalSettings
{
    public InputKind InputKind { get; set; } = InputKind.Keyboard;
    public MobileControllerMode MobileControllerMode { get; set; } = MobileControllerMode.SteeringWheel;
    public DashboardInterface DashboardInterface { get; set; } = DashboardInterface.Standard;
    public string Version => "placeholder";
}
