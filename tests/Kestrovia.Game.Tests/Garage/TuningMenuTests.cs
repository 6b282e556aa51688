/*
 * Checks the tuning shop, which sells one-off assists and five-step upgrades and keeps both in the
 * tuning record. Shop prepares the record, sets prices and widgets, and opens the menu, which
 * derives its levels, labels and buttons from the record. A purchase then has to agree in several
 * places: the message, the record, the balance and, for assists, the call made on the car. Upgrade
 * levels are fractions of a maximum, while the record holds the value itself, so level 0.6 of the
 * steering helper is stored as 3 out of 5.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Garage;

public class TuningMenuTests
{
    static TuningMenu Shop(GarageFixture g, Action<TuningStats>? record = null)
    {
        // This runs before the menu opens, because opening is when the stored values become levels
        // and prices. A later change would not show until the next opening.
        record?.Invoke(g.Hub.tuning);
        // The steering helper's price of 1000 makes its steps cost 200, 400, 600, 800 and 1000.
        // The fractional brakes price is there to show how a charge is made whole.
        var menu = new TuningMenu
        {
            TCSPrice = 1500, ABSPrice = 1200, ESPPrice = 2000, counterSteeringPrice = 900, autoSteerPrice = 800,
            nitroPrice = 4500, turboPrice = 6000, revLimiterPrice = 700, exhaustFlamePrice = 600,
            SHValuePrice = 1000, accelerationPrice = 2500, topSpeedPrice = 3000, brakesPrice = 1499.9f,
            SHSlider = g.Child<Image>("sh bar"), SHPlusBtn = g.Child<Button>("sh+"), SHMinusBtn = g.Child<Button>("sh-"),
            SHValuePriceTxt = g.Child<Label>("sh price"),
            brakesPriceTxt = g.Child<Label>("brakes price"),
            TCSButton = g.Child<Button>("tcs"), TCSPriceTxt = g.Child<Label>("tcs price"),
            assistsPanel = g.Scene.CreateObject("assists"), upgradesPanel = g.Scene.CreateObject("upgrades"),
        };
        return g.Open(menu);
    }

    /// <summary>
    /// Each row holds a name for failure messages, the press, the two banner texts, the call
    /// expected on the car and the record flag to read. The banner texts are compared character by
    /// character, spacing included.
    /// </summary>
    public static TheoryData<string, Action<TuningMenu>, string, string, string, Func<TuningStats, int>> Assists => new()
    {
        { "InstallTCS", m => m.InstallTCS(), "Traction Control System installed!", "You cant afford to install TCS!", "TCS(True)", r => r.TCS },
        { "InstallABS", m => m.InstallABS(), "Anti-lock Braking System installed!", "You cant afford to install ABS!", "ABS(True)", r => r.ABS },
        { "InstallESP", m => m.InstallESP(), "ESP installed!", "You cant afford to install ESP!", "ESP(True)", r => r.ESP },
        { "InstallCounterSteering", m => m.InstallCounterSteering(), "Counter Steering system installed!", "You cant afford to install Counter Steering system!", "CounterSteering(True)", r => r.counterSteering },
        { "InstalAutoSteer", m => m.InstalAutoSteer(), "Auto Steering system installed!", "You cant afford to install Auto Steering system!", "AutoSteer(True)", r => r.autoSteer },
        { "InstalNitro", m => m.InstalNitro(), "Nitro installed!", "You cant afford to install  Nitro. Complete races to earn money!", "Nitro(True)", r => r.nitro },
        { "InstallTurbo", m => m.InstallTurbo(), "Turbo installed!", "You cant afford to install Turbo. Complete races to earn more money!", "Turbo(True)", r => r.turbo },
        { "InstallRevLimiter", m => m.InstallRevLimiter(), "Rev Limiter installed!", "You cant afford to install Rev Limiter!", "RevLimiter(True)", r => r.revLimiter },
        { "InstallExhaustFlame", m => m.InstallExhaustFlame(), "Exhaust flame installed!", "You cant afford to install exhaust flames. Complete races to earn more money!", "FlamePreview(True)", r => r.exhaustFlame },
    };

    [Theory]
    [MemberData(nameof(Assists))]
    public void Each_assist_is_bought_switched_on_and_recorded(string operation, Action<TuningMenu> buy, string confirmation, string refusal, string carCall, Func<TuningStats, int> flag)
    {
        // 50000 covers the dearest assist at 6000, and the 100 used further down is below the
        // cheapest at 600, so one pair of balances serves all the rows.
        using (var rich = new GarageFixture(50000))
        {
            buy(Shop(rich));
            Assert.Equal(confirmation, rich.BannerText.text);
            Assert.Equal(1, flag(rich.Hub.tuning));
            Assert.Contains(carCall, rich.Customizer.Calls);
            Assert.True(rich.Cash < 50000, $"{operation} was not paid for");
        }
        using (var poor = new GarageFixture(100))
        {
            buy(Shop(poor));
            Assert.Equal(refusal, poor.BannerText.text);
            Assert.Equal(0, flag(poor.Hub.tuning));
            // A refusal must leave no trace on the car either, as the part would otherwise work
            // without being paid for or recorded.
            Assert.DoesNotContain(carCall, poor.Customizer.Calls);
            Assert.Equal(100, poor.Cash);
        }
    }

    [Fact]
    public void The_exhaust_flame_sets_the_cars_flag_and_the_preview_ends_with_a_tab()
    {
        using var g = new GarageFixture();
        var menu = Shop(g);
        menu.InstallExhaustFlame();
        Assert.True(((FakeCar)g.Registry.Active!).ExhaustFlame);
        menu.OpenUpgradesMenu();
        // Changing the tab has to stop the preview, and checking the last call proves that it is
        // not started again afterwards. The car's own flag is separate from the preview.
        Assert.Equal("FlamePreview(False)", g.Customizer.Calls.Last());
        Assert.True(menu.upgradesPanel!.ActiveSelf);
        Assert.False(menu.assistsPanel!.ActiveSelf);
    }

    [Fact]
    public void An_installed_assist_is_shown_as_bought_again_after_reopening()
    {
        using var g = new GarageFixture();
        var menu = Shop(g, r => r.TCS = 0);
        Assert.Equal("$ 1500", menu.TCSPriceTxt!.text);
        menu.InstallTCS();
        Assert.Equal(18500, g.Cash);
        menu.SceneObject.SetActive(false);
        // Clearing the menu's own field means that the bought state shown after reopening can only
        // come from the record.
        menu.TCSOn = false;
        menu.SceneObject.SetActive(true);
        Assert.Equal("--", menu.TCSPriceTxt.text);
        Assert.False(menu.TCSButton!.interactable);
    }

    [Fact]
    public void A_fresh_record_starts_every_upgrade_at_its_first_step()
    {
        using var g = new GarageFixture();
        var menu = Shop(g);
        // A fresh record has level 0, but the bar shows at least one fifth. It therefore reads 0.2
        // both before and after the first purchase, and the price label is what shows the
        // progress.
        Assert.Equal(0.2f, menu.SHSlider!.fillAmount, 5);
        Assert.False(menu.SHMinusBtn!.interactable);
        Assert.True(menu.SHPlusBtn!.interactable);
        Assert.Equal("$ 200", menu.SHValuePriceTxt!.text);
        menu.ChangeSH(true);
        // The first step costs 0.2 × 1000 = 200 and stores 0.2 × 5 = 1.
        Assert.Equal(19800, g.Cash);
        Assert.Equal(1f, g.Hub.tuning.SHValue, 5);
        Assert.Equal(0.2f, menu.SHSlider.fillAmount, 5);
        Assert.Equal("$ 400", menu.SHValuePriceTxt.text);
    }

    /// <summary>
    /// The stored value is first snapped to a level: 2.3 of 5 is 0.46, which becomes 0.4. A plus
    /// press then costs 0.6 × 1000 = 600, leaving 19400, and stores 0.6 × 5 = 3. A balance of
    /// exactly 600 is refused, yet the record still changes from 2.3 to the snapped 2.
    /// </summary>
    [Theory]
    // stored value, plus?, cash, expected record value, expected level, cash after
    [InlineData(2.3f, true, 20000f, 3f, 0.6f, 19400)]   // bought: from 0.4 the step costs 600
    [InlineData(2.3f, true, 600f, 2f, 0.4f, 600)]       // refused: still snapped onto the grid
    [InlineData(2.3f, false, 20000f, 1f, 0.2f, 20000)]  // lowered for free
    [InlineData(2.5f, false, 20000f, 1f, 0.2f, 20000)]  // 2.5 fifths rounds down to 2
    [InlineData(3.5f, false, 20000f, 3f, 0.6f, 20000)]  // 3.5 fifths rounds up to 4
    [InlineData(1f, false, 20000f, 1f, 0.2f, 20000)]    // the first step is the floor
    [InlineData(5f, false, 20000f, 4f, 0.8f, 20000)]
    [InlineData(5f, true, 20000f, 5f, 1f, 20000)]       // at the top a plus press costs and changes nothing
    [InlineData(6f, false, 20000f, 5f, 1f, 20000)]      // above the maximum: down to the top step
    public void Steps_snap_charge_and_refuse(float stored, bool plus, float cash, float recorded, float level, int cashAfter)
    {
        using var g = new GarageFixture(cash);
        var menu = Shop(g, r => r.SHValue = stored);
        menu.ChangeSH(plus);
        Assert.Equal(recorded, g.Hub.tuning.SHValue, 4);
        Assert.Equal(level, menu.Levels.sh, 4);
        Assert.Equal(cashAfter, g.Cash);
    }

    [Fact]
    public void The_top_step_and_beyond_show_no_price()
    {
        using var g = new GarageFixture();
        var menu = Shop(g, r => r.SHValue = 6f);
        // A stored 6 of 5 keeps its level of 1.2 in the menu and is not cut to 1 on opening. Just
        // the bar is capped, and minus remains usable so that the player can come down.
        Assert.Equal(1.2f, menu.Levels.sh, 4);
        Assert.Equal("--", menu.SHValuePriceTxt!.text);
        Assert.Equal(1f, menu.SHSlider!.fillAmount);
        Assert.False(menu.SHPlusBtn!.interactable);
        Assert.True(menu.SHMinusBtn!.interactable);
    }

    [Fact]
    public void Fractional_prices_are_charged_whole_and_printed_as_floats()
    {
        using var g = new GarageFixture();
        // 0.8 of the 5500 maximum leaves one step to buy, and that step costs the full base price.
        // The label prints 1499.9, while the charge drops the fraction and takes 1499.
        var menu = Shop(g, r => r.brakes = 5500f * 0.8f);
        Assert.Equal("$ 1499.9", menu.brakesPriceTxt!.text);
        menu.ChangeBrakes(true);
        Assert.Equal(20000 - 1499, g.Cash);
    }

    [Fact]
    public void A_balance_equal_to_the_step_price_is_refused()
    {
        // The first step costs exactly 200. As in the paint shop, the balance must be greater than
        // the price, so a purchase cannot bring it to zero.
        using var g = new GarageFixture(200);
        var menu = Shop(g);
        menu.ChangeSH(true);
        Assert.Equal("You dont have enough money to upgrade Steering Helper!", g.BannerText.text);
        Assert.Equal(200, g.Cash);
    }

    [Fact]
    public void SaveData_keeps_values_within_a_fifth_and_the_maximum()
    {
        using var g = new GarageFixture();
        var menu = Shop(g);
        // The values cover both limits: 0 rises to 1, a fifth of 5; 400 falls to the maximum of
        // 360; -3 rises to 1100, a fifth of 5500; and 2500 is in range and stays. The ABS switch
        // is stored as 1.
        menu.SHValue = 0; menu.topSpeed = 400; menu.acceleration = 2500; menu.brakes = -3; menu.ABSOn = true;
        menu.SaveData();
        var r = g.Hub.tuning;
        Assert.Equal((1f, 360f, 2500f, 1100f, 1), (r.SHValue, r.topSpeed, r.acceleration, r.brakes, r.ABS));
    }
}
