using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void InverseTransformPointFollowsEveryChangeOfPose()
    {
        var scene = new Scene("transforms");
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var world = new Vector3(3f, 2f, 5f);

        // Asked once, then the child moves, then its parent turns: each answer must be for the current pose.
        Near(new Vector3(2f, 2f, 5f), child.Transform.InverseTransformPoint(world));
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        Near(new Vector3(3f, 2f, 4f), child.Transform.InverseTransformPoint(world));
        // A quarter turn of the parent carries the child to (1, 0, 0) and turns it: the point is 5 m to its left now.
        // (A round trip through TransformPoint would pass on a stale cache too: both would use the same old pose.)
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Near(new Vector3(1f, 0f, 0f), child.Transform.Position);
        Near(new Vector3(-5f, 2f, 2f), child.Transform.InverseTransformPoint(world));
    }
}
