/*
 * Checks which cars the finish line accepts, the places it gives them and the results table built
 * when the player arrives. Each test builds a Lap, which sets up the race and runs it past the
 * countdown, then moves cars with Drive and reports them at the line with Arrive. Driving runs the
 * game loop after every small move, so the race can follow a car's progress, whereas setting a
 * position directly skips the road between. The player's checkpoint and lap counters are static on
 * Laps and are shared by every attempt within a test.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Race;

namespace Kestrovia.Game.Tests.Race;

/// <summary>
/// The finish line on a straight lap: waypoints every 20 m from the grid (z = 0) to z = 200, the line at z = 190
/// facing along the lap, checkpoints at z = 60 and 140. Cars are moved along the road by hand.
/// </summary>
public class FinishTests
{
    sealed class Lap
    {
        public readonly RaceFixture F = new();
        public readonly EndPoint End;
        public readonly SceneObject Finish;
        public readonly Transform[] Checkpoints;

        /// <summary>
        /// With true, the finish object carries the blocking collider itself; with false, a child
        /// named "gate" does. This decides which object is switched off once the player has
        /// finished.
        /// </summary>
        public Lap(bool finishIsItsOwnBlocker = true)
        {
            var wps = Enumerable.Range(0, 11).Select(i => RaceFixture.Point(F.Scene, $"wp{i}", new Vector3(0, 0, i * 20f))).ToArray();
            Checkpoints = new[] { 60f, 140f }.Select((z, i) =>
            {
                var t = RaceFixture.Point(F.Scene, $"cp{i}", new Vector3(0, 0, z));
                t.SceneObject.AddComponent<CheckPoint>();
                return t;
            }).ToArray();
            F.PlayerCar!.SceneObject.AddComponent<Laps>();
            F.PlayerCar.SceneObject.AddComponent<RacePosition>();
            F.AddDirector(configure: r => { r.waypoints = wps; r.checkpoints = Checkpoints; });
            Finish = RaceFixture.Point(F.Scene, "finish", new Vector3(0, 0, 190f)).SceneObject;
            if (finishIsItsOwnBlocker) Finish.AddComponent<BoxCollider>().IsTrigger = true;
            else RaceFixture.Point(F.Scene, "gate", Vector3.Zero).SceneObject.Transform.SetParent(Finish.Transform);
            if (!finishIsItsOwnBlocker) Finish.Transform.Find("gate")!.SceneObject.AddComponent<BoxCollider>();
            End = Finish.AddComponent<EndPoint>();
            F.RunUntil(3.5);   // through the countdown: every car placed and under way
        }

        public FakeCar Player => F.PlayerCar!;
        /// <summary>
        /// The player's car is at index 0 of Players, so opponent 0 is entry 1.
        /// </summary>
        public FakeCar Opponent(int i) => (FakeCar)F.Race.Players[i + 1];

        /// <summary>Moves the car along the road to z, a physics step every 4 m, touching the checkpoints it passes.</summary>
        public void Drive(FakeCar car, float toZ, bool touchCheckpoints = true)
        {
            var p = car.Transform.Position;
            float dir = MathF.Sign(toZ - p.Z);
            car.Velocity = new Vector3(0, 0, 20f * dir);
            // Works in both directions. If the car is already at toZ, dir is 0 and the loop does
            // not run.
            for (float z = p.Z; dir > 0 ? z < toZ : z > toZ; z += 4f * dir)
            {
                // The last step is cut to end exactly on toZ: on the way to 198, a car at 196
                // moves 2 m and not 4.
                float next = dir > 0 ? MathF.Min(z + 4f * dir, toZ) : MathF.Max(z + 4f * dir, toZ);
                car.Transform.Position = new Vector3(p.X, 0, next);
                // True when the step crosses the checkpoint either way. Going from 56 to 60
                // touches the one at 60, and the next step from 60 to 64 does not, so it is
                // touched once. Opponents touch none; the race still credits them with checkpoints
                // by how far they drove.
                if (touchCheckpoints && car == F.PlayerCar)
                    foreach (var cp in Checkpoints)
                        if ((z < cp.Position.Z) == (next >= cp.Position.Z)) cp.SceneObject.GetComponent<CheckPoint>()!.Touch(Collider(car));
                F.Loop.RunFrame(0.011);
            }
        }

        /// <summary>
        /// Calls the finish directly, so a car can stop short of the line at 188 and still be
        /// reported as touching it.
        /// </summary>
        public void Arrive(FakeCar car) => End.Arrive(Collider(car));

        /// <summary>
        /// Reuses the car's collider once it has one, so repeated arrivals come from the same
        /// collider.
        /// </summary>
        public static BoxCollider Collider(FakeCar car) =>
            car.SceneObject.GetComponent<BoxCollider>() ?? car.SceneObject.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Three_opponents_over_the_line_before_the_player_put_the_player_fourth_and_the_finish_then_counts_nothing()
    {
        var lap = new Lap();
        for (int i = 0; i < 3; i++) { lap.Drive(lap.Opponent(i), 188f); lap.Arrive(lap.Opponent(i)); }
        // A car without a racer's tag takes no place; otherwise the player would come fifth.
        lap.Arrive(lap.F.NewCar("spectator", "Untagged"));
        lap.Drive(lap.Player, 188f);
        lap.Arrive(lap.Player);
        Assert.Equal("POS: 4/4", lap.F.PositionTxt.text);
        Assert.False(lap.Finish.ActiveSelf);
        Assert.Equal(new[] { 1, 2, 3, 4 }, lap.F.Race.Finishes.Select(f => f.place));
    }

    public enum Wrong { ReversedFromTheGrid, SkippedACheckpoint, CrossedBackwardsAfterTheLap, OpponentTurnedRoundAtTheStart, OpponentCutTheLap }

    [Theory]
    [InlineData(Wrong.ReversedFromTheGrid)]
    [InlineData(Wrong.SkippedACheckpoint)]
    [InlineData(Wrong.CrossedBackwardsAfterTheLap)]
    [InlineData(Wrong.OpponentTurnedRoundAtTheStart)]
    [InlineData(Wrong.OpponentCutTheLap)]
    public void A_car_that_did_not_drive_the_lap_forwards_is_not_a_finisher(Wrong how)
    {
        var lap = new Lap();
        var ai = lap.Opponent(0);
        switch (how)
        {
            case Wrong.ReversedFromTheGrid:
                // Backwards from the grid to the line behind it (placed here at z = 190 of the last lap).
                lap.Player.Transform.Position = new Vector3(0, 0, 196f);
                lap.Player.Velocity = new Vector3(0, 0, -6f);
                lap.Arrive(lap.Player);
                break;
            // The car jumps from 100 to 150, past the checkpoint at 140, and then arrives moving
            // forwards, so the missed checkpoint is what rules it out.
            case Wrong.SkippedACheckpoint:
                lap.Drive(lap.Player, 100f);
                lap.Player.Transform.Position = new Vector3(0, 0, 150f);   // round the second checkpoint
                lap.Drive(lap.Player, 188f, touchCheckpoints: false);
                lap.Arrive(lap.Player);
                break;
            // The whole lap was driven here, so only the backward speed at the line rules the car
            // out.
            case Wrong.CrossedBackwardsAfterTheLap:
                lap.Drive(ai, 198f);
                ai.Velocity = new Vector3(0, 0, -8f);
                lap.Arrive(ai);
                break;
            case Wrong.OpponentTurnedRoundAtTheStart:
                ai.Transform.Position = new Vector3(0, 0, 196f);
                ai.Velocity = new Vector3(0, 0, -8f);
                lap.Arrive(ai);
                break;
            // The jump from 40 to 188 keeps the forward speed of the drive, so the road left out
            // is what rules the car out.
            case Wrong.OpponentCutTheLap:
                lap.Drive(ai, 40f);
                ai.Transform.Position = new Vector3(0, 0, 188f);
                lap.Arrive(ai);
                break;
        }
        Assert.Equal(0, lap.End.pos);
        Assert.Empty(lap.F.Race.Finishes);
        Assert.False(lap.F.Results.ActiveSelf, "no result shown");

        // The player who then drives the whole lap is first.
        lap.Player.Transform.Position = Vector3.Zero;
        // The attempt above may have touched the checkpoint at 60, and the static counters would
        // carry that into the new lap.
        Laps.currentCheckpoint = Laps.currentLap = 0;
        lap.Drive(lap.Player, 188f);
        lap.Arrive(lap.Player);
        // First place also shows that a rejected opponent used up no place.
        Assert.Equal("POS: 1/4", lap.F.PositionTxt.text);
    }

    /// <summary>
    /// Four arrivals by two cars must leave pos at 2. The blocker is on the child here, so the
    /// finish object stays active after the player is through.
    /// </summary>
    [Fact]
    public void A_car_is_counted_once_however_often_it_enters_the_finish()
    {
        var lap = new Lap(finishIsItsOwnBlocker: false);
        var ai = lap.Opponent(1);
        lap.Drive(ai, 188f);
        lap.Arrive(ai);
        lap.Arrive(ai);
        lap.Drive(lap.Player, 188f);
        lap.Arrive(lap.Player);
        lap.Arrive(lap.Player);
        Assert.Equal("POS: 2/4", lap.F.PositionTxt.text);
        Assert.Equal(2, lap.End.pos);
        Assert.True(lap.Finish.ActiveSelf, "a blocker on a child: the finish itself stays");
        Assert.False(lap.Finish.Transform.Find("gate")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Opponent 2 and the player finish; the other two stop at 100 and 150 and are ranked by
    /// distance, so opponent 1 comes third although it was driven later.
    /// </summary>
    [Fact]
    public void The_results_list_every_car_finishers_by_place_then_the_rest_by_how_far_they_came()
    {
        var lap = new Lap();
        lap.Drive(lap.Opponent(2), 188f);
        lap.Arrive(lap.Opponent(2));
        lap.Drive(lap.Opponent(0), 100f);
        lap.Drive(lap.Opponent(1), 150f);
        lap.Drive(lap.Player, 188f);
        lap.Arrive(lap.Player);

        // Read after the player's arrival, which closes the race; RaceTime below is therefore the
        // player's own time.
        var rows = lap.F.Race.LastResult!.Standings;
        Assert.Equal(4, rows.Count);
        Assert.Equal(new[] { 1, 2, 3, 4 }, rows.Select(r => r.Place));
        Assert.Equal(new[] { true, true, false, false }, rows.Select(r => r.Finished));
        Assert.Equal(new[] { false, true, false, false }, rows.Select(r => r.IsPlayer));
        Assert.Equal(lap.Opponent(2).SceneObject.Name, rows[0].Car);
        Assert.Equal(lap.Opponent(1).SceneObject.Name, rows[2].Car);   // at z 150, ahead of the one at 100
        Assert.Equal("You", rows[1].Driver);
        Assert.Equal(lap.F.Race.DriverName(lap.Opponent(2)), rows[0].Driver);
        Assert.True(rows[0].Time < rows[1].Time, "the winner's time is the shorter");
        Assert.Equal(rows[1].Time, lap.F.Race.LastResult.RaceTime);
        // Checkpoints at z 60 and 140: the car at 150 has passed both, the one at 100 one.
        Assert.Equal((2, 2), (rows[2].Checkpoints, rows[2].CheckpointCount));
        Assert.Equal(1, rows[3].Checkpoints);
        Assert.Equal(lap.F.Race.DriverName(lap.Opponent(0)), rows[3].Driver);
        // The three opponents must have three different names.
        Assert.Equal(3, rows.Select(r => r.Driver).Distinct().Count(d => d != "You"));
    }

    /// <summary>
    /// Rounding comes before the split into fields, so 59.9996 carries over into a full minute.
    /// 3725.0625 is 1 h 2 min 5.0625 s, and the half thousandth goes down to the even 062.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00.000")]
    [InlineData(83.7f, "00:01:23.700")]
    [InlineData(3725.0625f, "01:02:05.062")]   // an exact half goes to the even neighbour
    [InlineData(59.9996f, "00:01:00.000")]
    public void Finish_times_are_shown_to_the_thousandth(float seconds, string text) =>
        Assert.Equal(text, RaceStats.FloatToTimeMs(seconds));
}
