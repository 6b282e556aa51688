using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>A built circuit: the objects the race director and the HUD are wired to.</summary>
public sealed class TrackLayout
{
    public required TrackDefinition Definition { get; init; }
    public required TrackSpline Spline { get; init; }
    public required Transform[] Waypoints { get; init; }
    public required Transform[] Checkpoints { get; init; }
    public required Transform[] SpawnPoints { get; init; }
    /// <summary>The finish trigger (with its counter).</summary>
    public required SceneObject Finish { get; init; }
    /// <summary>The start lights over the grid: shown until the race starts.</summary>
    public required SceneObject StartArea { get; init; }
    /// <summary>The gantry over the finish line.</summary>
    public required SceneObject EndArea { get; init; }
    public required Vector3 BoundsMin { get; init; }
    public required Vector3 BoundsMax { get; init; }

    /// <summary>Distances along the lap, from the finish line, of the race's fixed points.</summary>
    public const float LastWaypointDistance = 18f;
    public const float GridFrontDistance = 92f;
    public const float FirstWaypointDistance = 96f;
    public const float RowGap = 9f;
    public const float Stagger = 4.5f;
}
