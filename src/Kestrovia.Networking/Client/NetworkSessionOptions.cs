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
    public Action<string> Log = _ => { };
}
