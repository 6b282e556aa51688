using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Race;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Online;

/// <summary>
/// A race between the players of a room. The room's first player gets a START RACE button once two cars or more
/// are in; the server starts one countdown for everyone; each device lines its own car up on its grid slot, runs
/// the checkpoints and the lap for it, and reports its finish; the server's order comes back as one results table
/// that every device shows. Online races pay no cash: a device's own report cannot be trusted with money.
/// </summary>
public class OnlineRace : Component
{
    /// <summary>Player n of the room starts from slot n.</summary>
    public Transform[] gridSlots = Array.Empty<Transform>();
    public Transform[] checkpoints = Array.Empty<Transform>();
    /// <summary>Optional: shown while no race runs (the start lights).</summary>
    public SceneObject? start;

    INetworkSession? session;
    float countdown;
    bool counting, racing, finished;
    float raceTime;
    int lastShown = -1;
    float goShown;
    IReadOnlyList<OnlineRaceResult>? results;

    public bool IsCounting => counting;
    public bool IsRacing => racing;
    public bool HasFinished => finished;
    public float RaceTime => raceTime;
    public IReadOnlyList<OnlineRaceResult>? Results => results;
    public event Action<IReadOnlyList<OnlineRaceResult>>? ResultsArrived;

    /// <summary>Enough cars for the room's first player to start a race.</summary>
    public bool CanStart => session is { InRoom: true, IsRoomMaster: true } && !counting && !racing && session.Views.Count >= 2;

    protected override void OnStart()
    {
        session = NetworkPlatform.Session;
        if (session == null) return;
        session.RaceStarting += OnRaceStarting;
        session.RaceResults += OnResults;
    }

    protected override void OnDestroy()
    {
        if (session == null) return;
        session.RaceStarting -= OnRaceStarting;
        session.RaceResults -= OnResults;
    }

    public void RequestStart()
    {
        if (CanStart) session!.RequestRaceStart();
    }

    void OnRaceStarting(float seconds)
    {
        results = null;
        finished = false;
        racing = false;
        counting = true;
        countdown = seconds;
        lastShown = -1;
        raceTime = 0f;
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        if (car == null) return;
        var slot = OwnSlot();
        if (slot != null) car.Teleport(slot.Position + System.Numerics.Vector3.UnitY * 0.3f, slot.Rotation);
        car.ControlEnabled = false;
        var laps = car.SceneObject.GetComponent<Laps>();
        if (laps != null) laps.checkPointArray = checkpoints;
        Laps.checkPointA = checkpoints;
        Laps.currentCheckpoint = 0;
        Laps.currentLap = 0;
    }

    Transform? OwnSlot()
    {
        if (session == null) return null;
        foreach (var p in session.Players)
            if (p.Id == session.LocalPlayerId && p.Slot >= 0 && p.Slot < gridSlots.Length) return gridSlots[p.Slot];
        return gridSlots.Length > 0 ? gridSlots[0] : null;
    }

    void OnResults(IReadOnlyList<OnlineRaceResult> table)
    {
        results = table;
        racing = false;
        counting = false;
        AudioManager.Instance?.Play("alert");
        ResultsArrived?.Invoke(table);
    }

    protected override void OnUpdate()
    {
        // The countdown runs on the real clock, as the server's does: a paused device must not start late.
        if (counting)
        {
            countdown -= Time.UnscaledDeltaTime;
            int shown = (int)MathF.Ceiling(countdown);
            if (shown != lastShown && shown > 0) { lastShown = shown; AudioManager.Instance?.Play("tap"); }
            if (countdown <= 0f)
            {
                counting = false;
                racing = true;
                goShown = 1f;
                var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
                if (car != null) car.ControlEnabled = true;
            }
        }
        else if (goShown > 0f) goShown -= Time.UnscaledDeltaTime;
        start?.SetActive(!racing);
    }

    protected override void OnPhysicsStep()
    {
        if (racing && !finished) raceTime += Time.FixedDeltaTime;
    }

    /// <summary>The player's car crossed the line: a finish once every checkpoint of the lap was passed.</summary>
    public void CrossedLine()
    {
        if (!racing || finished) return;
        int needed = checkpoints.Length;
        if (Laps.CheckpointsPassed < needed) return;
        finished = true;
        AudioManager.Instance?.Play("alert");
        session?.ReportFinish(raceTime);
    }

    protected override void OnGui()
    {
        var s = session;
        if (s == null || !s.InRoom) return;
        int w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        var inv = CultureInfo.InvariantCulture;
        if (CanStart && results == null && Gui.Button(w / 2 - 125, h - 220, 250, 70, "START RACE")) RequestStart();
        if (counting) Gui.Label(w / 2 - 40, h / 3, 80, 80, Math.Max(1, (int)MathF.Ceiling(countdown)).ToString(inv), 72f);
        else if (goShown > 0f) Gui.Label(w / 2 - 50, h / 3, 100, 80, "GO", 72f);
        // In the HUD's place box (top left), which the online race leaves empty: the room's seats on the place's
        // line, what the room waits for on the checkpoints', the race clock on the clock's. The top right corner
        // is the minimap's.
        float sc = Gui.Scale;
        if (s.CurrentRoom is { } room)
            Gui.Label(32f * sc, 24f * sc, 270f * sc, 56f * sc, $"ROOM {room.PlayerCount.ToString(inv)}/{room.MaxPlayers.ToString(inv)}", 36f * sc);
        if (WaitingHint() is { } hint) Gui.Label(32f * sc, 82f * sc, 270f * sc, 28f * sc, hint, 18f * sc, UiTheme.TextMuted);
        if (racing) Gui.Label(32f * sc, 110f * sc, 270f * sc, 30f * sc, "Race Time: " + RaceStats.FloatToTime(raceTime), 22f * sc);
        if (finished && racing) Gui.Label(w / 2 - 160, h / 3, 320, 40, "Finished: waiting for the others", 24f);
        if (results != null) DrawResults(w, h);
    }

    /// <summary>
    /// Between races, what the room waits for: without it a player alone in a room sees red lights and no way on.
    /// Null while a race counts down or runs, or its results are up.
    /// </summary>
    public string? WaitingHint()
    {
        var s = session;
        if (s == null || !s.InRoom || counting || racing || results != null) return null;
        if (!s.IsRoomMaster) return "Waiting for the host to start";
        return CanStart ? "Start the race when all are in" : "Waiting for another player";
    }

    void DrawResults(int w, int h)
    {
        var inv = CultureInfo.InvariantCulture;
        float x = w / 2 - 200, y = h / 4;
        // A dark panel under the table: the lines stay readable over a bright sky.
        Gui.Box(x - 24, y - 16, 448, 70 + 34 * results!.Count + 60 + 32, new Color(0.06f, 0.07f, 0.1f, 0.88f));
        Gui.Label(x, y, 400, 40, "RESULTS", 32f);
        for (int i = 0; i < results!.Count; i++)
        {
            var r = results[i];
            string time = r.Left ? "left" : r.Time < 0f ? "--" : RaceStats.FloatToTime(r.Time) + "." + ((int)(r.Time * 100f) % 100).ToString("00", inv);
            Gui.Label(x, y + 50 + 34 * i, 400, 30, $"{r.Place.ToString(inv)}.  {r.Name}    {time}", 24f);
        }
        if (Gui.Button(w / 2 - 125, y + 70 + 34 * results.Count, 250, 60, "OK")) results = null;
    }
}
