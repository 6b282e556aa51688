using System.Globalization;
using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>
/// The results table under the race's own result lines: every car's place, driver, car and finish time to the
/// thousandth with its gap to the winner; a car still on the road at the end shows DNF and its checkpoints.
/// </summary>
public class ResultsTable : Component
{
    /// <summary>One row of labels per grid slot: place, driver, car, time, gap.</summary>
    public Label[][] rows = Array.Empty<Label[]>();
    public Color playerColor = new(1f, 0.8f, 0.25f);
    public Color otherColor = Color.White;
    RaceResult? shown;

    protected override void OnUpdate()
    {
        var result = RaceStats.Instance?.LastResult;
        if (result == null || ReferenceEquals(result, shown)) return;
        shown = result;
        Fill(result.Standings);
    }

    public void Fill(IReadOnlyList<RaceStanding> standings)
    {
        var inv = CultureInfo.InvariantCulture;
        float? winner = standings.Count > 0 && standings[0].Finished ? standings[0].Time : null;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool used = i < standings.Count;
            foreach (var label in row) label.SceneObject.SetActive(used);
            if (!used || row.Length < 5) continue;
            var s = standings[i];
            string[] cells =
            {
                s.Place.ToString(inv) + ".",
                s.Driver,
                s.Car,
                s.Finished ? RaceStats.FloatToTimeMs(s.Time) : "DNF",
                !s.Finished ? $"{s.Checkpoints.ToString(inv)}/{s.CheckpointCount.ToString(inv)} checkpoints"
                    : i == 0 || winner == null ? "" : "+" + Gap(s.Time - winner.Value),
            };
            for (int c = 0; c < 5; c++)
            {
                row[c].text = cells[c];
                row[c].color = s.IsPlayer ? playerColor : otherColor;
            }
        }
    }

    /// <summary>s.fff under a minute, m:ss.fff above.</summary>
    public static string Gap(float seconds)
    {
        long ms = (long)Math.Round(Math.Max(0f, seconds) * 1000.0);
        var inv = CultureInfo.InvariantCulture;
        return ms < 60000
            ? (ms / 1000).ToString(inv) + "." + (ms % 1000).ToString("000", inv)
            : (ms / 60000).ToString(inv) + ":" + (ms / 1000 % 60).ToString("00", inv) + "." + (ms % 1000).ToString("000", inv);
    }
}
