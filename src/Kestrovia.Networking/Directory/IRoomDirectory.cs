using Kestrovia.Game.Platform;

namespace Kestrovia.Networking.Directory;

/// <summary>A room of another server, and where players reach that server.</summary>
public readonly record struct DirectoryRoom(RoomInfo Room, string ServerId, string Address);

/// <summary>A room server as the directory lists it.</summary>
public readonly record struct DirectoryServer(string Id, string Address, int Rooms, int Peers);

/// <summary>
/// Where several room servers meet so that they act as one service: each registers itself and its rooms, room names
/// are claimed once across all of them, and each sees the others' rooms. Every member is safe to call from the
/// server's thread; none throws when the directory cannot be reached (the server keeps running its own rooms).
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>Registers this server; from now on a heartbeat keeps its entries alive.</summary>
    void Start(string serverId, string address);

    /// <summary>Claims a room name for this server: false when another server holds it.</summary>
    bool TryClaim(string roomName);

    /// <summary>This server's rooms and player count, as they are now (the heartbeat keeps publishing the latest).</summary>
    void Publish(IReadOnlyList<RoomInfo> rooms, int peers);

    /// <summary>The rooms of the other live servers, as last read.</summary>
    IReadOnlyList<DirectoryRoom> RemoteRooms { get; }

    /// <summary>Every live server, this one included, as last read.</summary>
    IReadOnlyList<DirectoryServer> Servers { get; }

    /// <summary>Changes whenever <see cref="RemoteRooms"/> does.</summary>
    long Version { get; }
}
