/*
 * Checks the race director from the choice of grid to the payout. Randomize and FloatToTime are
 * called on their own, without running a race. The other tests add a director through RaceFixture,
 * step the loop through spawning, countdown and GO, and finish with EndRace where a result is
 * wanted. Times given to RunUntil are scene seconds, so with the usual three-second countdown the
 * race clock starts near 3. Results are read from the fixture's labels, cars, hub and settings
 * file.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Race;

namespace Kestrovia.Game.Tests.Race;

/// <summary>
/// Randomize needs only spawnPoints, so these directors are never added to a scene.
/// </summary>
public class GridChoiceTests
{
    static RaceStats Director(int candidates) => new()
    {
        spawnPoints = Enumerable.Range(0, candidates).Select(i => new RaceFixture(false).Scene.CreateObject($"p{i}").Transform).ToArray(),
    };

    [Fact]
    public void Every_subset_is_equally_likely_and_keeps_the_slot_order()
    {
        var f = new RaceFixture(false);
        var points = Enumerable.Range(0, 5).Select(i => RaceFixture.Point(f.Scene, $"p{i}", new Vector3(i, 0, 0))).ToArray();
        var race = new RaceStats { spawnPoints = points };
        // Replaces the fixture's seed, so the counts below come out the same on each run.
        GameRandom.Seed(77);
        var counts = new Dictionary<string, int>();
        const int trials = 20000;
        for (int t = 0; t < trials; t++)
        {
            var grid = race.Randomize(2);
            var idx = grid.Select(p => Array.IndexOf(points, p)).ToArray();
            // IndexOf gives -1 for a null or unknown entry, and a strict rise from one index to
            // the next also rules out the same slot being handed out twice.
            Assert.True(idx[0] >= 0 && idx[0] < idx[1], $"grid {idx[0]},{idx[1]} is not in slot order");
            // With five points each index is one digit, so a key such as 03 can stand for one pair
            // only.
            string key = $"{idx[0]}{idx[1]}";
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Two out of five gives 5 * 4 / 2 = 10 pairs. Each is expected 20000 / 10 = 2000 times,
        // and the check below allows 1800 to 2200.
        Assert.Equal(10, counts.Count);
        foreach (var (key, n) in counts)
            Assert.InRange(n, trials / 10 * 0.9, trials / 10 * 1.1);
    }

    [Fact]
    public void As_many_candidates_as_cars_uses_each_in_order()
    {
        var f = new RaceFixture(false);
        var points = Enumerable.Range(0, 4).Select(i => RaceFixture.Point(f.Scene, $"p{i}", Vector3.Zero)).ToArray();
        var race = new RaceStats { spawnPoints = points };
        // Repeated because the choice is random: with four slots for four cars, no draw may drop
        // or swap one.
        for (int t = 0; t < 50; t++) Assert.Equal(points, race.Randomize(4));
    }

    [Fact]
    public void Too_few_candidates_leave_leading_entries_empty_and_none_asked_gives_none()
    {
        var f = new RaceFixture(false);
        var points = Enumerable.Range(0, 2).Select(i => RaceFixture.Point(f.Scene, $"p{i}", Vector3.Zero)).ToArray();
        var race = new RaceStats { spawnPoints = points };
        // Three places for two slots: the empty entry comes first and the slots fill the end, so
        // callers have to expect null at the start of the grid.
        Assert.Equal(new Transform?[] { null, points[0], points[1] }, race.Randomize(3));
        Assert.Empty(race.Randomize(0));
    }
}

/// <summary>
/// Drives whole races through the loop and EndRace. With a player's car the default field is four:
/// the player first in Players, then three spawned opponents.
/// </summary>
public class RaceDirectorTests
{
    [Fact]
    public void Countdown_shows_three_two_one_then_go_and_starts_every_listed_car()
    {
        var f = new RaceFixture();
        f.AddDirector();
        f.Frames(1);
        Assert.Equal("3", f.CountdownTxt.text);
        Assert.True(f.Panel.ActiveSelf);
        Assert.True(f.Panel.GetComponent<Animator>()!.IsPlaying);
        Assert.Same(f.PlayerCar, f.Race.Players[0]);
        Assert.False(f.PlayerCar!.ControlEnabled);

        // The opponents arrive after the first frame but within the first second, so the list is
        // complete well before GO. They are not registered as the player's car, have no control
        // yet and have their engines on.
        f.RunUntil(0.45);
        Assert.Equal(4, f.Race.Players.Count);
        Assert.All(f.Factory.Spawned, s => Assert.Equal((false, false, true), (s.player, s.controllable, s.engine)));

        // The 0.06 leaves a few frames of slack after each full second, so the check does not hang
        // on the exact frame of the change.
        f.RunUntil(1.06);
        Assert.Equal("2", f.CountdownTxt.text);
        // A clip time close to 0 shows that the pop animation was started again for the new digit
        // instead of running on from the first one.
        Assert.InRange(f.Panel.GetComponent<Animator>()!.StateTime, 0f, 0.1f);
        f.RunUntil(2.06);
        Assert.Equal("1", f.CountdownTxt.text);
        Assert.False(f.Race.IsRacing);
        Assert.True(f.StartArea.ActiveSelf);
        Assert.All(f.Race.Players, c => Assert.False(c.ControlEnabled));

        f.RunUntil(3.06);
        Assert.Equal("GO", f.CountdownTxt.text);
        Assert.True(f.Race.IsRacing);
        Assert.All(f.Race.Players, c => Assert.True(c.ControlEnabled));
        // The start area is checked one frame after GO, not in the same frame.
        f.Frames(1);
        Assert.False(f.StartArea.ActiveSelf);

        // The panel keeps showing GO for about a second before it closes.
        f.RunUntil(4.06);
        Assert.False(f.Panel.ActiveSelf);
    }

    [Fact]
    public void Player_takes_the_lowest_chosen_slot_and_gets_the_race_checkpoints()
    {
        var f = new RaceFixture();
        var laps = f.PlayerCar!.SceneObject.AddComponent<Laps>();
        var cps = new[] { RaceFixture.Point(f.Scene, "cp", new Vector3(0, 0, 50)) };
        // Six slots for four cars make the director really choose, unlike the default of four
        // slots.
        f.AddDirector(slots: 6, r => r.checkpoints = cps);
        f.RunUntil(0.5);
        var gridPositions = f.Race.Players.Select(c => c.SceneObject.Transform.Position).ToList();
        // Each car's position is matched with a slot by exact equality, and -1 would mean a car
        // standing off the grid. Indices that rise through Players, with the player at its head,
        // mean the player has the lowest slot.
        var slotIndex = gridPositions.Select(p => Array.FindIndex(f.Race.spawnPoints, s => s.Position == p)).ToList();
        Assert.All(slotIndex, i => Assert.True(i >= 0));
        Assert.Equal(slotIndex.OrderBy(i => i), slotIndex);
        Assert.Same(cps, laps.checkPointArray);
    }

    [Fact]
    public void Without_a_player_car_every_slot_gets_an_opponent()
    {
        var f = new RaceFixture(withPlayer: false);
        f.AddDirector();
        f.RunUntil(0.5);
        // One more than with a player's car: the place the player would have taken goes to an
        // opponent.
        Assert.Equal(4, f.Factory.Spawned.Count);
        Assert.Equal(4, f.Race.Players.Count);
    }

    [Fact]
    public void Zero_countdown_starts_at_once_and_late_opponents_stay_without_control()
    {
        var f = new RaceFixture();
        f.AddDirector(configure: r => r.countDownTime = 0);
        f.Frames(1);
        Assert.Equal("GO", f.CountdownTxt.text);
        Assert.True(f.PlayerCar!.ControlEnabled);
        f.RunUntil(0.5);
        // GO hands control to the cars listed at that moment. With no countdown that is before the
        // opponents spawn, so they join the list later and stay held. Skip(1) leaves out the
        // player.
        Assert.All(f.Race.Players.Skip(1), c => Assert.False(c.ControlEnabled));
        f.RunUntil(1.05);
        Assert.False(f.Panel.ActiveSelf);
    }

    [Fact]
    public void Countdown_off_never_starts_the_race()
    {
        var f = new RaceFixture();
        f.AddDirector(configure: r => r.startCountdownOnLoad = false);
        // Five seconds is well past the usual GO at three, so a countdown that ran anyway would
        // show up.
        f.RunUntil(5);
        Assert.False(f.Race.IsRacing);
        Assert.Equal(0f, f.Race.RaceTime);
        Assert.All(f.Race.Players, c => Assert.False(c.ControlEnabled));
    }

    [Fact]
    public void Pause_during_countdown_delays_go_by_the_pause_and_stops_the_clock()
    {
        var f = new RaceFixture();
        f.AddDirector();
        // Ninety frames are 1.5 s, the middle of the digit 2, so the pause does not fall on a
        // change of digit.
        f.Frames(90);
        Time.TimeScale = 0f;
        f.Frames(120);
        Assert.Equal("2", f.CountdownTxt.text);
        Time.TimeScale = 1f;
        // Starts at the 90 + 120 frames already run. GO needs 180 running frames, and the 120
        // paused ones bring that to 300, which the range allows for by a frame or two. The limit
        // of 1000 ends the loop if GO never comes.
        int frames = 210;
        while (f.CountdownTxt.text != "GO" && frames < 1000) { f.Frames(1); frames++; }
        Assert.InRange(frames, 299, 302);

        f.Frames(60);
        Time.TimeScale = 0f;
        float before = f.Race.RaceTime;
        f.Frames(60);
        Assert.Equal(before, f.Race.RaceTime);
        Time.TimeScale = 1f;
        f.Frames(60);
        // Two runs of 60 frames count, about 2 s in all, while the 60 paused frames between them
        // add nothing.
        Assert.InRange(f.Race.RaceTime, 1.95f, 2.05f);
    }

    /// <summary>
    /// The reported place is held between 1 and the number of cars: 9 becomes 4 and 0 becomes 1,
    /// and the payout follows the corrected place. A place beyond the prize table, such as third
    /// with two prizes, pays 0. Only first place adds a win.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1500f, 900f, 500f, 200f }, "POS: 2/4", "Winnings: $ 900.0", 900f, 0)]
    [InlineData(1, new[] { 1500f, 900f, 500f, 200f }, "POS: 1/4", "Winnings: $ 1,500.0", 1500f, 1)]
    [InlineData(3, new[] { 1500f, 900f }, "POS: 3/4", "Winnings: $ 0.0", 0f, 0)]
    [InlineData(9, new[] { 1500f, 900f, 500f, 200f }, "POS: 4/4", "Winnings: $ 200.0", 200f, 0)]
    [InlineData(0, new[] { 1500f, 900f, 500f, 200f }, "POS: 1/4", "Winnings: $ 1,500.0", 1500f, 1)]
    public void Finish_shows_pays_and_counts_the_win(int reported, float[] table, string pos, string reward, float paid, int wins)
    {
        var f = new RaceFixture();
        f.AddDirector(configure: r => r.winnings = table);
        f.RunUntil(3.06);
        // Set to known values just before the finish, so the payout can be checked as an exact
        // sum.
        f.Hub.settings.cash = 20000f;
        f.Hub.settings.gamesWon = 2;
        // The race clock then stands between 83 and 84 seconds, which the result prints as
        // 00:01:23.
        f.RunUntil(3.06 + 83.7);
        f.Race.EndRace(reported);

        // No frame is run after EndRace, so showing, paying, saving and stopping the cars must all
        // happen inside that call.
        Assert.True(f.Results.ActiveSelf);
        Assert.Equal(pos, f.PositionTxt.text);
        Assert.Equal(reward, f.RewardTxt.text);
        Assert.Equal("Race Time: 00:01:23", f.TimeTxt.text);
        Assert.Equal(20000f + paid, f.Hub.settings.cash);
        Assert.Equal(2 + wins, f.Hub.settings.gamesWon);
        // Read back from disk, which shows that the new cash and wins were saved and not just
        // changed in memory.
        var saved = f.Files.LoadSettings("settings.brolynt")!;
        Assert.Equal((20000f + paid, 2 + wins), (saved.cash, saved.gamesWon));
        Assert.Equal(0f, f.Race.RaceTime);
        Assert.False(f.Race.IsRacing);
        Assert.All(f.Race.Players, c => Assert.False(c.ControlEnabled));
    }

    [Fact]
    public void Lone_player_finishes_first_of_one()
    {
        var f = new RaceFixture();
        // The four slots stay, so the field size in the result comes from the cars present and not
        // from the grid.
        f.AddDirector(configure: r => r.noOfOpponents = 0);
        f.RunUntil(3.5);
        Assert.Empty(f.Factory.Spawned);
        float before = f.Hub.settings.cash;
        f.Race.EndRace(1);
        Assert.Equal("POS: 1/1", f.PositionTxt.text);
        Assert.Equal(before + 1500f, f.Hub.settings.cash);
    }

    [Fact]
    public void Without_a_hub_the_result_shows_and_the_cars_stop_but_nothing_is_paid()
    {
        var f = new RaceFixture();
        f.AddDirector();
        f.RunUntil(3.5);
        // The static is cleared but f.Hub still refers to the hub, so its cash can be compared
        // afterwards.
        Profile.Stats.Instance = null;
        float before = f.Hub.settings.cash;
        f.Race.EndRace(1);
        Assert.Equal("POS: 1/4", f.PositionTxt.text);
        Assert.Equal(before, f.Hub.settings.cash);
        // The fixture's data folder is new, so a settings file here could only come from this
        // test's run.
        Assert.False(File.Exists(Path.Combine(DataDirectory.Path, "settings.brolynt")));
        Assert.All(f.Race.Players, c => Assert.False(c.ControlEnabled));
    }

    /// <summary>
    /// Seconds are cut, not rounded: 59.99 stays at 59. 3725 splits into 1 * 3600 + 2 * 60 + 5.
    /// Hours do not wrap at a day, so 360000 gives a three-digit 100.
    /// </summary>
    [Theory]
    [InlineData(83.7f, "00:01:23")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(0f, "00:00:00")]
    [InlineData(360000f, "100:00:00")]
    public void Time_text_drops_fractions(float seconds, string expected) =>
        Assert.Equal(expected, RaceStats.FloatToTime(seconds));
}

/// <summary>
/// Covers the static RaceStats.Instance, through which the HUD and others reach the current race.
/// </summary>
public class RaceDirectorLifetimeTests
{
    [Fact]
    public void A_race_left_behind_no_longer_answers_for_the_next_scene()
    {
        var f = new RaceFixture();
        var director = f.Scene.CreateObject("director").AddComponent<RaceStats>();
        // Adding the component is enough to set Instance; no frame has run yet.
        Assert.Same(director, RaceStats.Instance);
        f.Loop.SetScene(new Scene("next"));
        // One frame is allowed after the change of scene before the old director must be gone from
        // the static.
        f.Loop.RunFrame(1.0 / 60.0);
        Assert.Null(RaceStats.Instance);
    }
}
