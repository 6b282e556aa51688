using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// Keeps a networked car and its network view together. On the owner's device it sends the car's state 30 times a
/// second; on every other device it moves the car, a kinematic body the local car can bump into, to the view's
/// interpolated state. Small jumps between what was drawn and what arrives melt away; large ones snap.
/// </summary>
public sealed class NetworkCarSync : Component
{
    public const float SendRate = 30f;
    /// <summary>Errors above this many metres are not smoothed: the car jumps to where it is.</summary>
    public const float SnapDistance = 4f;
    const float SmoothingSeconds = 0.1f;

    public INetworkView? view;
    VehicleController? car;
    float sendTimer;
    Vector3 shownError;
    Vector3 lastTarget;
    bool placed;

    /// <summary>States this car has sent.</summary>
    public int Sent { get; private set; }

    protected override void OnStart() => car = GetComponent<VehicleController>();

    protected override void OnPhysicsStep()
    {
        if (view == null || car == null || car.IsDestroyed) return;
        if (view.IsMine) SendIfDue();
        else Follow();
    }

    void SendIfDue()
    {
        sendTimer -= Time.DeltaTime;
        if (sendTimer > 0f) return;
        sendTimer += 1f / SendRate;
        if (sendTimer < 0f) sendTimer = 0f;
        var rb = car!.Body;
        var t = car.Transform;
        view!.SendState(new NetworkCarState
        {
            Position = t.Position,
            Rotation = t.Rotation,
            Velocity = rb?.Velocity ?? Vector3.Zero,
            AngularVelocity = rb?.AngularVelocity ?? Vector3.Zero,
            Steer = car.steerInput,
            Throttle = car.ControlEnabled ? car.throttleInput : 0f,
            Brake = car.BrakeInput,
            Rpm = car.EngineRpm,
            Gear = car.CurrentGear,
            Nitrous = car.NitrousActive,
        });
        Sent++;
    }

    void Follow()
    {
        if (!view!.TrySample(out var s)) return;
        var rb = car!.Body;
        // The error between the pose drawn and the pose that arrived, carried on and faded out.
        var predicted = lastTarget + s.Velocity * Time.DeltaTime;
        if (placed)
        {
            var jump = predicted + shownError - s.Position;
            shownError = jump.Length() > SnapDistance ? Vector3.Zero : jump;
            shownError *= MathF.Exp(-Time.DeltaTime / SmoothingSeconds);
        }
        lastTarget = s.Position;
        placed = true;
        var position = s.Position + shownError;
        if (rb != null)
        {
            rb.MoveTo(position, s.Rotation, stop: false);
            rb.Velocity = s.Velocity;
            rb.AngularVelocity = s.AngularVelocity;
        }
        else car.Transform.SetPositionAndRotation(position, s.Rotation);
        car.ShowRemoteState(s.Steer, s.Throttle, s.Brake, s.Rpm, s.Gear, s.Nitrous);
    }
}
