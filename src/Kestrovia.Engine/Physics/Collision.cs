using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>A contact between two colliders, as reported to both objects.</summary>
public sealed class Collision
{
    public Collider Other { get; init; } = null!;
    public Vector3 Point { get; init; }
    /// <summary>Points away from the other collider, towards the object receiving the report.</summary>
    public Vector3 Normal { get; init; }
    public float RelativeSpeed { get; init; }
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
