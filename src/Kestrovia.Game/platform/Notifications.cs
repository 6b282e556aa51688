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
    /// <summary>Held by the current world's services.</summary>
    public static INotificationService? Service { get => Services.Current.Get<INotificationService>(); set => Services.Current.Set(value); }
}
