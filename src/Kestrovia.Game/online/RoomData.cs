using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Online;

/// <summary>One entry of the room list: name, occupancy, and a join button enabled only when the room can take a player.</summary>
public class RoomData : Component
{
    public RoomInfo roomInfo;
    public Label? roomName;
    public Label? roomPlayers;
    public Button? joinBtn;

    protected override void OnEnable() => Fill();

    public void Fill()
    {
        bool joinable = roomInfo.IsOpen && roomInfo.PlayerCount < roomInfo.MaxPlayers;
        if (roomName != null) roomName.text = roomInfo.Name ?? "";
        if (roomPlayers != null)
            roomPlayers.text = roomInfo.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + roomInfo.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        if (joinBtn != null) joinBtn.interactable = joinable;
    }

    public void JoinRoom()
    {
        if (Stats.Instance is { } hub) hub.roomStats.roomName = roomInfo.Name;
        NetworkPlatform.Session?.JoinRoom(roomInfo.Name);
    }
}
