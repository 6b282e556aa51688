using Kestrovia.Engine;
using Kestrovia.Game.Profile;

namespace Kestrovia.StandIns;

/// <summary>
/// Shows, once, a reminder whose time has come: its title and message in the wallet's banner with its small icon
/// in its colour, then takes it off the schedule. Several that fell due while the game was closed show as one.
/// </summary>
public sealed class DueReminderBanner : Component
{
    public Func<DateTime, List<ReminderService.Reminder>>? takeDue;
    public Func<DateTime> now = () => DateTime.UtcNow;
    public Image? icon;
    public Label? bannerText;

    /// <summary>The text shown, while the banner still shows it.</summary>
    public string? Shown { get; private set; }

    protected override void OnStart()
    {
        if (icon != null) icon.SceneObject.SetActive(false);
        List<ReminderService.Reminder> due;
        try { due = takeDue?.Invoke(now()) ?? new(); }
        catch (Exception e)
        {
            Log.Error($"due reminders could not be read: {e.Message}");
            return;
        }
        if (due.Count == 0) return;
        var latest = due.OrderBy(r => r.DueUtc).Last();
        string text = latest.Title + ": " + latest.Text;
        var wallet = GarageManager.Instance;
        if (wallet == null) { Log.Info("reminder: " + text); return; }
        wallet.ShowAlert(text);
        Shown = text;
        if (icon != null)
        {
            icon.color = ReminderService.IconColorOf(latest);
            icon.SceneObject.SetActive(true);
        }
    }

    protected override void OnLateUpdate()
    {
        // Another message took the banner: the reminder's icon goes with the reminder.
        if (Shown == null || bannerText == null || bannerText.text == Shown) return;
        Shown = null;
        icon?.SceneObject.SetActive(false);
    }

    /// <summary>A small bell, white on clear, to be tinted with the reminder's colour.</summary>
    public static Texture2D Bell()
    {
        const int size = 32;
        var t = new Texture2D(size, size, "Bell") { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size * 2f - 1f, fy = (y + 0.5f) / size;
                // The dome narrows to the top, the rim flares at the bottom, a clapper hangs under it.
                float half = fy < 0.12f ? 0f : fy < 0.72f ? 0.28f + 0.32f * ((fy - 0.12f) / 0.6f) : fy < 0.8f ? 0.8f : 0f;
                bool body = MathF.Abs(fx) <= half;
                bool knob = fy >= 0.04f && fy < 0.14f && MathF.Abs(fx) < 0.12f;
                bool clapper = fy >= 0.82f && fy < 0.96f && MathF.Abs(fx) < 0.16f;
                t.SetPixel(x, y, body || knob || clapper ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
            }
        t.Apply();
        return t;
    }
}
