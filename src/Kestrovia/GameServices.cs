using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Networking;
using Kestrovia.Networking.Client;
using Kestrovia.StandIns;
using Kestrovia.Vehicles;

namespace Kestrovia;

/// <summary>The composition root: puts the platform pieces in the loop's services, where the game logic finds them.</summary>
public static class GameServices
{
    /// <summary>The UDP port this computer's own room server is looked for, and started, on.</summary>
    static int LocalPort { get; set; } = Networking.Server.RoomServerOptions.DefaultPort;

    /// <summary>The network session of the running world, once online play has been set up.</summary>
    public static NetworkSession? Network => NetworkPlatform.Session as NetworkSession;

    /// <summary>
    /// Sets up online play through the given server, or through this machine's default port, where a server is
    /// started inside the game when none answers. Every scene of the loop gets the pump that polls the session.
    /// </summary>
    /// <param name="localPort">The port of this computer's own server (the embedded one), when not the default.</param>
    public static NetworkSession InstallNetwork(GameLoop loop, ServerAddress? server, int? localPort = null)
    {
        LocalPort = localPort ?? Networking.Server.RoomServerOptions.DefaultPort;
        Scenes.OnlineScene.Version = NetworkVersion.For(VehiclePlatform.Settings?.Version ?? "1.0");
        loop.SceneLoaded -= AddPump;
        loop.SceneLoaded += AddPump;
        return UseServer(server);
    }

    /// <summary>Plays through another server from now on (the online menu's server entry); the old session is closed.</summary>
    public static NetworkSession UseServer(ServerAddress? server)
    {
        var old = Network;
        old?.Dispose();
        var address = server ?? new ServerAddress(ServerAddress.Loopback, LocalPort);
        var session = new NetworkSession(new NetworkSessionOptions
        {
            Server = address,
            StartEmbeddedIfNone = server == null,
            Log = Log.Info,
        });
        NetworkPlatform.Session = session;
        if (old?.EmbeddedServer != null) Log.Info("online: the room server this game ran has stopped");
        return session;
    }

    static void AddPump(Scene scene) => scene.CreateObject("Network").AddComponent<NetworkPump>();

    public static void ShutdownNetwork()
    {
        Network?.Dispose();
        NetworkPlatform.Session = null;
    }

    public static void Install(GameLoop loop)
    {
        var services = loop.Services;
        VehiclePackage.Install(services);
        services.Set<INotificationService>(new ReminderService());
        services.Set<IUrlOpener>(new SystemUrlOpener { Enabled = !loop.Platform.IsHeadless });
        services.Set<IAdService>(new SponsorReelAdService(loop));
        services.Set<IShareDialog>(new DesktopSharePanel(loop, new SystemFileManager { Enabled = !loop.Platform.IsHeadless }));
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
