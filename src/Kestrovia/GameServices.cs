using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.StandIns;
using Kestrovia.Vehicles;

namespace Kestrovia;

/// <summary>The composition root: puts the platform pieces where the game logic looks for them.</summary>
public static class GameServices
{
    public static ReminderService Reminders { get; } = new();

    public static void Install(GameLoop loop)
    {
        VehiclePackage.Install();
        NotificationPlatform.Service = Reminders;
        LinkPlatform.Opener = new SystemUrlOpener { Enabled = !loop.Platform.IsHeadless };
        AdvertPlatform.Service = new SponsorReelAdService(loop);
        SharePlatform.Dialog = new DesktopSharePanel(loop, new SystemFileManager { Enabled = !loop.Platform.IsHeadless });
        SceneLoading.Loader = new LoadingScreenLoader(loop, SaveProfile);
        Application.Quitting -= SaveProfile;
        Application.Quitting += SaveProfile;
    }

    /// <summary>Saves the profile of the running scene, if it has a hub.</summary>
    public static void SaveProfile()
    {
        var hub = Stats.Instance;
        if (hub == null || hub.IsDestroyed) return;
        hub.SaveStats();
    }
}
