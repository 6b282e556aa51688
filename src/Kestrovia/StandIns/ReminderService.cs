using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.StandIns;

/// <summary>
/// Local reminders on the desktop: the schedule is kept in "reminders.json" in the data directory, and a reminder
/// whose time has come is shown once when the game starts.
/// </summary>
public sealed class ReminderService : INotificationService
{
    const string FileName = "reminders.json";

    public sealed record Reminder(string Title, string Text, DateTime DueUtc);

    public void Schedule(string title, string text, TimeSpan delay)
    {
        var list = Load();
        list.Add(new Reminder(title, text, DateTime.UtcNow + delay));
        Save(list);
        Log.Info($"reminder scheduled for {(DateTime.UtcNow + delay).ToString("u", CultureInfo.InvariantCulture)}: {title}");
    }

    /// <summary>Takes the reminders that are due out of the schedule and returns them.</summary>
    public List<Reminder> TakeDue(DateTime nowUtc)
    {
        var list = Load();
        var due = list.Where(r => r.DueUtc <= nowUtc).ToList();
        if (due.Count > 0) Save(list.Where(r => r.DueUtc > nowUtc).ToList());
        return due;
    }

    /// <summary>A schedule of a few reminders is well under 1 KB; a larger file is refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The schedule. A file that cannot be used (too large, not a regular file, not a list of reminders) is
    /// reported, kept aside when it is a regular file, and replaced by a new schedule.
    /// </summary>
    static List<Reminder> Load()
    {
        string path = DataDirectory.Combine(FileName);
        string? fault;
        var read = BoundedFile.ReadAllBytes(path, MaxFileBytes, out var bytes, out fault);
        if (read == BoundedRead.Missing) return new();
        if (read == BoundedRead.Read)
        {
            try
            {
                var list = JsonSerializer.Deserialize<List<Reminder>>(bytes);
                if (list != null && list.TrueForAll(r => r != null && r.Title != null && r.Text != null)) return list;
                fault = "it is not a list of reminders";
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                fault = $"it is not a list of reminders ({BoundedFileNote(e.Message)})";
            }
        }
        string? kept = read == BoundedRead.NotAFile ? null : KeptCopy.MoveAside(path);
        Alerts.Show($"Load Failed: : {FileName}: {fault}{KeptCopy.Note(kept)}; starting a new schedule", true);
        return new();
    }

    static string BoundedFileNote(string message) => message.ReplaceLineEndings(" ").Trim();

    static void Save(List<Reminder> list)
    {
        try { AtomicFile.WriteAllBytes(DataDirectory.Combine(FileName), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(list))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"reminders could not be written: {e.Message}"); }
    }
}
