using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>Where alerts go: the wallet's banner when the scene has one, the log otherwise.</summary>
public interface IAlertSink
{
    void ShowAlert(string message, bool warning = false);
}

public static class Alerts
{
    /// <summary>The banner of the current scene; null sends alerts to the log. Held by the current world's services.</summary>
    public static IAlertSink? Sink { get => Services.Current.Get<IAlertSink>(); set => Services.Current.Set(value); }

    public static void Show(string message, bool warning = false)
    {
        if (Sink != null) Sink.ShowAlert(message, warning);
        else if (warning) Log.Warning(message);
        else Log.Info(message);
    }
}
