using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>Lays a contact shadow on the ground under a car, fitted between a front and a rear probe.</summary>
public class FakeShadowCaster : Component
{
    public SceneObject? AO;
    /// <summary>The probe the shadow's forward axis points to.</summary>
    public Transform? rayPt1;
    public Transform? rayPt2;
    public float distance = 2f;
    public float offset = 0.01f;
    public int layerMask = 1 << PhysicsLayers.Ground;

    protected override void OnPhysicsStep()
    {
        // Three rays a car are not free: every third frame is enough for a shadow.
        if (Time.FrameCount % 3 != 0 || AO == null || rayPt1 == null || rayPt2 == null) return;
        var down = -Vector3.UnitY;
        if (!Physics.Raycast(rayPt1.Position, down, distance, out var hit1, layerMask)) { AO.SetActive(false); return; }
        if (!Physics.Raycast(rayPt2.Position, down, distance, out var hit2, layerMask)) { AO.SetActive(false); return; }
        var middle = (rayPt1.Position + rayPt2.Position) * 0.5f;
        if (!Physics.Raycast(middle, down, distance, out var hitMid, layerMask)) return;
        AO.SetActive(true);
        AO.Transform.Position = hitMid.Point + offset * Vector3.UnitY;
        var along = hit1.Point - hit2.Point;
        if (along.LengthSquared() > 1e-8f) AO.Transform.Rotation = MathUtil.LookRotation(along, hitMid.Normal);
    }
}
