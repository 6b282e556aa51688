/*
 * Checks how a car's tracker follows waypoints and how checkpoints count laps. The waypoint tests
 * place a car, add a RacePosition, run frames and read the index, distance, lap or progress left
 * behind. The checkpoint tests call Touch directly on the checkpoint components, then read the
 * static counters on Laps and the flash trigger, so they depend on no physics overlap.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Race;

namespace Kestrovia.Game.Tests.Race;

public class WaypointTests
{
    static (RaceFixture f, RacePosition tracker, FakeCar car) Setup(Vector3 carAt, params Vector3[] waypoints)
    {
        var f = new RaceFixture(withPlayer: false);
        var pts = waypoints.Select((p, i) => RaceFixture.Point(f.Scene, $"wp{i}", p)).ToArray();
        f.AddDirector(configure: r => { r.waypoints = pts; r.spawnOnStart = false; r.startCountdownOnLoad = false; });
        var car = f.NewCar("car", "AI", carAt);
        // Starts as true so that a test can see the tracker take control away.
        car.ControlEnabled = true;
        var tracker = car.SceneObject.AddComponent<RacePosition>();
        return (f, tracker, car);
    }

    [Fact]
    public void Snaps_to_the_nearest_waypoint_and_a_tie_keeps_the_lower_index()
    {
        // The distances are 100, 30, 30 and 31, so indexes 1 and 2 tie and the lower one must win.
        var (f, tracker, _) = Setup(Vector3.Zero, new(0, 0, 100), new(30, 0, 0), new(-30, 0, 0), new(0, 0, -31));
        f.Frames(1);
        Assert.Equal(1, tracker.currentWaypoint);
    }

    [Fact]
    public void Only_horizontal_distance_counts_and_exactly_min_dist_is_not_reached()
    {
        var (f, tracker, _) = Setup(Vector3.Zero, new(0, 0, -100), new(0, 80, 15), new(0, 0, 14.9f), new(0, 0, 200));
        tracker.currentWaypoint = 1;
        f.Frames(1);
        // Set again because the first frame snaps to the nearest waypoint and overwrites the value
        // given before it.
        tracker.currentWaypoint = 1;
        f.Loop.RunFrame(0.01);
        Assert.Equal(1, tracker.currentWaypoint);
        Assert.Equal(15f, tracker.currentDist, 3);

        tracker.currentWaypoint = 2;
        // 14.9 is under the limit of 15 that index 1 only equalled, so the tracker moves on to 3.
        f.Loop.RunFrame(0.01);
        Assert.Equal(3, tracker.currentWaypoint);
    }

    [Fact]
    public void A_waypoint_high_above_the_road_is_still_reached()
    {
        var (f, tracker, _) = Setup(Vector3.Zero, new(0, 50, 5), new(0, 0, 200));
        f.Frames(1);
        Assert.Equal(1, tracker.currentWaypoint);
    }

    [Fact]
    public void Passing_the_last_waypoint_wraps_counts_the_lap_and_takes_control_in_the_same_step()
    {
        // The car is 5 from the last waypoint, so one frame snaps to index 2, reaches it and wraps
        // to 0. Waypoint 0 is 95 away, so the second frame changes nothing.
        var (f, tracker, car) = Setup(new(0, 0, 95), new(0, 0, 0), new(0, 0, 50), new(0, 0, 100));
        f.Loop.RunFrame(0.01);
        Assert.Equal(0, tracker.currentWaypoint);
        Assert.Equal(2, tracker.lap);
        Assert.False(car.ControlEnabled);
        f.Loop.RunFrame(0.01);
        Assert.Equal(0, tracker.currentWaypoint);
    }

    [Fact]
    public void Progress_orders_cars_along_the_track()
    {
        var f = new RaceFixture(withPlayer: false);
        var pts = Enumerable.Range(0, 10).Select(i => RaceFixture.Point(f.Scene, $"wp{i}", new Vector3(0, 0, i * 40f))).ToArray();
        f.AddDirector(configure: r => { r.waypoints = pts; r.spawnOnStart = false; r.startCountdownOnLoad = false; });
        // Position 100 is 20 from both index 2 and index 3, and the tie keeps 2. Position 118 is 2
        // from index 3, which counts as reached and moves that car on.
        var behind = f.NewCar("behind", "AI", new Vector3(0, 0, 100)).SceneObject.AddComponent<RacePosition>();
        var ahead = f.NewCar("ahead", "AI", new Vector3(0, 0, 118)).SceneObject.AddComponent<RacePosition>();
        f.Loop.RunFrame(0.01);
        Assert.True(ahead.Progress > behind.Progress, $"{ahead.Progress} vs {behind.Progress}");
    }
}

public class CheckpointAndFinishTests
{
    static (RaceFixture f, Transform[] cps) WithCheckpoints(int n)
    {
        var f = new RaceFixture();
        var cps = Enumerable.Range(0, n).Select(i =>
        {
            var o = f.Scene.CreateObject($"cp{i}");
            o.AddComponent<CheckPoint>();
            return o.Transform;
        }).ToArray();
        f.PlayerCar!.SceneObject.AddComponent<Laps>();
        f.AddDirector(configure: r => r.checkpoints = cps);
        f.RunUntil(0.5);
        return (f, cps);
    }

    static BoxCollider ColliderOf(FakeCar car) =>
        car.SceneObject.GetComponent<BoxCollider>() ?? car.SceneObject.AddComponent<BoxCollider>();

    [Fact]
    public void Touches_in_order_advance_wrap_and_count_the_lap_and_every_touch_flashes()
    {
        var (f, cps) = WithCheckpoints(3);
        var player = ColliderOf(f.PlayerCar!);

        int flashes = 0;
        void Touch(int i)
        {
            cps[i].SceneObject.GetComponent<CheckPoint>()!.Touch(player);
            if (f.CheckpointAnim.IsTriggerSet("Flash")) flashes++;
            // Cleared after each touch, or one flash would be counted again for the next.
            f.CheckpointAnim.ResetTrigger("Flash");
        }

        // Checkpoint 0 is due, so this touch moves no counter but still flashes, which makes four
        // flashes for four touches.
        Touch(1);
        Assert.Equal((0, 0), (Laps.currentCheckpoint, Laps.currentLap));
        Touch(0); Touch(1);
        Assert.Equal(2, Laps.currentCheckpoint);
        Touch(2);
        Assert.Equal((0, 1), (Laps.currentCheckpoint, Laps.currentLap));
        Assert.Equal(4, flashes);
        // The component's own lap is read after a frame has passed since the static counter
        // changed.
        f.Loop.RunFrame(0.01);
        Assert.Equal(1, f.PlayerCar!.SceneObject.GetComponent<Laps>()!.lap);
    }

    [Fact]
    public void Opponents_do_not_touch_checkpoints()
    {
        var (f, cps) = WithCheckpoints(2);
        var ai = ColliderOf(f.NewCar("ai", "AI"));
        cps[0].SceneObject.GetComponent<CheckPoint>()!.Touch(ai);
        Assert.Equal(0, Laps.currentCheckpoint);
        Assert.False(f.CheckpointAnim.IsTriggerSet("Flash"));
    }
}
