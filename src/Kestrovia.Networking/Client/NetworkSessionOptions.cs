using Kestrovia.Networking.Server;

namespace Kestrovia.Networking.Client;

/// <summary>Where the session connects and what it does when nobody serves there.</summary>
public sealed class NetworkSessionOptions
{
    public ServerAddress Server = new(ServerAddress.Loopback, RoomServerOptions.DefaultPort);
    /// <summary>On a loopback address: when no server answers the probe, start one in this process.</summary>
    public bool StartEmbeddedIfNone = true;
    /// <summary>How long the probe waits for an answer.</summary>
    public double ProbeSeconds = 0.5;
    public int DisconnectTimeoutMs = 5000;
    /// <summary>Seconds on this device's clock, rising: what states are stamped with and remote cars are drawn against.
    /// None: the session's own stopwatch. A test drives it by hand so that replication does not hang on the machine's load.</summary>
    public Func<double>? Clock;
    public Action<string> Log = _ => { };
}
