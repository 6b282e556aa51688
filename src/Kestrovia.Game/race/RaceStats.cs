using System.Collections;
using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Race;

/// <summary>What the player's finish produced, for the results panel's callers and the headless runner.</summary>
public sealed record RaceResult(int Position, int GridSize, float RaceTime, float Prize)
{
    /// <summary>Every car of the grid at the moment of the player's finish, in the order of the results.</summary>
    public IReadOnlyList<RaceStanding> Standings { get; init; } = Array.Empty<RaceStanding>();
}

/// <summary>
/// One car's line in the results: its place, who drove it, which car, and its finish time, or, for a car still
/// on the road when the race ended, how far it had come.
/// </summary>
public sealed record RaceStanding(int Place, string Driver, string Car, bool IsPlayer, bool Finished, float Time,
    int Checkpoints, int CheckpointCount, float Progress);

/// <summary>
/// Runs one race: random grid, opponents spawned one by one, the countdown, the clock, and at the
/// player's finish the result, the prize, the win count and the save.
/// </summary>
public class RaceStats : Component
{
    public static RaceStats? Instance;

    public bool startCountdownOnLoad = true;
    /// <summary>Start area: shown exactly while no race runs.</summary>
    public SceneObject? start;
    public SceneObject? end;
    public Transform[] waypoints = Array.Empty<Transform>();
    public Transform[] checkpoints = Array.Empty<Transform>();
    public bool spawnOnStart = true;
    public Prefab[] AIprefabs = Array.Empty<Prefab>();
    public int noOfOpponents = 3;
    public Transform[] spawnPoints = Array.Empty<Transform>();
    /// <summary>Countdown panel; its animation replays for every number. Optional.</summary>
    public SceneObject? countDownGUI;
    public Label? countdownTxt;
    public int countDownTime = 3;
    int count;
    public Label? timeTxt;
    public Label? positionTxt;
    public Label? rewardTxt;
    public SceneObject? raceCompleteGUI;
    /// <summary>Prize by finishing place, first place first.</summary>
    public float[] winnings = Array.Empty<float>();
    public Animator? checkPointAnim;
    /// <summary>
    /// When set, the race's own draws (the grid, the opponents and their setups) come from a generator started
    /// from this seed, whatever else in the scene draws from the shared one meanwhile: the same seed, the same race.
    /// </summary>
    public int? seed;
    IRandomSource? raceRandom;
    /// <summary>The computer drivers' names, given in grid order.</summary>
    public string[] opponentNames = { "Mara Voss", "Tibor Lenk", "Ilse Caron", "Ravi Dunmore", "Oda Kesk", "Luca Ferrand", "Nell Ashby" };
    float raceTime;
    bool isRacing;
    readonly List<IVehicleController> players = new();
    readonly List<(IVehicleController car, int place, float time)> finishes = new();

    public float RaceTime => raceTime;
    public bool IsRacing => isRacing;
    /// <summary>The grid, slot order: the player's car first when there is one.</summary>
    public IReadOnlyList<IVehicleController> Players => players;
    /// <summary>The player's latest finish; null until then.</summary>
    public RaceResult? LastResult { get; private set; }
    public event Action<RaceResult>? RaceEnded;

    protected override void OnCreate() => Instance = this;

    // A finished race left behind must not speak for the next scene (the test drive's pause keys ask it).
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        if (spawnOnStart) StartRoutine(SpawnPlayers());
        if (startCountdownOnLoad) StartRoutine(RaceCountdown());
    }

    protected override void OnPhysicsStep()
    {
        if (isRacing) raceTime += Time.FixedDeltaTime;
        start?.SetActive(!isRacing);
    }

    /// <summary>
    /// Picks <paramref name="length"/> of the grid slots, every subset equally likely, keeping their order
    /// (selection sampling from the last slot backwards).
    /// </summary>
    public Transform?[] Randomize(int length)
    {
        var result = new Transform?[Math.Max(0, length)];
        int i = spawnPoints.Length;
        while (i > 0 && length > 0)
        {
            float p = (float)length / i;
            if (GameRandom.Value <= p)
            {
                result[length - 1] = spawnPoints[i - 1];
                length--;
                if (length == 0) break;
            }
            i--;
        }
        return result;
    }

    public IEnumerator SpawnPlayers()
    {
        if (seed is int s) raceRandom = new SystemRandomSource(s);
        var grid = WithRaceRandom(() => Randomize(noOfOpponents + 1));
        for (int i = 0; i < grid.Length; i++)
        {
            var slot = grid[i];
            var playerCar = VehiclePlatform.Registry?.ActivePlayerVehicle;
            if (slot == null)
                Log.Warning($"race grid slot {i} is missing: the track has {spawnPoints.Length} slots for {grid.Length} cars");
            else if (i == 0 && playerCar != null && !playerCar.IsDestroyed)
                PlacePlayer(playerCar, slot);
            else
                WithRaceRandom(() => { SpawnOpponent(i, slot); return 0; });
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>Runs the draws on the race's own generator when it has one, the shared one otherwise.</summary>
    T WithRaceRandom<T>(Func<T> draw)
    {
        if (raceRandom == null) return draw();
        var shared = GameRandom.Source;
        GameRandom.Source = raceRandom;
        try { return draw(); }
        finally { GameRandom.Source = shared; }
    }

    void PlacePlayer(IVehicleController car, Transform slot)
    {
        var t = car.SceneObject.Transform;
        t.Position = slot.Position;
        t.Rotation = slot.Rotation;
        players.Insert(0, car);
        car.ControlEnabled = false;
        var laps = car.SceneObject.GetComponent<Laps>();
        if (laps != null) laps.checkPointArray = checkpoints;
    }

    void SpawnOpponent(int index, Transform slot)
    {
        if (AIprefabs.Length == 0)
        {
            Log.Warning("race has no opponent templates; the grid slot stays empty");
            return;
        }
        var factory = VehiclePlatform.Factory;
        if (factory == null)
        {
            Log.Warning("no vehicle factory: opponents cannot be spawned");
            return;
        }
        var template = AIprefabs[GameRandom.Range(0, AIprefabs.Length)];
        var car = factory.Spawn(template, slot.Position, slot.Rotation, false, false, true);
        if (car == null) return;
        Stats.Instance?.RandomizeStats(car);
        players.Insert(Math.Min(index, players.Count), car);
    }

    public IEnumerator RaceCountdown()
    {
        countDownGUI?.SetActive(true);
        var player = countDownGUI?.GetComponent<Animator>();
        while (count < countDownTime)
        {
            if (countdownTxt != null) countdownTxt.text = (countDownTime - count).ToString(CultureInfo.InvariantCulture);
            if (player != null) { player.Stop(); player.Play(); }
            AudioManager.Instance?.Play("tap");
            yield return Wait.Seconds(1f);
            count++;
        }
        StartRace();
        if (countdownTxt != null) countdownTxt.text = "GO";
        yield return Wait.Seconds(1f);
        countDownGUI?.SetActive(false);
    }

    public void StartRace()
    {
        foreach (var car in players)
            if (!car.IsDestroyed) car.ControlEnabled = true;
        isRacing = true;
    }

    public void CheckPoint() => checkPointAnim?.SetTrigger("Flash");

    /// <summary>h:m:s with two digits each; fractions of a second are dropped.</summary>
    public static string FloatToTime(float t)
    {
        int h = (int)MathF.Floor(t / 3600f);
        int m = (int)MathF.Floor((t - 3600f * h) / 60f);
        int s = (int)t - 3600 * h - 60 * m;
        var inv = CultureInfo.InvariantCulture;
        return h.ToString("00", inv) + ":" + m.ToString("00", inv) + ":" + s.ToString("00", inv);
    }

    /// <summary>The finish counted a car (the player's among them), in place order.</summary>
    public void CarFinished(IVehicleController? car, int place)
    {
        if (car == null || finishes.Any(f => f.car == car)) return;
        finishes.Add((car, place, raceTime));
    }

    /// <summary>Cars the finish has counted so far: place and race time.</summary>
    public IReadOnlyList<(IVehicleController car, int place, float time)> Finishes => finishes;

    /// <summary>hh:mm:ss.fff, the finish times of the results.</summary>
    public static string FloatToTimeMs(float t)
    {
        if (!float.IsFinite(t) || t < 0f) t = 0f;
        long ms = (long)Math.Round(t * 1000.0);
        var inv = CultureInfo.InvariantCulture;
        return (ms / 3600000).ToString("00", inv) + ":" + (ms / 60000 % 60).ToString("00", inv) + ":" +
               (ms / 1000 % 60).ToString("00", inv) + "." + (ms % 1000).ToString("000", inv);
    }

    bool IsPlayersCar(IVehicleController car) => car.SceneObject.CompareTag("Player");

    /// <summary>The player's online name, or "You".</summary>
    string PlayerName()
    {
        var name = Stats.Instance?.multiplayer.playerName;
        return string.IsNullOrWhiteSpace(name) ? "You" : name.Trim();
    }

    public string DriverName(IVehicleController car)
    {
        if (IsPlayersCar(car)) return PlayerName();
        int n = 0;
        foreach (var c in players)
        {
            if (c == car) break;
            if (!IsPlayersCar(c)) n++;
        }
        return opponentNames.Length == 0 ? $"Driver {n + 1}" : opponentNames[n % opponentNames.Length];
    }

    /// <summary>
    /// Checkpoints passed this lap: the player's from the lap counter; a computer car's from its waypoints,
    /// a checkpoint counting once the car has reached the waypoint nearest to it.
    /// </summary>
    public int CheckpointsPassed(IVehicleController car)
    {
        int n = checkpoints.Length;
        if (finishes.Any(f => f.car == car)) return n;
        if (IsPlayersCar(car) && car.SceneObject.GetComponent<Laps>() != null) return Math.Min(n, Laps.CheckpointsPassed);
        var tracker = car.SceneObject.GetComponent<RacePosition>();
        if (tracker == null || waypoints.Length == 0) return 0;
        int passed = 0;
        foreach (var cp in checkpoints)
        {
            int nearest = 0;
            float best = float.MaxValue;
            for (int i = 0; i < waypoints.Length; i++)
            {
                float d = System.Numerics.Vector3.DistanceSquared(waypoints[i].Position, cp.Position);
                if (d < best) { best = d; nearest = i; }
            }
            if (tracker.WaypointsPassed > nearest) passed++;
        }
        return passed;
    }

    /// <summary>
    /// The results as they stand: the counted finishers in their places, then the cars still on the road,
    /// furthest round first.
    /// </summary>
    public IReadOnlyList<RaceStanding> Standings()
    {
        var rows = new List<RaceStanding>();
        foreach (var (car, place, time) in finishes.OrderBy(f => f.place))
            rows.Add(new RaceStanding(rows.Count + 1, DriverName(car), car.SceneObject.Name, IsPlayersCar(car), true, time,
                checkpoints.Length, checkpoints.Length, ProgressOf(car)));
        foreach (var car in players.Where(c => !c.IsDestroyed && finishes.All(f => f.car != c)).OrderByDescending(ProgressOf))
            rows.Add(new RaceStanding(rows.Count + 1, DriverName(car), car.SceneObject.Name, IsPlayersCar(car), false, 0f,
                CheckpointsPassed(car), checkpoints.Length, ProgressOf(car)));
        return rows;
    }

    static float ProgressOf(IVehicleController car) => car.SceneObject.GetComponent<RacePosition>()?.Progress ?? 0f;

    public void EndRace(int position)
    {
        AudioManager.Instance?.Play("alert");
        position = Math.Clamp(position, 1, Math.Max(1, players.Count));
        raceCompleteGUI?.SetActive(true);
        float prize = position <= winnings.Length ? winnings[position - 1] : 0f;
        isRacing = false;
        var inv = CultureInfo.InvariantCulture;
        int gridSize = noOfOpponents + 1;
        if (rewardTxt != null) rewardTxt.text = "Winnings: $ " + prize.ToString("N1", inv);
        if (positionTxt != null) positionTxt.text = "POS: " + position.ToString(inv) + "/" + gridSize.ToString(inv);
        float finishedTime = raceTime;
        if (timeTxt != null) timeTxt.text = "Race Time: " + FloatToTime(raceTime);
        raceTime = 0f;
        var hub = Stats.Instance;
        if (hub != null)
        {
            hub.settings.cash += prize;
            if (position == 1) hub.settings.gamesWon++;
            var files = hub.loadSaveScript ?? hub.GetComponent<LoadSave>();
            int failedBefore = files?.SaveFailures ?? 0;
            hub.SaveStats();
            // The prize is only the player's once it is on disk: a failed save says so where the prize is shown.
            if (rewardTxt != null && (files?.SaveFailures ?? 0) > failedBefore) rewardTxt.text += " (not saved)";
        }
        foreach (var car in players)
            if (!car.IsDestroyed) car.ControlEnabled = false;
        LastResult = new RaceResult(position, gridSize, finishedTime, prize) { Standings = Standings() };
        RaceEnded?.Invoke(LastResult);
    }
}
