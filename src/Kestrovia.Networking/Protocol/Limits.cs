namespace Kestrovia.Networking.Protocol;

/// <summary>The protocol's fixed limits, shared by the server and the session.</summary>
internal static class Limits
{
    /// <summary>No message from a peer may be longer: more is dropped and counted against the peer.</summary>
    public const int MaxPacketBytes = 1200;
    public const int MaxRoomName = 64;
    public const int MaxPlayersPerRoom = 5;
    public const int MaxVersion = 64;
    /// <summary>Networked objects one peer may own at a time.</summary>
    public const int MaxViewsPerPeer = 4;
    /// <summary>View ids are the owner's id times this, plus the owner's own index.</summary>
    public const int ViewsPerOwnerId = 16;
    /// <summary>Positions further from the origin than this are nonsense, not a car.</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>The largest room list one message carries; the lobby never shows more.</summary>
    public const int MaxListedRooms = 200;
}
