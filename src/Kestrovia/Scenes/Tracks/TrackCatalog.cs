using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>The circuits of the game, by scene name.</summary>
public static class TrackCatalog
{
    public static readonly TrackDefinition Oval = new()
    {
        SceneName = "race_oval",
        DisplayName = "Kestrel Speedway",
        ControlPoints = Stadium(new Vector2(-600, 0), 1200f, 230f),
        RoadWidth = 18f,
        RunOffWidth = 12f,
        MaxBankDegrees = 14f,
        BankPerCurvature = 3300f,
        CheckpointSpacing = 400f,
        WaypointSpacing = 22f,
        SceneryDensity = 180,
        Seed = 11,
        Theme = new TrackTheme(
            Ground: new Color(0.33f, 0.55f, 0.25f), RunOff: new Color(0.47f, 0.48f, 0.50f), Asphalt: new Color(0.21f, 0.21f, 0.23f),
            Barrier: new Color(0.92f, 0.92f, 0.92f), BarrierStripe: new Color(0.15f, 0.30f, 0.80f),
            SkyTop: new Color(0.25f, 0.45f, 0.85f), SkyHorizon: new Color(0.72f, 0.82f, 0.95f), Ambient: new Color(0.42f, 0.44f, 0.50f),
            SunColor: new Color(1f, 0.97f, 0.9f), SunIntensity: 1.1f, SunEuler: new Vector3(52f, 35f, 0f),
            FogDensity: 0.0012f, Scenery: SceneryStyle.Stadium, FloodLights: true),
    };

    public static readonly TrackDefinition Hills = new()
    {
        SceneName = "race_hills",
        DisplayName = "Highland Ring",
        // x, z across the map; the middle value is the height of the road.
        ControlPoints = Points(
            (0, 0, 0), (300, 0, 0), (600, 0, 0), (750, 4, 80), (760, 12, 250), (650, 18, 330), (500, 20, 300),
            (420, 14, 380), (480, 8, 520), (650, 12, 560), (800, 22, 650), (760, 30, 800), (600, 32, 820),
            (350, 24, 700), (200, 16, 780), (40, 10, 700), (-80, 6, 560), (20, 4, 420), (-60, 2, 300),
            (-150, 1, 150), (-100, 0, 20)),
        RoadWidth = 13f,
        RunOffWidth = 8f,
        MaxBankDegrees = 5f,
        BankPerCurvature = 250f,
        CheckpointSpacing = 320f,
        WaypointSpacing = 18f,
        SceneryDensity = 900,
        Seed = 23,
        Theme = new TrackTheme(
            Ground: new Color(0.26f, 0.45f, 0.20f), RunOff: new Color(0.36f, 0.56f, 0.28f), Asphalt: new Color(0.24f, 0.24f, 0.26f),
            Barrier: new Color(0.85f, 0.12f, 0.12f), BarrierStripe: new Color(0.95f, 0.95f, 0.95f),
            SkyTop: new Color(0.38f, 0.55f, 0.78f), SkyHorizon: new Color(0.78f, 0.83f, 0.88f), Ambient: new Color(0.40f, 0.43f, 0.46f),
            SunColor: new Color(1f, 0.96f, 0.88f), SunIntensity: 1.0f, SunEuler: new Vector3(40f, -50f, 0f),
            FogDensity: 0.0022f, Scenery: SceneryStyle.Forest, FloodLights: false),
    };

    public static readonly TrackDefinition Desert = new()
    {
        SceneName = "race_desert",
        DisplayName = "Canyon Run",
        // Drawn on a larger grid, then brought down to a lap of under five kilometres.
        ControlPoints = Scaled(0.8f, Points(
            (0, 0, 0), (500, 0, 0), (1000, 0, 0), (1250, 2, 60), (1350, 5, 250), (1250, 8, 420), (1000, 6, 480),
            (850, 3, 600), (900, 2, 800), (1100, 4, 900), (1250, 7, 1050), (1150, 9, 1200), (900, 8, 1180),
            (600, 5, 1000), (350, 3, 1050), (100, 4, 1150), (-150, 6, 1050), (-250, 5, 800), (-150, 3, 600),
            (0, 2, 450), (-50, 1, 250), (-200, 0, 120), (-180, 0, 20))),
        RoadWidth = 15f,
        RunOffWidth = 11f,
        MaxBankDegrees = 6f,
        BankPerCurvature = 500f,
        CheckpointSpacing = 420f,
        WaypointSpacing = 22f,
        SceneryDensity = 420,
        Seed = 37,
        Theme = new TrackTheme(
            Ground: new Color(0.78f, 0.58f, 0.38f), RunOff: new Color(0.86f, 0.70f, 0.50f), Asphalt: new Color(0.26f, 0.24f, 0.23f),
            Barrier: new Color(0.12f, 0.12f, 0.13f), BarrierStripe: new Color(0.96f, 0.70f, 0.10f),
            SkyTop: new Color(0.24f, 0.30f, 0.55f), SkyHorizon: new Color(0.98f, 0.62f, 0.36f), Ambient: new Color(0.46f, 0.37f, 0.33f),
            SunColor: new Color(1f, 0.72f, 0.45f), SunIntensity: 1.05f, SunEuler: new Vector3(16f, -65f, 0f),
            FogDensity: 0.0014f, Scenery: SceneryStyle.Desert, FloodLights: false),
    };

    public static IReadOnlyList<TrackDefinition> All { get; } = new[] { Oval, Hills, Desert };

    public static TrackDefinition? Find(string sceneName) => All.FirstOrDefault(t => t.SceneName == sceneName);

    static Vector3[] Scaled(float k, Vector3[] p) => p.Select(q => new Vector3(q.X * k, q.Y, q.Z * k)).ToArray();

    static Vector3[] Points(params (float x, float y, float z)[] p) => p.Select(q => new Vector3(q.x, q.y, q.z)).ToArray();

    /// <summary>
    /// Two straights and two half circles, driven anticlockwise from the start of the main straight, with
    /// enough control points that the spline follows the circles closely.
    /// </summary>
    static Vector3[] Stadium(Vector2 start, float straight, float radius)
    {
        var pts = new List<Vector3>();
        // The finish sits a quarter of the way down the main straight.
        float finishAt = straight * 0.25f;
        for (float d = finishAt; d < straight; d += 150f) pts.Add(new(start.X + d, 0, start.Y));
        AddArc(pts, new Vector2(start.X + straight, start.Y + radius), radius, -90f);
        for (float d = 0; d < straight; d += 150f) pts.Add(new(start.X + straight - d, 0, start.Y + 2 * radius));
        AddArc(pts, new Vector2(start.X, start.Y + radius), radius, 90f);
        for (float d = 0; d < finishAt; d += 150f) pts.Add(new(start.X + d, 0, start.Y));
        return pts.ToArray();
    }

    static void AddArc(List<Vector3> pts, Vector2 centre, float radius, float fromDegrees)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = (fromDegrees + i * 15f) * MathF.PI / 180f;
            pts.Add(new(centre.X + radius * MathF.Cos(a), 0, centre.Y + radius * MathF.Sin(a)));
        }
    }
}
