/*
 * Tests a cluster of room servers that share a Redis directory, using real processes and sockets.
 * ClusterFixture starts Redis first and then the three servers, captures what they print, and
 * opens client sessions to a server chosen by name. Tests drive the sessions through PumpUntil and
 * read the captured logs to learn which server holds a room, since a room may open on another
 * server than the one its creator connected to. They cover handover between servers, a name
 * claimed twice, a killed server, a Redis outage and the checking of handover tickets. RedisFact
 * skips them where Redis is not on the path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrovia.Game.Platform;
using Kestrovia.Networking;
using Kestrovia.Networking.Client;
using Kestrovia.Networking.Directory;

namespace Kestrovia.Tests;

/// <summary>
/// Three room servers (the game's executable, each its own process) sharing one Redis directory on loopback, and
/// sessions connected to them. Redis is started for the test on a free port and stopped after it.
/// </summary>
public sealed class ClusterFixture : IDisposable
{
    /// <summary>
    /// Given to the servers through their environment and used by the ticket test to sign tickets
    /// they accept; the two must match.
    /// </summary>
    public const string Secret = "test-secret-for-the-cluster-0123456789";
    /// <summary>
    /// Parent of the servers' data folders, one subfolder per server name, so the processes do not
    /// share files.
    /// </summary>
    readonly string folder = System.IO.Directory.CreateTempSubdirectory("kestrovia-cluster-").FullName;
    readonly List<Process> processes = new();
    /// <summary>
    /// What each process has printed so far. The StringBuilder is also the lock for its own text,
    /// because output arrives on other threads.
    /// </summary>
    readonly Dictionary<Process, System.Text.StringBuilder> outputs = new();

    /// <summary>
    /// Redis has to be ready before the servers start, since they are given its address and
    /// StartServer waits for their line about the directory.
    /// </summary>
    public ClusterFixture()
    {
        // Chosen once and kept, so a restarted Redis comes back at the address the running servers
        // already have.
        RedisPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
        Redis = StartRedis();
        foreach (var name in new[] { "A", "B", "C" })
        {
            int port = FreePort(SocketType.Dgram, ProtocolType.Udp);
            var p = StartServer(name, port);
            Servers[name] = (p, port);
        }
        // Each has registered, and read the others, within a heartbeat.
        WaitFor(() => false, RedisRoomDirectory.Heartbeat.TotalSeconds * 1.5);
    }

    public int RedisPort { get; }
    public Process Redis { get; private set; }

    Process StartRedis()
    {
        // Snapshots and the append-only file are both turned off, so nothing survives a kill and a
        // restarted Redis is empty.
        var redis = StartProcess("redis-server", new[] { "--port", Str(RedisPort), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }, null);
        // Waits for the log line because a started process is not yet a listening one; on failure
        // the output explains why.
        Assert.True(WaitFor(() => Output(redis).Contains("Ready to accept connections"), 15), "redis-server did not start: " + Output(redis));
        return redis;
    }

    /// <summary>Redis dies (SIGKILL) and, after a while, a fresh one comes up on the same port, empty.</summary>
    public void KillRedis() { Redis.Kill(); Redis.WaitForExit(5000); }
    /// <summary>
    /// Replaces the property with the new process; the killed one stays in the process list and is
    /// disposed with the rest.
    /// </summary>
    public void RestartRedis() => Redis = StartRedis();
    /// <summary>
    /// Keyed by the short names A, B and C. The port is the UDP port that players connect to.
    /// </summary>
    public Dictionary<string, (Process Process, int Port)> Servers { get; } = new();

    static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns only once the server has logged that it uses the directory, and fails with its full
    /// output if that takes over 30 seconds.
    /// </summary>
    public Process StartServer(string name, int port)
    {
        // Runs the game's assembly from the test's own output folder, so the servers are the build
        // under test.
        var p = StartProcess("dotnet", new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Kestrovia.dll"), "--server", "--port", Str(port), "--bind", "127.0.0.1",
            "--directory", "redis://127.0.0.1:" + Str(RedisPort), "--data-dir", Path.Combine(folder, name),
        }, Secret);
        Assert.True(WaitFor(() => Output(p).Contains("uses the room directory"), 30), Output(p));
        return p;
    }

    /// <summary>
    /// Starts a program with its output captured and registers it for clean-up. The secret goes
    /// into the environment of the child only, and null leaves it out, as for Redis.
    /// </summary>
    Process StartProcess(string file, string[] args, string? secret)
    {
        // Redirecting output and setting environment variables both require UseShellExecute to be
        // off.
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each argument whole, including the empty one after --save, without
        // quoting by hand.
        foreach (var a in args) info.ArgumentList.Add(a);
        if (secret != null) info.Environment["KESTROVIA_TICKET_SECRET"] = secret;
        var p = new Process { StartInfo = info };
        var sb = new System.Text.StringBuilder();
        outputs[p] = sb;
        // A null Data marks the end of the stream and is not text; the lock keeps this handler,
        // the one for errors and Output from touching the builder at once.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        Assert.True(p.Start());
        // Reading can begin only after the process has started. Both streams are drained, as a
        // full pipe would block the child.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Added after a successful start, so Dispose deals only with processes that ran.
        processes.Add(p);
        return p;
    }

    /// <summary>
    /// Copies the text under the same lock as the handlers, so a caller gets a stable string while
    /// the process goes on printing.
    /// </summary>
    public string Output(Process p) { var sb = outputs[p]; lock (sb) return sb.ToString(); }

    /// <summary>
    /// Opens a session to the named server and returns it connected. The caller disposes it and
    /// must keep polling it through PumpUntil; the fixture does not hold on to it.
    /// </summary>
    public NetworkSession Session(string server, string name)
    {
        var s = new NetworkSession(new NetworkSessionOptions
        {
            Server = new ServerAddress(ServerAddress.Loopback, Servers[server].Port),
            StartEmbeddedIfNone = false,
        });
        s.PlayerName = name;
        s.Connect(Networking.NetworkVersion.For("1.0"));
        Assert.True(PumpUntil(new[] { s }, () => s.IsConnected, 10), $"{name} could not connect to {server}: {s.DetailedState}");
        return s;
    }

    /// <summary>
    /// Is not set anywhere, so waiting on it is simply a pause of the given length.
    /// </summary>
    static readonly ManualResetEventSlim never = new(false);

    /// <summary>Real sockets and other processes: the test waits for them, a few milliseconds at a time, under a deadline.</summary>
    public static bool PumpUntil(IEnumerable<NetworkSession> sessions, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Polls before testing the condition, so the condition sees what has just arrived.
            // Events of the sessions are raised from here, on the test's own thread.
            foreach (var s in sessions) s.Poll();
            if (condition()) return true;
            never.Wait(3);
        }
        return false;
    }

    /// <summary>
    /// The same loop without sessions, for conditions on process output. With a condition that is
    /// always false it is a plain pause.
    /// </summary>
    public static bool WaitFor(Func<bool> condition, double seconds) => PumpUntil(Array.Empty<NetworkSession>(), condition, seconds);

    /// <summary>
    /// Binds to port 0 so that the system picks a free port, reads it and releases it for the
    /// process that will use it. UDP and TCP ports are separate, hence the type and protocol
    /// arguments.
    /// </summary>
    static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        // Processes are stopped before the folder is deleted, because they may still have files
        // open in it.
        foreach (var p in processes)
        {
            // A process that a test has already killed is skipped by the HasExited check; the
            // exception covers a process that is no longer there to be killed.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { System.IO.Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A cluster test: skipped with the reason where Debian's redis-server is not installed (CI installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped with this reason
    /// instead of running it.
    /// </summary>
    public RedisFactAttribute()
    {
        if (!OnPath("redis-server"))
            Skip = "redis-server is not installed (apt-get install redis-server): the cluster tests need it";
    }

    /// <summary>
    /// Looks for a file of exactly this name in each folder of PATH; an unset PATH counts as empty
    /// and gives false.
    /// </summary>
    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}

public class ClusterTests
{
    static readonly NetworkCarLook Look = new(0, 1, 2, 0, 3, 0);

    [RedisFact]
    public void ARoomOnOneServerIsListedOnAnotherAndAPlayerThereIsHandedOverToRaceInIt()
    {
        using var cluster = new ClusterFixture();
        using var onA = cluster.Session("A", "Ann");
        using var onB = cluster.Session("B", "Ben");
        using var onC = cluster.Session("C", "Cy");
        // The sessions are pumped together, because one left out would neither handle its messages
        // nor raise its events.
        var all = new[] { onA, onB, onC };
        // Ann opens the room; whichever server holds it, the others list it.
        onA.CreateRoom("RoomNameCluster", new RoomOptions());
        Assert.True(ClusterFixture.PumpUntil(all, () => onA.InRoom, 10), onA.DetailedState);
        Assert.True(ClusterFixture.PumpUntil(all, () => onC.RoomList.Any(r => r.Name == "RoomNameCluster"), 5));

        int joined = 0;
        onB.JoinedRoom += () => joined++;
        onB.JoinRoom("RoomNameCluster");
        Assert.True(ClusterFixture.PumpUntil(all, () => onB.InRoom && onA.Players.Count == 2, 10), onB.DetailedState + " " + onB.LastRefusal);
        // A handover means leaving one server for another, yet the player's code must see a single
        // join.
        Assert.Equal(1, joined);
        // Proves that Ben really changed servers; without this the test would also pass if his own
        // server held the room.
        Assert.Equal(1, onB.HandedOver);
        Assert.Equal(new[] { "Ann", "Ben" }, onB.Players.Select(p => p.Name));

        // They race: one countdown, the same results.
        onA.Instantiate(Look);
        onB.Instantiate(Look);
        Assert.True(ClusterFixture.PumpUntil(all, () => onA.Views.Count == 2 && onB.Views.Count == 2, 5));
        IReadOnlyList<OnlineRaceResult>? a = null, b = null;
        onA.RaceResults += r => a = r;
        onB.RaceResults += r => b = r;
        bool started = false;
        onB.RaceStarting += _ => started = true;
        onA.RequestRaceStart();
        Assert.True(ClusterFixture.PumpUntil(all, () => started, 5));
        // Keeps the sessions polled while the countdown runs out, so that the finishes are
        // reported during the race.
        ClusterFixture.PumpUntil(all, () => false, 3.3);
        onB.ReportFinish(40f);
        // Separates the two reports, so Ben's reaches the server before Ann's and the order of the
        // table is certain.
        ClusterFixture.PumpUntil(all, () => false, 0.2);
        onA.ReportFinish(41f);
        Assert.True(ClusterFixture.PumpUntil(all, () => a != null && b != null, 5));
        // Compares the two tables row by row, as both players must be shown the same places and
        // times.
        Assert.Equal(a, b);
        Assert.Equal(new[] { "Ben", "Ann" }, a!.Select(r => r.Name));
    }

    [RedisFact]
    public void ANameClaimedOnTwoServersAtOnceEndsAsOneRoom()
    {
        using var cluster = new ClusterFixture();
        using var onA = cluster.Session("A", "Ann");
        using var onB = cluster.Session("B", "Ben");
        using var watcher = cluster.Session("C", "Wat");
        var all = new[] { onA, onB, watcher };
        onA.CreateRoom("RoomNameTwice", new RoomOptions());
        // Sent with no poll in between, so both claims are under way before either player can see
        // the other's room.
        onB.CreateRoom("RoomNameTwice", new RoomOptions());
        // Either player may win, so the wait is for one of them in a room and one of them refused,
        // whichever way round.
        Assert.True(ClusterFixture.PumpUntil(all, () => (onA.InRoom || onB.InRoom) && (onA.LastRefusal ?? onB.LastRefusal) != null, 10),
            $"{onA.DetailedState} {onA.LastRefusal} / {onB.DetailedState} {onB.LastRefusal}");
        // Leaves time for a late change, such as both getting in, before the final state is
        // checked.
        ClusterFixture.PumpUntil(all, () => false, 2);
        // Exclusive or: true when exactly one of the two is in the room, false for both and for
        // neither.
        Assert.True(onA.InRoom ^ onB.InRoom);
        Assert.Single(watcher.RoomList, r => r.Name == "RoomNameTwice");
    }

    [RedisFact]
    public void AKilledServerLeavesEveryListWithinTheExpiryWhileTheOthersRaceOn()
    {
        using var cluster = new ClusterFixture();
        // Rooms open where the players are when the servers are equally loaded: one on A, one on B.
        using var onA = cluster.Session("A", "Ann");
        // Opened before the other players connect, so the servers carry different loads when the
        // second room is created.
        onA.CreateRoom("RoomNameOnA", new RoomOptions());
        Assert.True(ClusterFixture.PumpUntil(new[] { onA }, () => onA.InRoom, 10));
        using var onB = cluster.Session("B", "Ben");
        using var onB2 = cluster.Session("B", "Bea");
        var bSide = new[] { onB, onB2 };
        onB.CreateRoom("RoomNameOnB", new RoomOptions());
        Assert.True(ClusterFixture.PumpUntil(bSide, () => onB.InRoom, 10));
        Assert.True(ClusterFixture.PumpUntil(bSide, () => onB2.RoomList.Any(r => r.Name == "RoomNameOnB"), 10));
        onB2.JoinRoom("RoomNameOnB");
        Assert.True(ClusterFixture.PumpUntil(bSide, () => onB2.InRoom, 10), onB2.DetailedState + " " + onB2.LastRefusal);
        // Whichever server Ann's room opened on dies; a player in the lobby of another one watches the list.
        string doomed = cluster.Servers.Single(s => cluster.Output(s.Value.Process).Contains("room 'RoomNameOnA' created")).Key;
        // Read from the logs, as in the line before, because the server that holds a room need not
        // be the one its creator used. Single fails if no server, or more than one, logged the
        // creation.
        string hostOfB = cluster.Servers.Single(s => cluster.Output(s.Value.Process).Contains("room 'RoomNameOnB' created")).Key;
        // With both rooms on one server the kill would take Ben's room too, and the rest of the
        // test would mean nothing.
        Assert.NotEqual(doomed, hostOfB);
        // Has to be on a surviving server, since the test is about what the others still list.
        using var lobby = cluster.Session(cluster.Servers.Keys.First(k => k != doomed), "Lou");
        var everyone = new[] { onA, onB, onB2, lobby };
        // Both rooms must be visible first; otherwise the missing entry checked later could be one
        // that had not appeared yet.
        Assert.True(ClusterFixture.PumpUntil(everyone, () => lobby.RoomList.Count(r => r.Name.StartsWith("RoomNameOn", StringComparison.Ordinal)) == 2, 10));

        var carB = onB.Instantiate(Look)!;
        INetworkView? seen = null;
        onB2.ViewSpawned += v => seen = v;
        Assert.True(ClusterFixture.PumpUntil(everyone, () => seen != null, 5));

        cluster.Servers[doomed].Process.Kill(); // SIGKILL: no goodbye, no clean-up
        var watch = Stopwatch.StartNew();
        double x = 0, nextSend = 0;
        // The condition also does the driving: it runs on every turn of the pump and sends a state
        // when one is due, so Ben's car keeps moving while the list is watched.
        bool gone = ClusterFixture.PumpUntil(everyone, () =>
        {
            // Ben drives on at 30 states a second.
            if (watch.Elapsed.TotalSeconds >= nextSend)
            {
                nextSend += 1.0 / 30;
                // 0.3 m in each of 30 states a second is 9 m/s.
                x += 0.3;
                carB.SendState(new NetworkCarState { Position = new System.Numerics.Vector3((float)x, 0.5f, 0), Rotation = System.Numerics.Quaternion.Identity });
            }
            return lobby.RoomList.All(r => r.Name != "RoomNameOnA");
        }, RedisRoomDirectory.Expiry.TotalSeconds + 3);
        Assert.True(gone, "the dead server's room is still listed");
        // An entry may have been renewed just before the kill and the list is read at intervals,
        // so a heartbeat and a second are allowed on top of the expiry.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, RedisRoomDirectory.Expiry.TotalSeconds + RedisRoomDirectory.Heartbeat.TotalSeconds + 1);
        Assert.Contains(lobby.RoomList, r => r.Name == "RoomNameOnB");
        // The room on B plays on: Ben's car still reaches Bea.
        Assert.True(onB.InRoom && onB2.InRoom);
        // Ben starts sending only after the kill, at 0.3 m, so a position beyond 1 m takes at
        // least four states relayed since then.
        Assert.True(seen!.TrySample(out var s) && s.Position.X > 1f);
        // Ann's server is gone: she is told, and may go back to the lobby.
        Assert.True(ClusterFixture.PumpUntil(everyone, () => onA.DetailedState.StartsWith("Disconnected", StringComparison.Ordinal), 8));
    }

    [RedisFact]
    public void ServersRunTheirRoomsThroughARedisOutageAndRegisterAgainAfterIt()
    {
        using var cluster = new ClusterFixture();
        using var ann = cluster.Session("A", "Ann");
        ann.CreateRoom("RoomNameOutage", new RoomOptions());
        Assert.True(ClusterFixture.PumpUntil(new[] { ann }, () => ann.InRoom, 10));
        string host = cluster.Servers.Single(s => cluster.Output(s.Value.Process).Contains("room 'RoomNameOutage' created")).Key;
        // Ben connects to the server that holds the room, so that his join needs no handover and
        // can work without the directory.
        using var ben = cluster.Session(host, "Ben");
        var both = new[] { ann, ben };
        // The room is in Ben's list before Redis is killed, so the join below starts from a known
        // room.
        Assert.True(ClusterFixture.PumpUntil(both, () => ben.RoomList.Any(r => r.Name == "RoomNameOutage"), 5));

        cluster.KillRedis();
        // The room goes on without the directory: Ben joins it on the same server.
        ben.JoinRoom("RoomNameOutage");
        Assert.True(ClusterFixture.PumpUntil(both, () => ben.InRoom && ann.Players.Count == 2, 10), ben.DetailedState + " " + ben.LastRefusal);
        // The lost directory must show in the server's log, and the next check makes sure that it
        // did not end a server process.
        Assert.True(ClusterFixture.WaitFor(() => cluster.Output(cluster.Servers[host].Process).Contains("unreachable"), 10), "no log line about the outage");
        Assert.All(cluster.Servers.Values, s => Assert.False(s.Process.HasExited));

        // A fresh, empty Redis: every server registers again, and the room is listed everywhere once more.
        cluster.RestartRedis();
        // A different server can know the room only through the directory, so seeing it there
        // proves that it was registered again.
        string other = cluster.Servers.Keys.First(k => k != host);
        using var lou = cluster.Session(other, "Lou");
        // Ben joined while Redis was down, so a count of 2 shows that the current state was
        // written and not an old entry.
        Assert.True(ClusterFixture.PumpUntil(new[] { ann, ben, lou }, () => lou.RoomList.Any(r => r is { Name: "RoomNameOutage", PlayerCount: 2 }), 15),
            "the room was not registered again: " + cluster.Output(cluster.Servers[host].Process));
    }

    [RedisFact]
    public void ForgedTamperedExpiredAndReusedTicketsAreRefused()
    {
        using var cluster = new ClusterFixture();
        using var host = cluster.Session("A", "Ann");
        host.CreateRoom("RoomNameGuarded", new RoomOptions());
        Assert.True(ClusterFixture.PumpUntil(new[] { host }, () => host.InRoom, 10));
        string serverOf = cluster.Servers.Single(s => cluster.Output(s.Value.Process).Contains("room 'RoomNameGuarded' created")).Key;
        // A ticket is made out to one server, so the id of the server that holds the room is
        // needed for the valid one.
        string id = ServerIdOf(cluster, serverOf);
        var secret = System.Text.Encoding.UTF8.GetBytes(ClusterFixture.Secret);
        var now = DateTimeOffset.UtcNow;

        var good = HandoverTicket.Create(secret, HandoverTicket.Action.Join, "RoomNameGuarded", "Eve", id, now);
        // Works on a copy, because the untouched ticket is used again at the end.
        var tampered = (byte[])good.Clone();
        // Flips a single bit, the smallest change there can be, after the ticket was signed.
        tampered[3] ^= 1;
        // Each case differs from the good ticket in one respect only, so a refusal can be put down
        // to that: the key, a changed byte, an age of one minute, or the server id.
        var cases = new (string what, byte[] ticket)[]
        {
            ("forged", HandoverTicket.Create("a secret the servers do not share!!"u8, HandoverTicket.Action.Join, "RoomNameGuarded", "Eve", id, now)),
            ("tampered", tampered),
            ("expired", HandoverTicket.Create(secret, HandoverTicket.Action.Join, "RoomNameGuarded", "Eve", id, now - TimeSpan.FromMinutes(1))),
            ("for another server", HandoverTicket.Create(secret, HandoverTicket.Action.Join, "RoomNameGuarded", "Eve", "someoneelse", now)),
        };
        foreach (var (what, ticket) in cases)
            Assert.False(TryTicket(cluster, serverOf, ticket, out string state), $"a {what} ticket was accepted ({state})");
        // Accepted after the four refusals, which shows that the room, the name and the server
        // were not what the others failed on.
        Assert.True(TryTicket(cluster, serverOf, good, out string first), first);
        // The same bytes a second time, still for the right server, so only the earlier use can
        // make them invalid.
        Assert.False(TryTicket(cluster, serverOf, good, out string again), "a ticket was good twice: " + again);
        Assert.Contains("not valid", again);
    }

    /// <summary>
    /// Takes the word after "directory: server " from the first such log line: "directory: server
    /// abc ..." gives "abc". It throws if the server has not logged one.
    /// </summary>
    static string ServerIdOf(ClusterFixture cluster, string server)
    {
        var line = cluster.Output(cluster.Servers[server].Process).Split('\n').First(l => l.Contains("directory: server ", StringComparison.Ordinal));
        return line.Split("directory: server ")[1].Split(' ')[0];
    }

    /// <summary>Connects to a server showing the ticket; true when it let the player into the room.</summary>
    static bool TryTicket(ClusterFixture cluster, string server, byte[] ticket, out string state)
    {
        using var s = new NetworkSession(new NetworkSessionOptions
        {
            Server = new ServerAddress(ServerAddress.Loopback, cluster.Servers[server].Port),
            StartEmbeddedIfNone = false,
        });
        // No player name is set and no room is asked for here, because the ticket carries both.
        s.ConnectWithTicket(Networking.NetworkVersion.For("1.0"), ticket);
        // Stops at whichever outcome comes first. The result of the pump is not needed: after
        // eight seconds with neither, InRoom is false and the ticket counts as refused.
        ClusterFixture.PumpUntil(new[] { s }, () => s.InRoom || s.DetailedState.StartsWith("Disconnected", StringComparison.Ordinal), 8);
        // Read before the session is disposed on return, so the message describes the attempt
        // itself.
        state = s.DetailedState;
        return s.InRoom;
    }
}
