using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Online;

/// <summary>The online menu's name and room inputs, and joining a room by its name.</summary>
public class MultiplayerMenu : Component
{
    public Label? roomTxt;
    public Label? connectionStatus;
    public Prefab? roomBtnPrefab;
    public Widget? roomParent;
    public string? playerName;
    public Dropdown? locationDropdown;
    public string? roomName;
    public int maxPlayers = 5;

    protected override void OnStart() => Load();

    public void Load() => playerName = Stats.Instance?.multiplayer.playerName;

    public void SetRoomName(TextInput input) => roomName = input.text;

    /// <summary>
    /// The name the player typed, kept for the session and written back to the profile (saved with the next save),
    /// so that it is still there next time.
    /// </summary>
    public void SetPlayerName(TextInput input)
    {
        playerName = PlayerNames.Sanitise(input.text, 0);
        if (string.IsNullOrWhiteSpace(input.text)) playerName = null;
        if (Stats.Instance is { } hub) hub.multiplayer.playerName = playerName;
        if (NetworkPlatform.Session is { } session && playerName != null) session.PlayerName = playerName;
    }

    public void JoinRoom(string name)
    {
        var session = NetworkPlatform.Session;
        if (session == null) return;
        session.PlayerName = playerName ?? "";
        session.JoinRoom(name);
    }

    /// <summary>Anchors the rectangle to the top edge, stretched across.</summary>
    public static void SetAnchor(Widget rect)
    {
        rect.anchorMin = new System.Numerics.Vector2(0f, 1f);
        rect.anchorMax = new System.Numerics.Vector2(1f, 1f);
    }
}
