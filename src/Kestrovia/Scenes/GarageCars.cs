using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>
/// The car templates as the game spawns them: each model with the profile's paint data (liveries, body renderer and
/// its paintable material) taken from the model's own paint description, so that the shops and the hub can paint it.
/// </summary>
public static class GarageCars
{
    public static IReadOnlyList<Prefab> Templates() => CarModels.BuildAll().Select(WithPaintData).ToArray();

    public static Prefab WithPaintData(Prefab model) => new(model.Name, scene =>
    {
        var car = model.Build(scene, default, System.Numerics.Quaternion.Identity);
        if (car.GetComponent<PlayerStats>() != null) return car;
        var paint = car.GetComponentInChildren<VehicleBodyPaint>(true);
        if (paint == null)
        {
            Log.Warning($"car model '{model.Name}' has no paint description; it cannot be painted");
            return car;
        }
        car.AddComponent(new PlayerStats
        {
            masks = paint.masks.Cast<Texture>().ToArray(),
            bodyMesh = paint.bodyRenderer,
            materialIndex = paint.materialIndex,
        });
        return car;
    });
}
