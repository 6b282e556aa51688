using System.Diagnostics;
using System.Net;
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Online;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Networking;
using Kestrovia.Networking.Client;
using Kestrovia.Networking.Server;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>
/// The online scene as a player meets it, on a real room server on loopback. "Ben" is a second player, a bare
/// network session driven by the test; the game is "Ann".
/// </summary>
public class OnlineSceneTests : GameFolderWorld
{
    static readonly NetworkCarLook BensLook = new(TemplateIndex: 1, BodyPaint: 7, RimPaint: 3, Livery: 1, LiveryColor: 11, Wheel: 2);
    readonly RoomServer server;
    readonly GameLoop loop;
    readonly Scene scene;
    readonly NetworkSession ben;
    readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly ManualResetEventSlim never = new(false);

    public OnlineSceneTests() : base("online-scene")
    {
        server = new RoomServer(new RoomServerOptions { Port = 0, Bind = IPAddress.Loopback, Version = NetworkVersion.For("1.0"), Countdown = 0.5f });
        Assert.True(server.Start());
        loop = new GameLoop(new HeadlessPlatform());
        GameServices.Install(loop);
        GameServices.InstallNetwork(loop, new ServerAddress(ServerAddress.Loopback, server.Port));
        scene = SceneCatalog.Build(OnlineScene.Name)!;
        loop.SetScene(scene);

        // Ben opens the room first, so he has the first grid slot and is the room's master.
        ben = new NetworkSession(new NetworkSessionOptions { Server = new ServerAddress(ServerAddress.Loopback, server.Port), StartEmbeddedIfNone = false });
        ben.PlayerName = "Ben";
        ben.Connect(NetworkVersion.For("1.0"));
        Assert.True(Run(() => ben.IsConnected, 5));
        ben.CreateRoom("RoomNameBens", new RoomOptions());
        Assert.True(Run(() => ben.InRoom, 5));
    }

    public override void Dispose()
    {
        ben.Dispose();
        loop.Shutdown();
        GameServices.ShutdownNetwork();
        server.Stop();
        base.Dispose();
    }

    ScriptedInput In => ((HeadlessPlatform)loop.Platform).ScriptedInput;
    INetworkSession Ann => NetworkPlatform.Session!;
    NetworkVehicleSpawner Spawner => scene.FindComponent<NetworkVehicleSpawner>()!;

    /// <summary>Frames in real time (the network is real) until the condition holds.</summary>
    bool Run(Func<bool> until, double seconds)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Game time keeps to the real clock, as the server's countdown does.
            double now = watch.Elapsed.TotalSeconds;
            loop.RunFrame(now - last);
            last = now;
            ben.Poll();
            if (until()) return true;
            never.Wait(2);
        }
        return false;
    }

    void Click(float x, float y)
    {
        In.Mouse = new Vector2(x, y);
        In.MouseButtons.Add(MouseButton.Left);
        loop.RunFrame(1.0 / 60.0);
        In.MouseButtons.Clear();
        loop.RunFrame(1.0 / 60.0);
    }

    void JoinThroughTheLobby()
    {
        Assert.True(Run(() => Ann.IsConnected && scene.FindComponent<RoomLobby>()!.roomsList.Length == 1, 5), Ann.DetailedState);
        // The first room's "Join " button: x from 1280/2 - 35, y from 40.
        Click(640 - 35 + 100, 40 + 20);
        Assert.True(Run(() => Ann.InRoom && Spawner.Spawned != null, 5), Ann.DetailedState);
    }

    [Fact]
    public void JoiningThroughTheLobbyPutsAnnsCarOnHerOwnSlotAndBensCarFollowsItsOwner()
    {
        JoinThroughTheLobby();
        Assert.Contains(Log.Recent, l => l.Contains("Connected to Room"));
        var layout = scene.FindComponent<OnlineRace>()!.gridSlots;
        var mine = Spawner.Spawned!;
        // The second player of the room starts above the second slot, not on top of the first player.
        Assert.True(Vector3.Distance(mine.Transform.Position, layout[1].Position + Vector3.UnitY) < 1.5f, $"{mine.Transform.Position} vs {layout[1].Position}");
        Assert.Same(mine, VehiclePackage.Current!.Registry.ActiveCar);

        // Ben's car arrives dressed as he dressed it, kinematic, with the other players' icon and his name over it.
        var bensCar = ben.Instantiate(BensLook)!;
        Assert.True(Run(() => Spawner.RemoteCars.Count == 1, 5));
        var remote = Spawner.RemoteCars.Values.Single();
        Assert.True(remote.Body!.IsKinematic);
        Assert.Equal("AI", remote.SceneObject.Tag);
        var body = remote.GetComponent<PlayerStats>()!.BodyMaterial()!;
        Assert.Equal(ColorTable.Build()[7].ToColor(), body.GetColor(ColorTable.BodyColor));
        Assert.Equal(ColorTable.Build()[11].ToColor(), body.GetColor(ColorTable.DecalColor));
        var remoteIcon = remote.GetComponent<PlayerIconNetwork>()!;
        var myIcon = mine.GetComponent<PlayerIconNetwork>()!;
        Run(() => remoteIcon.SpawnedScreenName != null && myIcon.SpawnedIcon != null, 2);
        Assert.Equal("Ben", remoteIcon.SpawnedScreenName!.GetComponentInChildren<PlayerScreenName>(true)!.nameTxt!.text);
        Assert.True(remoteIcon.SpawnedScreenName.ActiveSelf);
        Assert.NotSame(remoteIcon.SpawnedIcon!.GetComponentInChildren<MeshRenderer>(true)!.Material!.GetTexture("_MainTex"),
                       myIcon.SpawnedIcon!.GetComponentInChildren<MeshRenderer>(true)!.Material!.GetTexture("_MainTex"));
        Assert.False(myIcon.SpawnedScreenName!.ActiveSelf, "the own car carries no label");
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), myIcon.SpawnedIcon.Transform.LocalScale);
        Assert.Equal(1f, myIcon.SpawnedIcon.Transform.Position.Y, 3);

        // Ben drives along the x axis at 20 m/s: Ann's copy of his car is one interpolation delay behind him.
        var start = layout[0].Position;
        double t0 = clock.Elapsed.TotalSeconds, nextSend = 0;
        Vector3 Where(double t) => start + new Vector3((float)(20 * t), 0f, 0f);
        Run(() =>
        {
            double t = clock.Elapsed.TotalSeconds - t0;
            if (t >= nextSend)
            {
                nextSend += 1.0 / 30;
                bensCar.SendState(new NetworkCarState { Position = Where(t), Rotation = Quaternion.Identity, Velocity = new Vector3(20, 0, 0), Rpm = 5000, Gear = 3, Throttle = 1 });
            }
            return t > 1.5;
        }, 3);
        double lag = (Where(clock.Elapsed.TotalSeconds - t0).X - remote.Transform.Position.X) / 20.0;
        Assert.InRange(lag, SnapshotBuffer.InterpolationDelay - 0.03, SnapshotBuffer.InterpolationDelay + 0.08);
        Assert.Equal(start.Z, remote.Transform.Position.Z, 1);
        Assert.InRange(remote.EngineRpm, 4500f, 5500f);

        // Ann's own car goes to Ben as well.
        var annsView = ben.Views.Single(v => !v.IsMine);
        Assert.True(Run(() => annsView.TrySample(out _), 2));
        Assert.Equal(Ann.PlayerName, annsView.OwnerName);

        // Ben leaves: his car goes from Ann's track.
        ben.LeaveRoom();
        Assert.True(Run(() => Spawner.RemoteCars.Count == 0, 5));
        Assert.True(remote.IsDestroyed);
    }

    /// <summary>Puts the car a few metres before the finish line, rolling over it, and runs until it is past.</summary>
    void DriveOverTheLine(VehicleController car)
    {
        var line = scene.FindComponent<OnlineFinishLine>()!.Transform;
        var forward = line.Forward;
        car.Teleport(line.Position - forward * 6f + Vector3.UnitY * 0.4f, line.Rotation);
        Run(() => false, 0.05);
        car.Body!.Velocity = forward * 15f;
        Run(() => Vector3.Dot(car.Transform.Position - line.Position, forward) > 5f, 3);
    }

    [Fact]
    public void TheRoomRacesOneCountdownAndBothSeeTheSameResultsWithoutCash()
    {
        JoinThroughTheLobby();
        // A free drive over the line before any race leaves the line working for the race.
        DriveOverTheLine(Spawner.Spawned!);
        ben.Instantiate(BensLook);
        var race = scene.FindComponent<OnlineRace>()!;
        Assert.True(Run(() => Ann.Views.Count == 2, 5));
        Assert.False(race.CanStart, "only the room's first player starts a race");
        float cash = Stats.Instance!.settings.cash;

        IReadOnlyList<OnlineRaceResult>? bensTable = null;
        ben.RaceResults += r => bensTable = r;
        ben.RequestRaceStart();
        Assert.True(Run(() => race.IsCounting, 5));
        var car = Spawner.Spawned!;
        Assert.False(car.ControlEnabled, "no driving during the countdown");
        Assert.True(Vector3.Distance(car.Transform.Position, race.gridSlots[1].Position) < 1.5f, "lined up on her own slot");
        Assert.True(Run(() => race.IsRacing, 3));
        Assert.True(car.ControlEnabled);

        // Driving over the line without the lap's checkpoints is no finish; with them it is.
        DriveOverTheLine(car);
        Assert.False(race.HasFinished);
        Laps.currentLap = 1;
        DriveOverTheLine(car);
        Assert.True(race.HasFinished);
        Run(() => false, 0.2);
        ben.ReportFinish(99f);
        Assert.True(Run(() => race.Results != null && bensTable != null, 5));
        Assert.Equal(bensTable, race.Results);
        Assert.Equal(new[] { Ann.PlayerName, "Ben" }, race.Results!.Select(r => r.Name));
        Assert.Equal(cash, Stats.Instance!.settings.cash);
    }
}
