/*
 * Tests where the road ends for the tyres, and the dust that follows from it. The first test asks
 * a RoadEdgeProbe about points at a fixed distance from the centre line all round the oval; the
 * second puts a car on and off the road in a headless scene and counts live puffs. Both measure
 * from the kerbs' outer edge, half the road's width plus one kerb, so the cases keep their meaning
 * if the widths change.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;
using Xunit.Abstractions;

namespace Kestrovia.Tests;

public class TyreDustTests(ITestOutputHelper output)
{
    /// <summary>Across the track: <paramref name="edges"/> times the distance to the kerbs' outer edge, plus metres.</summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(-0.6f, 0f, false)]
    [InlineData(1f, -0.3f, false)]    // on the kerb
    [InlineData(-1f, 0.4f, true)]     // just past it, on the run-off (the left side counts negative)
    [InlineData(1f, 3f, true)]
    [InlineData(-1f, 20f, true)]      // out on the grass
    public void The_probe_tells_the_asphalt_and_kerbs_from_what_lies_beyond_them_all_round_the_lap(float edges, float metres, bool off)
    {
        Time.Reset();
        var loop = new GameLoop(new HeadlessPlatform());
        var scene = new Scene("race_oval");
        loop.SetScene(scene);
        var layout = TrackBuilder.Build(scene, TrackCatalog.Find("race_oval")!);
        float kerbEdge = layout.Definition.RoadWidth / 2f + layout.Definition.KerbWidth;
        // The metres count outwards on either side: -1 and 0.4 give 0.4 m beyond the left kerb, 1
        // and -0.3 give 0.3 m inside the right one. At edges 0 the sign is 0 and the metres drop
        // out.
        float lateral = edges * kerbEdge + MathF.Sign(edges) * metres;
        // One probe serves the whole case. A new one for each point would test neither the
        // following nor the finding again.
        var probe = new RoadEdgeProbe(layout);
        var frames = layout.Spline.Frames;
        // Round the lap in small steps (the probe follows), then in jumps across it (it must find its way back).
        foreach (int step in new[] { 3, frames.Count / 3 + 7 })
            for (int i = 0, k = 0; k < frames.Count; k += step, i++)
            {
                var f = frames[k % frames.Count];
                Assert.True(probe.OffRoad(f.At(lateral)) == off, $"{lateral} m across at {f.Distance:0} m along the lap (steps of {step})");
            }
    }

    [Fact]
    public void A_car_on_the_run_off_throws_up_dust_and_none_on_the_asphalt()
    {
        using var game = new HeadlessScene(seed: 3);
        Quality.SetLevel(2);
        game.Load("race_oval");
        Assert.True(game.RunUntil(() => game.Player != null, 10));
        game.Run(5);
        var car = game.Player!;
        // The waypoint follower and the player's driver are both turned off, so that the inputs
        // set in Puffs are the ones the car obeys.
        car.StopFollowingWaypoints();
        car.ExternallyControlled = true;
        car.ControlEnabled = true;
        if (car.GetComponent<PlayerDriver>() is { } driver) driver.Enabled = false;
        var smoke = game.Scene.FindComponent<TyreSmoke>()!;
        var layout = game.Scene.FindComponent<RacePlayerKit>()!.layout!;
        var frames = layout.Spline.Frames;
        float kerbEdge = layout.Definition.RoadWidth / 2f + layout.Definition.KerbWidth;

        // Starts each run from the same place, heading and speed with no smoke in the air, so the
        // results differ by the distance across alone and the order of calls does not matter.
        int Puffs(float lateral)
        {
            var f = frames[frames.Count / 8];
            car.Teleport(f.At(lateral) + f.Up * 0.6f, MathUtil.LookRotation(f.Forward, f.Up));
            car.Body!.Velocity = f.Forward * 18f;
            smoke.Clear();
            // The peak over the run, read through the callback, since the count at the end would
            // miss puffs that had already faded.
            int most = 0;
            game.Run(1.5, () => { car.throttleInput = 0.7f; car.steerInput = 0f; most = Math.Max(most, smoke.Live); });
            output.WriteLine($"{lateral} m across: {most} puffs at {car.SpeedKmh:0} km/h");
            return most;
        }
        Assert.Equal(0, Puffs(-3f));
        Assert.True(Puffs(kerbEdge + 3f) > 5);
        Assert.True(Puffs(-kerbEdge - 3f) > 5);
    }
}
