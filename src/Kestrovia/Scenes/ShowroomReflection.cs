using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Scenes;

/// <summary>
/// The showroom's polished floor: the car on show drawn once more upside down under the turntable's surface,
/// seen through the floor and the turntable, which are slightly see-through. Each of the car's renderers gets a
/// mirror twin that follows it every frame, with the same meshes and the same (painted) materials.
/// </summary>
public sealed class ShowroomReflection : Component
{
    /// <summary>The height of the surface the car stands on, which the reflection mirrors about.</summary>
    public float surfaceY = 0.1f;

    readonly List<(MeshRenderer Source, MeshRenderer Mirror)> twins = new();
    IVehicleController? shown;

    protected override void OnLateUpdate()
    {
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        if (!ReferenceEquals(car, shown) || (car != null && car.SceneObject.IsDestroyed)) Rebuild(car);
        foreach (var (source, mirror) in twins)
        {
            bool on = !source.SceneObject.IsDestroyed && source.IsActiveAndEnabled && source.Mesh != null;
            if (mirror.SceneObject.ActiveSelf != on) mirror.SceneObject.SetActive(on);
            if (!on) continue;
            if (!ReferenceEquals(mirror.Mesh, source.Mesh)) mirror.Mesh = source.Mesh;
            var materials = source.DrawMaterials;
            if (!ReferenceEquals(mirror.SharedMaterials, materials)) mirror.SharedMaterials = materials;
            Place(mirror.Transform, source.Transform.WorldMatrix);
        }
    }

    /// <summary>
    /// Mirrors a world pose about the surface: the reflection of scale·rotation·translation is the scale with y
    /// negated, the rotation conjugated by the mirror (its quaternion's x and z negated) and the point reflected.
    /// </summary>
    void Place(Transform t, Matrix4x4 world)
    {
        if (!Matrix4x4.Decompose(world, out var scale, out var rotation, out var position)) return;
        t.LocalScale = new Vector3(scale.X, -scale.Y, scale.Z);
        t.LocalRotation = new Quaternion(-rotation.X, rotation.Y, -rotation.Z, rotation.W);
        t.LocalPosition = new Vector3(position.X, 2f * surfaceY - position.Y, position.Z);
    }

    void Rebuild(IVehicleController? car)
    {
        foreach (var (_, mirror) in twins)
            if (!mirror.SceneObject.IsDestroyed) Scene.Destroy(mirror.SceneObject);
        twins.Clear();
        shown = car;
        if (car == null || car.SceneObject.IsDestroyed) return;
        foreach (var r in car.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The car's own contact shadow is no part of what the floor mirrors.
            if (r.DrawMaterials.Any(m => m.Shader == "shadow")) continue;
            var obj = Scene.CreateObject(r.SceneObject.Name + " reflection");
            var mirror = MeshRenderer.Attach(obj, r.Mesh ?? new Mesh(), r.DrawMaterials);
            mirror.CastShadows = false;
            twins.Add((r, mirror));
        }
    }
}
