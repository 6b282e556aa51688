using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Networking;
using Kestrovia.Networking.Directory;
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
        if (directory != null)
        {
            if (RedisRoomDirectory.ParseUrl(directory) == null)
            {
                Console.Error.WriteLine($"kestrovia: the directory '{directory}' is not redis://HOST:PORT");
                return 2;
            }
            // The secret comes from the configuration (environment or the data folder's online.cfg), never from the code.
            string? secret = Environment.GetEnvironmentVariable("KESTROVIA_TICKET_SECRET") ?? settings.TicketSecret;
            if (secret == null || secret.Length < 16)
            {
                Console.Error.WriteLine("kestrovia: servers sharing a directory need a ticket secret of 16 characters or more: " +
                                        "set KESTROVIA_TICKET_SECRET (the same on every server) or ticket-secret= in online.cfg");
                return 2;
            }
            serverOptions.TicketSecret = System.Text.Encoding.UTF8.GetBytes(secret);
            serverOptions.Directory = new RedisRoomDirectory(directory, Log.Info);
            serverOptions.Advertise = options.Advertise;
        }
        using var server = new RoomServer(serverOptions);
        if (!server.Start())
        {
            Console.Error.WriteLine($"kestrovia: the room server cannot listen on {bind}:{serverOptions.Port.ToString(CultureInfo.InvariantCulture)}");
            return 1;
        }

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
