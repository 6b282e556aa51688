using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrovia.Engine;

/// <summary>The simulation's body behind one <see cref="Rigidbody"/>, and the pose it last wrote to the transform.</summary>
internal sealed class PhysicsBody(RigidBody raw, Rigidbody owner)
{
    public RigidBody Raw { get; } = raw;
    Vector3 writtenPosition;
    Quaternion writtenRotation;

    public Vector3 CenterWorld => Raw.Position.ToNumerics();
    public Vector3 Position => owner.Transform.Position;
    public Quaternion Rotation => Raw.Orientation.ToNumerics();

    public Vector3 Velocity
    {
        get => Raw.Velocity.ToNumerics();
        set => Raw.Velocity = value.ToJitter();
    }

    public Vector3 AngularVelocity
    {
        get => Raw.AngularVelocity.ToNumerics();
        set => Raw.AngularVelocity = value.ToJitter();
    }

    public void AddForce(Vector3 f)
    {
        var jf = f.ToJitter();
        Raw.AddForce(jf);
    }

    public void AddForce(Vector3 f, Vector3 at)
    {
        var jf = f.ToJitter();
        var jp = at.ToJitter();
        Raw.AddForce(jf, jp);
    }

    public void AddTorque(Vector3 t) => Raw.Torque += t.ToJitter();

    /// <summary>Moved by hand since the last step: its bounds in the broad phase are stale until the step.</summary>
    public bool Jumped { get; set; } = true;

    public void Teleport(Vector3 position, Quaternion rotation, bool stop)
    {
        Jumped = true;
        Raw.Orientation = rotation.ToJitter();
        Raw.Position = (position + Vector3.Transform(owner.CenterOfMass, rotation)).ToJitter();
        if (stop)
        {
            Raw.Velocity = JVector.Zero;
            Raw.AngularVelocity = JVector.Zero;
        }
        writtenPosition = position;
        writtenRotation = rotation;
    }

    public void UpdateMass()
    {
        if (owner.IsKinematic) { Raw.MotionType = MotionType.Kinematic; return; }
        Raw.MotionType = MotionType.Dynamic;
        if (Raw.Shapes.Count > 0)
        {
            Raw.SetMassInertia();                 // inertia from the shapes' volume...
            Raw.SetMassInertia(MathF.Max(owner.Mass, 1e-3f));   // ...scaled to the mass
        }
    }

    /// <summary>Takes settings and hand-made moves of the transform into the body.</summary>
    public void PreStep()
    {
        Raw.AffectedByGravity = owner.UseGravity;
        Raw.Damping = (Math.Clamp(owner.LinearDamping, 0f, 1f), Math.Clamp(owner.AngularDamping, 0f, 1f));
        var wantKinematic = owner.IsKinematic;
        if (wantKinematic != (Raw.MotionType == MotionType.Kinematic)) UpdateMass();
        var t = owner.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (Vector3.DistanceSquared(pos, writtenPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, writtenRotation)) < 0.9999999f)
            Teleport(pos, rot, stop: !wantKinematic);
    }

    /// <summary>Writes the simulated pose to the transform.</summary>
    public void PostStep()
    {
        var rot = Quaternion.Normalize(Raw.Orientation.ToNumerics());
        var pos = Raw.Position.ToNumerics() - Vector3.Transform(owner.CenterOfMass, rot);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
        {
            // A blown-up simulation must not poison the scene: put the body back where it was, at rest.
            Log.Warning($"physics body of '{owner.SceneObject.Name}' lost its footing; reset");
            Teleport(writtenPosition, writtenRotation, true);
            return;
        }
        owner.Transform.SetPositionAndRotation(pos, rot);
        writtenPosition = owner.Transform.Position;
        writtenRotation = owner.Transform.Rotation;
    }
}
