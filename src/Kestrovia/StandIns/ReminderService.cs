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

    /// <summary>A scheduled reminder; the icon is kept as "#RRGGBBAA" and the icon kind's name (absent in older files).</summary>
    public sealed record Reminder(string Title, string Text, DateTime DueUtc, string? IconColor = null, string? Icon = null, int Id = 0);

    public int Schedule(string title, string text, TimeSpan delay, Color smallIconColor, NotificationIcon smallIcon)
    {
        var list = Load();
        int id = list.Count == 0 ? 1 : list.Max(r => r.Id) + 1;
        var due = DateTime.UtcNow + delay;
        list.Add(new Reminder(title, text, due, Hex(smallIconColor), smallIcon.ToString(), id));
        Save(list);
        Log.Info($"reminder scheduled for {due.ToString("u", CultureInfo.InvariantCulture)}: {title}");
        return id;
    }

    static string Hex(Color c)
    {
        var q = c.ToColor32();
        return $"#{q.R:X2}{q.G:X2}{q.B:X2}{q.A:X2}";
    }

    /// <summary>The icon colour a reminder was scheduled with; white when it has none or it cannot be read.</summary>
    public static Color IconColorOf(Reminder r)
    {
        var hex = r.IconColor;
        if (hex is { Length: 9 } && hex[0] == '#' && uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
        return Color.White;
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
