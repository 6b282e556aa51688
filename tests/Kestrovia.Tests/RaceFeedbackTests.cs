/*
 * Runs seeded races without a window and reads from the scene's objects what a player would see.
 * Each test loads a circuit, advances it with Run or RunUntil, and compares labels, lamps or the
 * map camera with the state of the race. Objects are looked up by name, so renaming one in the
 * scene breaks these tests.
 */
using System.Text.RegularExpressions;
using Kestrovia.Engine;
using Kestrovia.Game.Race;
using Kestrovia.Scenes;

namespace Kestrovia.Tests;

/// <summary>What a player sees of the race besides the cars: the start lights, the results, the best lap, the map.</summary>
public class RaceFeedbackTests
{
    [Fact]
    public void The_start_lights_are_red_through_the_countdown_and_green_at_go()
    {
        using var s = new HeadlessScene(seed: 1).Load("race_oval");
        SceneObject Lamps(string name) => s.Scene.Objects.Single(o => o.Name == name);
        // One second in, the countdown must still be running; the wait below then allows five more
        // for the start.
        s.Run(1.0);
        Assert.True(Lamps("Start lights").ActiveInHierarchy, "red during the countdown");
        Assert.False(Lamps("Start lights green").ActiveInHierarchy);

        Assert.True(s.RunUntil(() => RaceStats.Instance is { IsRacing: true }, 5));
        // Gives the lamps a moment to follow the change to racing before they are checked.
        s.Run(0.1);
        Assert.False(Lamps("Start lights").ActiveInHierarchy);
        var green = Lamps("Start lights green");
        Assert.True(green.ActiveInHierarchy, "green at GO");
        var glow = green.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color;
        Assert.True(glow.G > 0.8f && glow.R < 0.3f, $"the lamps glow green, not {glow}");
    }

    /// <summary>
    /// Inactive labels are searched too, since results and unused rows may be hidden. Single makes
    /// a missing or doubled name fail at once.
    /// </summary>
    static Label Named(Scene scene, string name) => scene.FindComponents<Label>(includeInactive: true).Single(l => l.SceneObject.Name == name);

    [Fact]
    public void The_results_show_every_car_and_the_best_lap_is_kept_and_shown()
    {
        // Autodrive is static, so its old value is put back in the finally block, or later tests
        // would inherit a car that drives itself.
        bool autodrive = RaceScene.Autodrive;
        RaceScene.Autodrive = true;
        try
        {
            using var s = new HeadlessScene(seed: 11).Load("race_oval");
            s.Run(0.5);
            // The dashes show that no best lap is on record yet, which the NEW BEST! check further
            // down depends on.
            Assert.Equal("BEST --:--:--.---", Named(s.Scene, "Best lap").text);
            Assert.True(s.RunUntil(() => RaceStats.Instance?.LastResult != null, 400), "the race never finished");
            s.Run(0.2);
            var result = RaceStats.Instance!.LastResult!;
            string best = "BEST " + RaceStats.FloatToTimeMs(result.RaceTime);
            Assert.Equal(best, Named(s.Scene, "Best lap").text);
            Assert.Equal(best + "  NEW BEST!", Named(s.Scene, "Result best lap").text);
            // Loads the best laps afresh, so this checks what was stored and not only what the
            // label says.
            Assert.Equal(result.RaceTime, BestLaps.Load().Best("race_oval"));

            string Cell(int row, int column) => Named(s.Scene, $"Result row {row} column {column}").text;
            var standings = result.Standings;
            Assert.Equal(4, standings.Count);
            for (int row = 1; row <= 4; row++)
            {
                var st = standings[row - 1];
                Assert.Equal($"{row}.", Cell(row, 1));
                Assert.Equal(st.Driver, Cell(row, 2));
                Assert.Equal(st.Car, Cell(row, 3));
                if (st.Finished)
                {
                    Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d$"), Cell(row, 4));
                    // The gap is measured from the winner, not from the car ahead: with times of
                    // 90, 92 and 95 the third row shows the gap for 5. The winner's own cell stays
                    // blank.
                    Assert.Equal(row == 1 ? "" : "+" + ResultsTable.Gap(st.Time - standings[0].Time), Cell(row, 5));
                }
                else
                {
                    // A car still driving when the race ends has no time, so its row shows how
                    // many checkpoints it passed instead.
                    Assert.Equal("DNF", Cell(row, 4));
                    Assert.Matches(new Regex(@"^\d+/\d+ checkpoints$"), Cell(row, 5));
                }
            }
            // The fifth row does exist in the scene and is only switched off; without it the
            // lookup itself would fail.
            Assert.False(Named(s.Scene, "Result row 5 column 1").SceneObject.ActiveSelf, "no rows beyond the grid");
            // Starts from a results cell and searches its parent, so that a position label
            // elsewhere on the screen isn't picked up by mistake.
            Assert.Equal($"POS: {result.Position}/4", Named(s.Scene, "Result row 1 column 1").SceneObject.Transform.Parent!.SceneObject
                .GetComponentsInChildren<Label>(true).First(l => l.text.StartsWith("POS: ", StringComparison.Ordinal)).text);
        }
        finally
        {
            RaceScene.Autodrive = autodrive;
        }
    }

    [Fact]
    public void The_map_key_shows_the_whole_track_in_a_larger_map_and_back()
    {
        using var s = new HeadlessScene(seed: 1).Load("race_hills");
        s.Run(0.5);
        var view = s.Scene.FindComponent<MinimapView>()!;
        var cam = view.GetComponent<Camera>()!;
        var follow = view.GetComponent<MinimapCam>()!;
        // Camera size and frame width are noted before the first key press, to check later that
        // the second press restores both.
        float followSize = cam.OrthographicSize;
        var frame = view.frame!;
        float smallWidth = frame.Rect.Width;

        s.Input.Keys.Add(Key.M);
        s.Run(0.1);
        // The key has to be released for a moment, so that the next time it goes down counts as a
        // new press.
        s.Input.Keys.Remove(Key.M);
        s.Run(0.1);
        Assert.True(view.WholeTrack);
        Assert.False(follow.Enabled, "the camera no longer follows the car");
        var extent = view.trackMax - view.trackMin;
        // The orthographic size is half the height of the view, hence the doubling: a track 300 by
        // 200 needs a size of at least 150.
        Assert.True(cam.OrthographicSize * 2f >= MathF.Max(extent.X, extent.Z), "the whole track is in the picture");
        Assert.True(frame.Rect.Width > smallWidth * 1.8f, "in a larger frame");
        var centre = (view.trackMin + view.trackMax) * 0.5f;
        // The camera must sit over the middle of the track, to one decimal place; its height is
        // left unchecked.
        Assert.Equal(centre.X, cam.Transform.Position.X, 1);
        Assert.Equal(centre.Z, cam.Transform.Position.Z, 1);

        s.Input.Keys.Add(Key.M);
        s.Run(0.1);
        s.Input.Keys.Remove(Key.M);
        s.Run(0.1);
        Assert.False(view.WholeTrack);
        Assert.True(follow.Enabled);
        Assert.Equal(followSize, cam.OrthographicSize);
        Assert.Equal(smallWidth, frame.Rect.Width, 1);
    }
}
