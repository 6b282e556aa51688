using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>What scenery a circuit is dressed with.</summary>
public enum SceneryStyle { Stadium, Forest, Desert }

/// <summary>Colours and light of a circuit.</summary>
public sealed record TrackTheme(
    Color Ground, Color RunOff, Color Asphalt, Color Barrier, Color BarrierStripe,
    Color SkyTop, Color SkyHorizon, Color Ambient, Color SunColor, float SunIntensity, Vector3 SunEuler,
    float FogDensity, SceneryStyle Scenery, bool FloodLights);

/// <summary>A circuit: its centre line, its road and the race laid out on it.</summary>
public sealed record TrackDefinition
{
    public required string SceneName { get; init; }
    public required string DisplayName { get; init; }
    /// <summary>Centre line in driving order: x and z across the map, y the height of the road.</summary>
    public required Vector3[] ControlPoints { get; init; }
    public required TrackTheme Theme { get; init; }
    public float RoadWidth { get; init; } = 14f;
    public float KerbWidth { get; init; } = 1.2f;
    public float RunOffWidth { get; init; } = 9f;
    public float MaxBankDegrees { get; init; } = 4f;
    /// <summary>Degrees of bank per unit of curvature (1/radius): 2000 banks a 200 m bend 10 degrees.</summary>
    public float BankPerCurvature { get; init; } = 600f;
    public int Opponents { get; init; } = 3;
    public int GridSlots { get; init; } = 8;
    public float[] Prizes { get; init; } = { 1500f, 900f, 500f, 200f };
    public float CheckpointSpacing { get; init; } = 350f;
    public float WaypointSpacing { get; init; } = 20f;
    /// <summary>Seed of the scenery placement, so that a circuit looks the same every time.</summary>
    public int SceneryDensity { get; init; } = 260;
    public int Seed { get; init; } = 1;
}
