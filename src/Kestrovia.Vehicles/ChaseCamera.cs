using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// Follows the active player vehicle from behind and above, swinging round after it smoothly and pulling back a
/// little with speed. The mouse wheel moves it in and out; C cycles between the chase, a far and a bonnet view.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public float distance = 6.2f;
    public float height = 2.1f;
    public float lookHeight = 1.0f;
    public float followSharpness = 6f;
    public float turnSharpness = 4f;

    int view;
    Vector3 heading = Vector3.UnitZ;
    bool placed;

    Transform? Target
    {
        get
        {
            if (target != null && !target.SceneObject.IsDestroyed) return target;
            return VehiclePlatform.Registry?.ActivePlayerVehicle?.SceneObject.Transform;
        }
    }

    protected override void OnLateUpdate()
    {
        var t = Target;
        if (t == null) { placed = false; return; }
        if (Input.GetKeyDown(Key.C)) view = (view + 1) % 3;
        distance = Math.Clamp(distance - Input.MouseWheel * 0.6f, 3f, 14f);
        float dt = Time.UnscaledDeltaTime > 0f ? MathF.Min(Time.UnscaledDeltaTime, 0.1f) : 1f / 60f;

        var fwd = t.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-4f) fwd = heading;
        fwd = Vector3.Normalize(fwd);
        var rb = t.SceneObject.GetComponent<Rigidbody>();
        float speed = rb?.Velocity.Length() ?? 0f;
        // Reversing keeps the camera behind the bonnet's direction rather than spinning round.
        heading = placed ? Vector3.Normalize(Vector3.Lerp(heading, fwd, 1f - MathF.Exp(-turnSharpness * dt))) : fwd;

        Vector3 wanted, look;
        if (view == 2)
        {
            wanted = t.TransformPoint(new Vector3(0f, 1.25f, 0.4f));
            look = wanted + t.Forward * 10f;
            Transform.Position = wanted;
            Transform.LookAt(look);
            placed = true;
            return;
        }
        float back = (view == 1 ? distance * 1.8f : distance) + MathF.Min(speed * 0.03f, 1.5f);
        float up = view == 1 ? height * 1.9f : height;
        wanted = t.Position - heading * back + Vector3.UnitY * up;
        look = t.Position + Vector3.UnitY * lookHeight + heading * 2f;

        // Keep out of the ground and walls between the car and the camera.
        var from = t.Position + Vector3.UnitY * lookHeight;
        var dir = wanted - from;
        if (Scene.Physics.Raycast(from, dir, dir.Length(), out var hit, ~((1 << PhysicsLayers.Vehicle) | (1 << PhysicsLayers.Trigger))))
            wanted = hit.Point - Vector3.Normalize(dir) * 0.3f;

        Transform.Position = placed ? Vector3.Lerp(Transform.Position, wanted, 1f - MathF.Exp(-followSharpness * dt)) : wanted;
        Transform.LookAt(look);
        placed = true;
    }
}
