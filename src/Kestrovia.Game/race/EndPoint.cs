using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Race;

/// <summary>
/// The finish trigger: counts arrivals; the player's arrival reports the finishing place. A car counts once, only
/// when it crosses the line forwards, and only after it has driven the lap: the player's car through every
/// checkpoint, a computer car past its waypoints in order. A car that reverses over the line from the grid, or
/// turns round and crosses it backwards, has driven no lap and is not a finisher.
/// </summary>
public class EndPoint : Component
{
    /// <summary>Arrivals counted so far.</summary>
    public int pos;
    Collider? blocker;
    readonly HashSet<SceneObject> counted = new();
    int requiredWaypoints = -1;

    protected override void OnStart()
    {
        var first = GetComponentInChildren<Collider>();
        blocker = first?.SceneObject.GetComponent<BoxCollider>();
    }

    protected override void OnTriggerEnter(Collider other) => Arrive(other);

    internal void Arrive(Collider other)
    {
        var obj = other.SceneObject;
        bool player = obj.CompareTag("Player");
        if (!player && !obj.CompareTag("AI")) return;
        if (counted.Contains(obj) || !CrossesForwards(obj) || !DroveTheLap(obj, player)) return;
        counted.Add(obj);
        pos++;
        RaceStats.Instance?.CarFinished(obj.GetComponent<IVehicleController>(), pos);
        if (player)
        {
            // When the blocker is this trigger itself, the finish switches off and counts no more.
            blocker?.SceneObject.SetActive(false);
            RaceStats.Instance?.EndRace(pos);
        }
    }

    /// <summary>Moving along the finish's forward direction; a car at rest counts by the side it came from.</summary>
    bool CrossesForwards(SceneObject obj)
    {
        var velocity = obj.GetComponent<IVehicleController>()?.Velocity ?? Vector3.Zero;
        if (velocity.LengthSquared() > 0.01f) return Vector3.Dot(velocity, Transform.Forward) > 0f;
        return Transform.InverseTransformPoint(obj.Transform.Position).Z < 0f;
    }

    bool DroveTheLap(SceneObject obj, bool player)
    {
        var list = Laps.checkPointA;
        if (player && obj.GetComponent<Laps>() != null && list is { Length: > 0 })
            return Laps.CheckpointsPassed >= list.Length;
        var tracker = obj.GetComponent<RacePosition>();
        return tracker != null && tracker.WaypointsPassed >= RequiredWaypoints();
    }

    /// <summary>
    /// The waypoints a lap must pass before the line: all but those that lie just beyond it at the end of the
    /// list (the lap's last waypoints are placed past the finish, so that a car reaches them after crossing).
    /// </summary>
    public int RequiredWaypoints()
    {
        if (requiredWaypoints >= 0) return requiredWaypoints;
        var points = RaceStats.Instance?.waypoints ?? Array.Empty<Transform>();
        int beyond = 0;
        for (int i = points.Length - 1; i >= 0; i--)
        {
            var local = Transform.InverseTransformPoint(points[i].Position);
            if (local.Z <= 0f || local.Length() > 60f) break;
            beyond++;
        }
        requiredWaypoints = Math.Max(1, points.Length - beyond);
        return requiredWaypoints;
    }
}
