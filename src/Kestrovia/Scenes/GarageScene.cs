using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>The garage: the hub first, then the showroom floor, the selected car, a light and an orbiting camera.</summary>
public static class GarageScene
{
    public static Scene Build()
    {
        var scene = new Scene("garage");
        var hubObject = scene.CreateObject("Game state");
        hubObject.AddComponent(new Stats { loadOnStart = true });
        hubObject.AddComponent<LoadSave>();
        var spawner = hubObject.AddComponent<OfflineVehicleSpawner>();
        spawner.templates.AddRange(CarModels.BuildAll());

        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(30, 1, 30);
        var floorMat = new Material("lit", "floor");
        floorMat.SetColor("_Color", new Color(0.32f, 0.33f, 0.36f));
        MeshRenderer.Attach(floor, FloorQuad(), floorMat);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));
        sun.AddComponent<Light>();

        var cam = scene.CreateObject("Camera");
        scene.MainCamera = cam.AddComponent<Camera>();
        cam.AddComponent<OrbitCamera>();

        scene.CreateObject("Cash label").AddComponent<CashLabel>();
        return scene;
    }

    static Mesh FloorQuad()
    {
        var mesh = new Mesh
        {
            Name = "floor",
            Vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            UVs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY },
        };
        mesh.SubMeshes.Add(new[] { 0, 2, 1, 0, 3, 2 });
        mesh.Apply();
        return mesh;
    }
}

/// <summary>Circles the camera slowly around the middle of the floor.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 target = new(0, 0.7f, 0);
    public float distance = 7.5f;
    public float height = 2.2f;
    public float degreesPerSecond = 12f;
    float angle = 35f;

    protected override void OnLateUpdate()
    {
        angle += degreesPerSecond * Time.UnscaledDeltaTime;
        float a = angle * MathUtil.Deg2Rad;
        Transform.Position = target + new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
        Transform.LookAt(target);
    }
}

/// <summary>Shows the balance from the hub in the top corner.</summary>
public sealed class CashLabel : Component
{
    protected override void OnGui()
    {
        var cash = Stats.Instance?.settings.cash ?? 0f;
        Gui.Label(24, 16, 400, 40, $"$ {cash.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture)}", 28f);
    }
}
