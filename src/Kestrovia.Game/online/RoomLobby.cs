using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Online;

/// <summary>
/// The online scene's lobby: connects the session when the scene starts, draws the immediate-mode buttons to start a
/// room or join a listed one, and once this device is in a room asks the hub to put the player's car in it.
/// </summary>
public class RoomLobby : Component
{
    public const string RoomNamePrefix = "RoomName";

    /// <summary>The session's room list as last reported.</summary>
    public RoomInfo[] roomsList = Array.Empty<RoomInfo>();
    /// <summary>The version text this game connects with.</summary>
    public string version = "";

    INetworkSession? session;

    static INetworkSession? Session => NetworkPlatform.Session;

    protected override void OnStart()
    {
        session = Session;
        if (session == null)
        {
            Log.Warning("RoomLobby: no network session; online play is not available");
            return;
        }
        // The name the player chose in the online menu, before the connection carries it to the server.
        if (!session.IsConnected && Stats.Instance?.multiplayer.playerName is { Length: > 0 } name) session.PlayerName = name;
        session.RoomListUpdated += OnRoomListUpdate;
        session.JoinedRoom += OnJoinedRoom;
        session.Connect(version);
        roomsList = session.RoomList.ToArray();
        // Joined from the garage's online menu before this scene was loaded.
        if (session.InRoom) OnJoinedRoom();
    }

    protected override void OnDestroy()
    {
        if (session == null) return;
        session.RoomListUpdated -= OnRoomListUpdate;
        session.JoinedRoom -= OnJoinedRoom;
        // Leaving the scene leaves the room: the others see this car go.
        session.LeaveRoom();
    }

    protected override void OnGui()
    {
        var s = session;
        if (s == null) return;
        if (!s.IsConnected)
        {
            Gui.Label(s.DetailedState);
            return;
        }
        if (s.InRoom) return;

        var options = new RoomOptions { MaxPlayers = 5 };
        int w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        if (Gui.Button(w / 2 - 125, h - 60, 250, 70, "Start Server"))
            s.CreateRoom(NewRoomName(), options);
        for (int i = 0; i < roomsList.Length; i++)
        {
            if (Gui.Button(w / 2 - 35, 40 + 40 * i, 250, 70, "Join " + roomsList[i].Name))
                s.JoinRoom(roomsList[i].Name);
        }
    }

    /// <summary>"RoomName" and a new GUID as 32 hexadecimal digits: unique without asking the player.</summary>
    public static string NewRoomName() => RoomNamePrefix + Guid.NewGuid().ToString("N");

    public void SetPlayerName(TextInput input)
    {
        if (session != null) session.PlayerName = input.text;
    }

    void OnRoomListUpdate() => roomsList = session?.RoomList.ToArray() ?? Array.Empty<RoomInfo>();

    void OnJoinedRoom()
    {
        Log.Info("Connected to Room");
        if (Scene.FindComponent<INetworkVehicleSpawner>() != null) Stats.Instance?.SpawnNetworkPlayer();
    }
}
