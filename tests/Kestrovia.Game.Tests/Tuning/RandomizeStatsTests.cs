/*
 * Checks how RandomizeStats draws an opponent's setup around the player's own top speed and
 * torque. A ScriptedRandom replaces GameRandom.Source, hands out each case's values by position
 * and logs the range asked for. The test then compares that log with the expected ranges, and the
 * customizer calls and body material with the results after clamping. Because values are matched
 * by position, adding, removing or moving a draw in RandomizeStats means changing Draws, the
 * expected list and the indices into c.Draws together.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Tuning;

public class RandomizeStatsTests
{
    /// <summary>One opponent: the player's upgrades, the scripted draws 1 to 27, and what must reach the car.</summary>
    public record Case(string Name, float PlayerTop, float PlayerTorque, int Masks, float[] Draws,
        string RearCamber, string RearDamper, string Speed, string Torque, string Brake);

    // Draws: W Cf Cr Of Or Df Dr Sf Sr Kf Kr D R | B L C | 7 assists E H V Q (L is not drawn without masks).
    static float[] Draws(float cf = 4f, float cr = 1f, float kf = 3000f, float kr = 2000f, float v = 200f, float q = 2000f, bool masks = true)
    {
        var d = new List<float> { 3, cf, cr, 0.01f, 0.02f, 0.05f, 0.1f, 20000, 25000, kf, kr, 1, 5, 7 };
        // A car without masks makes no livery draw, so the script must drop the value too, or each
        // later value would land one draw early.
        if (masks) d.Add(1);
        d.Add(9);
        // Seven assists alternate on and off from ABS to turbo, then come the exhaust flame,
        // helper strength, speed and torque.
        d.AddRange(new float[] { 1, 0, 1, 0, 1, 0, 1, 1, 0.05f, v, q });
        return d.ToArray();
    }

    /// <summary>
    /// Speed is held within 160 to 450 and torque within 750 to 4000. The expected brake is half
    /// the clamped torque but at least 900: torque 1400 would give 700, so 900 is expected, while
    /// 4000 gives 2000.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("a new player: speed clamped up to 160", 0f, 0f, 3, Draws(v: -60f, q: 300f), "rear camber 1", "rear damper 2000", "speed 160", "torque 750", "brake 900"),
        new("a maxed player: speed 450, torque 4000", 360f, 5000f, 3, Draws(v: 460f, q: 5300f), "rear camber 1", "rear damper 2000", "speed 450", "torque 4000", "brake 2000"),
        new("torque 1400 brakes at 900", 216f, 1000f, 3, Draws(v: 250f, q: 1400f), "rear camber 1", "rear damper 2000", "speed 250", "torque 1400", "brake 900"),
        new("front camber -0.3 pins the rear", 144f, 2000f, 3, Draws(cf: -0.3f, cr: -0.3f), "rear camber -0.3", "rear damper 2000", "speed 200", "torque 2000", "brake 1000"),
        new("rear damper clamped up to 1000", 144f, 2000f, 3, Draws(kf: 1500f, kr: -500f), "rear camber 1", "rear damper 1000", "speed 200", "torque 2000", "brake 1000"),
        new("no livery masks: no paint, same draws", 144f, 2000f, 0, Draws(masks: false), "rear camber 1", "rear damper 2000", "speed 200", "torque 2000", "brake 1000"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draws_happen_in_order_within_their_ranges_and_every_clamp_applies(Case c)
    {
        using var f = new TuningFixture(masks: c.Masks);
        var random = new ScriptedRandom(c.Draws);
        // Set after the fixture is built, because the fixture remembers the source it finds then
        // and puts it back on Dispose.
        GameRandom.Source = random;
        f.Hub.tuning.topSpeed = c.PlayerTop;
        f.Hub.tuning.acceleration = c.PlayerTorque;
        // No draw is made for the limiter, so the True expected below comes without a scripted
        // value.
        f.Hub.tuning.revLimiter = 1;
        var paintBefore = f.Body.GetColor("_BodyColor");

        f.Hub.RandomizeStats(f.Car);

        // Front values that bound the rear draws. With front damper 3000 the rear is drawn from
        // 1000 to 3000; with 1500 the range starts at -500, which is why the rear damper needs its
        // clamp.
        float cf = c.Draws[1], of = 0.01f, df = 0.05f, sf = 20000f, kf = c.Draws[9];
        var expected = new List<(bool, float, float)>
        {
            (true, 0, 10), (false, -0.3f, 9f), (false, -0.3f, cf), (false, 0f, 0.05f), (false, of, of + 0.02f),
            (false, 0.04f, 0.09f), (false, df, df + 0.08f), (true, 10000, 30000), (false, sf, sf + 10000f),
            (true, 1000, 5000), (false, kf - 2000f, kf), (true, 0, 2), (true, 0, 23), (true, 0, 23),
        };
        if (c.Masks > 0) expected.Add((true, 0, c.Masks));
        expected.Add((true, 0, 23));
        for (int i = 0; i < 8; i++) expected.Add((true, 0, 2));
        expected.Add((false, 0.01f, 0.1f));
        // Ranges are logged before clamping. A new player with top speed 0 gives -100 to 100, and
        // the drawn -60 only then becomes 160.
        expected.Add((false, c.PlayerTop - 100f, c.PlayerTop + 100f));
        expected.Add((false, c.PlayerTorque - 500f, c.PlayerTorque + 500f));
        // List equality also checks the number of draws, so an extra one at the end fails.
        Assert.Equal(expected, random.Draws);

        var calls = f.Customizer;
        Assert.Equal("wheels W3", calls.Calls[0]);
        Assert.Equal(new Color(1, 1, 102 / 255f), calls.Wheels[0].rim);
        Assert.Equal(1, calls.Wheels[0].slot);
        Assert.Equal(c.RearCamber, calls.Last("rear camber"));
        Assert.Equal(c.RearDamper, calls.Last("rear damper"));
        Assert.Equal("drive RearWheelDrive", calls.Last("drive"));
        Assert.Equal(new[] { "ABS True", "TCS False", "ESP True", "counter False", "auto steer True", "nitrous False", "turbo True", "limiter True" },
            calls.Calls.SkipWhile(s => !s.StartsWith("ABS")).Take(8));
        Assert.True(f.Car.ExhaustFlame);
        Assert.Equal(new[] { "helper True", "helper strength 0.05", c.Speed, c.Torque, c.Brake }, calls.Calls.TakeLast(5));

        if (c.Masks > 0)
        {
            Assert.Equal(new Color(0, 1, 0), f.Body.GetColor("_BodyColor"));
            Assert.Same(f.CarStats.masks[1], f.Body.GetTexture("_DecalMask"));
            Assert.Equal(new Color(0, 153 / 255f, 153 / 255f), f.Body.GetColor("_DecalColor"));
        }
        else Assert.Equal(paintBefore, f.Body.GetColor("_BodyColor"));
    }

    [Fact]
    public void Without_a_car_nothing_is_drawn_or_changed()
    {
        using var f = new TuningFixture();
        var random = new ScriptedRandom();
        GameRandom.Source = random;
        // The registry still holds an active car, so the empty logs also show that null is not
        // replaced by that car.
        f.Hub.RandomizeStats(null);
        Assert.Empty(random.Draws);
        Assert.Empty(f.Customizer.Calls);
    }
}
