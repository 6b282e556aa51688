using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Race;
using Kestrovia.Vehicles;

namespace Kestrovia.Scenes;

/// <summary>The widgets of a race: place, checkpoints and clock, countdown, gauges, minimap, pause menu and results.</summary>
public sealed class RaceHud
{
    public required Canvas Canvas { get; init; }
    public required SceneObject CountdownPanel { get; init; }
    public required Label CountdownText { get; init; }
    public required Animator CheckpointFlash { get; init; }
    public required SceneObject Results { get; init; }
    public required Label ResultPosition { get; init; }
    public required Label ResultTime { get; init; }
    public required Label ResultReward { get; init; }
    public required Button GarageButton { get; init; }
    public required Button RaceAgainButton { get; init; }
    public required SceneObject PauseMenu { get; init; }
    public required Gameplay Gameplay { get; init; }
    public required Button HandBrakeButton { get; init; }
    public required Button PauseButton { get; init; }

    static readonly Color Gold = new(1f, 0.8f, 0.25f);

    public static RaceHud Build(Scene scene, string sceneName, RenderTexture? minimap)
    {
        var canvas = UiFactory.Canvas(scene, "Race HUD", sortOrder: 5);
        var gameplay = canvas.SceneObject.AddComponent<Gameplay>();

        // Under every other widget: the streaks the player's nitrous draws over the view.
        var streaks = scene.CreateObject("Nitrous streaks", canvas.Transform);
        streaks.AddComponent(new NitrousStreaks()).Place(UiPlace.Stretch());

        // Top left: place, checkpoints, clock and the best lap here.
        var info = UiFactory.Panel(canvas, UiPlace.Anchored(UiAnchor.TopLeft, 16, 16, 300, 160), name: "Race info");
        var pos = UiFactory.Label(info, "", UiPlace.Anchored(UiAnchor.TopLeft, 16, 8, 270, 56), 44f);
        pos.shadow = true;
        var cps = UiFactory.Label(info, "", UiPlace.Anchored(UiAnchor.TopLeft, 16, 66, 270, 28), 20f, color: UiTheme.TextMuted);
        var clock = UiFactory.Label(info, "", UiPlace.Anchored(UiAnchor.TopLeft, 16, 94, 270, 30), 24f);
        var best = UiFactory.Label(info, "", UiPlace.Anchored(UiAnchor.TopLeft, 16, 126, 270, 26), 20f, color: Gold);
        best.SceneObject.Name = "Best lap";

        // Bottom right: speed, engine speed and nitrous.
        var dash = UiFactory.Panel(canvas, UiPlace.Anchored(UiAnchor.BottomRight, -16, -16, 330, 124), name: "Dashboard");
        var speed = UiFactory.Label(dash, "", UiPlace.Anchored(UiAnchor.TopLeft, 16, 6, 300, 52), 42f, TextAlign.Right);
        speed.shadow = true;
        UiFactory.Label(dash, "RPM", UiPlace.Anchored(UiAnchor.TopLeft, 16, 62, 60, 22), 16f, color: UiTheme.TextMuted);
        var rpm = UiFactory.FillBar(dash, UiPlace.Anchored(UiAnchor.TopLeft, 76, 66, 236, 14), 0f, new Color(1f, 0.45f, 0.15f), name: "RPM");
        UiFactory.Label(dash, "NOS", UiPlace.Anchored(UiAnchor.TopLeft, 16, 90, 60, 22), 16f, color: UiTheme.TextMuted);
        var nos = UiFactory.FillBar(dash, UiPlace.Anchored(UiAnchor.TopLeft, 76, 94, 236, 14), 0f, new Color(0.2f, 0.75f, 1f), name: "NOS");
        dash.SceneObject.AddComponent(new TachometerDisplay { RPMFill = rpm, NoSFill = nos });
        canvas.SceneObject.AddComponent(new RaceProgressDisplay { positionTxt = pos, checkpointTxt = cps, clockTxt = clock, speedTxt = speed });

        // Top right: the minimap; M switches it to the whole track, larger.
        Panel? mapFrame = null;
        if (minimap != null)
        {
            var frame = mapFrame = UiFactory.Panel(canvas, MinimapView.FollowFrame, name: "Minimap frame");
            UiFactory.Image(frame, UiPlace.Stretch(6, 6, 6, 6), Color.White, minimap, "Minimap").raycastTarget = false;
            UiFactory.Label(frame, "M: MAP", UiPlace.Anchored(UiAnchor.BottomRight, -10, -8, 90, 20), 14f, TextAlign.Right, UiTheme.TextMuted).raycastTarget = false;
            var view = scene.FindComponent<MinimapView>();
            if (view != null) view.frame = frame;
        }

        // Centre: countdown and checkpoint flash.
        var countdown = UiFactory.Label(canvas, "", UiPlace.Center(400, 160, 0, -120), 120f, TextAlign.Center, Gold);
        countdown.SceneObject.Name = "Countdown";
        countdown.outline = true;
        countdown.wrap = false;
        UiAnimations.CountdownPop(countdown);
        countdown.SceneObject.SetActive(false);

        var flash = UiFactory.Label(canvas, "CHECKPOINT", UiPlace.Center(500, 60, 0, -230), 40f, TextAlign.Center, new Color(0.4f, 1f, 0.5f));
        flash.outline = true;
        var flashAnim = UiAnimations.CheckpointFlash(flash);

        // The pause button and its menu.
        var (pauseMenu, pauseButton) = Scenes.PauseMenu.AddTo(canvas, gameplay);

        // The hand brake of the on-screen controls, held down with the pointer. It sits over the spot the car's
        // on-screen pad keeps for it, so there is one hand-brake button whatever draws first.
        var handBrake = UiFactory.Button(canvas, "HAND", UiPlace.Anchored(UiAnchor.BottomRight, -180, -210, 120, 120));
        handBrake.SceneObject.Name = "Hand brake";
        handBrake.navigable = false;
        handBrake.color = new Color(0.1f, 0.1f, 0.12f, 0.45f);
        if (handBrake.Label is { } handLabel) handLabel.fontSize = 20f;
        var handAnim = UiAnimations.HandBrakeButton(handBrake);
        handBrake.onPress.AddListener(() => gameplay.HandBrakeOn(handAnim));
        handBrake.onRelease.AddListener(() => gameplay.HandBrakeOff(handAnim));
        canvas.SceneObject.AddComponent(new OnScreenControlsLayout { handBrake = handBrake, dashboard = dash });

        // The results, shown at the finish: the race's own three lines, the best lap, then every car.
        var results = UiFactory.Panel(canvas, UiPlace.Center(800, 600), UiTheme.PanelStrong, "Results");
        UiFactory.Label(results, "RACE COMPLETE", UiPlace.Top(56, 14), 38f, TextAlign.Center, Gold);
        var rPos = UiFactory.Label(results, "", UiPlace.Top(44, 72, 40, 40), 32f, TextAlign.Center);
        var rTime = UiFactory.Label(results, "", UiPlace.Top(34, 118, 40, 40), 24f, TextAlign.Center);
        var rReward = UiFactory.Label(results, "", UiPlace.Top(34, 154, 40, 40), 24f, TextAlign.Center, new Color(0.5f, 1f, 0.55f));
        var rBest = UiFactory.Label(results, "", UiPlace.Top(30, 190, 40, 40), 22f, TextAlign.Center, Gold);
        rBest.SceneObject.Name = "Result best lap";
        var table = ResultsRows(results, top: 232f, count: 8);
        results.SceneObject.AddComponent(new ResultsTable { rows = table });
        var garage = UiFactory.Button(results, "GARAGE", UiPlace.Anchored(UiAnchor.Bottom, -230, -24, 210, 56), () => Load("garage"));
        var again = UiFactory.Button(results, "RACE AGAIN", UiPlace.Anchored(UiAnchor.Bottom, 0, -24, 210, 56), () => Load(sceneName));
        ShareButton.Add(scene, results, UiPlace.Anchored(UiAnchor.Bottom, 230, -24, 210, 56));
        results.SceneObject.SetActive(false);
        // The corner panels sit under the results' edges: they go while the results show.
        canvas.SceneObject.AddComponent(new ClearCornersForResults
        {
            results = results.SceneObject,
            corners = new Widget?[] { info, dash, mapFrame, pauseButton }.OfType<Widget>().Select(w => w.SceneObject).ToArray(),
        });
        canvas.SceneObject.AddComponent(new BestLapDisplay { track = sceneName, hudTxt = best, resultTxt = rBest });

        // Above everything else at the top: a save that failed, or a file that could not be read.
        var alertLine = UiFactory.Label(canvas, "", UiPlace.Anchored(UiAnchor.Top, 0, 78, 900, 56), 20f, TextAlign.Center, new Color(1f, 0.42f, 0.36f));
        alertLine.outline = true;
        canvas.SceneObject.AddComponent(new RaceAlerts { line = alertLine });

        return new RaceHud
        {
            Canvas = canvas, CountdownPanel = countdown.SceneObject, CountdownText = countdown, CheckpointFlash = flashAnim,
            Results = results.SceneObject, ResultPosition = rPos, ResultTime = rTime, ResultReward = rReward,
            GarageButton = garage, RaceAgainButton = again, PauseMenu = pauseMenu, Gameplay = gameplay,
            HandBrakeButton = handBrake, PauseButton = pauseButton,
        };
    }

    /// <summary>The table's header and its rows of labels: place, driver, car, time, gap.</summary>
    static Label[][] ResultsRows(Panel results, float top, int count)
    {
        (float x, float w, TextAlign align)[] columns =
        {
            (24, 44, TextAlign.Right), (80, 190, TextAlign.Left), (278, 180, TextAlign.Left), (466, 150, TextAlign.Right), (626, 150, TextAlign.Right),
        };
        string[] headings = { "POS", "DRIVER", "CAR", "TIME", "GAP" };
        for (int c = 0; c < columns.Length; c++)
            UiFactory.Label(results, headings[c], UiPlace.Anchored(UiAnchor.TopLeft, columns[c].x, top, columns[c].w, 24), 15f, columns[c].align, UiTheme.TextMuted);
        var rows = new Label[count][];
        for (int r = 0; r < count; r++)
        {
            rows[r] = new Label[columns.Length];
            for (int c = 0; c < columns.Length; c++)
            {
                var label = UiFactory.Label(results, "", UiPlace.Anchored(UiAnchor.TopLeft, columns[c].x, top + 28 + r * 30, columns[c].w, 28), 19f, columns[c].align);
                label.wrap = false;
                label.SceneObject.Name = $"Result row {r + 1} column {c + 1}";
                rows[r][c] = label;
            }
        }
        return rows;
    }

    static void Load(string scene)
    {
        if (Time.TimeScale == 0f) Time.TimeScale = 1f;
        var loader = SceneLoading.Loader;
        if (loader == null) { Log.Warning($"no scene loader: cannot open '{scene}'"); return; }
        loader.LoadScene(scene);
    }
}

/// <summary>
/// Hides the HUD's corner panels while the results are up, and brings back the ones it hid when the results go;
/// a panel something else switched off (a dashboard the settings leave out) stays off.
/// </summary>
public sealed class ClearCornersForResults : Component
{
    public SceneObject? results;
    public SceneObject[] corners = Array.Empty<SceneObject>();
    readonly List<SceneObject> hidden = new();
    bool clearing;

    protected override void OnUpdate()
    {
        if (results == null || results.ActiveSelf == clearing) return;
        clearing = results.ActiveSelf;
        if (clearing)
        {
            foreach (var corner in corners)
                if (corner.ActiveSelf) { hidden.Add(corner); corner.SetActive(false); }
        }
        else
        {
            foreach (var corner in hidden) if (!corner.IsDestroyed) corner.SetActive(true);
            hidden.Clear();
        }
    }
}

/// <summary>Escape, P or the pad's Start opens and closes the pause menu (not once the race is over).</summary>
public sealed class PauseKeys : Component
{
    public Gameplay? gameplay;
    public SceneObject? menu;

    protected override void OnUpdate()
    {
        if (gameplay == null || menu == null) return;
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.P) && !Input.GetPadButtonDown(GamepadButton.Start)) return;
        if (RaceStats.Instance?.LastResult != null) return;
        if (gameplay.IsPaused) { gameplay.Resume(); menu.SetActive(false); }
        else { gameplay.Pause(); menu.SetActive(true); }
    }
}

/// <summary>
/// Fits the HUD around the on-screen driving controls: while they show, the hand-brake button is there (held, it
/// holds the player's hand brake) and the dashboard moves to the bottom middle, off the pedals.
/// </summary>
public sealed class OnScreenControlsLayout : Component
{
    public Button? handBrake;
    public Widget? dashboard;

    static readonly UiPlace DashboardCorner = UiPlace.Anchored(UiAnchor.BottomRight, -16, -16, 330, 124);
    static readonly UiPlace DashboardMiddle = UiPlace.Anchored(UiAnchor.Bottom, 0, -16, 330, 124);
    bool? shown;

    /// <summary>The player's car while the on-screen controls drive it: mobile input, and the car in the player's hands.</summary>
    static VehicleController? ControlledCar()
    {
        if (VehiclePlatform.Settings?.InputKind != InputKind.Mobile) return null;
        var car = VehiclePackage.Current?.Registry.ActiveCar;
        return car is { ControlEnabled: true, ExternallyControlled: false } ? car : null;
    }

    protected override void OnUpdate()
    {
        bool show = ControlledCar() != null;
        if (shown != show)
        {
            shown = show;
            handBrake?.SceneObject.SetActive(show);
            dashboard?.Place(show ? DashboardMiddle : DashboardCorner);
        }
        if (show && handBrake != null) FollowPadSpot(handBrake);
    }

    // The driver's input has been read by now; a held button adds the hand brake for the next physics steps.
    protected override void OnLateUpdate()
    {
        if (handBrake is not { IsHeld: true }) return;
        var car = ControlledCar();
        if (car != null) car.handBrakeInput = true;
    }

    /// <summary>Places the button on the pad's hand-brake spot, which is laid out in window pixels.</summary>
    static void FollowPadSpot(Button button)
    {
        var canvas = button.Canvas;
        var screen = GameLoop.Current?.Platform.Draw2D;
        var pad = VehiclePackage.Current?.Registry.ActiveCar?.GetComponent<PlayerDriver>()?.mobile;
        if (canvas == null || screen == null || pad == null || canvas.ScaleFactor <= 0f) return;
        var (x, y, w, h) = pad.HandBrakeButton(screen.ScreenWidth, screen.ScreenHeight);
        var topLeft = canvas.ScreenToCanvas(new Vector2(x, y));
        var size = new Vector2(w, h) / canvas.ScaleFactor;
        button.Place(UiPlace.At(topLeft.X, topLeft.Y, size.X, size.Y));
    }
}
