using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrovia.Game.Platform;
using Kestrovia.Networking;
using Kestrovia.Networking.Client;

namespace Kestrovia.Bench;

/// <summary>
/// Three dedicated room servers sharing a Redis directory (started here, on loopback), under 200 rooms of 5 simulated
/// players spread over them, 30 states a second each. Prints each server's CPU share of one core, how long a new
/// room takes to appear in the list of a player on another server, and how long a join handed over to another
/// server takes.
/// </summary>
public sealed class RoomClusterBench : IBenchmark
{
    public string Name => "room-cluster";
    public string Description => "3 servers + Redis, 200 rooms x 5 players (targets: list propagation p99 <= 250 ms, hand-over <= 300 ms)";

    const int Rooms = 200, PerRoom = 5, DriverThreads = 10, Probes = 30;
    const string Secret = "benchmark-ticket-secret-0123456789";

    public void Run(string[] args)
    {
        int rooms = args.Length > 0 && int.TryParse(args[0], out var r) ? r : Rooms;
        var inv = CultureInfo.InvariantCulture;
        int redisPort = FreeTcpPort();
        var redis = Process.Start(new ProcessStartInfo("redis-server", $"--port {redisPort} --bind 127.0.0.1 --save \"\" --appendonly no")
            { RedirectStandardOutput = true, UseShellExecute = false })!;
        var servers = new List<(RoomServerBench.ServerProcess Process, int Port)>();
        try
        {
            Thread.Sleep(500);
            var env = new Dictionary<string, string> { ["KESTROVIA_TICKET_SECRET"] = Secret };
            for (int i = 0; i < 3; i++)
            {
                int port = RoomServerBench.FreeUdpPort();
                servers.Add((RoomServerBench.ServerProcess.Start(port, env, "--directory", $"redis://127.0.0.1:{redisPort}"), port));
            }
            Thread.Sleep(1500); // one heartbeat: every server has registered and read the others

            // The load: room k's players connect to server k mod 3; a room may open on another server, which
            // the directory chooses by load, and its players are handed over there.
            var peers = new List<RoomServerBench.SimPeer>();
            for (int i = 0; i < rooms * PerRoom; i++) peers.Add(new RoomServerBench.SimPeer(servers[(i / PerRoom) % 3].Port, i));
            var clock = Stopwatch.StartNew();
            var drivers = peers.Chunk((peers.Count + DriverThreads - 1) / DriverThreads).ToArray();
            RoomServerBench.RunDrivers(drivers, clock, 30, () => peers.All(p => p.Id > 0), sending: false);
            for (int room = 0; room < rooms; room++) peers[room * PerRoom].Create("Cluster" + room.ToString(inv));
            RoomServerBench.RunDrivers(drivers, clock, 60, () => Enumerable.Range(0, rooms).All(i => peers[i * PerRoom].InRoom), sending: false);
            RoomServerBench.RunDrivers(drivers, clock, 2, () => false, sending: false); // the list reaches every server
            for (int room = 0; room < rooms; room++)
                for (int k = 1; k < PerRoom; k++) peers[room * PerRoom + k].Join("Cluster" + room.ToString(inv));
            RoomServerBench.RunDrivers(drivers, clock, 60, () => peers.All(p => p.InRoom), sending: false);
            foreach (var p in peers) p.Spawn();
            Console.WriteLine($"  {peers.Count(p => p.InRoom)} of {peers.Count} players in {rooms} rooms after {clock.Elapsed.TotalSeconds:0.0} s ({peers.Sum(p => p.Redirects)} hand-overs)");

            // Load running: measure the servers' CPU while probing the list and the hand-over from the main thread.
            var load = new Thread(() => RoomServerBench.RunDrivers(drivers, clock, 3600, () => stopLoad, sending: true)) { IsBackground = true };
            load.Start();
            Thread.Sleep(2000);
            var cpu0 = servers.Select(s => s.Process.Cpu).ToArray();
            var wall = Stopwatch.StartNew();

            var propagation = new List<double>();
            var handover = new List<double>();
            var sinceCreate = Stopwatch.StartNew();
            using (var creator = Session(servers[0].Port, "Creator"))
            using (var watcher = Session(servers[2].Port, "Watcher"))
            {
                for (int i = 0; i < Probes; i++)
                {
                    string name = "RoomNameProbe" + i.ToString(inv);
                    var lobby = new[] { creator, watcher };
                    // The server lets one player open a room every two seconds (a burst of three): the probes keep to it.
                    Pump(lobby, () => sinceCreate.Elapsed.TotalSeconds >= 2.05, 3);
                    sinceCreate.Restart();
                    var t = Stopwatch.StartNew();
                    creator.CreateRoom(name, new RoomOptions());
                    if (!Pump(lobby, () => watcher.RoomList.Any(x => x.Name == name), 5)) { Console.WriteLine($"  probe {i}: never listed on the third server ({creator.DetailedState} {creator.LastRefusal})"); Reconnect(creator, lobby); continue; }
                    propagation.Add(t.Elapsed.TotalMilliseconds);
                    Pump(lobby, () => creator.InRoom, 5);
                    // A player on another server than the room's joins it: the session is handed over.
                    int hostPort = creator.CurrentServer.Port;
                    int joinerPort = servers.Select(x => x.Port).First(p => p != hostPort);
                    using (var joiner = Session(joinerPort, "Joiner"))
                    {
                        var all = new[] { creator, watcher, joiner };
                        Pump(all, () => joiner.RoomList.Any(x => x.Name == name), 5);
                        var h = Stopwatch.StartNew();
                        joiner.JoinRoom(name);
                        if (Pump(all, () => joiner.InRoom, 5) && joiner.HandedOver == 1) handover.Add(h.Elapsed.TotalMilliseconds);
                        joiner.LeaveRoom();
                    }
                    creator.LeaveRoom();
                    Pump(lobby, () => !creator.InRoom, 2);
                    // Back to the lobby of its first server for the next probe.
                    if (creator.CurrentServer.Port != servers[0].Port) Reconnect(creator, lobby);
                }
            }
            double seconds = wall.Elapsed.TotalSeconds;
            var cpu = servers.Select((s, i) => (s.Process.Cpu - cpu0[i]).TotalSeconds / seconds * 100).ToArray();
            stopLoad = true;
            load.Join();

            Console.WriteLine($"  server CPU: {string.Join(", ", cpu.Select((c, i) => $"{(char)('A' + i)} {c.ToString("0.0", inv)} %"))} of one core");
            Print("room-list propagation (create on A -> listed for a player on C)", propagation, 250);
            Print("hand-over of a join (player on B into a room on another server)", handover, 300);
            foreach (var p in peers) p.Dispose();
        }
        finally
        {
            foreach (var s in servers) s.Process.Dispose();
            if (!redis.HasExited) redis.Kill();
            redis.Dispose();
        }
    }

    static volatile bool stopLoad;

    static void Print(string what, List<double> ms, double target)
    {
        if (ms.Count == 0) { Console.WriteLine($"  {what}: no sample"); return; }
        ms.Sort();
        double P(double q) => ms[Math.Clamp((int)(q * (ms.Count - 1)), 0, ms.Count - 1)];
        Console.WriteLine($"  {what}: median {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, over {ms.Count} (target <= {target:0} ms)");
    }

    static NetworkSession Session(int port, string name)
    {
        var s = new NetworkSession(new NetworkSessionOptions { Server = new ServerAddress(ServerAddress.Loopback, port), StartEmbeddedIfNone = false });
        s.PlayerName = name;
        s.Connect(NetworkVersion.For("1.0"));
        Pump(new[] { s }, () => s.IsConnected, 10);
        return s;
    }

    /// <summary>A session handed over stays on its new server; put it back on its own for the next probe.</summary>
    static void Reconnect(NetworkSession s, NetworkSession[] all)
    {
        s.Disconnect();
        s.Connect(NetworkVersion.For("1.0"));
        Pump(all, () => s.IsConnected, 10);
    }

    static bool Pump(NetworkSession[] sessions, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var s in sessions) s.Poll();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    static int FreeTcpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
