/*
 * Checks three helpers of Utils that depend on chance by replacing the game's random source with a
 * scripted one, so each result can be worked out by hand. WithRandom swaps the shared static
 * source in for one call. The tests then compare the result, and in places the recorded draws,
 * with the expected values.
 */
using Kestrovia.Engine;
using Veltrano;

namespace Kestrovia.Game.Tests.Tuning;

public class UtilsTests
{
    sealed class Entry(string name) { public override string ToString() => name; }

    /// <summary>
    /// Puts the previous source back in a finally block, because GameRandom.Source is static and a
    /// throwing call would otherwise leave the script in place for later tests.
    /// </summary>
    static T WithRandom<T>(ScriptedRandom random, Func<T> run)
    {
        var previous = GameRandom.Source;
        GameRandom.Source = random;
        try { return run(); }
        finally { GameRandom.Source = previous; }
    }

    /// <summary>
    /// The cases sit on the boundaries: five entries split at 0.4 and 0.75, two at 0.65, and a draw
    /// equal to a boundary picks the later entry.
    /// </summary>
    [Theory]
    [InlineData(5, 0.39f, 0)]
    [InlineData(5, 0.4f, 1)]
    [InlineData(5, 0.74f, 1)]
    [InlineData(5, 0.75f, 2)]
    [InlineData(5, 1f, 2)]       // entries past the third never come out
    [InlineData(2, 0.64f, 0)]
    [InlineData(2, 0.65f, 1)]
    public void One_of_the_first_picks_by_its_weights(int count, float draw, int expected)
    {
        var list = Enumerable.Range(0, count).Select(i => new Entry($"e{i}")).ToList();
        var picked = WithRandom(new ScriptedRandom(draw), () => Utils.GetOneOfTheFirst(list));
        Assert.Same(list[expected], picked);
    }

    [Fact]
    public void One_of_the_first_of_one_or_none_draws_nothing()
    {
        var random = new ScriptedRandom();
        var one = new List<Entry> { new("only") };
        Assert.Same(one[0], WithRandom(random, () => Utils.GetOneOfTheFirst(one)));
        Assert.Null(WithRandom(random, () => Utils.GetOneOfTheFirst(new List<Entry>())));
        Assert.Empty(random.Draws);
    }

    [Fact]
    public void Shuffle_swaps_each_entry_with_one_drawn_from_the_rest()
    {
        var list = new List<int> { 10, 20, 30, 40 };
        // Position 0 swaps with 2, giving 30, 20, 10, 40; position 1 stays; position 2 swaps with
        // 3, giving 30, 20, 40, 10; position 3 stays.
        var random = new ScriptedRandom(2, 1, 3, 3);
        WithRandom(random, () => { Utils.Shuffle(list); return 0; });
        Assert.Equal(new[] { 30, 20, 40, 10 }, list);
        Assert.Equal(new[] { (true, 0f, 4f), (true, 1f, 4f), (true, 2f, 4f), (true, 3f, 4f) }, random.Draws.Select(d => (d.isInt, d.min, d.max)));
        var single = new List<int> { 7 };
        WithRandom(new ScriptedRandom(), () => { Utils.Shuffle(single); Utils.Shuffle(new List<int>()); return 0; });
        Assert.Equal(new[] { 7 }, single);
    }

    [Fact]
    public void Normal_draw_rejects_points_outside_the_circle_and_scales_to_the_range()
    {
        // (0.9, 0.9) maps to u = v = 0.8, outside the unit circle; (0.75, 0.5) gives u = 0.5, v = 0.
        var random = new ScriptedRandom(0.9f, 0.9f, 0.75f, 0.5f);
        float x = WithRandom(random, () => Utils.NormalDistributionRandom(10f, 40f));
        float s = 0.25f;
        // The mean is the middle of 10 to 40 and the deviation a sixth of its width, so 25 + 5 *
        // 1.665 is about 33.33.
        float expected = 25f + 5f * (0.5f * MathF.Sqrt(-2f * MathF.Log(s) / s));
        Assert.Equal(expected, x, 4);
        Assert.Equal(4, random.Draws.Count);
    }
}
