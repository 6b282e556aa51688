namespace Kestrovia.Networking.Protocol;

/// <summary>The first byte of every message. Client-to-server below 64, server-to-client from 64.</summary>
internal enum MessageType : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    LeaveRoom = 3,
    SetName = 4,
    Spawn = 5,
    Despawn = 6,
    State = 7,
    StartRace = 8,
    Finish = 9,

    Welcome = 64,
    RoomList = 65,
    Joined = 66,
    JoinRefused = 67,
    Players = 68,
    Spawned = 69,
    Despawned = 70,
    RelayedState = 71,
    RaceStart = 72,
    RaceResults = 73,
    LeftRoom = 74,
    /// <summary>The room lives on another server: its address and a signed ticket to show there.</summary>
    Redirect = 75,
}
