/*
 * Checks the text and the start button that OnlineRace draws while a room waits, counts down or
 * shows results. The constructor installs the fake session before it creates the race and its
 * scene. Each test then fills the room, names the master or raises a race event, runs a frame and
 * reads the drawn texts. The hint is also read straight from WaitingHint, which gives null when
 * there is nothing to wait for.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Online;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Online;

/// <summary>What the online race's place box tells a player between races: the room's seats and what it waits for.</summary>
public class OnlineRaceStatusTests : CleanWorld
{
    readonly GuiRecordingPlatform platform = new();
    readonly FakeRoomSession session = new();
    readonly GameLoop loop;
    readonly OnlineRace race;

    public OnlineRaceStatusTests()
    {
        Log.EchoToConsole = false;
        NetworkPlatform.Session = session;
        loop = new GameLoop(platform);
        var scene = new Scene("online race test");
        race = scene.CreateObject("Online race").AddComponent(new OnlineRace());
        loop.SetScene(scene);
    }

    public override void Dispose()
    {
        loop.Shutdown();
        base.Dispose();
    }

    /// <summary>
    /// Returns a copy, because the recorder empties its own list at the next frame and an earlier
    /// result would vanish with it.
    /// </summary>
    List<string> Frame()
    {
        platform.Draw.Clear();
        loop.RunFrame(1.0 / 60.0);
        return platform.Draw.Texts.ToList();
    }

    /// <summary>
    /// The number of players is looked at before the role: a lone master still waits for company.
    /// With two in the room the master gets the button, while a player who is not master gets a
    /// hint alone.
    /// </summary>
    [Theory]
    [InlineData(1, true, "ROOM 1/5", "Waiting for another player", false)]
    [InlineData(2, true, "ROOM 2/5", "Start the race when all are in", true)]
    [InlineData(3, false, "ROOM 3/5", "Waiting for the host to start", false)]
    public void BetweenRacesTheBoxShowsTheSeatsAndWhatTheRoomWaitsFor(int players, bool master, string seats, string hint, bool startButton)
    {
        session.Fill(players);
        session.Master = master;
        var texts = Frame();
        Assert.Contains(seats, texts);
        Assert.Contains(hint, texts);
        Assert.Equal(startButton, platform.Draw.Buttons.Any(b => b.Text == "START RACE"));
    }

    [Fact]
    public void TheHostStartsTheRaceWithEnterButNotWithTheHandbrake()
    {
        session.Fill(2);
        session.Master = true;
        Frame();
        // Space comes first and must leave the count at 0; Enter then brings it to 1. The frame
        // after each removal ends the press before the next key.
        foreach (var key in new[] { Key.Space, Key.Enter })
        {
            platform.Scripted.Keys.Add(key);
            Frame();
            platform.Scripted.Keys.Remove(key);
            Frame();
            Assert.Equal(key == Key.Enter ? 1 : 0, session.Calls.Count(c => c == "start race"));
        }
    }

    [Fact]
    public void TheHintGoesOnceTheCountdownStartsAndStaysAwayWhileTheResultsAreUp()
    {
        session.Fill(2);
        session.Master = true;
        Frame();
        session.RaiseRaceStarting(3f);
        var counting = Frame();
        // The seats stay on show during the countdown, although the hint is gone. One frame into
        // the three seconds the number still reads 3.
        Assert.Contains("ROOM 2/5", counting);
        Assert.Contains("3", counting);
        Assert.Null(race.WaitingHint());
        Assert.DoesNotContain(counting, t => t.StartsWith("Waiting", StringComparison.Ordinal) || t.StartsWith("Start the race", StringComparison.Ordinal));

        session.RaiseResults(new OnlineRaceResult(1, "Player1", 61.5f, false), new OnlineRaceResult(2, "Player2", -1f, false));
        var results = Frame();
        Assert.Contains("RESULTS", results);
        Assert.Null(race.WaitingHint());
    }

    [Fact]
    public void OutsideARoomTheRaceDrawsNothing()
    {
        // Being connected is not enough: Room is still false, and that alone must keep the box
        // away.
        session.Connected = true;
        Assert.Empty(Frame());
        Assert.Null(race.WaitingHint());
    }
}
