/*
 * Stands in for the room server and the screen in the online tests. FakeRoomSession answers from
 * fields the test sets, logs requests as text or tuples, and raises its events when a Raise method
 * is called. Fill puts players and matching FakeView cars in the room, with player 1 as the local
 * one. GuiRecordingPlatform supplies scripted input and a GuiRecorder, which turns the drawing
 * calls of a frame back into buttons and texts for the test to compare.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Online;

/// <summary>A session that records what it is asked; the room's players, master and cars are set by the test.</summary>
internal sealed class FakeRoomSession : INetworkSession
{
    public bool Connected = true, Room, Master;
    public string State = "ConnectedToServer";
    public List<RoomInfo> Rooms = new();
    public List<RoomPlayer> RoomPlayers = new();
    public readonly List<INetworkView> Cars = new();
    public readonly List<string> Calls = new();
    public readonly List<(string Name, byte Max)> Created = new();

    public void Connect(string version) => Calls.Add("connect " + version);
    public void Disconnect() { }
    public void Poll() { }
    public bool IsConnected => Connected;
    public string DetailedState => State;
    /// <summary>
    /// Built from the current fields at each read. The count is at least 1, so a room entered
    /// through RaiseJoined without Fill shows one player instead of none.
    /// </summary>
    public RoomInfo? CurrentRoom => Room ? new RoomInfo("x", Math.Max(1, RoomPlayers.Count), 5, true) : null;
    public bool InRoom => Room;
    public string PlayerName { get; set; } = "";
    public int LocalPlayerId => 1;
    public IReadOnlyList<RoomInfo> RoomList => Rooms;
    /// <summary>
    /// The request is noted but Room stays false, so the lobby keeps drawing and a test can ask for
    /// another room.
    /// </summary>
    public void CreateRoom(string name, RoomOptions options) => Created.Add((name, options.MaxPlayers));
    /// <summary>
    /// Includes the profile's room name as it stands during the call, which lets a test prove that
    /// the name was stored before the join.
    /// </summary>
    public void JoinRoom(string name) => Calls.Add("join " + name + " (room record: " + Stats.Instance?.roomStats.roomName + ")");
    public void LeaveRoom() => Calls.Add("leave");
    public IReadOnlyList<RoomPlayer> Players => RoomPlayers;
    public bool IsRoomMaster => Room && Master;
    public event Action? RoomListUpdated;
    public event Action? JoinedRoom;
    /// <summary>
    /// No car comes from here; cars get into Views through Fill.
    /// </summary>
    public INetworkView? Instantiate(NetworkCarLook look) => null;
    public void Destroy(INetworkView view) { }
    public IReadOnlyCollection<INetworkView> Views => Cars;
    /// <summary>
    /// The empty accessors satisfy the interface without keeping handlers, so subscribers are not
    /// told when Fill changes the cars.
    /// </summary>
    public event Action<INetworkView>? ViewSpawned { add { } remove { } }
    public event Action<INetworkView>? ViewDespawned { add { } remove { } }
    public void RequestRaceStart() => Calls.Add("start race");
    public void ReportFinish(float raceTime) { }
    public event Action<float>? RaceStarting;
    public event Action<IReadOnlyList<OnlineRaceResult>>? RaceResults;
    public void RaiseListUpdated() => RoomListUpdated?.Invoke();
    /// <summary>
    /// Room is set before the event, so handlers already see InRoom as true.
    /// </summary>
    public void RaiseJoined() { Room = true; JoinedRoom?.Invoke(); }
    public void RaiseRaceStarting(float seconds) => RaceStarting?.Invoke(seconds);
    public void RaiseResults(params OnlineRaceResult[] table) => RaceResults?.Invoke(table);

    /// <summary>Puts <paramref name="count"/> players in the room, each with a car; this device is the first.</summary>
    public void Fill(int count)
    {
        Room = true;
        // Ids count from 1 to match LocalPlayerId, while the last argument counts from 0: Fill(2)
        // gives Player1 with 0 and Player2 with 1.
        RoomPlayers = Enumerable.Range(1, count).Select(i => new RoomPlayer(i, "Player" + i, i - 1)).ToList();
        Cars.Clear();
        Cars.AddRange(RoomPlayers.Select(p => (INetworkView)new FakeView(p.Id, p.Name)));
    }
}

/// <summary>A car in the room that nobody drives.</summary>
internal sealed class FakeView(int owner, string name) : INetworkView
{
    public int ViewId => owner;
    public int OwnerId => owner;
    public string OwnerName => name;
    /// <summary>
    /// Has to agree with the session's LocalPlayerId, which is 1.
    /// </summary>
    public bool IsMine => owner == 1;
    public NetworkCarLook Look => default;
    public void SendState(in NetworkCarState state) { }
    /// <summary>
    /// Reports that no state has arrived, so callers must not use the default value handed out.
    /// </summary>
    public bool TrySample(out NetworkCarState state) { state = default; return false; }
}

/// <summary>What the interface pass drew: buttons as their rectangles with their text, labels as text.</summary>
internal sealed class GuiRecorder : NullDraw2D
{
    /// <summary>
    /// Rectangles drawn since the last text. A text claims the newest of them and empties the list,
    /// so a second text straight after it counts as a plain label.
    /// </summary>
    readonly List<(float x, float y, float w, float h)> rects = new();
    public readonly List<(string Text, float X, float Y, float W, float H)> Buttons = new();
    public readonly List<string> Texts = new();
    public void Clear() { rects.Clear(); Buttons.Clear(); Texts.Clear(); }
    public override void RoundedRect(float x, float y, float w, float h, float roundness, Color color) => rects.Add((x, y, w, h));
    public override void Text(string text, float x, float y, float size, Color color)
    {
        // Added before the pairing, so a button's caption is found in Texts as well as in Buttons.
        Texts.Add(text);
        // A button's text comes right after its rectangle.
        if (rects.Count > 0) { var r = rects[^1]; Buttons.Add((text, r.x, r.y, r.w, r.h)); rects.Clear(); }
    }
}

/// <summary>A headless platform whose interface pass draws into a <see cref="GuiRecorder"/>.</summary>
internal sealed class GuiRecordingPlatform : IPlatform
{
    public readonly GuiRecorder Draw = new();
    public readonly ScriptedInput Scripted = new();
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public IInputSource Input => Scripted;
    public IDraw2D Draw2D => Draw;
    /// <summary>
    /// The tests hand RunFrame the same step themselves, which keeps timing independent of the
    /// machine's clock.
    /// </summary>
    public double NextFrameDelta() => 1.0 / 60.0;
    public void BeginFrame(Scene? scene) { }
    public void BeginInterface() { }
    public void EndFrame() { }
    public bool CaptureScreenshot(string path) => false;
    public void Dispose() { }
}
