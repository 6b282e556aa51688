using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// Puts a car that has left the drivable world (over its edge, through the ground, flung into the sky) back on the
/// road at the nearest point of the line it follows, at rest and facing the way round, on a spot no other car
/// stands on. Without it a car that jumps a wall falls forever and its race never ends.
/// </summary>
public sealed class RoadRescue : Component
{
    /// <summary>The road's centre line in driving order (a track's waypoints).</summary>
    public readonly List<Vector3> road = new();
    /// <summary>The drivable world: a car outside this box, or below its floor (the Y of the minimum), is lost.</summary>
    public Vector3 worldMin = new(-1000f, -50f, -1000f);
    public Vector3 worldMax = new(1000f, 1000f, 1000f);

    VehicleController? car;

    public int Rescues { get; private set; }

    public void SetRoad(IEnumerable<Vector3> points)
    {
        road.Clear();
        road.AddRange(points);
    }

    /// <summary>True when the point lies outside the drivable world (or is not a point at all).</summary>
    public bool Outside(Vector3 p) =>
        !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) ||
        p.Y < worldMin.Y || p.Y > worldMax.Y || p.X < worldMin.X || p.X > worldMax.X || p.Z < worldMin.Z || p.Z > worldMax.Z;

    protected override void OnPhysicsStep()
    {
        car ??= GetComponent<VehicleController>();
        if (car == null || road.Count < 2) return;
        if (Outside(Transform.Position)) PutBack();
    }

    /// <summary>Back on the road just before the point of the line nearest to where the car left it.</summary>
    public void PutBack()
    {
        car ??= GetComponent<VehicleController>();
        if (car == null || road.Count < 2) return;
        var here = Transform.Position;
        if (!float.IsFinite(here.X) || !float.IsFinite(here.Z)) here = road[0];
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i < road.Count; i++)
        {
            float d = Flat(road[i] - here).LengthSquared();
            if (d < bestDist) { bestDist = d; best = i; }
        }
        // A step back along the line, so that no waypoint the car has not yet reached is skipped.
        int from = best == 0 ? 0 : best - 1;
        Place(car, road[from], road[from + 1]);
        Rescues++;
        Log.Info($"{SceneObject.Name} left the track and was put back on the road");
    }

    /// <summary>
    /// Puts the car at rest on the line from one road point towards the next, facing along it: the first spot
    /// along the way, or beside it, that no other car stands on.
    /// </summary>
    public static void Place(VehicleController car, Vector3 from, Vector3 to)
    {
        var dir = Flat(to - from);
        if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var others = car.Scene.FindComponents<VehicleController>().Where(v => v != car).Select(v => v.Transform.Position).ToList();
        var spot = from;
        foreach (var along in new[] { 0f, 0.5f, 0.25f, 0.75f })
        foreach (var across in new[] { 0f, 4f, -4f })
        {
            var candidate = Vector3.Lerp(from, to, along) + side * across;
            if (others.All(o => Flat(o - candidate).Length() > 6f)) { spot = candidate; goto found; }
        }
        found:
        car.Teleport(spot + Vector3.UnitY * 0.8f, MathUtil.LookRotation(dir, Vector3.UnitY));
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
