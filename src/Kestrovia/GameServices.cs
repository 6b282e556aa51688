using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.StandIns;
using Kestrovia.Vehicles;

namespace Kestrovia;

/// <summary>The composition root: puts the platform pieces in the loop's services, where the game logic finds them.</summary>
public static class GameServices
{
    public static void Install(GameLoop loop)
    {
        var services = loop.Services;
        VehiclePackage.Install(services);
        services.Set<INotificationService>(new ReminderService());
        services.Set<IUrlOpener>(new SystemUrlOpener { Enabled = !loop.Platform.IsHeadless });
        services.Set<ISceneLoader>(new LoadingScreenLoader(loop, SaveProfile));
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
