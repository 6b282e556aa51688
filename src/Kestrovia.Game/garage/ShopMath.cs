using System.Globalization;

namespace Kestrovia.Game.Garage;

/// <summary>
/// The arithmetic and number formatting that the garage shops share. Everything is single precision on purpose:
/// prices and levels must come out the same on every machine and match the tables the designers wrote.
/// </summary>
public static class ShopMath
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Nearest whole number; an exact half goes to the even neighbour (2.5 → 2, 3.5 → 4, −2.5 → −2).</summary>
    public static float Round(float x)
    {
        if (float.IsNaN(x) || float.IsInfinity(x)) return x;
        float whole = MathF.Truncate(x);
        float frac = x - whole;
        if (x >= 0f)
        {
            if (frac == 0.5f) return IsEven(whole) ? whole : whole + 1f;
            return MathF.Floor((float)(x + 0.5f));
        }
        if (frac == -0.5f) return IsEven(whole) ? whole : whole - 1f;
        return MathF.Ceiling((float)(x - 0.5f));
    }

    static bool IsEven(float whole) => MathF.IEEERemainder(whole, 2f) == 0f;

    /// <summary>A price held as a float is charged with its fraction dropped.</summary>
    public static int Truncate(float price)
    {
        if (float.IsNaN(price)) return 0;
        if (price >= int.MaxValue) return int.MaxValue;
        if (price <= int.MinValue) return int.MinValue;
        return (int)price;
    }

    /// <summary>Level of an upgrade on its grid of fifths: R(value ÷ maximum ÷ 0.2) × 0.2.</summary>
    public static float UpgradeLevel(float value, float maximum)
    {
        float ratio = value / maximum;
        float fifths = ratio / 0.2f;
        return Round(fifths) * 0.2f;
    }

    /// <summary>The bar of an upgrade never shows less than one fifth, nor more than full.</summary>
    public static float UpgradeFill(float level) => Math.Clamp(Round(level / 0.2f) * 0.2f, 0.2f, 1.0f);

    /// <summary>What the next step of an upgrade charges: (level + 0.2) × base price, as whole cash.</summary>
    public static int UpgradeStepCost(float level, float basePrice) => Truncate((level + 0.2f) * basePrice);

    /// <summary>Price i of a banded table: min + band × R(((max − min) × i ÷ count) ÷ band).</summary>
    public static float BandedPrice(float minPrice, float maxPrice, int index, int count, float band)
    {
        if (count <= 0) return minPrice;
        float spread = (maxPrice - minPrice) * index;
        float share = spread / count;
        return minPrice + band * Round(share / band);
    }

    /// <summary>Paint prices rise in bands of 250 across the colour table.</summary>
    public static float PaintPrice(float minPrice, float maxPrice, int index, int colorCount) =>
        BandedPrice(minPrice, maxPrice, index, colorCount, 250f);

    /// <summary>Wheel prices rise in bands of 200 across the wheel catalogue.</summary>
    public static float WheelPrice(float minPrice, float maxPrice, int index, int wheelCount) =>
        BandedPrice(minPrice, maxPrice, index, wheelCount, 200f);

    /// <summary>A number as the labels print it: plain decimal digits, no grouping, no trailing zeros.</summary>
    public static string Plain(float value)
    {
        value += 0f; // −0 prints as 0
        if (value == MathF.Truncate(value) && MathF.Abs(value) < 1e15f)
            return ((long)value).ToString(Invariant);
        return value.ToString(Invariant);
    }

    /// <summary>The general form of a float with at most seven significant digits (900.00006 prints as 900.0001).</summary>
    public static string General(float value)
    {
        value += 0f;
        return value.ToString("G7", Invariant);
    }

    /// <summary>A value rounded to a whole number for a label.</summary>
    public static string Whole(float value) => Plain(Round(value));

    /// <summary>A value rounded to one decimal for a label.</summary>
    public static string OneDecimal(float value) => Plain(Round(value * 10f) / 10f);

    /// <summary>The balance: digits grouped in threes with a comma, and no digit at all for 0.</summary>
    public static string Balance(int cash) => cash.ToString("#,#", Invariant);
}
