/*
 * Checks how MapValues carries the hub's stored wheel setup, tuning and paint to the registry's
 * active car. Each test builds a TuningFixture, edits fields on its hub, calls MapValues, then
 * reads two kinds of result: the customizer's log of calls, in order, and the colours and textures
 * on the body material. Setup and tuning numbers go through the customizer, while paint and the
 * exhaust flame are written straight to the material and the car. The fixture swaps static state,
 * so each test disposes it with using.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Tuning;

public class MapValuesTests
{
    /// <summary>
    /// Expected colour for table entry 0, which index 0 and the out-of-range fallback both give.
    /// Material channels run from 0 to 1, hence the division by 255.
    /// </summary>
    static readonly Color Silver = new(192 / 255f, 192 / 255f, 192 / 255f);

    [Fact]
    public void An_all_zero_profile_reaches_the_customizer_unchanged_and_in_order()
    {
        using var f = new TuningFixture();
        f.Hub.MapValues();

        // Compares the whole log, so a missing, extra or reordered call fails. Zeros arrive
        // unclamped, and the steering helper is switched on even though every stored value is 0.
        Assert.Equal(new[]
        {
            "wheels W0",
            "front camber 0", "rear camber 0", "front offset 0", "rear offset 0",
            "front distance 0", "rear distance 0", "front spring 0", "rear spring 0", "front damper 0", "rear damper 0",
            "drive FrontWheelDrive",
            "ABS False", "TCS False", "ESP False", "counter False", "auto steer False", "nitrous False", "turbo False", "limiter False",
            "helper True", "helper strength 0", "speed 0", "torque 0", "brake 0",
        }, f.Customizer.Calls);
        Assert.Equal((Silver, 1), (f.Customizer.Wheels[0].rim, f.Customizer.Wheels[0].slot));
        Assert.Equal(Silver, f.Body.GetColor("_BodyColor"));
        Assert.Same(f.CarStats.masks[0], f.Body.GetTexture("_DecalMask"));
        Assert.Equal(Silver, f.Body.GetColor("_DecalColor"));
        Assert.False(f.Car.ExhaustFlame);
    }

    [Fact]
    public void A_full_profile_passes_every_value_and_flag_through()
    {
        using var f = new TuningFixture();
        var t = f.Hub.tuning;
        // The switches are stored as numbers, and 1 must reach the customizer as True.
        t.ABS = t.TCS = t.ESP = t.counterSteering = t.autoSteer = t.nitro = t.turbo = t.revLimiter = t.exhaustFlame = 1;
        (t.SHValue, t.topSpeed, t.acceleration, t.brakes) = (5f, 360f, 5000f, 5500f);
        f.Hub.carSetup.driveTrain = 2;   // anything but 0 is rear-wheel drive
        f.Hub.carSetup.wheelIndex = 7;
        f.Hub.carSetup.frontSpringForce = 35000f;
        (f.Hub.paint.bodyPaint, f.Hub.paint.rimPaint, f.Hub.paint.decalTexture, f.Hub.paint.decalColor) = (19, 22, 2, 21);
        f.Hub.MapValues();

        Assert.Equal("wheels W7", f.Customizer.Calls[0]);
        Assert.Equal(new Color(0, 0, 0), f.Customizer.Wheels[0].rim);
        Assert.Contains("front spring 35000", f.Customizer.Calls);
        Assert.Equal("drive RearWheelDrive", f.Customizer.Last("drive"));
        foreach (var flag in new[] { "ABS", "TCS", "ESP", "counter", "auto steer", "nitrous", "turbo", "limiter" })
            Assert.Equal($"{flag} True", f.Customizer.Last(flag));
        // The helper switch comes just before these four calls, so TakeLast(4) leaves it out. The
        // stored numbers arrive without a clamp.
        Assert.Equal(new[] { "helper strength 5", "speed 360", "torque 5000", "brake 5500" }, f.Customizer.Calls.TakeLast(4));
        Assert.True(f.Car.ExhaustFlame);
        Assert.Equal(new Color(1, 0, 0), f.Body.GetColor("_BodyColor"));
        Assert.Same(f.CarStats.masks[2], f.Body.GetTexture("_DecalMask"));
        Assert.Equal(new Color(1, 1, 1), f.Body.GetColor("_DecalColor"));
    }

    [Fact]
    public void Paint_goes_on_the_cars_own_material_instance_never_the_shared_asset()
    {
        using var f = new TuningFixture();
        f.Hub.paint.bodyPaint = 19;
        f.Hub.MapValues();
        Assert.Equal(new Color(1, 0, 0), f.Body.GetColor("_BodyColor"));
        // The asset keeps the colour the fixture gave it, so other cars using it would not be
        // repainted.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), f.SharedPaint.GetColor("_BodyColor"));
    }

    [Fact]
    public void A_car_without_livery_masks_keeps_its_body_paint_but_gets_the_rest()
    {
        // Zero masks means an empty array, not null. It skips the body colour as well as the
        // decal, while the customizer calls still run.
        using var f = new TuningFixture(masks: 0);
        var before = f.Body.GetColor("_BodyColor");
        f.Hub.paint.bodyPaint = 19;
        f.Hub.tuning.topSpeed = 216f;
        f.Hub.MapValues();
        Assert.Equal(before, f.Body.GetColor("_BodyColor"));
        Assert.Null(f.Body.GetTexture("_DecalMask"));
        Assert.Equal("wheels W0", f.Customizer.Calls[0]);
        Assert.Equal("speed 216", f.Customizer.Last("speed"));
    }

    [Fact]
    public void Without_an_active_car_nothing_changes()
    {
        using var f = new TuningFixture();
        f.Hub.paint.bodyPaint = 5;
        // The fixture registers its car on construction, so the test has to clear it before the
        // call.
        f.Registry.ActivePlayerVehicle = null;
        f.Hub.MapValues();
        Assert.Empty(f.Customizer.Calls);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), f.Body.GetColor("_BodyColor"));
    }

    [Fact]
    public void A_second_call_makes_the_same_calls_again()
    {
        using var f = new TuningFixture();
        f.Hub.paint.decalTexture = 1;
        f.Hub.MapValues();
        // Calls is one list that gets cleared and refilled, so the first run must be copied out to
        // compare against.
        var first = f.Customizer.Calls.ToArray();
        f.Customizer.Calls.Clear();
        f.Hub.MapValues();
        Assert.Equal(first, f.Customizer.Calls);
        // After a repeat call the hub still holds the material that sits on the renderer, not a
        // further copy.
        Assert.Same(f.Body, f.Hub.carMat);
    }

    [Theory]
    [InlineData(99, 0, 0)]   // wheel index beyond the catalogue
    [InlineData(0, 40, 0)]   // colour beyond the table
    [InlineData(0, 0, 9)]    // livery beyond the car's masks
    public void Stored_indices_out_of_range_fall_back_to_the_first_entry(int wheel, int colour, int livery)
    {
        // The default fixture has wheels 0 to 9 and masks 0 to 2, and the table has colours 0 to
        // 22. Each row pushes one index out of range and leaves the others at 0, so all three
        // assertions hold for every row.
        using var f = new TuningFixture();
        f.Hub.carSetup.wheelIndex = wheel;
        f.Hub.paint.bodyPaint = colour;
        f.Hub.paint.decalTexture = livery;
        f.Hub.MapValues();
        Assert.Equal("wheels W0", f.Customizer.Calls[0]);
        Assert.Equal(Silver, f.Body.GetColor("_BodyColor"));
        Assert.Same(f.CarStats.masks[0], f.Body.GetTexture("_DecalMask"));
    }

    [Theory]
    [InlineData(3, 0.6f, 0.6f, 0f)]
    [InlineData(19, 1f, 0f, 0f)]
    [InlineData(21, 1f, 1f, 1f)]
    [InlineData(22, 0f, 0f, 0f)]
    public void The_colour_table_hands_materials_channels_from_0_to_1(int index, float r, float g, float b)
    {
        var table = ColorTable.Build();
        Assert.Equal(23, table.Length);
        Assert.Equal(new Color(r, g, b, 1f), table[index].ToColor());
        // Overwrites an entry in this array, then builds again: the new table must not show the
        // change, so callers cannot alter each other's colours.
        table[index] = new Color32(1, 2, 3);
        Assert.NotEqual(table[index], ColorTable.Build()[index]);
    }
}
