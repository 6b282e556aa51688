using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// Follows the active player vehicle from behind and a little above, swinging round after it smoothly. Speed
/// shows in the view: the camera pulls back, its field of view widens and it trembles slightly near the top
/// speed. The mouse wheel moves it in and out; C cycles between the chase, a far and a bonnet view.
/// The framing is the one set here at every steady speed, standing still included: the smoothing does not leave
/// the camera trailing further back the faster the car goes, so the car does not loom up when it stops.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    /// <summary>Metres behind the car's centre with the car at rest.</summary>
    public float distance = 6.8f;
    public float height = 1.7f;
    public float lookHeight = 0.95f;
    public float followSharpness = 11f;
    public float turnSharpness = 6.5f;
    /// <summary>Degrees the field of view widens by at <see cref="fastSpeed"/> and above.</summary>
    public float speedWidening = 14f;
    /// <summary>How far (metres) the camera trembles at <see cref="fastSpeed"/>.</summary>
    public float speedShake = 0.025f;
    /// <summary>The speed (m/s) at which the speed effects are at their full.</summary>
    public float fastSpeed = 62f;
    /// <summary>Metres the camera pulls back by at <see cref="fastSpeed"/> and above.</summary>
    public float speedPullBack = 2.2f;

    int view;
    Vector3 heading = Vector3.UnitZ;
    bool placed;
    float baseFov = -1f, shakeTime;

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

        // The speed effects, eased in so that they grow with speed rather than jump.
        float fast = Math.Clamp(speed / Math.Max(fastSpeed, 1f), 0f, 1f);
        fast = fast * fast * (3f - 2f * fast);
        var cam = GetComponent<Camera>();
        if (cam != null)
        {
            if (baseFov < 0f) baseFov = cam.FieldOfView;
            cam.FieldOfView = baseFov + speedWidening * fast;
        }
        shakeTime += dt;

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
        float back = (view == 1 ? distance * 1.8f : distance) + speedPullBack * fast;
        float up = view == 1 ? height * 1.9f : height;
        wanted = t.Position - heading * back + Vector3.UnitY * up;
        look = t.Position + Vector3.UnitY * lookHeight + heading * 2f;

        // Keep out of the ground and walls between the car and the camera.
        var from = t.Position + Vector3.UnitY * lookHeight;
        var dir = wanted - from;
        if (Scene.Physics.Raycast(from, dir, dir.Length(), out var hit, ~((1 << PhysicsLayers.Vehicle) | (1 << PhysicsLayers.Trigger))))
            wanted = hit.Point - Vector3.Normalize(dir) * 0.3f;

        // Easing towards a moving goal trails it by its speed over the sharpness; aiming that far ahead of it puts
        // the camera on the goal itself at any steady speed, so that the framing does not change as the car slows.
        var lead = followSharpness > 0f ? (rb?.Velocity ?? Vector3.Zero) / followSharpness : Vector3.Zero;
        Transform.Position = placed ? Vector3.Lerp(Transform.Position, wanted + lead, 1f - MathF.Exp(-followSharpness * dt)) : wanted;
        Transform.LookAt(look);
        placed = true;
        if (fast > 0f && speedShake > 0f)
        {
            // A tremble of a few centimetres from two unrelated sines: it reads as road and wind, never repeats
            // visibly, and stays off the look target, so the car itself holds still in the picture.
            float a = shakeTime * 31f, b = shakeTime * 23f;
            var shake = (Transform.Right * (MathF.Sin(a) + 0.5f * MathF.Sin(b * 1.7f)) + Transform.Up * (MathF.Sin(b) + 0.5f * MathF.Sin(a * 1.3f))) * (speedShake * fast * fast / 1.5f);
            Transform.Position += shake;
        }
    }
}
