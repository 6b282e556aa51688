using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>
/// Shows the player's best lap on this track as "BEST" on the HUD and in the results, and keeps a new best when
/// the player's counted finish beats it (a one-lap race: the race time is the lap).
/// </summary>
public class BestLapDisplay : Component
{
    /// <summary>The track: the race scene's name.</summary>
    public string track = "";
    public Label? hudTxt;
    public Label? resultTxt;
    BestLaps? laps;
    RaceStats? race;

    /// <summary>True when the last finish set a new best.</summary>
    public bool NewBest { get; private set; }

    protected override void OnStart()
    {
        laps = BestLaps.Load();
        Show();
    }

    protected override void OnUpdate()
    {
        if (race == null && RaceStats.Instance is { } r && !r.IsDestroyed)
        {
            race = r;
            race.RaceEnded += Finished;
        }
    }

    protected override void OnDestroy()
    {
        if (race != null) race.RaceEnded -= Finished;
    }

    void Finished(RaceResult result)
    {
        if (laps == null) return;
        NewBest = laps.Record(track, result.RaceTime);
        Show();
    }

    void Show()
    {
        float? best = laps?.Best(track);
        string text = best is float t ? "BEST " + RaceStats.FloatToTimeMs(t) : "BEST --:--:--.---";
        if (hudTxt != null) hudTxt.text = text;
        if (resultTxt != null) resultTxt.text = NewBest ? text + "  NEW BEST!" : text;
    }
}
