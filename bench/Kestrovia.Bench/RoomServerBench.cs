/*
 * Starts the game server as a child process, loads it with simulated players on loopback and
 * prints CPU, traffic and relay delay. Run takes the players through connecting, opening rooms,
 * joining and spawning, then warms up and measures. SimPeer has no threads, so its traffic moves
 * only while RunDrivers steps it; between those calls the main thread may queue messages and read
 * figures without locks. Sender and receiver share one Stopwatch, which makes the delays
 * comparable. RoomClusterBench reuses ServerProcess, SimPeer and RunDrivers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrovia.Game.Platform;
using Kestrovia.Networking;
using Kestrovia.Networking.Protocol;
using LiteNetLib;

namespace Kestrovia.Bench;

/// <summary>
/// A dedicated room server (the game's own executable, in a process of its own) under 200 rooms of 5 simulated
/// players on loopback, each sending 30 states a second. Prints the server's CPU share of one core, the bytes per
/// second through it and the relay delay (owner's send to another player's receipt): median and 99th percentile.
/// </summary>
public sealed class RoomServerBench : IBenchmark
{
    public string Name => "room-server";
    public string Description => "200 rooms x 5 simulated players, 30 states/s each (targets: server <= 25 % of a core, relay p99 <= 5 ms)";

    const int Rooms = 200, PerRoom = 5, DriverThreads = 10;
    const double StateRate = 30, MeasureSeconds = 10;

    public void Run(string[] args)
    {
        // The first argument overrides the room count; if it is missing or not a whole number, the
        // default of 200 is used.
        int rooms = args.Length > 0 && int.TryParse(args[0], out var r) ? r : Rooms;
        int port = FreeUdpPort();
        using var server = ServerProcess.Start(port);
        try
        {
            var peers = new List<SimPeer>();
            // The index decides the room: room 3 owns peers 15 to 19, where 15 opens it and 16 to
            // 19 join.
            for (int i = 0; i < rooms * PerRoom; i++) peers.Add(new SimPeer(port, i));
            var clock = Stopwatch.StartNew();
            // Rounding up keeps the groups to at most DriverThreads: 1000 peers give 10 groups of
            // 100, and 5 peers give 5 groups of one.
            var drivers = peers.Chunk((peers.Count + DriverThreads - 1) / DriverThreads).ToArray();

            // Connect everyone, open the rooms, let the others join.
            RunDrivers(drivers, clock, 30, () => peers.All(p => p.Id > 0), sending: false);
            Console.WriteLine($"  {peers.Count} players connected in {clock.Elapsed.TotalSeconds:0.0} s");
            for (int room = 0; room < rooms; room++) peers[room * PerRoom].Create("BenchRoom" + room.ToString(CultureInfo.InvariantCulture));
            // Joins are sent by name, so the driver first waits for the creators to be in their
            // rooms.
            RunDrivers(drivers, clock, 30, () => Enumerable.Range(0, rooms).All(i => peers[i * PerRoom].InRoom), sending: false);
            for (int room = 0; room < rooms; room++)
                for (int k = 1; k < PerRoom; k++) peers[room * PerRoom + k].Join("BenchRoom" + room.ToString(CultureInfo.InvariantCulture));
            RunDrivers(drivers, clock, 60, () => peers.All(p => p.InRoom), sending: false);
            foreach (var p in peers) p.Spawn();
            // Spawn only queues a message. These two seconds, with a condition that never ends
            // them early, give the drivers time to send it.
            RunDrivers(drivers, clock, 2, () => false, sending: false);
            Console.WriteLine($"  {rooms} rooms of {PerRoom} ready after {clock.Elapsed.TotalSeconds:0.0} s");

            // Warm up, then measure.
            RunDrivers(drivers, clock, 2, () => false, sending: true);
            // Clearing the figures must wait until the warm-up drivers have been joined, because
            // the lists and counters have no lock.
            foreach (var p in peers) p.ResetFigures();
            var cpu0 = server.Cpu;
            var wall = Stopwatch.StartNew();
            RunDrivers(drivers, clock, MeasureSeconds, () => false, sending: true);
            double seconds = wall.Elapsed.TotalSeconds;
            // Processor time summed over all the server's threads: 2.5 s used in 10 s of wall time
            // prints as 25 %, and several busy cores can exceed 100 %.
            double cpu = (server.Cpu - cpu0).TotalSeconds;

            var delays = peers.SelectMany(p => p.Delays).ToArray();
            Array.Sort(delays);
            long sent = peers.Sum(p => p.StatesSent), received = peers.Sum(p => p.StatesReceived);
            // The directions are seen from the server, so what the players sent counts as in and
            // what they received as out.
            long bytesIn = peers.Sum(p => p.BytesSent), bytesOut = peers.Sum(p => p.BytesReceived);
            long packetsIn = peers.Sum(p => p.PacketsSent), packetsOut = peers.Sum(p => p.PacketsReceived);
            // Each state should reach the other four players of the room, so 300,000 sent means
            // 1,200,000 expected copies.
            double expected = sent * (PerRoom - 1);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"  states: {sent / seconds:0} /s sent by players, {received / seconds:0} /s relayed to players ({100.0 * received / Math.Max(1, expected):0.0} % of all copies)");
            Console.WriteLine($"  server CPU: {100 * cpu / seconds:0.0} % of one core (target <= 25 %)");
            Console.WriteLine($"  through the server: {bytesIn / seconds / 1e6:0.00} MB/s in, {bytesOut / seconds / 1e6:0.00} MB/s out (UDP payloads with the library's headers)");
            Console.WriteLine($"  datagrams: {packetsIn / seconds:0} /s in, {packetsOut / seconds:0} /s out");
            if (delays.Length > 0)
                Console.WriteLine($"  relay delay: median {Pct(delays, 0.5).ToString("0.00", inv)} ms, p99 {Pct(delays, 0.99).ToString("0.00", inv)} ms (target p99 <= 5 ms), over {delays.Length} states");
            foreach (var p in peers) p.Dispose();
        }
        finally
        {
            // The using declaration disposes the server again when Run ends; the flag in Dispose
            // makes the second call do nothing.
            server.Dispose();
        }
    }

    /// <summary>
    /// Takes an existing sample by truncating the rank, without interpolation: for 1000 values, q =
    /// 0.99 gives index 989. The array must be sorted ascending and must not be empty, which Run
    /// checks first.
    /// </summary>
    static double Pct(double[] sorted, double q) => sorted[Math.Clamp((int)(q * (sorted.Length - 1)), 0, sorted.Length - 1)];

    /// <summary>
    /// Steps each group on its own thread until done returns true or the time is up, then joins all
    /// threads. The caller is not told which of the two happened. done runs on the calling thread
    /// about every 20 ms while the peers are changing, so it should do no more than read simple
    /// fields.
    /// </summary>
    internal static void RunDrivers(SimPeer[][] drivers, Stopwatch clock, double seconds, Func<bool> done, bool sending)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        // ToList matters: a lazy query would build new threads in each of the loops below, and
        // Join would then be called on threads that were never started.
        var threads = drivers.Select(group => new Thread(() =>
        {
            double last = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds < end && !stop)
            {
                double now = clock.Elapsed.TotalSeconds;
                float elapsedMs = (float)((now - last) * 1000);
                last = now;
                foreach (var p in group) p.Step(now, elapsedMs, sending, clock);
                // Yielding instead of sleeping keeps the polling tight, because time a packet
                // waits for its receiver's next step counts as relay delay.
                Thread.Yield();
            }
        }) { IsBackground = true }).ToList();
        // The previous call left the flag true, so it must be cleared before any thread starts or
        // the drivers would quit at once.
        stop = false;
        foreach (var t in threads) t.Start();
        while (clock.Elapsed.TotalSeconds < end && !done()) Thread.Sleep(20);
        stop = true;
        foreach (var t in threads) t.Join();
    }

    /// <summary>
    /// Shared by all calls of RunDrivers, so two calls must not overlap: the first to finish would
    /// stop the other's drivers. It is volatile because it is written on one thread and read on
    /// others.
    /// </summary>
    static volatile bool stop;

    internal static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The socket closes on return, which releases the
        // port for the server to bind.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The game's executable as a dedicated server, so its CPU time is its own.</summary>
    internal sealed class ServerProcess : IDisposable
    {
        readonly Process process;
        ServerProcess(Process p) => process = p;

        /// <summary>
        /// Process caches its figures, so without Refresh a second reading could repeat the first
        /// and the difference would be zero.
        /// </summary>
        public TimeSpan Cpu { get { process.Refresh(); return process.TotalProcessorTime; } }

        public static ServerProcess Start(int port, params string[] extra) => Start(port, null, extra);

        /// <summary>
        /// Returns once the server has printed "listening on", so callers can connect straight
        /// away; after 30 s without it, an exception is thrown. The port is part of the data
        /// directory's name, which keeps servers on different ports apart.
        /// </summary>
        public static ServerProcess Start(int port, IDictionary<string, string>? environment, params string[] extra)
        {
            string exe = Path.Combine(AppContext.BaseDirectory, "Kestrovia.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(exe);
            foreach (var a in new[] { "--server", "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                         "--data-dir", Path.Combine(Path.GetTempPath(), "kestrovia-bench-server-" + port.ToString(CultureInfo.InvariantCulture)) }.Concat(extra))
                info.ArgumentList.Add(a);
            if (environment != null) foreach (var (k, v) in environment) info.Environment[k] = v;
            var p = Process.Start(info)!;
            var ready = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) ready.Set(); };
            // The error text is dropped, but it still has to be read: a full pipe would block the
            // server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!ready.Wait(30_000)) throw new InvalidOperationException("the room server did not start");
            return new ServerProcess(p);
        }

        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (process.HasExited) return;
            process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    /// <summary>One simulated player: its own socket, driven by hand (no threads of its own), speaking the protocol.</summary>
    internal sealed class SimPeer : IDisposable
    {
        readonly EventBasedLiteNetListener listener = new();
        readonly LiteNetManager manager;
        /// <summary>
        /// The current connection. A redirect replaces it, and OnReceive ignores events from any
        /// other peer.
        /// </summary>
        LiteNetPeer server;
        readonly WireWriter writer = new();
        readonly int index;
        /// <summary>
        /// Clock time of the next state in seconds; zero means none has been sent yet.
        /// </summary>
        double nextSend;
        public int Id;
        public bool InRoom;
        public long StatesSent, StatesReceived;
        public readonly List<double> Delays = new();
        /// <summary>
        /// Readings of the library's counters at the last reset. The public properties subtract
        /// them, so the counters themselves are never cleared.
        /// </summary>
        long bytesSent0, bytesReceived0, packetsSent0, packetsReceived0;

        public SimPeer(int port, int index)
        {
            this.index = index;
            manager = new LiteNetManager(listener) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true, DisconnectTimeout = 30000, UseNativeSockets = true };
            listener.NetworkReceiveEvent += OnReceive;
            // In manual mode the library starts no threads: PollEvents and ManualUpdate in Step do
            // the work, and OnReceive therefore runs on the driver thread that owns this peer.
            manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            server = Hello(new IPEndPoint(IPAddress.Loopback, port), null);
        }

        /// <summary>
        /// The greeting carries version and name; after a redirect it also carries the ticket,
        /// preceded by its length.
        /// </summary>
        LiteNetPeer Hello(IPEndPoint to, byte[]? ticket)
        {
            var hello = new WireWriter();
            hello.String(NetworkVersion.For("1.0"), Limits.MaxVersion).String("Bench" + index.ToString(CultureInfo.InvariantCulture), 20);
            if (ticket != null) hello.UShort((ushort)ticket.Length).Bytes(ticket);
            return manager.Connect(to, hello.Span)!;
        }

        /// <summary>Times this player was sent to another server for its room.</summary>
        public int Redirects;

        public long BytesSent => manager.Statistics.BytesSent - bytesSent0;
        public long BytesReceived => manager.Statistics.BytesReceived - bytesReceived0;
        public long PacketsSent => manager.Statistics.PacketsSent - packetsSent0;
        public long PacketsReceived => manager.Statistics.PacketsReceived - packetsReceived0;

        public void ResetFigures()
        {
            StatesSent = StatesReceived = 0;
            Delays.Clear();
            bytesSent0 = manager.Statistics.BytesSent;
            bytesReceived0 = manager.Statistics.BytesReceived;
            packetsSent0 = manager.Statistics.PacketsSent;
            packetsReceived0 = manager.Statistics.PacketsReceived;
        }

        public void Create(string name) => server.Send(writer.Begin(MessageType.CreateRoom).String(name, Limits.MaxRoomName).Byte(5).Span, DeliveryMethod.ReliableOrdered);
        public void Join(string name) => server.Send(writer.Begin(MessageType.JoinRoom).String(name, Limits.MaxRoomName).Span, DeliveryMethod.ReliableOrdered);

        public void Spawn()
        {
            writer.Begin(MessageType.Spawn).Byte(0);
            Codec.WriteLook(writer, new NetworkCarLook(index % 4, 1, 2, 0, 3, 0));
            server.Send(writer.Span, DeliveryMethod.ReliableOrdered);
        }

        Stopwatch? clock;

        public void Step(double now, float elapsedMs, bool sending, Stopwatch clock)
        {
            this.clock = clock;
            manager.PollEvents();
            // At most one state leaves per step, and none before the room is joined.
            if (sending && InRoom && now >= nextSend)
            {
                // Spread over the period so that the players do not all send in the same millisecond.
                if (nextSend == 0) nextSend = now + (index % 33) / 1000.0;
                // Adding to the planned time, not to now, keeps the average at 30 per second when
                // a step comes late. A first send at 10.000 by index 5 plans the next for 10.000 +
                // 0.005 + 0.033 = 10.038.
                nextSend += 1.0 / StateRate;
                var state = new NetworkCarState { Time = clock.Elapsed.TotalSeconds, Position = new(index, 0.5f, (float)now), Rotation = System.Numerics.Quaternion.Identity, Rpm = 4000, Gear = 3 };
                Codec.WriteState(writer, MessageType.State, Id * Limits.ViewsPerOwnerId, state);
                server.Send(writer.Span, DeliveryMethod.Unreliable);
                StatesSent++;
            }
            manager.ManualUpdate(elapsedMs);
        }

        void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            // After a redirect, late events from the server just left must not change this
            // player's state.
            if (peer != server) return;
            var m = reader.GetRemainingBytesSpan();
            if (m.Length == 0) return;
            switch ((MessageType)m[0])
            {
                // Byte 0 is the message type and the next four hold the id. Run treats an Id above
                // zero as connected.
                case MessageType.Welcome: Id = BitConverter.ToInt32(m[1..5]); break;
                case MessageType.Joined: InRoom = true; break;
                case MessageType.Redirect:
                {
                    // The room is on another server of the cluster: go there with the ticket.
                    var r = new WireReader(m[1..]);
                    string address = r.String(255);
                    int n = r.UShort();
                    // The ticket must fill exactly the rest of the message; with any mismatch or
                    // an unreadable address the redirect is ignored and the connection stays.
                    if (!r.Ok || r.Remaining != n || !ServerAddress.TryParse(address, out var there)) break;
                    // Copied because the span points into the reader's buffer, which AutoRecycle
                    // hands back to the library after this handler.
                    var ticket = m[^n..].ToArray();
                    manager.DisconnectPeer(server);
                    server = Hello(new IPEndPoint(IPAddress.Parse(there.Host), there.Port), ticket);
                    Redirects++;
                    break;
                }
                case MessageType.RelayedState:
                    if (clock != null && Codec.TryReadState(m, out _, out var s))
                    {
                        StatesReceived++;
                        // The sender wrote its clock time into the state, so one sent at 12.000
                        // and read at 12.003 counts as 3 ms, including the wait for this peer's
                        // poll.
                        Delays.Add((clock.Elapsed.TotalSeconds - s.Time) * 1000);
                    }
                    break;
            }
        }

        public void Dispose() => manager.Stop();
    }
}
