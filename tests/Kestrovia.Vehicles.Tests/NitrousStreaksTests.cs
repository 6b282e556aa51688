/*
 * Checks when the nitrous speed streaks are drawn and where they lie on a 1280 by 720 screen. A
 * recording drawing surface stands in for the screen and keeps the lines, so a test can measure
 * them. The one test drives a player car and a rival through a sequence of phases on the same
 * world, so each phase starts from the state the last one left: no nitrous, rival only, player
 * only, released, then bottle empty.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Tests;

public class NitrousStreaksTests
{
    /// <summary>Keeps the lines drawn; everything else is ignored.</summary>
    sealed class LineRecorder : IDraw2D
    {
        /// <summary>
        /// Thickness is dropped; the end points keep the order in which they were passed, which the
        /// outward check relies on.
        /// </summary>
        public readonly List<(Vector2 A, Vector2 B, Color Color)> Lines = new();
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Lines.Add((a, b, color));
        public void Rect(float x, float y, float w, float h, Color color) { }
        public void RoundedRect(float x, float y, float w, float h, float roundness, Color color) { }
        public void RectOutline(float x, float y, float w, float h, float thickness, Color color) { }
        public void Circle(Vector2 centre, float radius, Color color) { }
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Texture(Texture texture, float x, float y, float w, float h, Color tint, float rotationDegrees = 0f) { }
        public void Text(string text, float x, float y, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void PushClip(float x, float y, float w, float h) { }
        public void PopClip() { }
    }

    /// <summary>
    /// Draws once into a new recorder, so the list holds the lines of that single draw. The world
    /// is not stepped; callers run frames first.
    /// </summary>
    static List<(Vector2 A, Vector2 B, Color Color)> Frame(NitrousStreaks streaks)
    {
        var r = new LineRecorder();
        streaks.ScreenRect = new UiRect(0, 0, 1280, 720);
        streaks.Draw(r);
        return r.Lines;
    }

    [Fact]
    public void Streaks_show_only_while_the_players_car_burns_nitrous_and_run_outwards_clear_of_the_middle()
    {
        var f = new DrivingFixture();
        var player = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        var rival = f.Spawn(DrivingFixture.Coupe, new Vector3(10, 0.6f, 0));
        f.Package.Registry.RegisterPlayerVehicle(player, canControl: true, engineRunning: true);
        // The player's own driver component is switched off, as it would otherwise write its input
        // over the throttle and boost set by the callbacks.
        player.GetComponent<PlayerDriver>()!.Enabled = false;
        // Both cars carry nitrous, so in the phases below only who burns it differs.
        foreach (var c in new[] { player, rival }) f.Package.Customizer.SetNitrous(c, true);
        var streaks = f.Scene.CreateObject("streaks").AddComponent(new NitrousStreaks());

        // Flat out without nitrous: nothing.
        f.Run(2f, () => { player.throttleInput = rival.throttleInput = 1f; });
        Assert.Empty(Frame(streaks));

        // The rival burning its nitrous is not the player's business.
        f.Run(1f, () => { player.throttleInput = rival.throttleInput = 1f; rival.boostInput = true; });
        // Proves the rival really is boosting, or the empty frame that follows would show nothing.
        Assert.True(rival.NitrousActive);
        Assert.Empty(Frame(streaks));

        // The player's nitrous: streaks all round, each running away from the middle, which stays clear.
        f.Run(0.5f, () => { player.throttleInput = rival.throttleInput = 1f; player.boostInput = true; rival.boostInput = false; });
        Assert.True(player.NitrousActive);
        var lines = Frame(streaks);
        // More than half is enough, since not every streak need be visible in one frame.
        Assert.True(lines.Count > NitrousStreaks.StreakCount / 2, $"{lines.Count} lines");
        var centre = new Vector2(640, 360);
        foreach (var (a, b, colour) in lines)
        {
            Assert.True(Vector2.Distance(b, centre) > Vector2.Distance(a, centre) + 10f, "a streak runs outwards");
            // The centre is 360 px from the top edge, so a 250 px clear circle leaves 110 px for
            // streaks straight above or below it.
            Assert.True(Vector2.Distance(a, centre) > 250f, $"a streak starts {Vector2.Distance(a, centre):0} px from the middle");
            Assert.InRange(colour.A, 0.01f, 0.65f);
        }
        // Numbers the screen quarters by start point: right adds 1, lower adds 2. A start at (900,
        // 600) gives 3 and one at (100, 100) gives 0; four distinct numbers mean every quarter has
        // a streak.
        var quarters = lines.Select(l => (l.A.X > 640 ? 1 : 0) + (l.A.Y > 360 ? 2 : 0)).Distinct().Count();
        Assert.Equal(4, quarters);

        // Let go: they fade within a moment. Hold it until the bottle is empty: they go with the nitrous.
        f.Run(0.4f, () => { player.throttleInput = 1f; player.boostInput = false; });
        Assert.Empty(Frame(streaks));
        // The returned time is not needed: if the bottle were not empty after 10 s, the check on
        // NitrousActive below would fail.
        f.RunUntil(() => player.NitrousReserve <= 0f, 10f, () => { player.throttleInput = 1f; player.boostInput = true; });
        // Boost stays held, so the streaks can only vanish because the reserve ran out, and they
        // get the same 0.4 s to fade.
        f.Run(0.4f, () => { player.throttleInput = 1f; player.boostInput = true; });
        Assert.False(player.NitrousActive);
        Assert.Empty(Frame(streaks));
    }
}
