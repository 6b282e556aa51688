using System.Globalization;
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;

namespace Kestrovia.StandIns;

/// <summary>
/// The game's own sponsor break: a scene of its own with one of the game's circuits and four of its cars driven by
/// the computer from the grid, filmed by a camera that flies through three shots, under a countdown, a progress
/// bar and a SKIP button that appears after five seconds.
/// </summary>
public static class SponsorReel
{
    public const float Seconds = 15f;
    public const float SkipAfterSeconds = 5f;
    public const int Cars = 4;

    /// <summary>The circuits the reel is filmed on, taken in turn.</summary>
    public static IReadOnlyList<TrackDefinition> Tracks => TrackCatalog.All;

    /// <summary>
    /// The steps of building a reel into an empty scene, one per frame, so that no frame of the garage stalls for
    /// all of it; the last step gives the finished scene.
    /// </summary>
    public static IEnumerable<Scene?> BuildInSteps(Scene scene, TrackDefinition track, int seed)
    {
        var layout = TrackBuilder.Build(scene, track);
        yield return null;

        var random = new Random(seed);
        var templates = CarTemplates.All;
        var cars = new List<VehicleController>();
        for (int i = 0; i < Cars && i < layout.SpawnPoints.Length; i++)
        {
            var slot = layout.SpawnPoints[i];
            var obj = templates[random.Next(templates.Count)].Build(scene, slot.Position, slot.Rotation);
            obj.Tag = VehicleRegistry.ComputerTag;
            if (obj.GetComponent<VehicleController>() is not { } car) continue;
            car.ControlEnabled = true;
            car.EngineRunning = true;
            car.FollowWaypoints(layout.Waypoints);
            cars.Add(car);
        }
        yield return null;

        var camera = scene.CreateObject("Reel camera");
        var cam = camera.AddComponent(new Camera { FieldOfView = 50f, Far = 2500f, ClearColor = track.Theme.SkyHorizon });
        scene.MainCamera = cam;
        var director = camera.AddComponent(new SponsorReelDirector { cars = cars.ToArray(), grid = layout.SpawnPoints[0] });
        director.PlaceCamera();
        BuildInterface(scene, director, track.DisplayName);
        yield return scene;
    }

    static void BuildInterface(Scene scene, SponsorReelDirector director, string trackName)
    {
        var canvas = UiFactory.Canvas(scene, "Reel interface", sortOrder: 20);
        // Letterbox bars, as a broadcast would have them.
        UiFactory.Image(canvas, UiPlace.Top(64f), new Color(0f, 0f, 0f, 0.85f), name: "Top bar").raycastTarget = false;
        UiFactory.Image(canvas, UiPlace.Bottom(92f), new Color(0f, 0f, 0f, 0.85f), name: "Bottom bar").raycastTarget = false;
        var brand = UiFactory.Label(canvas, "KESTROVIA MOTORSPORT", UiPlace.At(32f, 14f, 700f, 40f), 30f, color: new Color(0.95f, 0.55f, 0.1f));
        brand.wrap = false;
        var place = UiFactory.Label(canvas, "SPONSORED BREAK  ·  " + trackName.ToUpperInvariant(), UiPlace.Anchored(UiAnchor.TopRight, -32f, 18f, 560f, 32f), 20f, TextAlign.Right, UiTheme.TextMuted);
        place.wrap = false;

        director.countdown = UiFactory.Label(canvas, "", UiPlace.Anchored(UiAnchor.BottomLeft, 32f, -48f, 520f, 34f), 24f);
        director.countdown.wrap = false;
        UiFactory.Image(canvas, UiPlace.Bottom(10f, 20f, 32f, 250f), new Color(1f, 1f, 1f, 0.2f), name: "Progress back").raycastTarget = false;
        director.progress = UiFactory.FillBar(canvas, UiPlace.Bottom(10f, 20f, 32f, 250f), 0f, new Color(0.95f, 0.55f, 0.1f), name: "Progress");
        director.progress.raycastTarget = false;

        director.skip = UiFactory.Button(canvas, "SKIP  ▶", UiPlace.Anchored(UiAnchor.BottomRight, -32f, -24f, 190f, 52f), director.Skip);
        director.skip.color = new Color(0.1f, 0.1f, 0.12f, 0.9f);
        director.skip.SceneObject.SetActive(false);
    }
}

/// <summary>
/// Runs the reel: moves the camera through its shots, counts down in real time, shows SKIP after five seconds
/// (Escape or the pad's back button skip too, from then on), and reports how the reel ended, once.
/// </summary>
public sealed class SponsorReelDirector : Component
{
    public VehicleController[] cars = Array.Empty<VehicleController>();
    public Transform? grid;
    public Label? countdown;
    public Image? progress;
    public Button? skip;

    /// <summary>Told once: watched to the end, or skipped.</summary>
    public Action<ShowResult>? ended;

    double startedAt = -1;
    bool done;

    public float Elapsed => startedAt < 0 ? 0f : (float)(Time.RealNow - startedAt);

    protected override void OnStart() => startedAt = Time.RealNow;

    protected override void OnUpdate()
    {
        if (done) return;
        float t = Elapsed;
        if (t >= SponsorReel.Seconds) { End(ShowResult.Finished); return; }
        bool canSkip = t >= SponsorReel.SkipAfterSeconds;
        if (skip != null && skip.SceneObject.ActiveSelf != canSkip)
        {
            skip.SceneObject.SetActive(canSkip);
            if (canSkip) UiSystem.FocusWithKeys(skip);
        }
        if (canSkip && Input.GetButtonDown("Cancel")) { Skip(); return; }
        int left = (int)MathF.Ceiling(SponsorReel.Seconds - t);
        if (countdown != null) countdown.text = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        if (progress != null) progress.fillAmount = MathUtil.Clamp01(t / SponsorReel.Seconds);
    }

    protected override void OnLateUpdate() => PlaceCamera();

    // Ended from outside (a scene change, the game closing) before it was watched: it did not play through.
    protected override void OnDestroy() => End(ShowResult.Failed);

    public void Skip()
    {
        if (Elapsed < SponsorReel.SkipAfterSeconds) return;
        End(ShowResult.Skipped);
    }

    void End(ShowResult result)
    {
        if (done) return;
        done = true;
        ended?.Invoke(result);
    }

    /// <summary>Where the pack is: the middle of the cars still in the reel, else the grid.</summary>
    (Vector3 centre, Vector3 forward, VehicleController? leader) Pack()
    {
        var sum = Vector3.Zero;
        int n = 0;
        VehicleController? leader = null;
        float best = float.MinValue;
        var forward = grid?.Forward ?? Vector3.UnitZ;
        var origin = grid?.Position ?? Vector3.Zero;
        foreach (var car in cars)
        {
            if (car == null || car.IsDestroyed) continue;
            var p = car.Transform.Position;
            sum += p;
            n++;
            float ahead = Vector3.Dot(p - origin, forward);
            if (ahead > best) { best = ahead; leader = car; }
        }
        var centre = n > 0 ? sum / n : origin;
        var heading = leader != null ? leader.Transform.Forward : forward;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : forward;
        return (centre, heading, leader);
    }

    /// <summary>Three shots: low ahead of the grid as the cars launch, a chase over the leader, a rising side sweep.</summary>
    public void PlaceCamera()
    {
        var (centre, forward, leader) = Pack();
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        float t = Elapsed;
        Vector3 eye, look;
        if (t < 5f)
        {
            float k = t / 5f;
            var front = (grid?.Position ?? centre) + (grid?.Forward ?? forward) * 38f;
            eye = front + right * MathUtil.Lerp(7f, 3f, k) + Vector3.UnitY * MathUtil.Lerp(1.2f, 2.4f, k);
            look = centre + Vector3.UnitY * 0.8f;
        }
        else if (t < 10f)
        {
            float k = (t - 5f) / 5f;
            var target = leader != null ? leader.Transform.Position : centre;
            float angle = MathUtil.Lerp(-0.6f, 0.6f, k);
            var around = Vector3.Transform(-forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            eye = target + around * 9f + Vector3.UnitY * 3.2f;
            look = target + forward * 6f + Vector3.UnitY * 0.6f;
        }
        else
        {
            float k = (t - 10f) / 5f;
            eye = centre + right * MathUtil.Lerp(14f, 22f, k) + forward * MathUtil.Lerp(-4f, 10f, k) + Vector3.UnitY * MathUtil.Lerp(2f, 16f, k);
            look = centre + forward * 8f;
        }
        var dir = look - eye;
        if (dir.LengthSquared() < 1e-4f) return;
        Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
    }
}
