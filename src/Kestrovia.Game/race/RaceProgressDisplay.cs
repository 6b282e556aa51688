using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Race;

/// <summary>The player's running place, checkpoints passed, race clock and speed on the HUD.</summary>
public class RaceProgressDisplay : Component
{
    public Label? positionTxt;
    public Label? checkpointTxt;
    public Label? clockTxt;
    public Label? speedTxt;

    /// <summary>The player's place in the running order (1 = leading), from waypoint progress; 0 without a player car.</summary>
    public static int RunningPosition(RaceStats race, IVehicleController? player)
    {
        if (player == null || player.IsDestroyed) return 0;
        var mine = player.SceneObject.GetComponent<RacePosition>();
        if (mine == null) return 0;
        float progress = mine.Progress;
        int ahead = 0;
        // Indexed: asked every frame, and a foreach over the read-only list would box its enumerator.
        var players = race.Players;
        for (int i = 0; i < players.Count; i++)
        {
            var car = players[i];
            if (car == player || car.IsDestroyed) continue;
            var theirs = car.SceneObject.GetComponent<RacePosition>();
            if (theirs != null && theirs.Progress > progress) ahead++;
        }
        return 1 + ahead;
    }

    // The speed changes nearly every frame at race pace: each reading's text is built once and kept.
    static readonly string?[] speedTexts = new string?[1000];

    static string SpeedText(int shown, float kmh)
    {
        if (shown >= 0 && shown < speedTexts.Length)
            return speedTexts[shown] ??= shown.ToString(CultureInfo.InvariantCulture) + " km/h";
        return kmh.ToString("0", CultureInfo.InvariantCulture) + " km/h";
    }

    // The values on show: each text is only built again when its value changes, not every frame.
    int shownPlace = -1, shownGrid = -1, shownPassed = -1, shownTotal = -1, shownSeconds = int.MinValue, shownSpeed = int.MinValue;

    protected override void OnUpdate()
    {
        var player = VehiclePlatform.Registry?.ActivePlayerVehicle;
        // The speed shows in every race, also in an online one with no race director of its own.
        ShowSpeed(player);
        var race = RaceStats.Instance;
        if (race == null) return;
        var inv = CultureInfo.InvariantCulture;
        int grid = race.noOfOpponents + 1;
        if (positionTxt != null)
        {
            // Once the player is home, the place is the one the finish counted.
            int place = race.LastResult?.Position ?? RunningPosition(race, player);
            if (place != shownPlace || grid != shownGrid)
            {
                (shownPlace, shownGrid) = (place, grid);
                positionTxt.text = place > 0 ? $"POS {place.ToString(inv)}/{grid.ToString(inv)}" : "";
            }
        }
        if (checkpointTxt != null)
        {
            int total = Laps.checkPointA?.Length ?? race.checkpoints.Length;
            int passed = Math.Min(Laps.CheckpointsPassed, total);
            if (passed != shownPassed || total != shownTotal)
            {
                (shownPassed, shownTotal) = (passed, total);
                checkpointTxt.text = total > 0 ? $"CHECKPOINT {passed.ToString(inv)}/{total.ToString(inv)}" : "";
            }
        }
        if (clockTxt != null)
        {
            // The clock shows whole seconds.
            float time = race.LastResult?.RaceTime ?? race.RaceTime;
            int seconds = float.IsFinite(time) ? (int)Math.Clamp(MathF.Floor(time), int.MinValue + 1, int.MaxValue - 1) : int.MinValue + 1;
            if (seconds != shownSeconds)
            {
                shownSeconds = seconds;
                clockTxt.text = RaceStats.FloatToTime(time);
            }
        }
    }

    void ShowSpeed(IVehicleController? player)
    {
        if (speedTxt == null || player == null || player.IsDestroyed) return;
        float kmh = MathF.Round(MathF.Abs(player.SpeedKmh));
        int shown = float.IsFinite(kmh) ? (int)Math.Min(kmh, int.MaxValue - 1) : int.MaxValue;
        if (shown != shownSpeed)
        {
            shownSpeed = shown;
            speedTxt.text = SpeedText(shown, kmh);
        }
    }
}
