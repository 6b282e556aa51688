/*
 * Covers the life of a session from connecting and the room list to replicated cars and the
 * embedded server. RoomTests and ReplicationTests use the Loopback fixture, whose Pump polls its
 * sessions until a condition holds, and state changes are observed only after such a pump.
 * ReplicationTests also replaces the sessions' clock to measure how far a remote car lags.
 * EmbeddedServerTests creates its sessions directly, because there the session itself decides
 * whether to start a server.
 */
using System.Diagnostics;
using Kestrovia.Game.Platform;
using Kestrovia.Networking.Client;

namespace Kestrovia.Networking.Tests;

public class RoomTests
{
    [Fact]
    public void RoomListShowsEveryRoomWithItsOccupancy()
    {
        using var net = new Loopback();
        var (a, b, c) = (net.Connect("Ann"), net.Connect("Ben"), net.Connect("Cy"));
        a.CreateRoom("RoomNameA", new RoomOptions { MaxPlayers = 5 });
        Assert.True(net.Pump(() => a.InRoom && c.RoomList.Any(r => r.Name == "RoomNameA")));
        // One player of five and still open; Single also proves that no other room is listed.
        Assert.Equal(new RoomInfo("RoomNameA", 1, 5, true), c.RoomList.Single());

        b.JoinRoom("RoomNameA");
        Assert.True(net.Pump(() => c.RoomList.Any(r => r.PlayerCount == 2)));
        Assert.Equal("Joined", b.DetailedState);
        Assert.Equal(new[] { "Ann", "Ben" }, b.Players.Select(p => p.Name));
        Assert.True(a.IsRoomMaster);
        Assert.False(b.IsRoomMaster);
    }

    [Fact]
    public void FullRoomRefusesTheSixthPlayerAndNamesAreUnique()
    {
        using var net = new Loopback();
        var five = net.InRoom("Busy", "P1", "P2", "P3", "P4", "P5");
        var late = net.Connect("Late");
        // Waits until the list shows five players, so the refusal comes from the server's answer
        // to a join into a room known to be full.
        Assert.True(net.Pump(() => late.RoomList.Any(r => r is { Name: "Busy", PlayerCount: 5 })));
        late.JoinRoom("Busy");
        Assert.True(net.Pump(() => late.LastRefusal != null));
        Assert.Contains("full", late.LastRefusal);
        Assert.False(late.InRoom);
        // A refused join leaves the session connected in the lobby, which lets the same player try
        // to create a room next.
        Assert.Equal("ConnectedToServer", late.DetailedState);

        late.CreateRoom("Busy", new RoomOptions { MaxPlayers = 5 });
        // LastRefusal still holds the text about the full room, so waiting for a non-null value
        // would pass at once; the wording has to change.
        Assert.True(net.Pump(() => late.LastRefusal!.Contains("already exists")));
        Assert.False(late.InRoom);
        Assert.All(five, s => Assert.Equal(5, s.Players.Count));
    }

    [Fact]
    public void WrongVersionIsRefusedWithAReasonTheLobbyShows()
    {
        using var net = new Loopback();
        // Does not wait for a connection, since the helper would fail the test when the server
        // refuses this version.
        var old = net.Connect("Old", version: "kestrovia-online-1/0.9", waitConnected: false);
        Assert.True(net.Pump(() => old.DetailedState.StartsWith("Disconnected", StringComparison.Ordinal)));
        Assert.Contains("version mismatch", old.DetailedState);
        Assert.False(old.IsConnected);
    }

    /// <summary>
    /// The cases trim outer spaces, drop control characters, cut to 20 characters, and replace a
    /// name with nothing visible left by a generated one.
    /// </summary>
    [Theory]
    [InlineData("  Bob  ", "Bob")]
    [InlineData("A\u0007B\tC\nD", "ABCD")]
    [InlineData("ThisNameIsFarTooLongForTheLabel", "ThisNameIsFarTooLong")]
    [InlineData("\u200B\u202E", "")]
    [InlineData("", "")]
    public void PlayerNamesAreCleanedBeforeTheyGoOnTheNetwork(string typed, string expected)
    {
        using var net = new Loopback();
        var s = net.Connect(typed);
        // Reads the name back from the session after the connection is up, not from the server or
        // another player.
        var seenByServer = s.PlayerName;
        if (expected.Length == 0) Assert.Matches("^Player[0-9]+$", seenByServer);
        else Assert.Equal(expected, seenByServer);
        Assert.True(seenByServer.Length <= PlayerNames.MaxLength);
    }

    [Fact]
    public void EmptyRoomsClose()
    {
        using var net = new Loopback();
        var (a, b) = (net.Connect("Ann"), net.Connect("Ben"));
        a.CreateRoom("Short", new RoomOptions { MaxPlayers = 5 });
        Assert.True(net.Pump(() => a.InRoom && b.RoomList.Count == 1));
        a.LeaveRoom();
        // Checks both the other player's list and the server's own count, as the list alone could
        // be empty while the room still existed.
        Assert.True(net.Pump(() => b.RoomList.Count == 0 && net.Server.RoomCount == 0));
    }
}

public class ReplicationTests
{
    /// <summary>
    /// Six different values, so two fields swapped on the way would make the looks unequal.
    /// </summary>
    static readonly NetworkCarLook Look = new(TemplateIndex: 2, BodyPaint: 7, RimPaint: 3, Livery: 1, LiveryColor: 11, Wheel: 4);

    [Fact]
    public void LateJoinerGetsEveryCarDressedAsItsOwnerDressedIt()
    {
        using var net = new Loopback();
        var a = net.Connect("Ann");
        a.CreateRoom("Garage", new RoomOptions());
        Assert.True(net.Pump(() => a.InRoom));
        var mine = a.Instantiate(Look);
        Assert.NotNull(mine);
        Assert.True(mine!.IsMine);

        var b = net.Connect("Ben");
        var spawned = new List<INetworkView>();
        // Added before the join, because the cars already in the room are announced as part of
        // entering it.
        b.ViewSpawned += spawned.Add;
        Assert.True(net.Pump(() => b.RoomList.Count == 1));
        b.JoinRoom("Garage");
        Assert.True(net.Pump(() => spawned.Count == 1));
        var remote = spawned[0];
        Assert.Equal(Look, remote.Look);
        Assert.Equal("Ann", remote.OwnerName);
        Assert.Equal(a.LocalPlayerId, remote.OwnerId);
        Assert.False(remote.IsMine);
    }

    [Fact]
    public void RemoteCarFollowsItsOwnerOneInterpolationDelayBehindAndGoesWhenTheOwnerLeaves()
    {
        // Both devices read one clock that the test moves by hand, 1/120 s a step, so the lag below is the
        // buffer's doing and not how busy the machine is: every state is delivered before the clock moves on.
        double now = 0;
        using var net = new Loopback { Clock = () => now };
        // The pattern matches whatever InRoom returns and serves only to name the array, so that
        // it can be split into two sessions.
        var (a, b) = (net.InRoom("Track", "Ann", "Ben") is var s ? (s[0], s[1]) : default);
        var car = a.Instantiate(Look)!;
        INetworkView? remote = null;
        b.ViewSpawned += v => remote = v;
        Assert.True(net.Pump(() => remote != null));

        // The owner drives along x at 20 m/s, sending 30 states a second, for two seconds.
        const double speed = 20, step = 1.0 / 120;
        // The first step sends at once; after that a state is due about every fourth step, as 1/30
        // is four times 1/120.
        double start = now, nextSend = start;
        var lags = new List<double>();
        for (int i = 0; i < 240; i++)
        {
            now += step;
            if (now >= nextSend)
            {
                // Remembers the count before sending, so the pump ends only when a new state has
                // arrived and the shared clock stands still meanwhile.
                long before = b.StatesReceived;
                car.SendState(Loopback.StateAt(speed * (now - start), speed));
                nextSend += 1.0 / 30;
                Assert.True(net.Pump(() => b.StatesReceived > before), "a state was not relayed");
            }
            // Skips the first half second while the buffer fills, then turns distance into time:
            // with the owner at 20 m and the remote car drawn at 18 m, the lag is 2 / 20 = 0.1 s.
            if (now - start > 0.5 && remote!.TrySample(out var seen)) lags.Add((speed * (now - start) - seen.Position.X) / speed);
        }
        Assert.NotEmpty(lags);
        lags.Sort();
        double median = lags[lags.Count / 2];
        // Drawn the interpolation delay in the past: not ahead of the owner, and not much further behind than that.
        Assert.InRange(median, SnapshotBuffer.InterpolationDelay - 0.02, SnapshotBuffer.InterpolationDelay + 0.05);
        // After sorting, the first and last entries are the extremes: a negative lag would mean
        // the car was drawn ahead of its owner.
        Assert.InRange(lags[0], 0, SnapshotBuffer.InterpolationDelay + SnapshotBuffer.MaxExtrapolation);
        Assert.InRange(lags[^1], 0, SnapshotBuffer.InterpolationDelay + SnapshotBuffer.MaxExtrapolation);

        INetworkView? gone = null;
        b.ViewDespawned += v => gone = v;
        a.LeaveRoom();
        Assert.True(net.Pump(() => gone != null));
        // The view that goes must be the same object that was spawned, since a listener uses it to
        // find what to remove.
        Assert.Same(remote, gone);
        Assert.Empty(b.Views);
        Assert.Equal(new[] { "Ben" }, b.Players.Select(p => p.Name));
    }

    [Fact]
    public void OwnCarIsNeverMovedByOthers()
    {
        using var net = new Loopback();
        var s = net.InRoom("Track", "Ann", "Ben");
        var mine = s[0].Instantiate(Look)!;
        s[1].Instantiate(Look);
        Assert.True(net.Pump(() => s[0].Views.Count == 2 && s[1].Views.Count == 2));
        // Ben moves his own car, so this checks that his states do not end up in Ann's view.
        s[1].Views.Single(v => v.IsMine).SendState(Loopback.StateAt(5));
        net.PumpFor(0.3);
        // The owner's view has no received snapshots to sample, so TrySample returns false.
        Assert.False(mine.TrySample(out _));
    }
}

public class EmbeddedServerTests
{
    [Fact]
    public void FirstCopyStartsTheServerAndTheSecondFindsIt()
    {
        // A free port makes sure that the first session finds no server there and has to start
        // one.
        int port = Loopback.FreeUdpPort();
        // Both sessions get identical options, so which of them hosts depends only on who connects
        // first.
        NetworkSession Make() => new(new NetworkSessionOptions { Server = new ServerAddress(ServerAddress.Loopback, port), StartEmbeddedIfNone = true });
        using var first = Make();
        using var second = Make();
        first.PlayerName = "Host";
        first.Connect(Loopback.Version);
        Assert.Equal("Connecting", first.DetailedState);
        Assert.True(Loopback.PumpAll(new[] { first }, () => first.IsConnected));
        Assert.NotNull(first.EmbeddedServer);
        first.CreateRoom("RoomNameHost", new RoomOptions());

        second.Connect(Loopback.Version);
        Assert.True(Loopback.PumpAll(new[] { first, second }, () => second.RoomList.Any(r => r.Name == "RoomNameHost")));
        // The second session found the room through the first one's server and therefore started
        // none of its own.
        Assert.Null(second.EmbeddedServer);
    }

    [Fact]
    public void NoServerOnARemoteAddressEndsInAReadableState()
    {
        int port = Loopback.FreeUdpPort();
        // Nothing listens on this port and embedding is turned off, so the attempt can only time
        // out; the short timeout keeps that well inside the ten-second limit.
        using var s = new NetworkSession(new NetworkSessionOptions
        {
            Server = new ServerAddress(ServerAddress.Loopback, port), StartEmbeddedIfNone = false, DisconnectTimeoutMs = 800,
        });
        s.Connect(Loopback.Version);
        Assert.True(Loopback.PumpAll(new[] { s }, () => s.DetailedState.StartsWith("Disconnected", StringComparison.Ordinal), 10));
        Assert.Null(s.EmbeddedServer);
    }
}
