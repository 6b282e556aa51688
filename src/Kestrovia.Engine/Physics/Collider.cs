using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A shape that takes part in physics. It belongs to the nearest live <see cref="Rigidbody"/> on its object or a
/// parent; without one it is static scenery. A trigger reports what enters it instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Physics layer, 0 to 31 (see <see cref="PhysicsLayers"/>).</summary>
    public int Layer;

    public float Friction = 0.6f;
    public float Restitution;

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    internal object? Handle;   // the physics layer's shapes for this collider

    protected override void OnEnable() => Scene.Physics.AddCollider(this);
    protected override void OnDisable() => Scene.Physics.RemoveCollider(this);
}

/// <summary>A box of the given size around a centre, both in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}

/// <summary>Triangles of a mesh (ground and track surfaces). Only static ones collide with moving bodies.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
}
