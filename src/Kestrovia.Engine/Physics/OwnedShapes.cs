using Jitter2.Collision.Shapes;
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
        if (RigidBody is not { MotionType: Jitter2.Dynamics.MotionType.Static }) return;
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
