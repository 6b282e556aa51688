/*
 * Tests the tuning menu: suspension sliders, wheel browsing and buying, the drivetrain choice and
 * the configuration pages. Menu builds a CarSetupMenu in a GarageFixture and opens it; the tests
 * then set a control, call its handler by hand and look at the customizer calls, the labels and
 * the hub's carSetup. Hiding and showing the menu's object is how they reopen it, which makes it
 * read carSetup again. Values that must be there on opening are therefore written to the hub
 * before Menu is called.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Garage;

namespace Kestrovia.Game.Tests.Garage;

public class CarSetupMenuTests
{
    /// <summary>
    /// For offset, spring and damper the ranges given by Menu are wider than what the car accepts,
    /// for example -1 to 1 for an offset limited to 0.2. A clamp seen in a test thus comes from the
    /// handler and not from the slider.
    /// </summary>
    static Slider SliderIn(GarageFixture g, string name, float min, float max)
    {
        var s = g.Child<Slider>(name);
        s.minValue = min;
        s.maxValue = max;
        return s;
    }

    static CarSetupMenu Menu(GarageFixture g)
    {
        var dropdown = g.Child<Dropdown>("drivetrain");
        // The position in this list is the stored number: 0 for FWD and 1 for RWD.
        dropdown.options.AddRange(new[] { "FWD", "RWD" });
        return g.Open(new CarSetupMenu
        {
            frontCamberSlider = SliderIn(g, "front camber", -10, 10),
            frontOffsetSlider = SliderIn(g, "front offset", -1, 1),
            frontSpringForceSlider = SliderIn(g, "front spring", 0, 100000),
            rearSpringDampingSlider = SliderIn(g, "rear damper", 0, 20000),
            rearSuspensionDistanceSlider = SliderIn(g, "rear distance", 0, 1),
            fCamberLbl = g.Child<Label>("front camber label"),
            fOffsetLbl = g.Child<Label>("front offset label"),
            fSpringLbl = g.Child<Label>("front spring label"),
            rDampLbl = g.Child<Label>("rear damper label"),
            rDistLbl = g.Child<Label>("rear distance label"),
            wheelPriceText = g.Child<Label>("wheel price"),
            wheelIndexLbl = g.Child<Label>("wheel"),
            drivetrainMode = dropdown,
        });
    }

    /// <summary>A slider's handler, the slider it reads and the label it writes.</summary>
    public sealed record Handler(string Name, Action<CarSetupMenu, Slider> Run, Func<CarSetupMenu, (Slider slider, Label label)> Controls)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The controls are looked up in the menu passed in, because each test builds its own.
    /// </summary>
    static readonly Handler FrontOffset = new("front offset", (m, s) => m.SetFrontSuspensionOffset(s), m => (m.frontOffsetSlider!, m.fOffsetLbl!));
    static readonly Handler FrontSpring = new("front spring", (m, s) => m.SetFrontSuspensionsSpringForce(s), m => (m.frontSpringForceSlider!, m.fSpringLbl!));
    static readonly Handler RearDamper = new("rear damper", (m, s) => m.SetRearSuspensionsSpringDamper(s), m => (m.rearSpringDampingSlider!, m.rDampLbl!));
    static readonly Handler FrontCamber = new("front camber", (m, s) => m.SetFrontCamber(s), m => (m.frontCamberSlider!, m.fCamberLbl!));
    static readonly Handler RearDistance = new("rear distance", (m, s) => m.SetRearSuspensionDistance(s), m => (m.rearSuspensionDistanceSlider!, m.rDistLbl!));

    /// <summary>
    /// The last two columns are the clamped call to the car and the label, rounded from the raw
    /// value. Halves go to the even neighbour: camber 2.5 shows 2, 3.5 shows 4, and a distance of
    /// 0.25 shows 0.2. The limits seen here are 0.2 either way for the offset, 10000 to 70000 for
    /// the front spring and at most 10000 for the rear damper.
    /// </summary>
    public static TheoryData<Handler, float, string, string> Clamps => new()
    {
        { FrontOffset, 0.34f, "FrontOffset(0.2)", "Front Offset [0.3]" },
        { FrontOffset, -0.25f, "FrontOffset(-0.2)", "Front Offset [-0.2]" },
        { FrontSpring, 80000f, "FrontSpring(70000)", "Front Spring [80000]" },
        { FrontSpring, 5000f, "FrontSpring(10000)", "Front Spring [5000]" },
        { RearDamper, 12000f, "RearDamper(10000)", "Rear Damping [12000]" },
        { FrontCamber, 2.5f, "FrontCamber(2.5)", "Front Camber [2]" },
        { FrontCamber, 3.5f, "FrontCamber(3.5)", "Front Camber [4]" },
        { RearDistance, 0.25f, "RearDistance(0.25)", "Rear Distance [0.2]" },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void The_car_gets_the_clamped_value_and_the_label_the_raw_one(Handler handler, float value, string carCall, string label)
    {
        using var g = new GarageFixture();
        var menu = Menu(g);
        var (slider, text) = handler.Controls(menu);
        slider.SetValueWithoutNotify(value);
        handler.Run(menu, slider);
        Assert.Equal(carCall, g.Customizer.Calls.Last());
        Assert.Equal(label, text.text);
        // The record only changes through SaveData, and then with the raw value.
        Assert.Equal(0f, g.Hub.carSetup.frontSpringForce);
        menu.SaveData();
        // Closing, moving the slider to 0.01 and opening again shows that the value comes back
        // from the record and not from what the slider still held.
        menu.SceneObject.SetActive(false);
        slider.SetValueWithoutNotify(0.01f);
        menu.SceneObject.SetActive(true);
        Assert.Equal(value, slider.value);
    }

    /// <summary>
    /// Prices run from 600 to 1800 in steps of 200 and do not fall along the list, whether it holds
    /// 10 or 14 wheels.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 600, 800, 800, 1000, 1200, 1400, 1400, 1600, 1800, 1800 })]
    [InlineData(14, new[] { 600, 600, 800, 1000, 1000, 1000, 1200, 1400, 1400, 1400, 1600, 1800, 1800, 1800 })]
    public void Browsing_the_wheels_fits_each_one_and_shows_its_price(int wheels, int[] prices)
    {
        using var g = new GarageFixture(wheels: wheels);
        var menu = Menu(g);
        var seen = new List<int>();
        seen.Add((int)menu.WheelPrice(0));
        // With 10 wheels this makes 11 calls: 9 moves and 2 past the end, which must repeat the
        // last price.
        for (int i = 1; i < wheels + 2; i++)
        {
            menu.NextWheel();
            seen.Add(int.Parse(menu.wheelPriceText!.text[2..]));
        }
        Assert.Equal(prices, seen.Take(wheels));
        Assert.All(seen.Skip(wheels), p => Assert.Equal(prices[^1], p));
        Assert.Equal($"Change Rim [{wheels}]", menu.wheelIndexLbl!.text);
        // The bracket in the prefix keeps ChangeWheelsRim calls out of the count.
        Assert.Equal(wheels - 1, g.Customizer.Calls.Count(c => c.StartsWith("ChangeWheels(")));
        Assert.Equal($"ChangeWheels(wheel {wheels - 1})", g.Customizer.Calls.Last());
    }

    [Fact]
    public void Previous_at_the_first_wheel_fits_nothing_but_writes_the_price()
    {
        using var g = new GarageFixture();
        var menu = Menu(g);
        menu.PreviousWheel();
        Assert.Equal("$ 600", menu.wheelPriceText!.text);
        Assert.Equal("Change Rim [1]", menu.wheelIndexLbl!.text);
        Assert.DoesNotContain(g.Customizer.Calls, c => c.StartsWith("ChangeWheels"));
    }

    [Theory]
    [InlineData(20000f, 3, 19000, 3)]   // bought
    [InlineData(1000f, 3, 1000, 0)]     // price equal to the balance: silently refused
    [InlineData(20000f, 0, 20000, 0)]   // the owned wheel costs nothing
    public void Buying_a_wheel(float cash, int wheel, int cashAfter, int stored)
    {
        using var g = new GarageFixture(cash);
        var menu = Menu(g);
        // In a list of ten, wheel 3 costs 1000, which gives 20000 - 1000 = 19000 in the first
        // case.
        for (int i = 0; i < wheel; i++) menu.NextWheel();
        // Cleared so that text found afterwards would have come from BuyWheel.
        g.BannerText.text = "";
        menu.BuyWheel();
        Assert.Equal(cashAfter, g.Cash);
        Assert.Equal(stored, g.Hub.carSetup.wheelIndex);
        Assert.Equal("", g.BannerText.text);
    }

    [Fact]
    public void Reopening_shows_the_owned_wheel_again()
    {
        using var g = new GarageFixture();
        g.Hub.carSetup.wheelIndex = 2;
        var menu = Menu(g);
        // Moves to wheel 4 without buying. Reopening must go back to 2, which the label, counting
        // from one, shows as 3.
        menu.NextWheel(); menu.NextWheel();
        menu.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(true);
        Assert.Equal((2, 2), (menu.currentWheelIndex, menu.lastWheelIndex));
        Assert.Equal("Change Rim [3]", menu.wheelIndexLbl!.text);
    }

    [Theory]
    [InlineData(1, "DriveTrain(RearWheelDrive)", 1)]
    [InlineData(0, "DriveTrain(FrontWheelDrive)", 0)]
    public void The_drivetrain_is_stored_at_once_and_for_free(int option, string carCall, int stored)
    {
        using var g = new GarageFixture();
        // Starts from the other drivetrain, so that the change is visible and opening is seen to
        // copy the record into the dropdown.
        g.Hub.carSetup.driveTrain = 1 - stored;
        var menu = Menu(g);
        Assert.Equal(1 - stored, menu.drivetrainMode!.value);
        menu.drivetrainMode.value = option;
        // No SaveData follows: unlike the sliders, this handler writes the record itself.
        menu.SetDriveTrain(menu.drivetrainMode);
        Assert.Equal(carCall, g.Customizer.Calls.Last());
        Assert.Equal(stored, g.Hub.carSetup.driveTrain);
        Assert.Equal(20000, g.Cash);
        menu.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(true);
        Assert.Equal(option, menu.drivetrainMode.value);
    }

    [Fact]
    public void Only_one_configuration_page_is_open()
    {
        using var g = new GarageFixture();
        // ToArray fixes the three pages; left lazy, the query would create new objects each time
        // it is read.
        var pages = Enumerable.Range(0, 3).Select(i => new Configuration
        {
            panel = g.Scene.CreateObject("page " + i),
            btnOutline = g.Child<Image>("outline " + i),
        }).ToArray();
        var conf = g.Scene.CreateObject("conf").AddComponent(new CarSetupConfigurations { confPanels = pages });
        conf.OpenConf(1);
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.panel!.ActiveSelf));
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.btnOutline!.SceneObject.ActiveSelf));
        // An index past the last page closes them all instead of failing.
        conf.OpenConf(7);
        Assert.All(pages, p => Assert.False(p.panel!.ActiveSelf));
    }
}
