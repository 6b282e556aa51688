using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>
/// The game's car templates: the vehicle package's models, each given the PlayerStats that tells the profile code
/// where its paint and liveries are, the brake-light driver and its sounds. Showroom order is the order of <see cref="CarModels.Designs"/>.
/// </summary>
public static class CarTemplates
{
    static readonly Lazy<IReadOnlyList<Prefab>> all = new(() =>
        CarModels.Designs.Select(design => WithPlayerStats(CarModels.Template(design, VehiclePackage.Install().Wheels.Wheels), design)).ToArray());

    public static IReadOnlyList<Prefab> All => all.Value;

    static Prefab WithPlayerStats(Prefab model, CarDesign design) => new(model.Name, scene =>
    {
        var obj = model.Build(scene, default, System.Numerics.Quaternion.Identity);
        var paint = obj.GetComponent<VehicleBodyPaint>();
        obj.AddComponent(new PlayerStats
        {
            masks = paint?.masks.Cast<Texture>().ToArray() ?? Array.Empty<Texture>(),
            bodyMesh = paint?.bodyRenderer,
            materialIndex = paint?.materialIndex ?? 0,
            minSH = design.MinSH,
            maxSH = design.MaxSH,
            minSpeed = design.MinSpeed,
            maxSpeed = design.MaxSpeedRange,
            minAcceleration = design.MinAcceleration,
            maxAcceleration = design.MaxAcceleration,
            minBrakes = design.MinBrakes,
            maxBrakes = design.MaxBrakes,
        });
        if (paint?.brakeLightRenderer != null)
            obj.AddComponent(new BrakeLightEmission { lightRenderer = paint.brakeLightRenderer, materialIndex = paint.brakeLightMaterialIndex });
        obj.AddComponent(new VehicleAudio());
        return obj;
    });

    /// <summary>An offline spawner with every template, on the hub's object.</summary>
    public static OfflineVehicleSpawner AddSpawner(SceneObject hubObject, Transform? playerCamera = null) =>
        hubObject.AddComponent(new OfflineVehicleSpawner { templates = All.ToList(), playerCamera = playerCamera });

}
