using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrovia.Game.Platform;
using Kestrovia.Networking;
using Kestrovia.Networking.Client;
using Kestrovia.Networking.Server;

namespace Kestrovia.Networking.Tests;

/// <summary>A room server on a free loopback port and sessions that talk to it, all in this process.</summary>
public sealed class Loopback : IDisposable
{
    public const string Version = "kestrovia-online-1/test";
    readonly List<NetworkSession> sessions = new();

    public Loopback(Action<RoomServerOptions>? configure = null)
    {
        var options = new RoomServerOptions { Port = 0, Bind = IPAddress.Loopback, Version = Version, Countdown = 0.3f, FinishWindow = 2f };
        configure?.Invoke(options);
        Server = new RoomServer(options);
        Assert.True(Server.Start());
    }

    public RoomServer Server { get; }
    /// <summary>The clock every session made from now on reads (none: each its own stopwatch).</summary>
    public Func<double>? Clock { get; set; }
    public int Port => Server.Port;

    /// <summary>A session connected (Welcome received) under the given name.</summary>
    public NetworkSession Connect(string name, string version = Version, bool waitConnected = true)
    {
        var s = new NetworkSession(new NetworkSessionOptions
        {
            Server = new ServerAddress(ServerAddress.Loopback, Port),
            StartEmbeddedIfNone = false,
            Clock = Clock,
        });
        sessions.Add(s);
        s.PlayerName = name;
        s.Connect(version);
        if (waitConnected) Assert.True(Pump(() => s.IsConnected), $"{name} did not connect: {s.DetailedState}");
        return s;
    }

    /// <summary>Polls every session until the condition holds; false after the time limit.</summary>
    public bool Pump(Func<bool> condition, double seconds = 5) => PumpAll(sessions, condition, seconds);

    public static bool PumpAll(IEnumerable<NetworkSession> sessions, Func<bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var s in sessions) s.Poll();
            if (condition()) return true;
            WaitForPackets(2);
        }
        return false;
    }

    static readonly ManualResetEventSlim never = new(false);

    /// <summary>
    /// These tests talk over a real socket, so unlike the engine's tests they cannot step a clock: they wait for
    /// packets, a couple of milliseconds at a time, always under a deadline.
    /// </summary>
    public static void WaitForPackets(int milliseconds) => never.Wait(milliseconds);

    /// <summary>Polls for a while, for the cases that must not happen.</summary>
    public void PumpFor(double seconds) => Pump(() => false, seconds);

    public NetworkSession[] InRoom(string room, params string[] names)
    {
        var list = names.Select(n => Connect(n)).ToArray();
        list[0].CreateRoom(room, new RoomOptions { MaxPlayers = 5 });
        Assert.True(Pump(() => list[0].InRoom));
        foreach (var s in list.Skip(1))
        {
            Assert.True(Pump(() => s.RoomList.Any(r => r.Name == room)));
            s.JoinRoom(room);
            Assert.True(Pump(() => s.InRoom), s.LastRefusal);
        }
        Assert.True(Pump(() => list.All(s => s.Players.Count == list.Length)));
        return list;
    }

    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public static NetworkCarState StateAt(double x, double vx = 0) => new()
    {
        Position = new System.Numerics.Vector3((float)x, 0.5f, 0f),
        Rotation = System.Numerics.Quaternion.Identity,
        Velocity = new System.Numerics.Vector3((float)vx, 0, 0),
        Rpm = 3000, Gear = 2, Throttle = 1,
    };

    public void Dispose()
    {
        foreach (var s in sessions) s.Dispose();
        Server.Stop();
    }
}
