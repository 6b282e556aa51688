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
                var list = JsonSerializer.Deserialize(bytes, ReminderJson.Default.ListReminder);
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
        try { AtomicFile.WriteAllBytes(DataDirectory.Combine(FileName), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(list, ReminderJson.Default.ListReminder))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"reminders could not be written: {e.Message}"); }
    }
}
