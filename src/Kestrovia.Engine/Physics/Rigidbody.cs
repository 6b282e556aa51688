using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A moving body. Its object's transform follows the simulation after every step; moving the transform by hand
/// (a teleport) moves the body with it before the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
    /// <summary>Fraction of linear and angular velocity lost per step (0 to 1).</summary>
    public float LinearDamping = 0.0005f;
    public float AngularDamping = 0.01f;
    /// <summary>Sweeps the body between steps so that it cannot pass through thin walls at speed (costs a little more).</summary>
    public bool ContinuousCollision;
    /// <summary>Centre of mass in the object's frame (moves the shapes the other way).</summary>
    public Vector3 CenterOfMass;

    internal PhysicsBody? Body;

    protected override void OnEnable() => Scene.Physics.AddRigidbody(this);
    protected override void OnDisable() => Scene.Physics.RemoveRigidbody(this);

    public Vector3 Position => Body?.Position ?? Transform.Position;
    public Quaternion Rotation => Body?.Rotation ?? Transform.Rotation;

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? Vector3.Zero;
        set { if (Body != null) Body.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set { if (Body != null) Body.AngularVelocity = value; }
    }

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        return Body.Velocity + Vector3.Cross(Body.AngularVelocity, worldPoint - Body.CenterWorld);
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body?.CenterWorld ?? Transform.TransformPoint(CenterOfMass);

    /// <summary>A force in newtons for the coming step, through the centre of mass.</summary>
    public void AddForce(Vector3 force) => Body?.AddForce(force);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Body?.AddForce(force, worldPoint);

    public void AddTorque(Vector3 torque) => Body?.AddTorque(torque);

    /// <summary>Puts the body somewhere else at once, keeping or clearing its motion.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation, bool stop = true)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Body?.Teleport(position, rotation, stop);
    }
}
