using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Race;

namespace Kestrovia.Scenes;

/// <summary>
/// What every car in a race carries besides the car itself: its waypoint tracker, minimap icon, contact shadow,
/// brake-light fade and tyre marks, smoke and dust; the player's car also the lap counter.
/// </summary>
public static class RaceCarKit
{
    static Mesh? shadowQuad;

    /// <param name="icon">False for networked cars, which carry their own kind of minimap icon.</param>
    /// <param name="layout">The circuit, whose edges tell where a wheel throws up dust; none without it.</param>
    public static void Dress(IVehicleController car, bool player, bool icon = true, Tracks.TrackLayout? layout = null)
    {
        var obj = car.SceneObject;
        if (obj.GetComponent<RacePosition>() != null) return;
        if (player && obj.GetComponent<Laps>() == null) obj.AddComponent<Laps>();
        obj.AddComponent<RacePosition>();
        if (icon)
            obj.AddComponent(new PlayerIcon
            {
                iconPrefab = RaceMinimap.IconTemplate,
                icon = player ? RaceMinimap.PlayerIcon : RaceMinimap.OpponentIcon,
            });
        AddShadow(obj);
        AddBrakeLight(obj);
        AddTyreEffects(obj, layout);
    }

    /// <summary>Tyre marks, smoke and dust for a car (dust only with a circuit's edges to tell the road from the run-off).</summary>
    public static void AddTyreEffects(SceneObject car, Tracks.TrackLayout? layout = null)
    {
        if (car.GetComponent<Vehicles.VehicleController>() == null || car.GetComponent<Vehicles.TyreEffects>() != null) return;
        var effects = car.AddComponent<Vehicles.TyreEffects>();
        if (layout == null) return;
        effects.offRoad = new RoadEdgeProbe(layout).OffRoad;
        var runOff = layout.Definition.Theme.RunOff;
        // The dust is the run-off's colour warmed towards sand, so that a cloud of it reads against the ground it
        // rises from.
        effects.dustTint = Color.Lerp(runOff, new Color(0.7f, 0.58f, 0.42f), 0.55f).ToColor32();
    }

    static (float length, float width) Footprint(SceneObject car)
    {
        var box = car.GetComponent<BoxCollider>();
        if (box != null) return (box.Size.Z, box.Size.X);
        return (4.2f, 1.8f);
    }

    static void AddShadow(SceneObject car)
    {
        var (length, width) = Footprint(car);
        var scene = car.Scene;
        var front = scene.CreateObject("Shadow probe front", car.Transform);
        front.Transform.LocalPosition = new Vector3(0, 0.6f, length * 0.4f);
        var rear = scene.CreateObject("Shadow probe rear", car.Transform);
        rear.Transform.LocalPosition = new Vector3(0, 0.6f, -length * 0.4f);
        // The shadow lives beside the car, not under it, so that it can lie flat whatever the car does.
        var shadow = scene.CreateObject(car.Name + " shadow");
        shadow.Transform.LocalScale = new Vector3(width * 1.02f, 1f, length * 0.96f);
        var mat = new Material("shadow", "contact shadow") { Color = new Color(0f, 0f, 0f, 0.5f) };
        MeshRenderer.Attach(shadow, ShadowQuad(), mat).CastShadows = false;
        car.AddComponent(new FakeShadowCaster
        {
            AO = shadow,
            rayPt1 = front.Transform,
            rayPt2 = rear.Transform,
            distance = 2f,
            offset = 0.03f,
            layerMask = 1 << PhysicsLayers.Ground,
        });
    }

    /// <summary>A soft-edged blob a little larger than the unit square: dark under the body, fading out past its edges.</summary>
    static Mesh ShadowQuad() => shadowQuad ??= MeshBuilder.ShadowBlob(1.3f, 1.22f, opacity: 1f, segments: 20, name: "contact shadow");

    static void AddBrakeLight(SceneObject car)
    {
        // The car models name their brake-light mesh; failing that, take the first glowing material.
        var renderer = car.Transform.Find("BrakeLights")?.SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null)
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
                if (r.SharedMaterials.Any(m => m.Shader == "emissive")) { renderer = r; break; }
        if (renderer == null) return;
        int index = Array.FindIndex(renderer.SharedMaterials, m => m.Shader == "emissive");
        car.AddComponent(new BrakeLightEmission { lightRenderer = renderer, materialIndex = Math.Max(0, index) });
    }
}

/// <summary>
/// Dresses the player's car for the race once the hub has spawned it. It runs after the hub and before the race
/// director, so that the car carries its lap counter when the director places it on the grid.
/// </summary>
public sealed class RacePlayerKit : Component
{
    public bool autodrive;
    public Transform[] waypoints = Array.Empty<Transform>();
    /// <summary>The circuit, for putting the car back on the road when it leaves it.</summary>
    public Tracks.TrackLayout? layout;

    protected override void OnStart()
    {
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        if (car == null) { Log.Warning("race: no player car to dress"); return; }
        RaceCarKit.Dress(car, player: true, layout: layout);
        if (layout != null) RaceVehicles.KeepOnRoad(car, layout);
        if (autodrive) RaceVehicles.DriveByComputer(car, waypoints);
    }
}
