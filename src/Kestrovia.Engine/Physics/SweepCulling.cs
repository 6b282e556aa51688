using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrovia.Engine;

/// <summary>
/// Which moving bodies the physics sweeps this step, and the plane test the broad phase drops pairs with.
/// A body that asks for continuous collision is swept on the steps where anything it could collide with is
/// within its reach; elsewhere (a car on open road, clear of the road's triangles) the sweep could only find
/// nothing, and it costs the physics its query and tests every step. Switched on, the body's bounds are swept
/// at once so that the step's first pass sees the whole way.
/// </summary>
internal sealed class SweepCulling(DynamicTree tree, StaticRayGrid staticRays, bool[,] ignoredLayerPairs, List<Rigidbody> rigidbodies)
{
    readonly List<StaticRayGrid.Entry> nearby = new();

    public void Choose(float dt)
    {
        foreach (var rb in rigidbodies)
        {
            var body = rb.Body!;
            bool want = rb.ContinuousCollision && !rb.IsKinematic && (body.Jumped || SomethingWithinReach(rb, dt));
            body.Jumped = false;
            var raw = body.Raw;
            if (raw.EnableCcd == want) continue;
            raw.EnableCcd = want;
            if (want) foreach (var s in raw.Shapes) tree.Update(s, dt);
        }
    }

    bool SomethingWithinReach(Rigidbody rb, float dt)
    {
        var raw = rb.Body!.Raw;
        foreach (var s in raw.Shapes)
        {
            if (ShapeOwner.Of(s) is not { IsTrigger: false } c) continue;
            Reach(s, dt, out var min, out var max);
            if (!staticRays.Near(min, max, nearby)) return true;
            foreach (var e in nearby)
            {
                var other = e.Owner;
                if (other.IsTrigger || ignoredLayerPairs[c.Layer & 31, other.Layer & 31]) continue;
                var box = e.Shape.WorldBoundingBox;
                if (!Overlap(min, max, box.Min.ToNumerics(), box.Max.ToNumerics())) continue;
                if (e.Shape is TriangleShape tri ? ClearOfPlane(tri, s, dt) : ClearOfStatic(e.Shape, s, dt)) continue;
                return true;
            }
            foreach (var orb in rigidbodies)
            {
                if (orb == rb || orb.Body == null) continue;
                foreach (var os in orb.Body.Raw.Shapes)
                {
                    if (ShapeOwner.Of(os) is not { IsTrigger: false } oc || ignoredLayerPairs[c.Layer & 31, oc.Layer & 31]) continue;
                    Reach(os, dt, out var omin, out var omax);
                    if (Overlap(min, max, omin, omax)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// True when some axis (the world's, or the static shape's own) separates a moving shape from a static one by
    /// more than the body can move along it in a step.
    /// </summary>
    internal static bool ClearOfStatic(RigidBodyShape fixedShape, RigidBodyShape moving, float dt)
    {
        ref var f = ref fixedShape.RigidBody.Data;
        if (f.MotionType != MotionType.Static) return false;
        for (int i = 0; i < 6; i++)
        {
            var axis = (i % 3) switch { 0 => JVector.UnitX, 1 => JVector.UnitY, _ => JVector.UnitZ };
            if (i >= 3) axis = JVector.Transform(axis, f.Orientation);
            Extent(fixedShape, axis, out float fLow, out float fHigh);
            Extent(moving, axis, out float mLow, out float mHigh);
            float reach = Motion(moving, axis, dt);
            if (mLow > fHigh + reach || mHigh < fLow - reach) return true;
        }
        return false;
    }

    /// <summary>The span of a shape's points along a unit world axis, from its support in its body's frame.</summary>
    static void Extent(RigidBodyShape shape, in JVector axis, out float low, out float high)
    {
        ref var data = ref shape.RigidBody.Data;
        var local = JVector.ConjugatedTransform(axis, data.Orientation);
        shape.SupportMap(local, out var far);
        shape.SupportMap(-local, out var near);
        float origin = JVector.Dot(data.Position, axis);
        high = origin + JVector.Dot(far, local);
        low = origin + JVector.Dot(near, local);
    }

    /// <summary>The most a moving shape's points can travel along a unit axis in a step, with the margin.</summary>
    static float Motion(RigidBodyShape moving, in JVector axis, float dt)
    {
        ref var data = ref moving.RigidBody.Data;
        var box = moving.WorldBoundingBox;
        float radius = ((box.Max - box.Min) * 0.5f).Length() + (((box.Min + box.Max) * 0.5f) - data.Position).Length();
        return (MathF.Abs(JVector.Dot(data.Velocity, axis)) + data.AngularVelocity.Length() * radius) * dt + PlaneClearanceMargin;
    }

    /// <summary>A shape's bounds grown by the most it can move in a step (speed, and spin over its size) and a margin.</summary>
    static void Reach(RigidBodyShape s, float dt, out Vector3 min, out Vector3 max)
    {
        var box = s.WorldBoundingBox;
        min = box.Min.ToNumerics();
        max = box.Max.ToNumerics();
        ref var data = ref s.RigidBody.Data;
        var centre = (min + max) * 0.5f;
        float radius = ((max - min) * 0.5f).Length() + (centre - data.Position.ToNumerics()).Length();
        float grow = (data.Velocity.Length() + data.AngularVelocity.Length() * radius) * dt + 2f * PlaneClearanceMargin;
        min -= new Vector3(grow);
        max += new Vector3(grow);
    }

    static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Extra distance kept on top of a body's motion in one step before a triangle counts as out of reach.</summary>
    internal const float PlaneClearanceMargin = 0.1f;

    /// <summary>
    /// True when the moving shape's bounding box stays on one side of a static triangle's plane, beyond what the
    /// body can move towards it in one step and a margin.
    /// </summary>
    internal static bool ClearOfPlane(TriangleShape triangle, RigidBodyShape moving, float dt)
    {
        if (triangle.RigidBody.MotionType != MotionType.Static) return false;
        JVector a, n;
        if (triangle is SceneryTriangle { HasPlane: true } scenery)
        {
            a = scenery.PlanePoint;
            n = scenery.PlaneNormal;
        }
        else
        {
            triangle.GetWorldVertices(out a, out var b, out var c);
            n = JVector.Cross(b - a, c - a);
            float len = n.Length();
            if (!(len > 1e-9f)) return false;
            n *= 1f / len;
        }
        // The shape's nearest and farthest points along the normal, from its support in the body's frame.
        ref var data = ref moving.RigidBody.Data;
        var local = JVector.ConjugatedTransform(n, data.Orientation);
        moving.SupportMap(local, out var far);
        moving.SupportMap(-local, out var near);
        float origin = JVector.Dot(data.Position - a, n);
        float highest = origin + JVector.Dot(far, local), lowest = origin + JVector.Dot(near, local);
        // Sliding along the plane brings no point nearer to it: only the speed across it and the spin count.
        float radius = MathF.Max(far.Length(), near.Length());
        var box = moving.WorldBoundingBox;
        radius = MathF.Max(radius, ((box.Max - box.Min) * 0.5f).Length() + (((box.Min + box.Max) * 0.5f) - data.Position).Length());
        float reach = (MathF.Abs(JVector.Dot(data.Velocity, n)) + data.AngularVelocity.Length() * radius) * dt + PlaneClearanceMargin;
        return lowest > reach || highest < -reach;
    }
}
