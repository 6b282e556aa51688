using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrovia.Game.Platform;
using Kestrovia.Networking.Directory;
using Kestrovia.Networking.Protocol;
using LiteNetLib;

namespace Kestrovia.Networking.Server;

/// <summary>
/// The room server: holds the rooms and their players, relays each car's state from its owner to the rest of its
/// room, and runs the rooms' races. It trusts no packet: every message is checked for type, length and content, a
/// peer may only move what it owns, rates are limited, and a peer that keeps misbehaving is disconnected.
/// Everything runs on the server's own thread; the counters may be read from anywhere.
/// </summary>
public sealed class RoomServer : IDisposable
{
    /// <summary>Answer to a loopback probe, so that a second copy of the game finds the first one's server.</summary>
    internal static readonly byte[] ProbeRequest = "KESTROVIA?"u8.ToArray();
    internal static readonly byte[] ProbeAnswer = "KESTROVIA!"u8.ToArray();

    const float StrikeLimit = 40f;
    /// <summary>Room-list pushes to the lobby come at most this often (seconds): a burst of changes is one push.</summary>
    const double RoomListPeriod = 0.05;

    readonly RoomServerOptions options;
    readonly LiteNetManager manager;
    readonly EventBasedLiteNetListener listener = new();
    readonly Dictionary<LiteNetPeer, ServerPeer> peers = new();
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly WireWriter writer = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    Thread? thread;
    volatile bool running;
    int nextPeerId = 1;
    long finishCounter;
    bool roomListDirty;
    double lastRoomList;
    volatile int roomCount, peerCount;
    long directoryVersion = -1;
    readonly Dictionary<ulong, long> usedTickets = new();
    bool relayedThisRound;
    double lastFlush;
    /// <summary>Relayed states wait at most this long (seconds) for the library to send them, merged per peer.</summary>
    const double FlushPeriod = 0.002;
    /// <summary>The library's own round (resends, pings, time-outs) runs at least this often (seconds).</summary>
    const double LibraryRoundPeriod = 0.005;

    public RoomServer(RoomServerOptions options)
    {
        this.options = options;
        manager = new LiteNetManager(listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = false,
            // Counts the datagrams a receive round took, so the server's thread knows when the socket is drained.
            EnableStatistics = true,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    public ServerCounters Counters { get; } = new();
    /// <summary>The port the server listens on (the one it was given, or the free one it took).</summary>
    public int Port => manager.LocalPort;
    public bool IsRunning => running;
    public int RoomCount => roomCount;
    public int PeerCount => peerCount;

    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Binds the port and starts the server's thread; false (with the reason logged) when the port cannot be had.</summary>
    public bool Start()
    {
        if (running) return true;
        bool started;
        try { started = manager.StartInManualMode(options.Bind, IPAddress.IPv6Any, options.Port); }
        catch (SocketException e) { options.Log($"room server: cannot listen on {options.Bind}:{options.Port}: {e.Message}"); return false; }
        if (!started)
        {
            options.Log($"room server: cannot listen on {options.Bind}:{options.Port} (in use?)");
            return false;
        }
        if (options.Directory != null)
        {
            if (options.TicketSecret is not { Length: >= 16 })
            {
                options.Log("room server: a directory needs a ticket secret of 16 bytes or more in the configuration; not started");
                manager.Stop();
                return false;
            }
            string host = options.Bind.Equals(IPAddress.Any) ? "127.0.0.1" : options.Bind.ToString();
            options.Directory.Start(options.ServerId, options.Advertise ?? host + ":" + Port.ToString(CultureInfo.InvariantCulture));
            options.Directory.Publish(Array.Empty<RoomInfo>(), 0);
        }
        running = true;
        thread = new Thread(Loop) { Name = "Room server", IsBackground = true };
        thread.Start();
        options.Log($"room server: listening on {options.Bind}:{Port.ToString(CultureInfo.InvariantCulture)}");
        return true;
    }

    /// <summary>Tells every peer the server is going and stops; peers see a clean disconnect, not a time-out.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        thread?.Join(2000);
        manager.DisconnectAll("server shutting down"u8);
        // Give the goodbye packets a moment to leave (and be answered) before the socket closes.
        for (int i = 0; i < 5; i++)
        {
            Thread.Sleep(10);
            Receive();
            manager.ManualUpdate(10);
        }
        manager.Stop(sendDisconnectMessages: true);
        options.Directory?.Dispose();
        options.Log("room server: stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Takes every datagram waiting on the socket (one receive call takes one datagram here).</summary>
    void Receive()
    {
        for (int n = 0; n < MaxDatagramsPerRound; n++)
        {
            long before = manager.Statistics.PacketsReceived;
            manager.PollEvents();
            if (manager.Statistics.PacketsReceived == before) return;
        }
    }

    /// <summary>A flood cannot hold the thread in receiving: rooms tick and states leave at least this often.</summary>
    const int MaxDatagramsPerRound = 4096;

    void Loop()
    {
        while (running)
        {
            try
            {
                Receive();
                Tick();
                // The library runs on this thread (no receive or send thread of its own: handing each datagram
                // between threads cost more than the relay). States queued by this round leave at most FlushPeriod
                // later, merged per peer into as few datagrams as fit; not every round, since each round of the
                // library visits every peer, which costs with a thousand.
                double t = Now;
                double since = t - lastFlush;
                if ((relayedThisRound && since >= FlushPeriod) || since >= LibraryRoundPeriod)
                {
                    lastFlush = t;
                    relayedThisRound = false;
                    manager.ManualUpdate((float)(since * 1000));
                }
            }
            catch (Exception e)
            {
                // Nothing a peer sends may stop the server: a fault is logged and the loop goes on.
                options.Log($"room server: fault: {e}");
            }
            Thread.Sleep(1);
        }
    }

    // ---------------------------------------------------------------- connections

    void OnConnectionRequest(LiteConnectionRequest request)
    {
        var data = request.Data;
        var bytes = data.AvailableBytes <= Limits.MaxPacketBytes ? data.GetRemainingBytesSpan() : default;
        var r = new WireReader(bytes);
        string version = r.String(Limits.MaxVersion);
        string name = r.String(255);
        HandoverTicket.Contents? handover = null;
        if (r.Ok && r.Remaining > 0)
        {
            int n = r.UShort();
            var ticket = r.Remaining == n && n <= HandoverTicket.MaxBytes ? bytes[^n..] : default;
            handover = options.TicketSecret == null ? null : HandoverTicket.Verify(options.TicketSecret, ticket, DateTimeOffset.UtcNow);
            if (handover is not { } h || h.ServerId != options.ServerId || !usedTickets.TryAdd(h.Nonce, h.ExpiresUnixMs))
            {
                Reject(request, "the hand-over ticket is not valid here (forged, expired or used)");
                return;
            }
        }
        else if (!r.Done)
        {
            Reject(request, "bad connection request");
            return;
        }
        if (version != options.Version)
        {
            Reject(request, $"version mismatch: the server runs {options.Version}, this game is {version}");
            return;
        }
        if (peers.Count >= options.MaxPeers)
        {
            Reject(request, "server full");
            return;
        }
        // The library may report the connection from inside Accept (one thread does all): the peer is made there.
        admitting = (name, handover);
        var connection = request.Accept();
        admitting = null;
        if (!peers.ContainsKey(connection)) Admit(connection, name, handover);
    }

    (string Name, HandoverTicket.Contents? Handover)? admitting;

    ServerPeer Admit(LiteNetPeer connection, string name, HandoverTicket.Contents? handover)
    {
        var peer = new ServerPeer(nextPeerId++, "", connection) { Handover = handover };
        peer.Name = PlayerNames.Sanitise(name, peer.Id);
        peers[connection] = peer;
        peerCount = peers.Count;
        if (options.Directory != null) roomListDirty = true;
        return peer;
    }

    static void Reject(LiteConnectionRequest request, string reason)
    {
        var w = new WireWriter();
        w.String(reason, 200);
        request.Reject(w.Span.ToArray());
    }

    void OnPeerConnected(LiteNetPeer connection)
    {
        if (!peers.TryGetValue(connection, out var peer))
        {
            if (admitting is not { } a) return;
            peer = Admit(connection, a.Name, a.Handover);
        }
        options.Log($"room server: peer {peer.Id} '{peer.Name}' connected from {connection}");
        Send(peer, writer.Begin(MessageType.Welcome).Int(peer.Id).String(peer.Name, PlayerNames.MaxLength), DeliveryMethod.ReliableOrdered);
        if (peer.Handover is { } h)
        {
            // Sent here by another server: the room is joined (or opened) at once, as the player asked there.
            peer.Handover = null;
            options.Log($"room server: peer {peer.Id} '{peer.Name}' handed over for room '{h.Room}'");
            if (h.What == HandoverTicket.Action.Create) CreateLocal(peer, h.Room, Limits.MaxPlayersPerRoom);
            else if (rooms.TryGetValue(h.Room, out var room) && room.IsOpen && !room.IsFull) Join(peer, room);
            else Refuse(peer, $"room {h.Room} can no longer be joined");
            return;
        }
        SendRoomList(peer);
    }

    void OnPeerDisconnected(LiteNetPeer connection, DisconnectInfo info)
    {
        if (!peers.Remove(connection, out var peer)) return;
        peerCount = peers.Count;
        options.Log($"room server: peer {peer.Id} '{peer.Name}' left ({info.Reason})");
        LeaveRoom(peer);
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (type == UnconnectedMessageType.BasicMessage && reader.AvailableBytes == ProbeRequest.Length &&
            reader.GetRemainingBytesSpan().SequenceEqual(ProbeRequest))
            manager.SendUnconnectedMessage(ProbeAnswer, from);
    }

    // ---------------------------------------------------------------- messages

    void OnReceive(LiteNetPeer connection, NetPacketReader reader, DeliveryMethod method)
    {
        if (!peers.TryGetValue(connection, out var peer) || peer.Kicked) return;
        int length = reader.AvailableBytes;
        Counters.AddBytesIn(length);
        double now = Now;
        if (length > Limits.MaxPacketBytes)
        {
            Counters.AddOversized();
            Misbehaved(peer, now, 5f, "oversized packets");
            return;
        }
        var message = reader.GetRemainingBytesSpan();
        if (message.Length == 0)
        {
            Counters.AddMalformed();
            Misbehaved(peer, now, 2f, "malformed messages");
            return;
        }
        var type = (MessageType)message[0];
        var r = new WireReader(message[1..]);
        bool ok;
        switch (type)
        {
            case MessageType.State: ok = HandleState(peer, message, now); break;
            case MessageType.CreateRoom: ok = HandleCreate(peer, ref r, now); break;
            case MessageType.JoinRoom: ok = HandleJoin(peer, ref r, now); break;
            case MessageType.LeaveRoom: ok = r.Done; if (ok) LeaveRoom(peer); break;
            case MessageType.SetName: ok = HandleSetName(peer, ref r, now); break;
            case MessageType.Spawn: ok = HandleSpawn(peer, ref r, now); break;
            case MessageType.Despawn: ok = HandleDespawn(peer, ref r); break;
            case MessageType.StartRace: ok = r.Done && Limited(ref peer.Other, now) && HandleStartRace(peer, now); break;
            case MessageType.Finish: ok = HandleFinish(peer, ref r, now); break;
            default:
                Counters.AddUnknownType();
                Misbehaved(peer, now, 2f, "unknown messages");
                return;
        }
        if (!ok)
        {
            Counters.AddMalformed();
            Misbehaved(peer, now, 2f, "malformed messages");
        }
    }

    void Misbehaved(ServerPeer peer, double now, float weight, string what)
    {
        if (peer.Kicked || !peer.Strike(now, weight, StrikeLimit)) return;
        peer.Kicked = true;
        Counters.AddAbuserDisconnected();
        options.Log($"room server: peer {peer.Id} '{peer.Name}' disconnected: too many {what}");
        var w = new WireWriter();
        w.String("disconnected by the server: too many " + what, 200);
        manager.DisconnectPeer(peer.Connection, w.Span);
    }

    /// <summary>Rate-limited messages beyond the limit are dropped; only a flood of them counts against the peer.</summary>
    bool Limited(ref TokenBucket bucket, double now) => bucket.TryTake(now);

    bool HandleState(ServerPeer peer, ReadOnlySpan<byte> message, double now)
    {
        if (!Codec.TryReadState(message, out int viewId, out _)) return false;
        if (!peer.States.TryTake(now))
        {
            Counters.AddRateLimited();
            Misbehaved(peer, now, 0.25f, "state messages");
            return true;
        }
        var room = peer.Room;
        if (room == null || !room.Views.TryGetValue(viewId, out var view) || view.Owner != peer)
        {
            Counters.AddWrongOwner();
            Misbehaved(peer, now, 1f, "states for cars they do not own");
            return true;
        }
        // The checked message goes on as it came, under the relayed type.
        Span<byte> relay = stackalloc byte[message.Length];
        message.CopyTo(relay);
        relay[0] = (byte)MessageType.RelayedState;
        int copies = 0;
        foreach (var other in room.Players)
        {
            if (other == peer) continue;
            other.Connection.Send(relay, DeliveryMethod.Unreliable);
            copies++;
        }
        Counters.AddStateRelayed(copies);
        relayedThisRound |= copies > 0;
        Counters.AddBytesOut(copies * relay.Length);
        return true;
    }

    bool HandleCreate(ServerPeer peer, ref WireReader r, double now)
    {
        string name = r.String(Limits.MaxRoomName);
        byte max = r.Byte();
        if (!r.Done) return false;
        if (!peer.Creations.TryTake(now)) { Counters.AddRateLimited(); Refuse(peer, "too many rooms created; wait a moment"); return true; }
        name = name.Trim();
        if (name.Length == 0 || name.Any(char.IsControl)) { Refuse(peer, "that room name cannot be used"); return true; }
        if (rooms.ContainsKey(name) || options.Directory?.RemoteRooms.Any(x => x.Room.Name == name) == true)
        {
            Refuse(peer, $"a room named {name} already exists");
            return true;
        }
        // With several servers the room opens on the one with the fewest players.
        if (options.Directory is { } directory && options.TicketSecret != null)
        {
            var least = directory.Servers.OrderBy(x => x.Peers).ThenBy(x => x.Id, StringComparer.Ordinal).FirstOrDefault();
            var self = directory.Servers.FirstOrDefault(x => x.Id == options.ServerId);
            if (least.Id != null && least.Id != options.ServerId && (self.Id == null || least.Peers < self.Peers))
            {
                Redirect(peer, least.Id, least.Address, HandoverTicket.Action.Create, name);
                return true;
            }
        }
        CreateLocal(peer, name, max);
        return true;
    }

    void CreateLocal(ServerPeer peer, string name, int max)
    {
        if (rooms.ContainsKey(name) || options.Directory?.TryClaim(name) == false)
        {
            Refuse(peer, $"a room named {name} already exists");
            return;
        }
        // Whatever the client asked, no room holds more than five.
        var room = new ServerRoom(name, (byte)Math.Clamp(max, 1, Limits.MaxPlayersPerRoom));
        rooms[name] = room;
        roomCount = rooms.Count;
        options.Log($"room server: room '{name}' created by peer {peer.Id} (max {room.MaxPlayers})");
        Join(peer, room);
    }

    /// <summary>Sends the player to the server that holds (or will open) the room, with a signed ticket to show there.</summary>
    void Redirect(ServerPeer peer, string serverId, string address, HandoverTicket.Action what, string room)
    {
        var ticket = HandoverTicket.Create(options.TicketSecret!, what, room, peer.Name, serverId, DateTimeOffset.UtcNow);
        options.Log($"room server: peer {peer.Id} '{peer.Name}' handed to server {serverId} at {address} for room '{room}'");
        writer.Begin(MessageType.Redirect).String(address, 255).UShort((ushort)ticket.Length).Bytes(ticket);
        Send(peer, writer, DeliveryMethod.ReliableOrdered);
    }

    bool HandleJoin(ServerPeer peer, ref WireReader r, double now)
    {
        string name = r.String(Limits.MaxRoomName);
        if (!r.Done) return false;
        if (!peer.Joins.TryTake(now)) { Counters.AddRateLimited(); Refuse(peer, "too many joins; wait a moment"); return true; }
        if (!rooms.TryGetValue(name, out var room))
        {
            var elsewhere = options.Directory?.RemoteRooms.FirstOrDefault(x => x.Room.Name == name);
            if (elsewhere is { ServerId: not null } there && options.TicketSecret != null)
            {
                if (!there.Room.IsOpen || there.Room.PlayerCount >= there.Room.MaxPlayers) { Refuse(peer, $"room {name} is full or racing"); return true; }
                Redirect(peer, there.ServerId, there.Address, HandoverTicket.Action.Join, name);
                return true;
            }
            Refuse(peer, $"no room named {name}");
            return true;
        }
        if (room == peer.Room) return true;
        if (!room.IsOpen) { Refuse(peer, $"room {name} is racing; join when the race is over"); return true; }
        if (room.IsFull) { Refuse(peer, $"room {name} is full"); return true; }
        Join(peer, room);
        return true;
    }

    void Refuse(ServerPeer peer, string reason)
    {
        Counters.AddJoinRefused();
        Send(peer, writer.Begin(MessageType.JoinRefused).String(reason, 200), DeliveryMethod.ReliableOrdered);
    }

    bool HandleSetName(ServerPeer peer, ref WireReader r, double now)
    {
        string name = r.String(255);
        if (!r.Done) return false;
        if (!peer.Other.TryTake(now)) { Counters.AddRateLimited(); return true; }
        peer.Name = PlayerNames.Sanitise(name, peer.Id);
        if (peer.Room != null) SendPlayers(peer.Room);
        return true;
    }

    bool HandleSpawn(ServerPeer peer, ref WireReader r, double now)
    {
        int index = r.Byte();
        var look = Codec.ReadLook(ref r);
        if (!r.Done) return false;
        if (!peer.Other.TryTake(now)) { Counters.AddRateLimited(); return true; }
        var room = peer.Room;
        if (room == null || index >= Limits.ViewsPerOwnerId) return false;
        int viewId = peer.Id * Limits.ViewsPerOwnerId + index;
        if (room.Views.ContainsKey(viewId)) return true;
        if (peer.ViewCount >= Limits.MaxViewsPerPeer) return false;
        room.Views[viewId] = (peer, look);
        peer.ViewCount++;
        foreach (var p in room.Players) SendSpawned(p, viewId, peer, look);
        return true;
    }

    bool HandleDespawn(ServerPeer peer, ref WireReader r)
    {
        int viewId = r.Int();
        if (!r.Done) return false;
        var room = peer.Room;
        if (room == null || !room.Views.TryGetValue(viewId, out var view) || view.Owner != peer)
        {
            Counters.AddWrongOwner();
            return true;
        }
        RemoveView(room, viewId);
        return true;
    }

    void RemoveView(ServerRoom room, int viewId)
    {
        if (!room.Views.Remove(viewId, out var view)) return;
        view.Owner.ViewCount--;
        foreach (var p in room.Players)
            Send(p, writer.Begin(MessageType.Despawned).Int(viewId), DeliveryMethod.ReliableOrdered);
    }

    // ---------------------------------------------------------------- rooms

    void Join(ServerPeer peer, ServerRoom room)
    {
        LeaveRoom(peer);
        room.Players.Add(peer);
        peer.Room = room;
        roomListDirty = true;
        options.Log($"room server: peer {peer.Id} '{peer.Name}' joined room '{room.Name}' ({room.Players.Count}/{room.MaxPlayers})");
        // The players (and so the newcomer's grid slot) first: the game spawns the car the moment it hears "joined".
        SendPlayers(room);
        Send(peer, writer.Begin(MessageType.Joined).String(room.Name, Limits.MaxRoomName).Byte(room.MaxPlayers), DeliveryMethod.ReliableOrdered);
        // A late joiner gets every car already in the room.
        foreach (var (id, view) in room.Views) SendSpawned(peer, id, view.Owner, view.Look);
    }

    void LeaveRoom(ServerPeer peer)
    {
        var room = peer.Room;
        if (room == null) return;
        foreach (var id in room.Views.Where(v => v.Value.Owner == peer).Select(v => v.Key).ToList()) RemoveView(room, id);
        room.Players.Remove(peer);
        peer.Room = null;
        peer.ViewCount = 0;
        roomListDirty = true;
        if (peers.ContainsKey(peer.Connection))
            Send(peer, writer.Begin(MessageType.LeftRoom), DeliveryMethod.ReliableOrdered);
        foreach (var racer in room.Racers)
            if (racer.Peer == peer && racer.Time < 0f) racer.Left = true;
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            roomCount = rooms.Count;
            options.Log($"room server: room '{room.Name}' closed (empty)");
            return;
        }
        SendPlayers(room);
        CheckRaceOver(room, Now);
    }

    void SendPlayers(ServerRoom room)
    {
        writer.Begin(MessageType.Players).Byte((byte)room.Players.Count);
        for (int i = 0; i < room.Players.Count; i++)
            writer.Int(room.Players[i].Id).String(room.Players[i].Name, PlayerNames.MaxLength).Byte((byte)i);
        foreach (var p in room.Players) Send(p, writer, DeliveryMethod.ReliableOrdered);
    }

    void SendSpawned(ServerPeer to, int viewId, ServerPeer owner, NetworkCarLook look)
    {
        writer.Begin(MessageType.Spawned).Int(viewId).Int(owner.Id).String(owner.Name, PlayerNames.MaxLength);
        Codec.WriteLook(writer, look);
        Send(to, writer, DeliveryMethod.ReliableOrdered);
    }

    void SendRoomList(ServerPeer peer)
    {
        WriteRoomList();
        Send(peer, writer, DeliveryMethod.ReliableOrdered);
    }

    void WriteRoomList()
    {
        var listed = rooms.Values.Select(r => r.Listing);
        if (options.Directory != null) listed = listed.Concat(options.Directory.RemoteRooms.Select(r => r.Room));
        // Rooms a player can join come first: when there are more rooms than the list holds, full and racing ones go.
        var list = listed.OrderBy(r => r.IsOpen && r.PlayerCount < r.MaxPlayers ? 0 : 1).Take(Limits.MaxListedRooms).ToList();
        writer.Begin(MessageType.RoomList).UShort((ushort)list.Count);
        foreach (var room in list) Codec.WriteRoom(writer, room);
    }

    void Send(ServerPeer peer, WireWriter w, DeliveryMethod method)
    {
        Counters.AddBytesOut(w.Length);
        peer.Connection.Send(w.Span, method);
    }

    // ---------------------------------------------------------------- the race

    bool HandleStartRace(ServerPeer peer, double now)
    {
        var room = peer.Room;
        // Only the room's first player starts, only with two cars in and no race under way; anything else is ignored.
        if (room == null || room.Players.Count == 0 || room.Players[0] != peer) return true;
        if (room.Race != ServerRoom.RacePhase.None || room.CarsIn() < 2) return true;
        room.Race = ServerRoom.RacePhase.Countdown;
        room.GreenAt = now + options.Countdown;
        room.FirstFinishAt = double.NaN;
        room.Racers.Clear();
        foreach (var p in room.Players) room.Racers.Add(new ServerRoom.Racer(p));
        roomListDirty = true;
        options.Log($"room server: race starts in room '{room.Name}' with {room.Racers.Count} players");
        writer.Begin(MessageType.RaceStart).Float(options.Countdown);
        foreach (var p in room.Players) Send(p, writer, DeliveryMethod.ReliableOrdered);
        return true;
    }

    bool HandleFinish(ServerPeer peer, ref WireReader r, double now)
    {
        float reported = r.Float();
        if (!r.Done) return false;
        var room = peer.Room;
        if (room == null || room.Race != ServerRoom.RacePhase.Racing) return true;
        var racer = room.Racers.FirstOrDefault(x => x.Peer == peer);
        if (racer == null || racer.Time >= 0f) return true;
        // The clock that counts is the server's. A device's own time is believed only as far as the trip of its
        // message explains (its round trip, at most a quarter of a second), never further.
        float serverTime = (float)(now - room.GreenAt);
        float allowance = Math.Clamp(peer.Connection.RoundTripTime / 1000f, 0f, 0.25f);
        racer.Time = MathF.Max(0f, Math.Clamp(reported, serverTime - allowance, serverTime));
        racer.FinishOrder = ++finishCounter;
        if (double.IsNaN(room.FirstFinishAt)) room.FirstFinishAt = now;
        CheckRaceOver(room, now);
        return true;
    }

    void CheckRaceOver(ServerRoom room, double now)
    {
        if (room.Race != ServerRoom.RacePhase.Racing) return;
        bool allIn = room.Racers.All(x => x.Time >= 0f || x.Left);
        bool late = !double.IsNaN(room.FirstFinishAt) && now - room.FirstFinishAt > options.FinishWindow;
        if (!allIn && !late) return;
        var order = room.Racers
            .OrderBy(x => x.Time >= 0f ? 0 : x.Left ? 2 : 1)
            .ThenBy(x => x.Time >= 0f ? x.Time : float.MaxValue)
            .ThenBy(x => x.FinishOrder)
            .ToList();
        writer.Begin(MessageType.RaceResults).Byte((byte)order.Count);
        for (int i = 0; i < order.Count; i++)
            writer.Byte((byte)(i + 1)).String(order[i].Name, PlayerNames.MaxLength).Float(order[i].Time).Bool(order[i].Left);
        foreach (var p in room.Players) Send(p, writer, DeliveryMethod.ReliableOrdered);
        options.Log($"room server: race over in room '{room.Name}'");
        room.Race = ServerRoom.RacePhase.None;
        room.Racers.Clear();
        roomListDirty = true;
    }

    void Tick()
    {
        double now = Now;
        foreach (var room in rooms.Values)
        {
            if (room.Race == ServerRoom.RacePhase.Countdown && now >= room.GreenAt) room.Race = ServerRoom.RacePhase.Racing;
            else if (room.Race == ServerRoom.RacePhase.Racing && !double.IsNaN(room.FirstFinishAt)) CheckRaceOver(room, now);
        }
        if (options.Directory is { } directory)
        {
            long v = directory.Version;
            if (v != directoryVersion) { directoryVersion = v; roomListDirty = true; }
        }
        if (roomListDirty && now - lastRoomList >= RoomListPeriod)
        {
            roomListDirty = false;
            options.Directory?.Publish(rooms.Values.Select(r => r.Listing).ToList(), peers.Count);
            if (usedTickets.Count > 0)
            {
                long nowMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                foreach (var old in usedTickets.Where(t => t.Value < nowMs).Select(t => t.Key).ToList()) usedTickets.Remove(old);
            }
            lastRoomList = now;
            // Players in a room do not look at the list; they get it fresh when they leave.
            WriteRoomList();
            foreach (var p in peers.Values)
                if (p.Room == null) Send(p, writer, DeliveryMethod.ReliableOrdered);
        }
    }
}
