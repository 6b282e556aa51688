using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Race;

/// <summary>Follows a car round the track's waypoints; passing the last one ends its race.</summary>
public class RacePosition : Component
{
    bool disabControlsOnLastWpt = true;
    public int currentWaypoint;
    /// <summary>Horizontal distance below which the current waypoint counts as reached.</summary>
    public float minDist = 15f;
    public float currentDist;
    public int checkpoint = -1;
    Transform[]? waypoints;
    public int lap = 1;
    int passed;

    /// <summary>
    /// How far round the car is, in waypoints, for the running order: waypoints reached since the start plus
    /// the share of the way to the next one. Larger is further ahead.
    /// </summary>
    public float Progress
    {
        get
        {
            if (waypoints == null || waypoints.Length == 0) return 0f;
            // Counted from where the car was placed, so that cars on the back of the grid are behind.
            var prev = waypoints[(currentWaypoint + waypoints.Length - 1) % waypoints.Length].Position;
            var next = waypoints[currentWaypoint].Position;
            float leg = Vector2.Distance(new(prev.X, prev.Z), new(next.X, next.Z));
            float share = leg > 1e-3f ? MathUtil.Clamp01(1f - currentDist / leg) : 0f;
            return (lap - 1) * waypoints.Length + currentWaypoint + share;
        }
    }

    /// <summary>Waypoints reached since the car was placed.</summary>
    public int WaypointsPassed => passed;

    protected override void OnStart()
    {
        waypoints = RaceStats.Instance?.waypoints;
        currentWaypoint = GetNearestWayPoint();
    }

    public int GetNearestWayPoint()
    {
        int best = 0;
        if (waypoints == null) return best;
        float bestDist = float.PositiveInfinity;
        var here = Transform.Position;
        for (int i = 0; i < waypoints.Length; i++)
        {
            float d = Vector3.Distance(here, waypoints[i].Position);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    protected override void OnPhysicsStep()
    {
        if (waypoints == null || waypoints.Length == 0) return;
        if (currentWaypoint < 0 || currentWaypoint >= waypoints.Length) currentWaypoint = 0;
        var target = waypoints[currentWaypoint].Position;
        target.Y = Transform.Position.Y;
        currentDist = Transform.InverseTransformPoint(target).Length();
        if (currentDist < minDist)
        {
            currentWaypoint++;
            passed++;
            if (currentWaypoint >= waypoints.Length)
            {
                currentWaypoint = 0;
                lap++;
                if (disabControlsOnLastWpt)
                {
                    var car = GetComponent<IVehicleController>();
                    if (car != null) car.ControlEnabled = false;
                }
            }
        }
    }
}
