using System.Net;

namespace Kestrovia.Networking.Server;

/// <summary>How a room server listens and what it accepts.</summary>
public sealed class RoomServerOptions
{
    public const int DefaultPort = 27960;

    /// <summary>The port to listen on; 0 takes a free one (tests).</summary>
    public int Port = DefaultPort;
    /// <summary>The address to listen on: loopback for the embedded server, any address for a dedicated one.</summary>
    public IPAddress Bind = IPAddress.Loopback;
    /// <summary>The version text clients must send; a different one is refused with a reason.</summary>
    public string Version = NetworkVersion.For("1.0");
    public int MaxPeers = 2000;
    /// <summary>A silent peer is dropped after this long.</summary>
    public int DisconnectTimeoutMs = 5000;
    /// <summary>Seconds of countdown before a race's green light.</summary>
    public float Countdown = 3f;
    /// <summary>Seconds after the first finisher that the results wait for the others.</summary>
    public float FinishWindow = 60f;
    /// <summary>The shared room directory of several servers; none for a server on its own.</summary>
    public Directory.IRoomDirectory? Directory;
    /// <summary>This server's name in the directory.</summary>
    public string ServerId = Guid.NewGuid().ToString("N")[..12];
    /// <summary>HOST:PORT where players reach this server (given to players handed over from other servers).</summary>
    public string? Advertise;
    /// <summary>The secret the servers of one directory sign hand-over tickets with (configuration, never a built-in key).</summary>
    public byte[]? TicketSecret;

    /// <summary>Where log lines go (one per room and peer event).</summary>
    public Action<string> Log = _ => { };
}
