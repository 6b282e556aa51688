using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>The small icons a notification can carry, in the service's order.</summary>
public enum NotificationIcon
{
    Bell,
    Star,
    Flag,
}

/// <summary>Local notifications: a message shown to the player after a delay.</summary>
public interface INotificationService
{
    /// <summary>Schedules a notification; returns its identifier.</summary>
    int Schedule(string title, string text, TimeSpan delay, Color smallIconColor, NotificationIcon smallIcon);
}

public static class NotificationPlatform
{
    public static INotificationService? Service { get; set; }
}
