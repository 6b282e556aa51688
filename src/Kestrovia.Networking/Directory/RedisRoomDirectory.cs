using System.Globalization;
using Kestrovia.Game.Platform;
using StackExchange.Redis;

namespace Kestrovia.Networking.Directory;

/// <summary>
/// The room directory in Redis. Every entry expires unless its server's heartbeat refreshes it (every second,
/// five seconds of life), so a server that dies takes its rooms off every list within the expiry:
/// <list type="bullet">
/// <item><c>kestrovia:server:ID</c> = address|rooms|players</item>
/// <item><c>kestrovia:room:NAME</c> = server id|players|max|open; created with SET NX, which is the atomic claim of the name</item>
/// <item>channel <c>kestrovia:rooms</c>: a server id, published on every change, so the others re-read at once</item>
/// </list>
/// When Redis cannot be reached the server goes on with its own rooms, logs it once, and registers again when
/// Redis is back.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    const string ServerPrefix = "kestrovia:server:";
    const string RoomPrefix = "kestrovia:room:";
    static readonly RedisChannel Channel = RedisChannel.Literal("kestrovia:rooms");
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1);

    readonly string endpoint;
    readonly Action<string> log;
    readonly object gate = new();
    ConnectionMultiplexer? redis;
    Timer? timer;
    string serverId = "";
    string address = "";
    IReadOnlyList<RoomInfo> localRooms = Array.Empty<RoomInfo>();
    int localPeers;
    volatile IReadOnlyList<DirectoryRoom> remote = Array.Empty<DirectoryRoom>();
    volatile IReadOnlyList<DirectoryServer> servers = Array.Empty<DirectoryServer>();
    long version;
    bool reachable = true;
    int refreshing, refreshAgain;

    /// <param name="url">redis://HOST:PORT</param>
    public RedisRoomDirectory(string url, Action<string> log)
    {
        this.log = log;
        endpoint = ParseUrl(url) ?? throw new ArgumentException($"'{url}' is not redis://HOST:PORT", nameof(url));
    }

    public static string? ParseUrl(string url)
    {
        const string scheme = "redis://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[scheme.Length..].TrimEnd('/');
        return ServerAddress.TryParse(rest, out var a) ? a.ToString() : null;
    }

    public IReadOnlyList<DirectoryRoom> RemoteRooms => remote;
    public IReadOnlyList<DirectoryServer> Servers => servers;
    public long Version => Interlocked.Read(ref version);

    public void Start(string id, string advertisedAddress)
    {
        serverId = id;
        address = advertisedAddress;
        var options = ConfigurationOptions.Parse(endpoint);
        // Keep trying in the background: a server starts and runs whether or not Redis is there yet.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 1000;
        options.SyncTimeout = 1000;
        options.AsyncTimeout = 1000;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        redis = ConnectionMultiplexer.Connect(options);
        redis.ConnectionFailed += (_, e) => Unreachable(e.Exception?.Message ?? e.FailureType.ToString());
        redis.ConnectionRestored += (_, _) =>
        {
            lock (gate) { if (!reachable) log($"directory: Redis at {endpoint} is back; registering again"); reachable = true; }
            Subscribe();
            Beat();
        };
        Subscribe();
        timer = new Timer(_ => Beat(), null, TimeSpan.Zero, Heartbeat);
        log($"directory: server {serverId} ({address}) uses the room directory at {endpoint}");
    }

    int subscribed;

    /// <summary>The change channel; taken again when Redis comes back if it could not be taken before.</summary>
    void Subscribe()
    {
        if (Volatile.Read(ref subscribed) == 1 || redis == null) return;
        try
        {
            redis.GetSubscriber().Subscribe(Channel, (_, from) => { if (from != serverId) Refresh(); });
            Interlocked.Exchange(ref subscribed, 1);
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { Unreachable(e.Message); }
    }

    void Unreachable(string why)
    {
        // The client's messages run to a page; the first clause says what happened.
        int cut = why.IndexOf(" - ", StringComparison.Ordinal);
        if (cut > 0) why = why[..cut];
        if (why.Length > 160) why = why[..160] + "…";
        lock (gate)
        {
            if (!reachable) return;
            reachable = false;
        }
        log($"directory: Redis at {endpoint} is unreachable ({why}); this server keeps running its rooms");
    }

    IDatabase? Db => redis is { IsConnected: true } r ? r.GetDatabase() : null;

    public bool TryClaim(string roomName)
    {
        var db = Db;
        if (db == null)
        {
            // Without the directory only this server's names are known; the names the game makes are unique anyway.
            Unreachable("not connected");
            return true;
        }
        try
        {
            bool claimed = db.StringSet(RoomPrefix + roomName, RoomValue(new RoomInfo(roomName, 0, 5, true)), Expiry, When.NotExists);
            if (claimed) Announce();
            return claimed;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Unreachable(e.Message);
            return true;
        }
    }

    public void Publish(IReadOnlyList<RoomInfo> rooms, int peers)
    {
        lock (gate)
        {
            localRooms = rooms;
            localPeers = peers;
        }
        ThreadPool.QueueUserWorkItem(_ => { Beat(); Announce(); });
    }

    string RoomValue(RoomInfo r) => string.Join('|', serverId, r.PlayerCount.ToString(CultureInfo.InvariantCulture),
        r.MaxPlayers.ToString(CultureInfo.InvariantCulture), r.IsOpen ? "1" : "0");

    void Announce()
    {
        try { redis?.GetSubscriber().Publish(Channel, serverId, CommandFlags.FireAndForget); }
        catch (Exception e) when (e is RedisException or TimeoutException) { Unreachable(e.Message); }
    }

    /// <summary>The heartbeat: this server and its rooms registered for another expiry, then the others read.</summary>
    void Beat()
    {
        var db = Db;
        if (db == null) return;
        IReadOnlyList<RoomInfo> rooms;
        int peers;
        lock (gate) { rooms = localRooms; peers = localPeers; }
        try
        {
            var batch = db.CreateBatch();
            var tasks = new List<Task>
            {
                batch.StringSetAsync(ServerPrefix + serverId, string.Join('|', address, rooms.Count.ToString(CultureInfo.InvariantCulture), peers.ToString(CultureInfo.InvariantCulture)), Expiry),
            };
            // Every room name was claimed by this server; the refresh keeps the claim and carries its occupancy.
            foreach (var r in rooms) tasks.Add(batch.StringSetAsync(RoomPrefix + r.Name, RoomValue(r), Expiry));
            batch.Execute();
            Task.WaitAll(tasks.ToArray(), 2000);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or AggregateException)
        {
            Unreachable(e.Message);
            return;
        }
        Refresh();
    }

    /// <summary>Reads every live server and room.</summary>
    void Refresh()
    {
        // One read at a time; a change announced during a read is read right after it, not at the next heartbeat.
        Interlocked.Exchange(ref refreshAgain, 1);
        while (Interlocked.CompareExchange(ref refreshing, 1, 0) == 0)
        {
            try
            {
                while (Interlocked.Exchange(ref refreshAgain, 0) == 1) Read();
            }
            finally
            {
                Interlocked.Exchange(ref refreshing, 0);
            }
            if (Volatile.Read(ref refreshAgain) == 0) break;
        }
    }

    void Read()
    {
        try
        {
            var r = redis;
            var db = Db;
            if (r == null || db == null) return;
            var server = r.GetServer(r.GetEndPoints()[0]);
            var serverKeys = server.Keys(pattern: ServerPrefix + "*", pageSize: 500).ToArray();
            var roomKeys = server.Keys(pattern: RoomPrefix + "*", pageSize: 500).ToArray();
            var serverValues = serverKeys.Length > 0 ? db.StringGet(serverKeys) : Array.Empty<RedisValue>();
            var roomValues = roomKeys.Length > 0 ? db.StringGet(roomKeys) : Array.Empty<RedisValue>();

            var liveServers = new Dictionary<string, DirectoryServer>();
            for (int i = 0; i < serverKeys.Length; i++)
            {
                var parts = ((string?)serverValues[i])?.Split('|');
                if (parts is not { Length: 3 }) continue;
                string id = ((string)serverKeys[i]!)[ServerPrefix.Length..];
                liveServers[id] = new DirectoryServer(id, parts[0], Int(parts[1]), Int(parts[2]));
            }
            var rooms = new List<DirectoryRoom>();
            for (int i = 0; i < roomKeys.Length; i++)
            {
                var parts = ((string?)roomValues[i])?.Split('|');
                if (parts is not { Length: 4 }) continue;
                string owner = parts[0];
                // A room is listed while its server lives; this server lists its own rooms itself.
                if (owner == serverId || !liveServers.TryGetValue(owner, out var host)) continue;
                string name = ((string)roomKeys[i]!)[RoomPrefix.Length..];
                rooms.Add(new DirectoryRoom(new RoomInfo(name, Int(parts[1]), (byte)Math.Clamp(Int(parts[2]), 1, 5), parts[3] == "1"), owner, host.Address));
            }
            rooms.Sort((a, b) => string.CompareOrdinal(a.Room.Name, b.Room.Name));
            bool changed = !rooms.SequenceEqual(remote);
            remote = rooms;
            servers = liveServers.Values.OrderBy(s => s.Id, StringComparer.Ordinal).ToList();
            if (changed) Interlocked.Increment(ref version);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
        {
            Unreachable(e.Message);
        }
    }

    static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public void Dispose()
    {
        timer?.Dispose();
        timer = null;
        var db = Db;
        if (db != null)
        {
            // A clean stop takes this server's entries off at once instead of at their expiry.
            try
            {
                IReadOnlyList<RoomInfo> rooms;
                lock (gate) rooms = localRooms;
                db.KeyDelete(rooms.Select(r => (RedisKey)(RoomPrefix + r.Name)).Append(ServerPrefix + serverId).ToArray());
                Announce();
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
        }
        redis?.Dispose();
        redis = null;
    }
}
