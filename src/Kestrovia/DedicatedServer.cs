using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Networking;
using Kestrovia.Networking.Server;

namespace Kestrovia;

/// <summary>
/// <c>--server</c>: only the room server, without a window or a sound device, one log line per room and peer, until
/// Ctrl+C or SIGTERM, which tell every peer the server is going rather than leaving them to time out.
/// </summary>
public static class DedicatedServer
{
    public static int Run(CommandLine options, string vehicleVersion)
    {
        var settings = OnlineSettings.Load();
        var bind = options.Bind != null ? IPAddress.Parse(options.Bind) : IPAddress.Any;
        var serverOptions = new RoomServerOptions
        {
            Port = options.Port ?? RoomServerOptions.DefaultPort,
            Bind = bind,
            Version = NetworkVersion.For(vehicleVersion),
            Log = Log.Info,
        };
        string? directory = options.Directory ?? settings.Directory;
        using var server = new RoomServer(serverOptions);
        if (!server.Start())
        {
            Console.Error.WriteLine($"kestrovia: the room server cannot listen on {bind}:{serverOptions.Port.ToString(CultureInfo.InvariantCulture)}");
            return 1;
        }
        if (directory != null) Log.Warning($"room server: --directory {directory} is not used by this build; running on its own");

        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        Log.Info($"room server: version {serverOptions.Version}; Ctrl+C stops it");
        stop.Wait();
        Console.CancelKeyPress -= onCancel;
        Log.Info($"room server: stopping ({server.PeerCount} peers told, {server.RoomCount} rooms closed)");
        server.Stop();
        return 0;
    }
}
