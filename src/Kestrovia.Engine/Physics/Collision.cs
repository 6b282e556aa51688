using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>A contact between two colliders, as reported to both objects.</summary>
public sealed class Collision
{
    public Collider Other { get; init; } = null!;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public float RelativeSpeed { get; init; }
}
