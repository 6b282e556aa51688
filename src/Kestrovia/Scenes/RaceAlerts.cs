using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Scenes;

/// <summary>
/// A race has no wallet and so no alert banner: this takes the alerts while the race scene lives and shows the
/// warnings (a save that failed, a file that could not be read) on a line of the HUD until the next one, so a
/// player never drives on believing a prize was saved when it was not. A headless race reads the failed saves
/// from here to report them.
/// </summary>
public sealed class RaceAlerts : Component, IAlertSink
{
    public Label? line;

    readonly List<string> saveFailures = new();

    /// <summary>Every "Save Failed" message of this race, oldest first.</summary>
    public IReadOnlyList<string> SaveFailures => saveFailures;

    protected override void OnCreate()
    {
        Alerts.Sink = this;
        line?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Alerts.Sink, this)) Alerts.Sink = null;
    }

    public void ShowAlert(string message, bool warning = false)
    {
        if (warning) Log.Warning(message);
        else Log.Info(message);
        if (message.StartsWith(LoadSave.SaveFailed, StringComparison.Ordinal)) saveFailures.Add(message);
        if (!warning || line == null) return;
        line.text = message;
        line.SceneObject.SetActive(true);
    }
}
