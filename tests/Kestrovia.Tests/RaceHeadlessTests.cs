using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Scenes;
using Xunit.Abstractions;

namespace Kestrovia.Tests;

/// <summary>
/// A whole seeded race on each circuit, headless, with the computer driving the player's car. Beside the race's own
/// bookkeeping the test keeps its own: which checkpoints each car drove past, in order, and when it crossed the
/// line in which direction. The race's result must agree with what the test saw.
/// </summary>
public class RaceHeadlessTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-race-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        RaceScene.Seed = null;
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the test saw one car do.</summary>
    sealed class Watch
    {
        public int NextCheckpoint;
        public float LastZ = float.NaN;
        public double? CrossedAfterLap;
        public bool CrossedBackwards;
    }

    [Theory]
    // The seed's fair result: the player's place, and how many cars the finish counted by then.
    [InlineData("race_oval", 11, 2, 2)]
    [InlineData("race_hills", 5, 1, 1)]
    [InlineData("race_desert", 2, 1, 1)]
    public void A_seeded_race_is_fair_pays_and_saves(string scene, int seed, int expectedPlace, int expectedFinishers)
    {
        Time.Reset();
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        Preferences.Reload();
        Log.EchoToConsole = false;
        RaceScene.Seed = seed;

        var watches = new Dictionary<IVehicleController, Watch>();
        Transform? finish = null;
        var seenFinishes = new List<(IVehicleController car, bool afterLap, bool forwards)>();
        RaceStats? seenRace = null;
        void Observe(Scene s)
        {
            var race = seenRace = RaceStats.Instance ?? seenRace;
            // (The finish switches itself off when the player crosses: it is found while it is on.)
            finish ??= s.FindComponent<EndPoint>()?.Transform;
            if (race == null || finish == null || !race.IsRacing && race.LastResult == null) return;
            var cps = race.checkpoints;
            foreach (var car in race.Players)
            {
                if (car.IsDestroyed) continue;
                if (!watches.TryGetValue(car, out var w)) watches[car] = w = new Watch();
                var p = car.SceneObject.Transform.Position;
                if (w.NextCheckpoint < cps.Length)
                {
                    var cp = cps[w.NextCheckpoint].Position;
                    if (new Vector2(cp.X - p.X, cp.Z - p.Z).Length() < 14f) w.NextCheckpoint++;
                }
                // The line: the finish's plane, within the width of the road.
                var local = finish.InverseTransformPoint(p);
                if (!float.IsNaN(w.LastZ) && MathF.Abs(local.X) < 25f && (w.LastZ < 0f) != (local.Z < 0f))
                {
                    if (local.Z < w.LastZ) w.CrossedBackwards = true;
                    else if (w.NextCheckpoint == cps.Length && w.CrossedAfterLap == null) w.CrossedAfterLap = race.RaceTime;
                }
                w.LastZ = local.Z;
            }
            foreach (var f in race.Finishes.Skip(seenFinishes.Count))
                seenFinishes.Add((f.car, watches[f.car].NextCheckpoint == cps.Length,
                    Vector3.Dot(f.car.Velocity, finish!.Forward) > 0f));
        }

        var outcome = HeadlessRace.Race(scene, autodrive: true, out var error, Observe);
        Assert.True(outcome != null, error);
        output.WriteLine(HeadlessRace.Summary(scene, outcome!));
        foreach (var line in HeadlessRace.StandingLines(outcome!.Result)) output.WriteLine(line);
        var r = outcome.Result;
        // (The director is gone with its scene once the race process ends: the one watched is kept.)
        var race = seenRace!;
        foreach (var (car, w) in watches)
            output.WriteLine($"{race.DriverName(car)}: checkpoints {w.NextCheckpoint}/{race.checkpoints.Length}, crossed after the lap at {w.CrossedAfterLap:0.000}, backwards {w.CrossedBackwards}");

        // Every counted finisher drove past every checkpoint in order and crossed the line forwards.
        Assert.NotEmpty(seenFinishes);
        Assert.All(seenFinishes, f => Assert.True(f.afterLap && f.forwards, $"{f.car.SceneObject.Name}: lap {f.afterLap}, forwards {f.forwards}"));
        // Finish times run in the order of the places.
        var finishes = race.Finishes.OrderBy(f => f.place).ToList();
        Assert.Equal(Enumerable.Range(1, finishes.Count), finishes.Select(f => f.place));
        for (int i = 1; i < finishes.Count; i++) Assert.True(finishes[i].time >= finishes[i - 1].time);
        // The player's place is 1 + the cars the test saw over the line after a lap before the player (the race,
        // and with it the watching, ends as the player's car reaches the line).
        var player = race.Players[0];
        Assert.Equal(race.checkpoints.Length, watches[player].NextCheckpoint);
        Assert.InRange(finish!.InverseTransformPoint(player.SceneObject.Transform.Position).Z, -8f, 2f);
        int ahead = watches.Count(kv => kv.Key != player && kv.Value.CrossedAfterLap != null);
        Assert.Equal(1 + ahead, r.Position);
        Assert.DoesNotContain(watches.Values, w => w.CrossedBackwards);
        Assert.Equal((expectedPlace, expectedFinishers), (r.Position, finishes.Count));
        // The results show the whole grid, the player in its place.
        Assert.Equal(4, r.Standings.Count);
        Assert.True(r.Standings[r.Position - 1].IsPlayer);
        Assert.All(r.Standings.Skip(finishes.Count), s => Assert.False(s.Finished));

        Assert.Equal(4, r.GridSize);
        Assert.InRange(r.RaceTime, 60f, 240f);
        float[] prizes = { 1500f, 900f, 500f, 200f };
        Assert.Equal(prizes[r.Position - 1], r.Prize);
        Assert.Equal(20000f + r.Prize, outcome.Cash);
        Assert.Equal(r.Position == 1 ? 1 : 0, outcome.Wins);
        var saved = new LoadSave().LoadSettings("settings.brolynt");
        Assert.NotNull(saved);
        Assert.Equal((outcome.Cash, outcome.Wins), (saved!.cash, saved.gamesWon));
    }

    [Fact]
    public void The_same_seed_runs_the_same_race()
    {
        string Run()
        {
            Time.Reset();
            DataDirectory.Path = Path.Combine(dir, Guid.NewGuid().ToString("N"));
            DataDirectory.Ensure();
            Preferences.Reload();
            Log.EchoToConsole = false;
            RaceScene.Seed = 42;
            var outcome = HeadlessRace.Race("race_oval", autodrive: true, out var error);
            Assert.True(outcome != null, error);
            return string.Join("\n", HeadlessRace.StandingLines(outcome!.Result));
        }
        var first = Run();
        output.WriteLine(first);
        Assert.Equal(first, Run());
    }
}
