using System.Globalization;
using System.Text;
using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>
/// The player's best lap on each track, kept in the profile folder as "bestLaps.txt": one line per track, its
/// scene name and the time in seconds. A line that cannot be read is left out (and said so in the log); the file
/// is replaced atomically, so a crash never leaves half of it.
/// </summary>
public sealed class BestLaps
{
    public const string FileName = "bestLaps.txt";
    /// <summary>No real lap is shorter, nor longer than a race is allowed to run.</summary>
    const float Shortest = 1f, Longest = 24 * 3600f;

    readonly Dictionary<string, float> times = new(StringComparer.Ordinal);

    public static string Path => DataDirectory.Combine(FileName);

    public static BestLaps Load()
    {
        var laps = new BestLaps();
        string text;
        try
        {
            // A regular file of at most 64 KB: a pipe would stall the race, a huge file fill the memory.
            var read = BoundedFile.ReadAllBytes(Path, 64 * 1024, out var bytes, out string? fault);
            if (read == BoundedRead.Missing) return laps;
            if (read != BoundedRead.Read) { Log.Warning($"{FileName}: {fault}; best laps start afresh"); return laps; }
            text = Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be read ({e.Message}); best laps start afresh");
            return laps;
        }
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var parts = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length == 2 && ValidTrack(parts[0]) &&
                float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && Plausible(t))
                laps.times[parts[0]] = t;
            else Log.Warning($"{FileName} line {line} is not a track and a lap time; left out");
        }
        return laps;
    }

    static bool ValidTrack(string name) => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
    static bool Plausible(float t) => float.IsFinite(t) && t >= Shortest && t <= Longest;

    /// <summary>The best lap on the track, or null before the first finish there.</summary>
    public float? Best(string track) => times.TryGetValue(track, out float t) ? t : null;

    /// <summary>Keeps the lap when it beats the best (or is the first); true when it did. Writes the file then.</summary>
    public bool Record(string track, float seconds)
    {
        if (!ValidTrack(track) || !Plausible(seconds)) return false;
        if (times.TryGetValue(track, out float best) && best <= seconds) return false;
        times[track] = seconds;
        Save();
        return true;
    }

    void Save()
    {
        var sb = new StringBuilder();
        foreach (var (track, t) in times.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            sb.Append(track).Append(' ').Append(t.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            DataDirectory.Ensure();
            AtomicFile.WriteAllBytes(Path, Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the best lap could not be saved ({e.Message})");
        }
    }
}
