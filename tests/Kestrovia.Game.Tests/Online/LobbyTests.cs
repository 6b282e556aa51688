/*
 * Drives the online lobby, its room entries and the multiplayer menu through real frames, with no
 * network behind them. The constructor points storage at a temporary directory, installs the fake
 * session and builds a scene with the profile and the lobby. Tests then set the session's rooms or
 * state, run a frame, and read the drawn buttons and texts from the recording platform or the
 * requests from the session. Mouse and keyboard input is scripted as a pressed frame followed by a
 * released one.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Online;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Online;

/// <summary>The lobby's immediate-mode buttons and the room entries, against a session that records what it is asked.</summary>
public class LobbyTests : CleanWorld
{
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-lobby-").FullName;
    readonly GuiRecordingPlatform platform = new();
    readonly FakeRoomSession session = new();
    readonly GameLoop loop;
    readonly Scene scene;

    public LobbyTests()
    {
        // The path has to be set before the preferences are reloaded, so that they are read from
        // this test's directory. The session likewise has to be in place before a frame runs, as
        // the lobby connects through it.
        DataDirectory.Path = dir;
        Preferences.Reload();
        Log.EchoToConsole = false;
        loop = new GameLoop(platform);
        NetworkPlatform.Session = session;
        scene = new Scene("lobby test");
        var hub = scene.CreateObject("Game state");
        hub.AddComponent(new Stats { spawnOnStart = false, savePeriodically = false });
        scene.CreateObject("Lobby").AddComponent(new RoomLobby { version = "kestrovia-online-1/1.0" });
        loop.SetScene(scene);
    }

    public override void Dispose()
    {
        // The loop stops before its directory is deleted. A directory that cannot be removed is
        // left behind rather than failing the test.
        loop.Shutdown();
        Stats.Instance = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// The recorder adds up what is drawn, so it is emptied first and holds one frame's output
    /// afterwards.
    /// </summary>
    void Frame() { platform.Draw.Clear(); loop.RunFrame(1.0 / 60.0); }

    /// <summary>
    /// The second frame runs with the button up, so that another Click counts as a new press. What
    /// the recorder holds afterwards comes from that released frame.
    /// </summary>
    void Click(float x, float y)
    {
        platform.Scripted.Mouse = new Vector2(x, y);
        platform.Scripted.MouseButtons.Add(MouseButton.Left);
        Frame();
        platform.Scripted.MouseButtons.Clear();
        Frame();
    }

    [Fact]
    public void StartServerAndOneJoinButtonPerRoomSitWhereTheLobbyPutsThem()
    {
        session.Rooms = new() { new("RoomNameA", 1, 5, true), new("RoomNameB", 5, 5, true), new("RoomNameC", 2, 5, false) };
        session.RaiseListUpdated();
        Frame();
        Assert.Contains("connect kestrovia-online-1/1.0", session.Calls);
        Assert.Contains(("Start Server", 640f - 125f, 720f - 60f, 250f, 70f), platform.Draw.Buttons);
        // Join buttons start at y = 40 and step down by 40, which puts the three at 40, 80 and
        // 120.
        Assert.Contains(("Join RoomNameA", 640f - 35f, 40f, 250f, 70f), platform.Draw.Buttons);
        // The third listed room's button has its top edge at y = 120; full and closed rooms get one too.
        Assert.Contains(("Join RoomNameC", 640f - 35f, 120f, 250f, 70f), platform.Draw.Buttons);
        Assert.Equal(4, platform.Draw.Buttons.Count);
    }

    /// <summary>
    /// The released frame at the end lets the same key count as a new press in the next Tap.
    /// </summary>
    void Tap(Key key)
    {
        platform.Scripted.Keys.Add(key);
        Frame();
        platform.Scripted.Keys.Remove(key);
        Frame();
    }

    [Fact]
    public void EnterStartsAServerAndTabThenEnterJoinsTheListedRoom()
    {
        session.Rooms = new() { new("RoomNameA", 1, 5, true) };
        session.RaiseListUpdated();
        Frame();
        Tap(Key.Enter);
        Assert.Single(session.Created);
        Tap(Key.Tab);
        Tap(Key.Enter);
        Assert.Contains(session.Calls, c => c.StartsWith("join RoomNameA", StringComparison.Ordinal));
        // Still one created room: after Tab, Enter went to the join button and not to Start Server
        // again.
        Assert.Single(session.Created);
    }

    [Fact]
    public void StartServerOpensAFiveSeatRoomWithAFreshNameEachTime()
    {
        Frame();
        // Start Server spans x 515 to 765 and y 660 to 730, so (640, 690) lies inside it. The fake
        // enters no room on creation, so the button is still there for the second click.
        Click(640, 720 - 30);
        Click(640, 720 - 30);
        Assert.Equal(2, session.Created.Count);
        Assert.All(session.Created, c => Assert.Matches("^RoomName[0-9a-f]{32}$", c.Name));
        Assert.All(session.Created, c => Assert.Equal(5, c.Max));
        Assert.NotEqual(session.Created[0].Name, session.Created[1].Name);
    }

    [Fact]
    public void NotConnectedShowsOnlyTheStateAndInARoomNothing()
    {
        session.Connected = false;
        session.State = "Disconnected: no room server answers at 127.0.0.1:27960";
        Frame();
        // Button captions are recorded as texts too, so this exact match also rules out any other
        // caption.
        Assert.Equal(new[] { session.State }, platform.Draw.Texts);
        Assert.Empty(platform.Draw.Buttons);

        session.Connected = true;
        session.RaiseJoined();
        Frame();
        Assert.Empty(platform.Draw.Texts);
        Assert.Contains(Log.Recent, l => l.Contains("Connected to Room"));
    }

    /// <summary>
    /// An entry can be joined when the room is open and has a free seat: 4/5 open passes, 5/5 fails
    /// for being full and 2/5 for being closed.
    /// </summary>
    [Theory]
    [InlineData(4, 5, true, "4/5", true)]
    [InlineData(5, 5, true, "5/5", false)]
    [InlineData(2, 5, false, "2/5", false)]
    [InlineData(0, 5, true, "0/5", true)]
    public void ARoomEntryShowsItsOccupancyAndJoinsOnlyWhenThereIsRoom(int players, byte max, bool open, string shown, bool joinable)
    {
        var obj = scene.CreateObject("Entry");
        // Kept inactive until the room is assigned, because the entry fills its labels on
        // activation, with no frame run in between.
        obj.SetActive(false);
        var entry = obj.AddComponent(new RoomData { roomName = new Label(), roomPlayers = new Label(), joinBtn = new Button() });
        entry.roomInfo = new RoomInfo("RoomNameX", players, max, open);
        obj.SetActive(true);
        Assert.Equal("RoomNameX", entry.roomName!.text);
        Assert.Equal(shown, entry.roomPlayers!.text);
        Assert.Equal(joinable, entry.joinBtn!.interactable);
    }

    [Fact]
    public void JoiningThroughAnEntryRecordsTheRoomBeforeTheJoin()
    {
        Frame();
        var entry = scene.CreateObject("Entry").AddComponent(new RoomData { roomInfo = new RoomInfo("RoomNameY", 1, 5, true) });
        entry.JoinRoom();
        Assert.Equal("RoomNameY", Stats.Instance!.roomStats.roomName);
        // The fake notes the profile's room name at the moment of the join, so a name recorded
        // afterwards would not appear in this text.
        Assert.Contains("join RoomNameY (room record: RoomNameY)", session.Calls);
    }

    [Fact]
    public void TheMenuKeepsTheTypedNameCleanAndInTheProfile()
    {
        Frame();
        var menu = scene.CreateObject("Menu").AddComponent<MultiplayerMenu>();
        Frame();
        // The outer spaces and the control character go, then the name is cut to 20 characters,
        // which ends it at "Fu".
        menu.SetPlayerName(new TextInput { text = "  Zoë\u0007 the Quick and Furious  " });
        Assert.Equal("Zoë the Quick and Fu", Stats.Instance!.multiplayer.playerName);
        Assert.Equal("Zoë the Quick and Fu", session.PlayerName);
        menu.JoinRoom("RoomNameZ");
        Assert.Contains(session.Calls, c => c.StartsWith("join RoomNameZ", StringComparison.Ordinal));
    }
}
