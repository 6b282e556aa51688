using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>Local notifications: a message shown to the player after a delay.</summary>
public interface INotificationService
{
    void Schedule(string title, string text, TimeSpan delay);
}

public static class NotificationPlatform
{
    /// <summary>Held by the current world's services.</summary>
    public static INotificationService? Service { get => Services.Current.Get<INotificationService>(); set => Services.Current.Set(value); }
}
