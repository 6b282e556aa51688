/*
 * Sends a real room server one kind of bad traffic per case and checks that the matching counter
 * rises while a room of two ordinary players keeps working. RawPeer connects through LiteNetLib
 * directly, so it can send bytes that a NetworkSession would not produce. State and NaNState build
 * those bytes from a valid message. The main test first brings the raw peer into the room with a
 * car, then runs the chosen case, then has Ann drive again and looks at her car through Ben's
 * session. A second test checks the player limit of a room created by hand.
 */
using System.Net;
using Kestrovia.Game.Platform;
using Kestrovia.Networking.Protocol;
using LiteNetLib;

namespace Kestrovia.Networking.Tests;

/// <summary>
/// A peer that speaks the protocol by hand, to send what the game never would, against a server where two
/// well-behaved players share a room and must not notice.
/// </summary>
public class HostilePacketTests
{
    /// <summary>
    /// A bare client that reads only its player id from the Welcome message. Its events are raised
    /// inside Poll, and Loopback.Pump polls only its own sessions, so a test waiting on Id or
    /// Disconnected has to call Poll itself.
    /// </summary>
    sealed class RawPeer : IDisposable
    {
        readonly EventBasedLiteNetListener listener = new();
        readonly LiteNetManager manager;
        public LiteNetPeer? Server;
        public bool Disconnected;
        /// <summary>
        /// Stays -1 until Welcome arrives; the tests wait for a value above zero.
        /// </summary>
        public int Id = -1;

        public RawPeer(int port)
        {
            manager = new LiteNetManager(listener) { AutoRecycle = true, IPv6Enabled = false };
            listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
            listener.NetworkReceiveEvent += (_, reader, _) =>
            {
                var span = reader.GetRemainingBytesSpan();
                // The id is the four bytes after the type byte, so a message shorter than five
                // bytes is ignored.
                if (span.Length >= 5 && span[0] == (byte)MessageType.Welcome) Id = BitConverter.ToInt32(span[1..5]);
            };
            manager.Start();
            var hello = new WireWriter();
            // The connection request carries the version and then the player name, so this peer is
            // admitted like an ordinary client.
            hello.String(Loopback.Version, 64).String("Mallory", 20);
            Server = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.Span);
        }

        public void Poll() => manager.PollEvents();
        public void Send(ReadOnlySpan<byte> bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Server!.Send(bytes, method);
        public void Dispose() => manager.Stop();
    }

    /// <summary>
    /// Builds a valid state message for the given view and cuts trim bytes off its end; with trim 0
    /// the whole message is returned.
    /// </summary>
    static byte[] State(int viewId, float x, int trim = 0)
    {
        var w = new WireWriter();
        Codec.WriteState(w, MessageType.State, viewId, Loopback.StateAt(x));
        return w.Span[..^trim].ToArray();
    }

    static byte[] NaNState(int viewId)
    {
        var bytes = State(viewId, 1f);
        // Overwrites four bytes at offset 13, past the type byte, the four-byte view id and eight
        // more bytes, so the message keeps its correct length and only a value in it is bad.
        BitConverter.GetBytes(float.NaN).CopyTo(bytes, 1 + 4 + 8);
        return bytes;
    }

    public enum Attack { WrongOwner, Oversized, Truncated, UnknownType, NaNPosition, LyingLength, LongRoomName, Flood }

    [Theory]
    [InlineData(Attack.WrongOwner)]
    [InlineData(Attack.Oversized)]
    [InlineData(Attack.Truncated)]
    [InlineData(Attack.UnknownType)]
    [InlineData(Attack.NaNPosition)]
    [InlineData(Attack.LyingLength)]
    [InlineData(Attack.LongRoomName)]
    [InlineData(Attack.Flood)]
    public void ServerDropsItCountsItAndTheRoomPlaysOn(Attack attack)
    {
        using var net = new Loopback();
        var good = net.InRoom("Fair", "Ann", "Ben");
        var annCar = good[0].Instantiate(new NetworkCarLook(0, 1, 2, 3, 4, 0))!;
        INetworkView? seen = null;
        // The owner check keeps another player's car from being taken for Ann's; the handler is
        // added before the next pump so the spawn is not missed.
        good[1].ViewSpawned += v => { if (v.OwnerId == good[0].LocalPlayerId) seen = v; };
        Assert.True(net.Pump(() => seen != null));

        using var bad = new RawPeer(net.Port);
        Assert.True(net.Pump(() => { bad.Poll(); return bad.Id > 0; }));
        bad.Send(new WireWriter().Begin(MessageType.JoinRoom).String("Fair", 64).Span);
        // RawPeer does not read the reply to its join, so a fixed wait stands in for a condition
        // here and after the spawn.
        net.PumpFor(0.2);
        bad.Poll();
        // Works out the view id from the player id, so the truncated, NaN and flood cases name a
        // view in the peer's own id range and are not refused for wrong ownership.
        int badView = bad.Id * Limits.ViewsPerOwnerId;
        var spawn = new WireWriter().Begin(MessageType.Spawn).Byte(0);
        Codec.WriteLook(spawn, default);
        bad.Send(spawn.Span);
        net.PumpFor(0.2);

        var c = net.Server.Counters;
        switch (attack)
        {
            case Attack.WrongOwner:
                // Names Ann's view with a position far from anywhere she drives, so the checks at
                // the end would show it if it were relayed.
                for (int i = 0; i < 5; i++) bad.Send(State(annCar.ViewId, 999f), DeliveryMethod.Unreliable);
                Assert.True(net.Pump(() => c.WrongOwner >= 5));
                break;
            case Attack.Oversized:
                bad.Send(new byte[1500]);
                Assert.True(net.Pump(() => c.Oversized == 1));
                break;
            case Attack.Truncated:
                // Three bytes are missing from the end, so the type and view id are intact and the
                // reader runs out later in the message.
                bad.Send(State(badView, 1f, trim: 3), DeliveryMethod.Unreliable);
                Assert.True(net.Pump(() => c.Malformed == 1));
                break;
            case Attack.UnknownType:
                bad.Send(new byte[] { 200, 1, 2, 3 });
                // RelayedState is a defined message type, yet coming from a client it is counted
                // as unknown, which makes two with the 200 before it.
                bad.Send(new byte[] { (byte)MessageType.RelayedState, 1 });
                Assert.True(net.Pump(() => c.UnknownType == 2));
                break;
            case Attack.NaNPosition:
                bad.Send(NaNState(badView), DeliveryMethod.Unreliable);
                Assert.True(net.Pump(() => c.Malformed == 1));
                break;
            case Attack.LyingLength:
                // The name says 200 bytes follow; three do.
                bad.Send(new byte[] { (byte)MessageType.CreateRoom, 200, (byte)'a', (byte)'b', (byte)'c' });
                Assert.True(net.Pump(() => c.Malformed == 1));
                break;
            case Attack.LongRoomName:
                // The writer's own limit is raised to 65 so that it lets the name through, one
                // character above the 64 used for room names elsewhere here.
                bad.Send(new WireWriter().Begin(MessageType.CreateRoom).String(new string('x', 65), 65).Byte(5).Span);
                Assert.True(net.Pump(() => c.Malformed == 1));
                // Only the room "Fair" exists, so the refused request created nothing.
                Assert.Equal(1, net.Server.RoomCount);
                break;
            case Attack.Flood:
                for (int i = 0; i < 3000; i++) bad.Send(State(badView, i), DeliveryMethod.Unreliable);
                // The peer has to be polled inside the condition, or its disconnect event would
                // not be raised and the flag would stay false.
                Assert.True(net.Pump(() => { bad.Poll(); return bad.Disconnected; }, 10), "a flooding peer is disconnected");
                Assert.True(c.RateLimited > 0);
                Assert.Equal(1, c.AbusersDisconnected);
                break;
        }

        // The fair room goes on: Ben still sees Ann's car where Ann puts it, never where Mallory said.
        for (int i = 0; i < 10; i++) { annCar.SendState(Loopback.StateAt(42f + i * 0.01)); net.PumpFor(0.03); }
        Assert.True(net.Pump(() => seen!.TrySample(out var s) && s.Position.X >= 42f));
        // Ann's ten states run from 42 to 42.09, so a position of 43 or more could not have come
        // from her.
        Assert.True(seen!.TrySample(out var last) && last.Position.X < 43f);
        Assert.True(good.All(g => g.InRoom));
        // The flooding peer is gone, leaving Ann and Ben; in the other cases the sender stays
        // connected as the third peer.
        Assert.Equal(attack == Attack.Flood ? 2 : 3, net.Server.PeerCount);
    }

    [Fact]
    public void ARoomAskingForFiftyPlayersHoldsFive()
    {
        using var net = new Loopback();
        using var raw = new RawPeer(net.Port);
        Assert.True(net.Pump(() => { raw.Poll(); return raw.Id > 0; }));
        // Written by hand so that the request really carries 50; the limit of 5 is then read from
        // another player's room list.
        raw.Send(new WireWriter().Begin(MessageType.CreateRoom).String("Huge", 64).Byte(50).Span);
        var watcher = net.Connect("Wat");
        Assert.True(net.Pump(() => watcher.RoomList.Any(r => r.Name == "Huge")));
        Assert.Equal(5, watcher.RoomList.Single().MaxPlayers);
    }
}
