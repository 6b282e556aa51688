using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Online;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Online;

/// <summary>The lobby's immediate-mode buttons and the room entries, against a session that records what it is asked.</summary>
public class LobbyTests : CleanWorld
{
    sealed class FakeSession : INetworkSession
    {
        public bool Connected = true, Room;
        public string State = "ConnectedToServer";
        public List<RoomInfo> Rooms = new();
        public readonly List<string> Calls = new();
        public readonly List<(string Name, byte Max)> Created = new();

        public void Connect(string version) => Calls.Add("connect " + version);
        public void Disconnect() { }
        public void Poll() { }
        public bool IsConnected => Connected;
        public string DetailedState => State;
        public RoomInfo? CurrentRoom => Room ? new RoomInfo("x", 1, 5, true) : null;
        public bool InRoom => Room;
        public string PlayerName { get; set; } = "";
        public int LocalPlayerId => 1;
        public IReadOnlyList<RoomInfo> RoomList => Rooms;
        public void CreateRoom(string name, RoomOptions options) => Created.Add((name, options.MaxPlayers));
        public void JoinRoom(string name) => Calls.Add("join " + name + " (room record: " + Stats.Instance?.roomStats.roomName + ")");
        public void LeaveRoom() => Calls.Add("leave");
        public IReadOnlyList<RoomPlayer> Players => Array.Empty<RoomPlayer>();
        public bool IsRoomMaster => false;
        public event Action? RoomListUpdated;
        public event Action? JoinedRoom;
        public INetworkView? Instantiate(NetworkCarLook look) => null;
        public void Destroy(INetworkView view) { }
        public IReadOnlyCollection<INetworkView> Views => Array.Empty<INetworkView>();
        public event Action<INetworkView>? ViewSpawned { add { } remove { } }
        public event Action<INetworkView>? ViewDespawned { add { } remove { } }
        public void RequestRaceStart() { }
        public void ReportFinish(float raceTime) { }
        public event Action<float>? RaceStarting { add { } remove { } }
        public event Action<IReadOnlyList<OnlineRaceResult>>? RaceResults { add { } remove { } }
        public void RaiseListUpdated() => RoomListUpdated?.Invoke();
        public void RaiseJoined() { Room = true; JoinedRoom?.Invoke(); }
    }

    /// <summary>What the interface pass drew: buttons as their rectangles with their text, labels as text.</summary>
    sealed class Recorder : NullDraw2D
    {
        readonly List<(float x, float y, float w, float h)> rects = new();
        public readonly List<(string Text, float X, float Y, float W, float H)> Buttons = new();
        public readonly List<string> Texts = new();
        public void Clear() { rects.Clear(); Buttons.Clear(); Texts.Clear(); }
        public override void RoundedRect(float x, float y, float w, float h, float roundness, Color color) => rects.Add((x, y, w, h));
        public override void Text(string text, float x, float y, float size, Color color)
        {
            Texts.Add(text);
            // A button's text comes right after its rectangle.
            if (rects.Count > 0) { var r = rects[^1]; Buttons.Add((text, r.x, r.y, r.w, r.h)); rects.Clear(); }
        }
    }

    sealed class RecordingPlatform : IPlatform
    {
        public readonly Recorder Draw = new();
        public readonly ScriptedInput Scripted = new();
        public bool IsHeadless => true;
        public bool CloseRequested => false;
        public IInputSource Input => Scripted;
        public IDraw2D Draw2D => Draw;
        public double NextFrameDelta() => 1.0 / 60.0;
        public void BeginFrame(Scene? scene) { }
        public void BeginInterface() { }
        public void EndFrame() { }
        public bool CaptureScreenshot(string path) => false;
        public void Dispose() { }
    }

    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-lobby-").FullName;
    readonly RecordingPlatform platform = new();
    readonly FakeSession session = new();
    readonly GameLoop loop;
    readonly Scene scene;

    public LobbyTests()
    {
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
        loop.Shutdown();
        Stats.Instance = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    void Frame() { platform.Draw.Clear(); loop.RunFrame(1.0 / 60.0); }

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
        Assert.Contains(("Join RoomNameA", 640f - 35f, 40f, 250f, 70f), platform.Draw.Buttons);
        // The third listed room's button has its top edge at y = 120; full and closed rooms get one too.
        Assert.Contains(("Join RoomNameC", 640f - 35f, 120f, 250f, 70f), platform.Draw.Buttons);
        Assert.Equal(4, platform.Draw.Buttons.Count);
    }

    [Fact]
    public void StartServerOpensAFiveSeatRoomWithAFreshNameEachTime()
    {
        Frame();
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
        Assert.Equal(new[] { session.State }, platform.Draw.Texts);
        Assert.Empty(platform.Draw.Buttons);

        session.Connected = true;
        session.RaiseJoined();
        Frame();
        Assert.Empty(platform.Draw.Texts);
        Assert.Contains(Log.Recent, l => l.Contains("Connected to Room"));
    }

    [Theory]
    [InlineData(4, 5, true, "4/5", true)]
    [InlineData(5, 5, true, "5/5", false)]
    [InlineData(2, 5, false, "2/5", false)]
    [InlineData(0, 5, true, "0/5", true)]
    public void ARoomEntryShowsItsOccupancyAndJoinsOnlyWhenThereIsRoom(int players, byte max, bool open, string shown, bool joinable)
    {
        var obj = scene.CreateObject("Entry");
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
        Assert.Contains("join RoomNameY (room record: RoomNameY)", session.Calls);
    }

    [Fact]
    public void TheMenuKeepsTheTypedNameCleanAndInTheProfile()
    {
        Frame();
        var menu = scene.CreateObject("Menu").AddComponent<MultiplayerMenu>();
        Frame();
        menu.SetPlayerName(new TextInput { text = "  Zoë\u0007 the Quick and Furious  " });
        Assert.Equal("Zoë the Quick and Fu", Stats.Instance!.multiplayer.playerName);
        Assert.Equal("Zoë the Quick and Fu", session.PlayerName);
        menu.JoinRoom("RoomNameZ");
        Assert.Contains(session.Calls, c => c.StartsWith("join RoomNameZ", StringComparison.Ordinal));
    }
}
