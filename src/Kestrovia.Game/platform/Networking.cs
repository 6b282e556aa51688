using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>One room of the room list, as the lobby reads it.</summary>
public readonly record struct RoomInfo(string Name, int PlayerCount, byte MaxPlayers, bool IsOpen);

/// <summary>What a room is created with.</summary>
public sealed class RoomOptions
{
    public byte MaxPlayers = 5;
}

/// <summary>A player of the room this device is in, in the order they joined (which is also their grid slot).</summary>
public readonly record struct RoomPlayer(int Id, string Name, int Slot);

/// <summary>How another player dressed their car: everything a remote copy needs to look the same.</summary>
public readonly record struct NetworkCarLook(int TemplateIndex, int BodyPaint, int RimPaint, int Livery, int LiveryColor, int Wheel);

/// <summary>One snapshot of a car, sent by its owner 30 times a second.</summary>
public struct NetworkCarState
{
    /// <summary>The sender's clock, in seconds: receivers order and interpolate snapshots by it.</summary>
    public double Time;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    /// <summary>-1 to 1.</summary>
    public float Steer;
    /// <summary>0 to 1.</summary>
    public float Throttle;
    /// <summary>0 to 1; lights the brake lights.</summary>
    public float Brake;
    public float Rpm;
    public int Gear;
    public bool Nitrous;
}

/// <summary>A networked object: who owns it and, for other players' objects, their latest state.</summary>
public interface INetworkView
{
    int ViewId { get; }
    int OwnerId { get; }
    string OwnerName { get; }
    bool IsMine { get; }
    NetworkCarLook Look { get; }

    /// <summary>Sends the owner's state to the room (only for views this device owns; otherwise nothing happens).</summary>
    void SendState(in NetworkCarState state);

    /// <summary>
    /// The state to draw now for a remote view: interpolated a short delay in the past, extrapolated for a short while
    /// when snapshots stop. False until the first snapshot arrives.
    /// </summary>
    bool TrySample(out NetworkCarState state);
}

/// <summary>One line of an online race's results.</summary>
public readonly record struct OnlineRaceResult(int Place, string Name, float Time, bool Left);

/// <summary>
/// The network session: connection, rooms, the players' names, networked objects and the online race's signals.
/// All notifications are raised from <see cref="Poll"/>, which the game calls on its main thread once a frame.
/// </summary>
public interface INetworkSession
{
    /// <summary>Connects with the configured server and the game's version text.</summary>
    void Connect(string version);
    void Disconnect();
    void Poll();

    bool IsConnected { get; }
    /// <summary>Readable name of the connection state: Connecting, ConnectedToServer, Joining, Joined, "Disconnected: reason".</summary>
    string DetailedState { get; }
    RoomInfo? CurrentRoom { get; }
    bool InRoom { get; }

    string PlayerName { get; set; }
    int LocalPlayerId { get; }

    IReadOnlyList<RoomInfo> RoomList { get; }
    /// <summary>Creates a room in the default lobby and joins it.</summary>
    void CreateRoom(string name, RoomOptions options);
    void JoinRoom(string name);
    void LeaveRoom();

    /// <summary>The players of the current room in joining order; the first is the room's master.</summary>
    IReadOnlyList<RoomPlayer> Players { get; }
    bool IsRoomMaster { get; }

    event Action? RoomListUpdated;
    event Action? JoinedRoom;

    /// <summary>Creates an object owned by this device; every other player of the room gets it too.</summary>
    INetworkView? Instantiate(NetworkCarLook look);
    void Destroy(INetworkView view);
    /// <summary>The views of the room, own and remote.</summary>
    IReadOnlyCollection<INetworkView> Views { get; }
    event Action<INetworkView>? ViewSpawned;
    event Action<INetworkView>? ViewDespawned;

    /// <summary>Asks the server to start a race (only the room's master, with two cars or more).</summary>
    void RequestRaceStart();
    /// <summary>This device's car crossed the line.</summary>
    void ReportFinish(float raceTime);
    /// <summary>The server started a race: seconds of countdown left.</summary>
    event Action<float>? RaceStarting;
    event Action<IReadOnlyList<OnlineRaceResult>>? RaceResults;
}

/// <summary>The network session, held by the current world's services; the composition root fills it in.</summary>
public static class NetworkPlatform
{
    public static INetworkSession? Session { get => Services.Current.Get<INetworkSession>(); set => Services.Current.Set(value); }
}

/// <summary>What may stand as a player's name on the network.</summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    /// <summary>
    /// Trimmed, without control characters, at most <see cref="MaxLength"/> characters; an empty name becomes
    /// "Player" and the given number.
    /// </summary>
    public static string Sanitise(string? name, int fallbackNumber)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in name ?? "")
        {
            var cat = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || cat is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned) continue;
            sb.Append(c);
        }
        string s = sb.ToString().Trim();
        if (s.Length > MaxLength) s = s[..MaxLength].TrimEnd();
        return s.Length == 0 ? "Player" + fallbackNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) : s;
    }
}
