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

    static List<Reminder> Load()
    {
        string path = DataDirectory.Combine(FileName);
        if (!File.Exists(path)) return new();
        try
        {
            return JsonSerializer.Deserialize<List<Reminder>>(File.ReadAllText(path)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"reminders could not be read ({e.Message}); starting a new schedule");
            return new();
        }
    }

    static void Save(List<Reminder> list)
    {
        try { AtomicFile.WriteAllBytes(DataDirectory.Combine(FileName), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(list))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"reminders could not be written: {e.Message}"); }
    }
}
