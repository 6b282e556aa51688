using Kestrovia.Engine;
using Kestrovia.Game.Online;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Networking;

namespace Kestrovia.Scenes;

/// <summary>
/// The garage's online window: the player's name, the server to play through, a room to join by name, the server's
/// room list with occupancy and join buttons, and the way into the online scene. Joining a room from here opens
/// the online scene in that room.
/// </summary>
sealed class GarageOnline : Component
{
    public const int ListedRows = 5;

    public MultiplayerMenu? menu;
    public RoomData[] rows = Array.Empty<RoomData>();
    public Label? status;
    public Label? more;
    public TextInput? nameInput;
    public TextInput? serverInput;
    INetworkSession? session;
    bool loading;

    protected override void OnEnable()
    {
        var hub = Stats.Instance;
        if (nameInput != null) nameInput.SetTextWithoutNotify(hub?.multiplayer.playerName ?? "");
        if (serverInput != null) serverInput.SetTextWithoutNotify(OnlineSettings.Load().Server ?? "");
        Attach();
    }

    protected override void OnDisable() => Detach();

    void Attach()
    {
        Detach();
        session = NetworkPlatform.Session;
        if (session == null) return;
        session.RoomListUpdated += Refill;
        session.JoinedRoom += EnterRoom;
        if (Stats.Instance?.multiplayer.playerName is { Length: > 0 } name && !session.IsConnected) session.PlayerName = name;
        session.Connect(OnlineScene.Version);
        Refill();
    }

    void Detach()
    {
        if (session == null) return;
        session.RoomListUpdated -= Refill;
        session.JoinedRoom -= EnterRoom;
        session = null;
    }

    protected override void OnUpdate()
    {
        if (status == null) return;
        var s = NetworkPlatform.Session;
        if (s != session) Attach();
        status.text = s == null ? "Online play is not available" : s.LastRefusalText() is { } why ? s.DetailedState + " - " + why : s.DetailedState;
    }

    void Refill()
    {
        var list = session?.RoomList ?? Array.Empty<RoomInfo>();
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (i >= list.Count) { row.SceneObject.SetActive(false); continue; }
            // An entry gets its listing before it is activated; one already showing is filled again.
            row.roomInfo = list[i];
            if (row.SceneObject.ActiveSelf) row.Fill();
            else row.SceneObject.SetActive(true);
        }
        if (more != null) more.text = list.Count > rows.Length ? $"+{list.Count - rows.Length} more rooms" : list.Count == 0 ? "No rooms yet" : "";
    }

    public void JoinTyped()
    {
        if (menu?.roomName is { Length: > 0 } name)
        {
            if (Stats.Instance is { } hub) hub.roomStats.roomName = name.Trim();
            menu.JoinRoom(name.Trim());
        }
    }

    public void SetServer(TextInput input)
    {
        string text = input.text.Trim();
        ServerAddress? address = null;
        if (text.Length > 0)
        {
            if (!ServerAddress.TryParse(text, out var parsed))
            {
                GarageManager.Instance?.ShowAlert("Server: write HOST:PORT, or leave it empty for this computer", true);
                return;
            }
            address = parsed;
        }
        var settings = OnlineSettings.Load();
        if ((settings.Server ?? "") == text) return;
        settings.Server = text.Length > 0 ? text : null;
        settings.Save();
        GameServices.UseServer(address);
        Attach();
    }

    /// <summary>Into the online scene; the lobby there takes over (and joins a room if the player has not).</summary>
    public void EnterRoom()
    {
        if (loading) return;
        loading = true;
        // The name and the room just joined go to the profile before the garage ends.
        Stats.Instance?.SaveStats();
        SceneLoading.Loader?.LoadScene(OnlineScene.Name);
    }
}

static class SessionText
{
    public static string? LastRefusalText(this INetworkSession session) =>
        session is Networking.Client.NetworkSession s && !s.InRoom ? s.LastRefusal : null;
}
