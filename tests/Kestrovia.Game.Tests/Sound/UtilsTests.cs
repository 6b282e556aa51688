/*
 * Checks three random helpers: a normally distributed draw, a pick that favours the head of a
 * list, and a shuffle. Most tests install a ScriptedRandom as the game's generator, so they can
 * check which draws were made as well as the result. The two statistical tests seed the real
 * generator instead. GameRandom.Source is shared, so each test puts the former source back, by a
 * using block or in a finally.
 */
using Kestrovia.Engine;
using Veltrano;

namespace Kestrovia.Game.Tests.Sound;

public class UtilsTests
{
    [Fact]
    public void NormalDrawRejectsPointsOutsideTheUnitCircleThenScalesTheAcceptedOne()
    {
        // (0.95, 0.95): s = 1.62, out. (1, 0.5): s = 1 exactly, out. (0.5, 0.5): s = 0, out.
        // (0.75, 0.5): u = 0.5, v = 0, s = 0.25, kept: f = sqrt(-2 ln 0.25 / 0.25) = 3.330218.
        var random = new ScriptedRandom().Floats(0.95f, 0.95f, 1f, 0.5f, 0.5f, 0.5f, 0.75f, 0.5f);
        // Each unit draw d becomes the coordinate 2d - 1, and the bounds are taken as three sigma
        // either side: the mean is (10 + 16) / 2 = 13 and sigma is (16 - 10) / 6 = 1.
        using (random.Install())
        {
            float x = Utils.NormalDistributionRandom(10f, 16f); // mean 13, sigma 1
            Assert.Equal(13f + 0.5f * 3.330218f, x, 4);
        }
        // Four pairs of two draws: three rejected and one kept, with no draw beyond that.
        Assert.Equal(8, random.Draws.Count);
        Assert.All(random.Draws, d => Assert.Equal("float[0,1]", d));
    }

    [Theory]
    [InlineData(-2f, 2f, 0.25f, 0.5f, -0.5f * 3.330218f * 2f / 3f)] // u = -0.5: below the mean
    [InlineData(0f, 0f, 0.75f, 0.5f, 0f)]                          // no spread: exactly the mean
    [InlineData(5f, -1f, 0.75f, 0.5f, 2f - 0.5f * 3.330218f)]      // reversed bounds: sigma is negative
    public void NormalDrawUsesTheFirstCoordinate(float min, float max, float uDraw, float vDraw, float expected)
    {
        // One accepted pair is enough. For the bounds -2 and 2, sigma is 4 / 6 = 2/3, so u = -0.5
        // gives -1.665 × 2/3 = -1.11.
        var random = new ScriptedRandom().Floats(uDraw, vDraw);
        using (random.Install())
            Assert.Equal(expected, Utils.NormalDistributionRandom(min, max), 4);
    }

    [Fact]
    public void NormalDrawHasTheRightMeanAndSpread()
    {
        var previous = GameRandom.Source;
        GameRandom.Seed(1234);
        try
        {
            const int n = 40000;
            double sum = 0, sumSq = 0;
            int outside = 0;
            for (int i = 0; i < n; i++)
            {
                float x = Utils.NormalDistributionRandom(-2f, 4f); // mean 1, sigma 1
                sum += x;
                sumSq += x * x;
                // The bounds lie three sigma from the mean, so about 108 of 40000 draws should
                // fall outside; none at all would mean that the result is being clipped.
                if (x < -2f || x > 4f) outside++;
            }
            double mean = sum / n;
            double sd = Math.Sqrt(sumSq / n - mean * mean);
            Assert.InRange(mean, 0.98, 1.02);
            Assert.InRange(sd, 0.98, 1.02);
            Assert.InRange(outside, 40, 200); // about 0.27 %: not clipped
        }
        finally { GameRandom.Source = previous; }
    }

    /// <summary>
    /// The cases pin the thresholds: 0.4 and 0.75 with three or more entries, 0.65 with two. With
    /// five entries even a draw of 1 gives index 2, so the tail is not reached.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 0)]
    [InlineData(5, 0.399f, 0)]
    [InlineData(5, 0.4f, 1)]
    [InlineData(5, 0.749f, 1)]
    [InlineData(5, 0.75f, 2)]
    [InlineData(5, 1f, 2)]
    [InlineData(3, 0.6f, 1)]
    [InlineData(3, 0.9f, 2)]
    [InlineData(2, 0f, 0)]
    [InlineData(2, 0.649f, 0)]
    [InlineData(2, 0.65f, 1)]
    [InlineData(2, 1f, 1)]
    public void GetOneOfTheFirstFavoursTheHead(int n, float draw, int expected)
    {
        var list = Enumerable.Range(0, n).Select(i => $"entry {i}").ToList();
        var random = new ScriptedRandom().Floats(draw);
        using (random.Install())
            Assert.Equal($"entry {expected}", Utils.GetOneOfTheFirst(list));
        Assert.Equal(new[] { "float[0,1]" }, random.Draws);
    }

    [Fact]
    public void GetOneOfTheFirstOfOneOrNoneDrawsNothing()
    {
        var random = new ScriptedRandom();
        using (random.Install())
        {
            Assert.Equal("only", Utils.GetOneOfTheFirst(new List<string> { "only" }));
            Assert.Null(Utils.GetOneOfTheFirst(new List<string>()));
            Assert.Null(Utils.GetOneOfTheFirst<string>(null));
        }
        Assert.Empty(random.Draws);
    }

    [Fact]
    public void ShuffleDrawsEachSwapPartnerFromTheRestOfTheList()
    {
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        // Step i draws its partner from i up to the end, and the last step still draws although
        // one value is possible.
        var random = new ScriptedRandom().Ints(2, 1, 3, 3);
        using (random.Install()) Utils.Shuffle(list);
        Assert.Equal(new[] { "int[0,4)", "int[1,4)", "int[2,4)", "int[3,4)" }, random.Draws);
        // swap 0-2: c b a d; swap 1-1: c b a d; swap 2-3: c b d a; swap 3-3.
        Assert.Equal("cbda", new string(list.ToArray()));
    }

    [Fact]
    public void ShuffleOfNothingOrOneLeavesItAlone()
    {
        var random = new ScriptedRandom();
        var empty = new List<int>();
        // An array takes the same call as a list, since the shuffle swaps in place and changes no
        // length.
        var one = new[] { 7 };
        using (random.Install())
        {
            Utils.Shuffle(empty);
            Utils.Shuffle(one);
            Utils.Shuffle<int>(null);
        }
        Assert.Empty(empty);
        Assert.Equal(new[] { 7 }, one);
    }

    [Fact]
    public void EveryOrderIsEquallyLikely()
    {
        var previous = GameRandom.Source;
        GameRandom.Seed(99);
        try
        {
            var counts = new Dictionary<string, int>();
            for (int i = 0; i < 6000; i++)
            {
                var list = new[] { 'a', 'b', 'c' };
                Utils.Shuffle(list);
                string key = new(list);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            // Three letters have 3! = 6 orders, each expected 6000 / 6 = 1000 times. The standard
            // deviation is about 29, so a margin of 150 is roughly five of them.
            Assert.Equal(6, counts.Count);
            Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
        }
        finally { GameRandom.Source = previous; }
    }
}
