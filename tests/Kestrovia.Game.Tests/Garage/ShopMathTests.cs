/*
 * Pins the arithmetic behind the garage menus: rounding, upgrade levels and their costs, paint and
 * wheel prices, and the text of amounts. The functions take plain values and need no scene, so the
 * tables below serve as their specification. Halves go to the even neighbour, and that rule also
 * decides levels, prices and labels.
 */
using Kestrovia.Game.Garage;

namespace Kestrovia.Game.Tests.Garage;

public class ShopMathTests
{
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(-3.5f, -4f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.4f, 2f)]
    [InlineData(2.6f, 3f)]
    [InlineData(-0.4f, 0f)]
    // Just below one half: the single-precision addition carries it to 1.
    [InlineData(0.49999997f, 1f)]
    public void Round_sends_halves_to_the_even_neighbour(float x, float expected) =>
        Assert.Equal(expected, ShopMath.Round(x));

    /// <summary>
    /// The share of the maximum is rounded to whole fifths: 2.5 fifths go to 2, giving 0.4, and 3.5
    /// go to 4, giving 0.8. The result is not capped, so 6 out of 5 gives 1.2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 5f, 0.4f)]
    [InlineData(3.5f, 5f, 0.8f)]
    [InlineData(2.3f, 5f, 0.4f)]
    [InlineData(6f, 5f, 1.2f)]
    [InlineData(0f, 360f, 0f)]
    [InlineData(216f, 360f, 0.6f)]
    [InlineData(4400f, 5500f, 0.8f)]
    public void Upgrade_level_lies_on_the_grid_of_fifths(float value, float max, float level) =>
        Assert.Equal(level, ShopMath.UpgradeLevel(value, max), 5);

    [Fact]
    public void Upgrade_steps_cost_their_share_of_the_base_price()
    {
        float level = 0f;
        var costs = new List<int>();
        while (level < 1f)
        {
            // A step costs the level it leads to times the base price: from 0.4 it is 0.6 × 1000 =
            // 600.
            costs.Add(ShopMath.UpgradeStepCost(level, 1000f));
            // Snapping the level back onto the grid after each step stops float error from
            // building up, so the loop ends after five steps.
            level = ShopMath.UpgradeLevel((level + 0.2f) * 5f, 5f);
        }
        Assert.Equal(new[] { 200, 400, 600, 800, 1000 }, costs);
        // The last step costs the full 1499.9, and the fraction is cut off, not rounded up to
        // 1500.
        Assert.Equal(1499, ShopMath.UpgradeStepCost(0.8f, 1499.9f));
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(1.2f, 1f)]
    public void Upgrade_bar_shows_at_least_one_fifth(float level, float fill) =>
        Assert.Equal(fill, ShopMath.UpgradeFill(level), 5);

    [Fact]
    public void Paint_prices_follow_the_designers_table()
    {
        // Prices move in steps of 250. Index 22 lies 22/23 of the way from 500 to 3500, at about
        // 3370, and the nearest step is 3250, so 3500 is not reached.
        var prices = Enumerable.Range(0, 23).Select(i => ShopMath.PaintPrice(500, 3500, i, 23));
        Assert.Equal(new float[] { 500, 750, 750, 1000, 1000, 1250, 1250, 1500, 1500, 1750, 1750, 2000, 2000, 2250, 2250, 2500, 2500, 2750, 2750, 3000, 3000, 3250, 3250 }, prices);
    }

    /// <summary>
    /// With 14 wheels some prices fall halfway between steps of 200. Index 1 lies 100 above 600,
    /// half a step, and goes down to 600; index 3 lies 300 above, one and a half steps, and goes up
    /// to 1000.
    /// </summary>
    [Theory]
    [InlineData(10, new float[] { 600, 800, 800, 1000, 1200, 1400, 1400, 1600, 1800, 1800 })]
    [InlineData(14, new float[] { 600, 600, 800, 1000, 1000, 1000, 1200, 1400, 1400, 1400, 1600, 1800, 1800, 1800 })]
    public void Wheel_prices_for_both_catalogue_sizes(int count, float[] expected) =>
        Assert.Equal(expected, Enumerable.Range(0, count).Select(i => ShopMath.WheelPrice(600, 2000, i, count)));

    /// <summary>
    /// A zero balance prints as empty text, not as "0".
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(20000, "20,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1500, "-1,500")]
    public void Balance_groups_thousands_with_a_comma(int cash, string text) =>
        Assert.Equal(text, ShopMath.Balance(cash));

    [Theory]
    [InlineData(1500f, "1500")]
    [InlineData(900.00006f, "900.0001")]
    [InlineData(0.2f, "0.2")]
    [InlineData(-0f, "0")]
    public void General_form_has_seven_significant_digits(float v, string text) =>
        Assert.Equal(text, ShopMath.General(v));

    /// <summary>
    /// 0.25 and 0.35 are 2.5 and 3.5 tenths, so they go to the even 2 and 4. A tiny negative value
    /// prints as "0", without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2", "2.5")]
    [InlineData(3.5f, "4", "3.5")]
    [InlineData(0.34f, "0", "0.3")]
    [InlineData(0.25f, "0", "0.2")]
    [InlineData(0.35f, "0", "0.4")]
    [InlineData(80000f, "80000", "80000")]
    [InlineData(-0.04f, "0", "0")]
    public void Label_rounding(float v, string whole, string oneDecimal)
    {
        Assert.Equal(whole, ShopMath.Whole(v));
        Assert.Equal(oneDecimal, ShopMath.OneDecimal(v));
    }
}
