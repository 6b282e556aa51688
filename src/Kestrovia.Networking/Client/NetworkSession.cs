/*
 * Drives a client's connection to a room server as a state machine: probe or connect, be welcomed,
 * join a room, exchange cars and race events. The public methods check the phase, send a message
 * and mostly return before the outcome is known; the answer arrives later in OnReceive, which
 * moves the phase on and raises the events. Connect must come first, since it opens the socket,
 * and Poll must then be called regularly, because connection events, messages and the probe
 * timeout are handled there. The phase, the current peer, the room and the table of views are
 * shared by all these paths without locks, so calls belong on one thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrovia.Game.Platform;
using Kestrovia.Networking.Protocol;
using Kestrovia.Networking.Server;
using LiteNetLib;

namespace Kestrovia.Networking.Client;

/// <summary>
/// This device's network session over one room server. Nothing happens behind the game's back: the socket's
/// events queue up and are handled, with every notification, inside <see cref="Poll"/> on the caller's thread.
/// </summary>
public sealed class NetworkSession : INetworkSession, IDisposable
{
    /// <summary>
    /// Connected, Joining and Joined all count as connected to the server. Joining can be entered
    /// from Connected, from Joined when changing rooms, or straight from Connecting after a
    /// hand-over.
    /// </summary>
    enum Phase { Idle, Probing, Connecting, Connected, Joining, Joined, Disconnected }

    readonly NetworkSessionOptions options;
    readonly EventBasedLiteNetListener listener = new();
    readonly LiteNetManager manager;
    /// <summary>
    /// Reused for every message after the hello, so each message has to be sent before the next
    /// Begin.
    /// </summary>
    readonly WireWriter writer = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Cars of this player and of the others together, keyed by view id. An id is the owner's id
    /// times Limits.ViewsPerOwnerId plus an index, so the ids of different owners don't collide.
    /// </summary>
    readonly Dictionary<int, NetworkView> views = new();
    List<RoomInfo> roomList = new();
    List<RoomPlayer> players = new();
    /// <summary>
    /// The peer whose events count. The handlers compare against it and drop events from any other,
    /// so letting go of a connection means clearing this field before its disconnect event is
    /// polled.
    /// </summary>
    LiteNetPeer? server;
    Phase phase;
    string disconnectReason = "";
    string version = "";
    string playerName = "";
    double probeDeadline;
    /// <summary>
    /// Stays set while a join to another room is pending, so that a refusal can fall back to it.
    /// </summary>
    RoomInfo? room;
    /// <summary>
    /// Zero until a Welcome message assigns it.
    /// </summary>
    int localId;
    int nextViewIndex;
    /// <summary>
    /// True from connecting with a ticket until the Welcome, which then leads to Joining rather
    /// than Connected.
    /// </summary>
    bool handingOver;
    /// <summary>Joins that were left before their "joined" came back: those answers are not a room to be in.</summary>
    int joinsToIgnore;

    /// <summary>
    /// Opens no socket; the manager is started by the first connection attempt.
    /// </summary>
    public NetworkSession(NetworkSessionOptions options)
    {
        this.options = options;
        // With AutoRecycle a packet's reader goes back to the pool after its handler, so data kept
        // for longer must be copied. Unconnected messages carry the loopback probe. IPv6 is off,
        // which is why Resolve picks only IPv4 addresses from a DNS lookup.
        manager = new LiteNetManager(listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = false,
            UpdateTime = 5,
        };
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    /// <summary>The server this process started because none answered on the loopback port, if any.</summary>
    public RoomServer? EmbeddedServer { get; private set; }

    /// <summary>Seconds on this session's clock: what remote snapshots are timed against.</summary>
    internal double LocalTime => options.Clock?.Invoke() ?? clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Counts only the snapshots a view's buffer accepted, not stale or repeated ones.
    /// </summary>
    public long StatesReceived { get; private set; }
    /// <summary>Other players' cars this session has seen, in all.</summary>
    public int RemoteCarsSeen { get; private set; }
    /// <summary>
    /// The server's reason for the latest refused join; cleared by the next successful one.
    /// </summary>
    public string? LastRefusal { get; private set; }
    /// <summary>The server this session is connected (or connecting) to: the configured one, or the one it was handed to.</summary>
    public ServerAddress CurrentServer { get; private set; }

    /// <summary>Times this session was handed to another server for a room.</summary>
    public int HandedOver { get; private set; }

    /// <summary>
    /// How far in the past other players' cars are drawn: the interpolation delay plus the trip of a snapshot from
    /// its owner through the server (taken as this device's own round trip).
    /// </summary>
    public double InterpolationDelayMs => SnapshotBuffer.InterpolationDelay * 1000 + (server?.RoundTripTime ?? 0);

    public event Action? RoomListUpdated;
    public event Action? JoinedRoom;
    /// <summary>
    /// Raised for other players' cars only; Instantiate hands back our own directly.
    /// </summary>
    public event Action<INetworkView>? ViewSpawned;
    /// <summary>
    /// Besides Poll, LeaveRoom and Disconnect raise this before they return, for our own cars too.
    /// Destroy does not raise it.
    /// </summary>
    public event Action<INetworkView>? ViewDespawned;
    public event Action<float>? RaceStarting;
    public event Action<IReadOnlyList<OnlineRaceResult>>? RaceResults;

    public bool IsConnected => phase is Phase.Connected or Phase.Joining or Phase.Joined;
    public bool InRoom => phase == Phase.Joined;
    /// <summary>
    /// Null while a join is pending, even if the previous room is still held.
    /// </summary>
    public RoomInfo? CurrentRoom => InRoom ? room : null;
    public int LocalPlayerId => localId;
    public IReadOnlyList<RoomInfo> RoomList => roomList;
    public IReadOnlyList<RoomPlayer> Players => InRoom ? players : Array.Empty<RoomPlayer>();
    /// <summary>
    /// The master is whoever stands first in the server's player list, so the order of that list
    /// must be kept.
    /// </summary>
    public bool IsRoomMaster => InRoom && players.Count > 0 && players[0].Id == localId;
    /// <summary>
    /// A live window on the table, not a copy: spawning a car while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyCollection<INetworkView> Views => views.Values;

    public string DetailedState => phase switch
    {
        Phase.Idle => "Disconnected: not connected yet",
        Phase.Probing or Phase.Connecting => handingOver ? "Joining" : "Connecting",
        Phase.Connected => "ConnectedToServer",
        Phase.Joining => "Joining",
        Phase.Joined => "Joined",
        _ => "Disconnected: " + disconnectReason,
    };

    public string PlayerName
    {
        get => playerName;
        set
        {
            // The number passed along is the player id once there is one, and before that a random
            // one from 1000 to 9999.
            string clean = PlayerNames.Sanitise(value, localId == 0 ? Random.Shared.Next(1000, 10000) : localId);
            if (clean == playerName) return;
            playerName = clean;
            // Before the connection is up nothing is sent here; the hello in BeginConnect carries
            // the name.
            if (server != null && IsConnected) Send(writer.Begin(MessageType.SetName).String(playerName, PlayerNames.MaxLength), DeliveryMethod.ReliableOrdered);
        }
    }

    // ---------------------------------------------------------------- connecting

    public void Connect(string version)
    {
        if (phase is Phase.Probing or Phase.Connecting || IsConnected) return;
        this.version = version;
        // Goes through the setter so that Sanitise can supply a name before the hello is written.
        if (playerName.Length == 0) PlayerName = "";
        if (!manager.IsRunning && !manager.Start())
        {
            Fail("no network socket could be opened");
            return;
        }
        // Skipped once this process runs its own server, so a reconnect goes directly to it.
        if (options.StartEmbeddedIfNone && options.Server.IsLoopback && EmbeddedServer == null)
        {
            // Is another copy of the game already serving this port? It answers within half a second, or we serve.
            phase = Phase.Probing;
            probeDeadline = LocalTime + options.ProbeSeconds;
            SendProbe();
            return;
        }
        BeginConnect();
    }

    /// <summary>Connects showing a hand-over ticket, as a session does by itself when a server sends it on (tests).</summary>
    internal void ConnectWithTicket(string version, byte[] ticket)
    {
        this.version = version;
        if (!manager.IsRunning && !manager.Start()) { Fail("no network socket could be opened"); return; }
        BeginConnect(options.Server, ticket);
    }

    void SendProbe()
    {
        // A failed send is ignored because the deadline in Poll ends the probing anyway.
        try { manager.SendUnconnectedMessage(RoomServer.ProbeRequest, new IPEndPoint(IPAddress.Loopback, options.Server.Port)); }
        catch (SocketException) { }
    }

    void BeginConnect() => BeginConnect(options.Server, null);

    /// <param name="ticket">A hand-over ticket from the server that sent us here, or null.</param>
    void BeginConnect(ServerAddress address, byte[]? ticket)
    {
        // Set before anything can fail, so that the Disconnected phase set by Fail is the one that
        // remains.
        phase = Phase.Connecting;
        handingOver = ticket != null;
        CurrentServer = address;
        // The hello travels with the connection request and has no message type byte: version,
        // name, then the ticket with its length in front if there is one.
        var hello = new WireWriter();
        hello.String(version, Limits.MaxVersion).String(playerName, PlayerNames.MaxLength);
        if (ticket != null) hello.UShort((ushort)ticket.Length).Bytes(ticket);
        try
        {
            var endpoint = Resolve(address);
            if (endpoint == null) { Fail($"the server address {address} cannot be found"); return; }
            // Returns a peer before the server has answered. Keeping it now lets the handlers
            // recognise its events in a later Poll.
            server = manager.Connect(endpoint, hello.Span);
            if (server == null) Fail("the connection could not be started");
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Fail($"the server address {address} cannot be used ({e.Message})");
        }
    }

    /// <summary>
    /// A literal address is used as it is and "localhost" needs no lookup. Any other name goes
    /// through a blocking DNS query, which holds up the caller; a failed lookup throws and is
    /// caught in BeginConnect, while a name with no IPv4 address gives null.
    /// </summary>
    static IPEndPoint? Resolve(ServerAddress address)
    {
        if (IPAddress.TryParse(address.Host, out var ip)) return new IPEndPoint(ip, address.Port);
        if (address.Host == "localhost") return new IPEndPoint(IPAddress.Loopback, address.Port);
        var found = Dns.GetHostAddresses(address.Host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        return found == null ? null : new IPEndPoint(found, address.Port);
    }

    void StartEmbedded()
    {
        // This local hides the field of the same name, which is the peer and not a server object.
        // Binding to loopback keeps the embedded server reachable from this machine only.
        var server = new RoomServer(new RoomServerOptions
        {
            Port = options.Server.Port,
            Bind = IPAddress.Loopback,
            Version = version,
            Log = options.Log,
        });
        if (server.Start())
        {
            EmbeddedServer = server;
            options.Log($"network: no room server answered on {options.Server}; started one in this game");
        }
        else options.Log($"network: port {options.Server.Port} is taken and nothing answers there; trying to connect anyway");
        BeginConnect();
    }

    /// <summary>
    /// Raises no event: the game learns of the failure from IsConnected and DetailedState.
    /// </summary>
    void Fail(string reason)
    {
        disconnectReason = reason;
        phase = Phase.Disconnected;
        options.Log("network: " + reason);
    }

    /// <summary>
    /// Clears the peer at once, so its disconnect event is ignored later and the reason stays
    /// "left". The phase is set last because ClearRoom may move it to Connected. An embedded server
    /// keeps running until Dispose.
    /// </summary>
    public void Disconnect()
    {
        if (server != null) manager.DisconnectPeer(server);
        server = null;
        ClearRoom();
        if (phase != Phase.Idle) { disconnectReason = "left"; phase = Phase.Disconnected; }
    }

    public void Poll()
    {
        if (!manager.IsRunning) return;
        manager.PollEvents();
        // Checked after the events, so an answer already waiting in the queue wins over an expired
        // deadline.
        if (phase == Phase.Probing && LocalTime >= probeDeadline) StartEmbedded();
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (phase != Phase.Probing || from.Port != options.Server.Port) return;
        // BeginConnect leaves the Probing phase, so a second answer is ignored by the check above.
        if (reader.GetRemainingBytesSpan().SequenceEqual(RoomServer.ProbeAnswer)) BeginConnect();
    }

    void OnConnected(LiteNetPeer peer)
    {
        // Only the transport is up at this point; the session counts as connected once the Welcome
        // arrives.
        if (peer != server) return;
        options.Log($"network: connected to {options.Server}");
    }

    void OnDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A connection given up by Disconnect or by a redirect is no longer the current one, so
        // its end changes nothing.
        if (peer != server) return;
        server = null;
        string reason = info.Reason switch
        {
            DisconnectReason.ConnectionFailed => $"no room server answers at {options.Server}",
            DisconnectReason.Timeout => "the server stopped answering",
            DisconnectReason.RemoteConnectionClose => "the server closed the connection",
            DisconnectReason.DisconnectPeerCalled => "left",
            _ => info.Reason.ToString(),
        };
        // A refusal or a goodbye from the server carries its own reason.
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            // The data is tried first as a length-checked wire string, then as plain UTF-8 text.
            // The text is used only if it has 1 to 200 characters and no control characters;
            // otherwise the reason chosen above stands.
            var r = new WireReader(info.AdditionalData.GetRemainingBytesSpan());
            string said = r.String(200);
            if (r.Ok && said.Length > 0) reason = said;
            else
            {
                string text = System.Text.Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan());
                if (text.Length is > 0 and <= 200 && !text.Any(char.IsControl)) reason = text;
            }
        }
        ClearRoom();
        Fail(reason);
    }

    void ClearRoom()
    {
        bool had = room != null;
        room = null;
        players = new List<RoomPlayer>();
        // Loops over a copy because views are removed on the way and a handler may change the
        // table as well.
        foreach (var v in views.Values.ToList()) { views.Remove(v.ViewId); ViewDespawned?.Invoke(v); }
        // Only Joined falls back to Connected; callers in any other phase set the next one
        // themselves.
        if (had && phase == Phase.Joined) phase = Phase.Connected;
    }

    // ---------------------------------------------------------------- rooms

    public void CreateRoom(string name, RoomOptions roomOptions)
    {
        if (!IsConnected || server == null) return;
        // The outcome comes later as a Joined or a JoinRefused message.
        phase = Phase.Joining;
        // The limit is clamped before it is narrowed to a byte, so a request for 0 players is sent
        // as 1.
        Send(writer.Begin(MessageType.CreateRoom).String(name, Limits.MaxRoomName)
            .Byte((byte)Math.Clamp((int)roomOptions.MaxPlayers, 1, Limits.MaxPlayersPerRoom)), DeliveryMethod.ReliableOrdered);
    }

    public void JoinRoom(string name)
    {
        if (!IsConnected || server == null || string.IsNullOrEmpty(name)) return;
        // Asking for the room already held does nothing; asking for another one while in a room is
        // allowed.
        if (room?.Name == name) return;
        phase = Phase.Joining;
        Send(writer.Begin(MessageType.JoinRoom).String(name, Limits.MaxRoomName), DeliveryMethod.ReliableOrdered);
    }

    public void LeaveRoom()
    {
        // Also while a join is on its way: the server handles the two in order, so the room is left either way.
        if (phase is not (Phase.Joined or Phase.Joining) || server == null) return;
        // Example: join A, leave, join B. The counter is 1, the answer for A takes it back to 0
        // and is dropped, and the answer for B is then accepted.
        if (phase == Phase.Joining) joinsToIgnore++;
        Send(writer.Begin(MessageType.LeaveRoom), DeliveryMethod.ReliableOrdered);
        ClearRoom();
        // Needed when leaving during a join, as ClearRoom changes the phase only from Joined.
        phase = Phase.Connected;
    }

    // ---------------------------------------------------------------- objects

    public INetworkView? Instantiate(NetworkCarLook look)
    {
        if (!InRoom || server == null) return null;
        int index = -1;
        // The search starts after the index used last and wraps round, so a freed id isn't reused
        // straight away. With N views per owner, player 3 uses the ids 3N to 3N + N - 1.
        for (int i = 0; i < Limits.ViewsPerOwnerId; i++)
        {
            int candidate = (nextViewIndex + i) % Limits.ViewsPerOwnerId;
            if (!views.ContainsKey(localId * Limits.ViewsPerOwnerId + candidate)) { index = candidate; break; }
        }
        // Every index of this player is in use.
        if (index < 0) return null;
        nextViewIndex = index + 1;
        var view = new NetworkView(this, localId * Limits.ViewsPerOwnerId + index, localId, playerName, true, look);
        // The car exists here at once, without waiting for the server; the Spawned message for it
        // is dropped in OnReceive.
        views[view.ViewId] = view;
        // Only the index is sent, so it has to fit in a byte.
        writer.Begin(MessageType.Spawn).Byte((byte)index);
        Codec.WriteLook(writer, look);
        Send(writer, DeliveryMethod.ReliableOrdered);
        return view;
    }

    public void Destroy(INetworkView view)
    {
        // Removal succeeds only once, so destroying a view again sends nothing.
        if (!view.IsMine || !views.Remove(view.ViewId)) return;
        if (server != null) Send(writer.Begin(MessageType.Despawn).Int(view.ViewId), DeliveryMethod.ReliableOrdered);
    }

    internal void SendState(int viewId, in NetworkCarState state)
    {
        if (!InRoom || server == null) return;
        var s = state;
        // Stamped with the sender's clock, overwriting the caller's value: receivers order
        // snapshots by this time and learn the gap between the clocks from it.
        s.Time = LocalTime;
        Codec.WriteState(writer, MessageType.State, viewId, s);
        // Unreliable because a lost state is soon replaced by a newer one, and SnapshotBuffer
        // drops those that arrive late.
        server.Send(writer.Span, DeliveryMethod.Unreliable);
    }

    // ---------------------------------------------------------------- race

    public void RequestRaceStart()
    {
        // The countdown begins for the master too only when the RaceStart message arrives.
        if (IsRoomMaster && server != null) Send(writer.Begin(MessageType.StartRace), DeliveryMethod.ReliableOrdered);
    }

    public void ReportFinish(float raceTime)
    {
        // NaN or an infinite time is sent as 0.
        if (InRoom && server != null) Send(writer.Begin(MessageType.Finish).Float(float.IsFinite(raceTime) ? raceTime : 0f), DeliveryMethod.ReliableOrdered);
    }

    void Send(WireWriter w, DeliveryMethod method) => server?.Send(w.Span, method);

    // ---------------------------------------------------------------- receiving

    void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (peer != server) return;
        var message = reader.GetRemainingBytesSpan();
        if (message.Length == 0) return;
        // The first byte is the type and r reads what follows it. Each case parses into locals and
        // checks the reader before it changes the session, so a malformed message has no effect;
        // keep that order in new cases.
        var type = (MessageType)message[0];
        var r = new WireReader(message[1..]);
        switch (type)
        {
            case MessageType.RelayedState:
                // Unreliable states can overtake the spawn or trail the despawn of their car, so
                // an unknown view id is simply skipped.
                if (Codec.TryReadState(message, out int viewId, out var state) && views.TryGetValue(viewId, out var view) && !view.IsMine)
                    if (view.Buffer.Add(state, LocalTime)) StatesReceived++;
                break;
            case MessageType.Welcome:
            {
                int id = r.Int();
                string name = r.String(PlayerNames.MaxLength);
                if (!r.Done) break;
                localId = id;
                // Written to the field, because the property would send the server's own name back
                // as a SetName message.
                playerName = name;
                // Handed over to the room's own server: the room is joined next, without asking again.
                if (phase == Phase.Connecting) phase = handingOver ? Phase.Joining : Phase.Connected;
                handingOver = false;
                break;
            }
            case MessageType.RoomList:
            {
                int n = r.UShort();
                // The count comes from the message, so it only sets the capacity up to the listing
                // limit; the loop stops as soon as the reader fails.
                var list = new List<RoomInfo>(Math.Min(n, Limits.MaxListedRooms));
                for (int i = 0; i < n && r.Ok; i++) list.Add(Codec.ReadRoom(ref r));
                if (!r.Done) break;
                // The list is replaced, not edited, so one the game already holds doesn't change
                // under it.
                roomList = list;
                RoomListUpdated?.Invoke();
                break;
            }
            case MessageType.Joined:
            {
                string name = r.String(Limits.MaxRoomName);
                byte max = r.Byte();
                if (!r.Done) break;
                if (joinsToIgnore > 0) { joinsToIgnore--; break; }
                // When changing rooms directly, the old room's cars go only now. Our own go as
                // well, so the game has to call Instantiate again in the new room.
                foreach (var v in views.Values.ToList()) { views.Remove(v.ViewId); ViewDespawned?.Invoke(v); }
                // The count starts from the player list held at this moment, at least 1 for
                // ourselves, and the next Players message corrects it.
                room = new RoomInfo(name, Math.Max(1, players.Count), max, true);
                // Set before the event so that a JoinedRoom handler can already call Instantiate.
                phase = Phase.Joined;
                LastRefusal = null;
                JoinedRoom?.Invoke();
                break;
            }
            case MessageType.JoinRefused:
            {
                string reason = r.String(200);
                if (!r.Done) break;
                LastRefusal = reason;
                // The refused join had been left already, so there is one answer fewer to ignore.
                if (joinsToIgnore > 0 && phase != Phase.Joining) joinsToIgnore--;
                options.Log("network: " + reason);
                // Refused while changing rooms, we are still in the old one; otherwise we are
                // merely connected.
                if (phase == Phase.Joining) phase = room != null ? Phase.Joined : Phase.Connected;
                break;
            }
            case MessageType.LeftRoom:
                // Does nothing if LeaveRoom has already cleared the room or another join is
                // pending.
                if (r.Done && phase == Phase.Joined) ClearRoom();
                break;
            case MessageType.Players:
            {
                int n = r.Byte();
                var list = new List<RoomPlayer>(n);
                // Arguments are evaluated from left to right, so their order here is the order on
                // the wire.
                for (int i = 0; i < n && r.Ok; i++) list.Add(new RoomPlayer(r.Int(), r.String(PlayerNames.MaxLength), r.Byte()));
                if (!r.Done) break;
                players = list;
                if (room is { } current) room = current with { PlayerCount = list.Count };
                break;
            }
            case MessageType.Spawned:
            {
                int id = r.Int();
                int owner = r.Int();
                string ownerName = r.String(PlayerNames.MaxLength);
                var look = Codec.ReadLook(ref r);
                if (!r.Done || views.ContainsKey(id)) break;
                var v = new NetworkView(this, id, owner, ownerName, owner == localId, look);
                if (v.IsMine) break; // our own spawn coming back: the view already exists
                views[id] = v;
                RemoteCarsSeen++;
                ViewSpawned?.Invoke(v);
                break;
            }
            case MessageType.Despawned:
            {
                int id = r.Int();
                if (!r.Done) break;
                // A car of our own is removed without notifying the game.
                if (views.Remove(id, out var v) && !v.IsMine) ViewDespawned?.Invoke(v);
                break;
            }
            case MessageType.Redirect:
            {
                string address = r.String(255);
                int n = r.UShort();
                // The ticket must fill the rest of the message exactly.
                if (!r.Ok || r.Remaining != n || !ServerAddress.TryParse(address, out var there)) break;
                // Copied because the span points into a packet that is recycled after this
                // handler.
                var ticket = message[^n..].ToArray();
                // The room lives on another server: leave this one and show the ticket there. The game sees one
                // ordinary "joined" at the end.
                var old = server;
                // Cleared before the disconnect, so the old connection's end isn't reported as a
                // failure of the session.
                server = null;
                if (old != null) manager.DisconnectPeer(old);
                options.Log($"network: the room is on {there}; moving there");
                BeginConnect(there, ticket);
                HandedOver++;
                break;
            }
            case MessageType.RaceStart:
            {
                float countdown = r.Float();
                // Limits the countdown to 0 to 30 seconds: 45 becomes 30 and -2 becomes 0.
                if (r.Done) RaceStarting?.Invoke(Math.Clamp(countdown, 0f, 30f));
                break;
            }
            case MessageType.RaceResults:
            {
                int n = r.Byte();
                var list = new List<OnlineRaceResult>(n);
                for (int i = 0; i < n && r.Ok; i++) list.Add(new OnlineRaceResult(r.Byte(), r.String(PlayerNames.MaxLength), r.Float(), r.Bool()));
                if (r.Done) RaceResults?.Invoke(list);
                break;
            }
        }
    }

    /// <summary>
    /// The embedded server is stopped last, after this client has said goodbye to it.
    /// </summary>
    public void Dispose()
    {
        if (server != null) manager.DisconnectPeer(server);
        manager.Stop(sendDisconnectMessages: true);
        EmbeddedServer?.Stop();
        EmbeddedServer = null;
    }
}
