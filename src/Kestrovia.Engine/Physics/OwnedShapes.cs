using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrovia.Engine;

/// <summary>
/// The shapes the scene's colliders are made of, each carrying the collider it belongs to: the broad phase asks
/// for the owners of every pair on every step, and a field is much quicker to read than a table.
/// </summary>
internal static class ShapeOwner
{
    /// <summary>The collider a shape belongs to while it is in the world; null once it is taken out.</summary>
    public static Collider? Of(RigidBodyShape shape) => shape switch
    {
        SceneryTriangle t => t.Owner,
        OwnedBoxShape b => b.Owner,
        OwnedTransformedShape x => x.Owner,
        _ => null,
    };

    /// <summary>The same for a broad-phase proxy, with the proxy as a shape when it is one of ours.</summary>
    public static Collider? Of(IDynamicTreeProxy proxy, out RigidBodyShape? shape)
    {
        switch (proxy)
        {
            case SceneryTriangle t: shape = t; return t.Owner;
            case OwnedTransformedShape x: shape = x; return x.Owner;
            case OwnedBoxShape b: shape = b; return b.Owner;
            default: shape = null; return null;
        }
    }

    /// <summary>
    /// The broad phase's first test of a pair: two shapes of one body never collide. The library's own test does
    /// the same through casts to the shapes' base class; exact-type tests on the shape classes above are quicker.
    /// </summary>
    public static bool NotSameBody(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        BodyOf(a) is not { } bodyA || BodyOf(b) is not { } bodyB || bodyA != bodyB;

    static RigidBody? BodyOf(IDynamicTreeProxy proxy) => proxy switch
    {
        SceneryTriangle t => t.RigidBody,
        OwnedTransformedShape x => x.RigidBody,
        OwnedBoxShape b => b.RigidBody,
        RigidBodyShape s => s.RigidBody,
        _ => null,
    };

    public static void Set(RigidBodyShape shape, Collider? owner)
    {
        switch (shape)
        {
            case SceneryTriangle t: t.Owner = owner; break;
            case OwnedBoxShape b: b.Owner = owner; break;
            case OwnedTransformedShape x: x.Owner = owner; break;
        }
    }
}

internal sealed class OwnedBoxShape(JVector size) : BoxShape(size)
{
    public Collider? Owner;
}

internal sealed class OwnedTransformedShape(RigidBodyShape shape, JVector translation, JMatrix transformation)
    : TransformedShape(shape, translation, transformation)
{
    public Collider? Owner;
}

/// <summary>A triangle of static scenery, with its plane worked out once: scenery never moves.</summary>
internal sealed class SceneryTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public Collider? Owner;
    /// <summary>False for a degenerate triangle, or until the triangle is on its (static) body.</summary>
    public bool HasPlane;
    public JVector PlanePoint, PlaneNormal;

    /// <summary>Takes the plane from the triangle's world corners, as the per-step tests would.</summary>
    public void CachePlane()
    {
        HasPlane = false;
        if (RigidBody is not { MotionType: MotionType.Static }) return;
        GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-9f)) return;
        n *= 1f / len;
        PlanePoint = a;
        PlaneNormal = n;
        HasPlane = true;
    }
}
