namespace Kestrovia.Game.Platform;

/// <summary>Local notifications: a message shown to the player after a delay.</summary>
public interface INotificationService
{
    void Schedule(string title, string text, TimeSpan delay);
}

public static class NotificationPlatform
{
    public static INotificationService? Service { get; set; }
}
