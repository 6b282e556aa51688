/*
 * Lays out the garage's online window and wires its controls to the two components it creates, a
 * MultiplayerMenu and a GarageOnline. The name and room fields report to the menu; the server
 * field, the typed-room JOIN and the race button call GarageOnline. GarageOnline later writes the
 * status line and room rows through the references set here.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Online;

namespace Kestrovia.Scenes;

/// <summary>Builds the garage's ONLINE window.</summary>
static class GarageOnlineWindow
{
    public static (SceneObject root, Widget body) Build(UiParent canvas, UiPlace place, Action back)
    {
        var w = GarageUi.Window(canvas, "ONLINE", place, back);
        var body = w.body;
        var menu = new MultiplayerMenu();
        var online = new GarageOnline { menu = menu };

        void Row(float y, string name) { GarageUi.Band(body, y, 52f, 520f); GarageUi.Caption(body, name, 14f, y + 6f, 130f, 40f, UiTheme.SmallSize, color: UiTheme.TextMuted); }

        Row(0f, "NAME");
        online.nameInput = UiFactory.TextInput(body, UiPlace.At(150f, 6f, 360f, 40f), "your name", 20, menu.SetPlayerName);
        Row(58f, "SERVER");
        online.serverInput = UiFactory.TextInput(body, UiPlace.At(150f, 64f, 360f, 40f), "this computer", 253, online.SetServer);
        Row(116f, "ROOM");
        // No reference is kept, because JoinTyped reads the name from menu.roomName.
        UiFactory.TextInput(body, UiPlace.At(150f, 122f, 240f, 40f), "room name", 64, menu.SetRoomName);
        GarageUi.Small(body, "JOIN", 400f, 122f, 110f, 40f, online.JoinTyped);
        online.status = GarageUi.Caption(body, "", 4f, 172f, 510f, 30f, UiTheme.SmallSize, color: GarageUi.Orange);

        var rows = new RoomData[GarageOnline.ListedRows];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows 46 high step by 50: the fifth (i = 4) starts at 408 and ends at 454, and the
            // "more" caption follows at 458.
            float y = 208f + i * 50f;
            var row = UiFactory.Container(body, "Room " + (i + 1), UiPlace.At(0f, y, 520f, 46f));
            GarageUi.Band(row, 0f, 46f, 520f);
            var entry = new RoomData
            {
                roomName = GarageUi.Caption(row, "", 14f, 3f, 290f, 40f, UiTheme.SmallSize),
                roomPlayers = GarageUi.Caption(row, "", 310f, 3f, 70f, 40f, UiTheme.SmallSize, TextAlign.Center),
            };
            entry.joinBtn = GarageUi.Small(row, "JOIN", 390f, 3f, 120f, 40f, entry.JoinRoom);
            row.SceneObject.AddComponent(entry);
            // Hidden until Refill assigns roomInfo and activates the row.
            row.SceneObject.SetActive(false);
            rows[i] = entry;
        }
        online.rows = rows;
        // Beside the race button, not under it.
        online.more = GarageUi.Caption(body, "", 14f, 208f + rows.Length * 50f, 250f, 30f, UiTheme.SmallSize, color: UiTheme.TextMuted);
        GarageUi.Buy(body, "RACE ONLINE", UiPlace.Anchored(UiAnchor.BottomRight, 0f, 0f, 240f, 52f), online.EnterRoom);

        // Added last, because GarageOnline.OnEnable uses the inputs and rows, and skips an input
        // that is still null.
        w.root.AddComponent(menu);
        w.root.AddComponent(online);
        return w;
    }
}
