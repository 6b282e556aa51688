/*
 * Sells assists and stepped upgrades for the player's car. Enabling the menu copies the record
 * into fields, turns the four upgrade values into levels, and draws every label, bar and button
 * from them. Each assist goes through Install and each upgrade through Change; both receive
 * references to the menu's field and the record's field, so one body serves all items and writes
 * both places. An upgrade exists in two forms that must agree: the value in its own unit, and its
 * level as a fraction of the maximum. Install also switches the assist on through the customizer,
 * while Change only updates fields and record.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Garage;

/// <summary>
/// The tuning shop. Assists are bought once and switched on for the car in the garage at once; upgrades are bought
/// in five steps of a fifth of their maximum (step n costs n fifths of the base price) and lowered again for free.
/// Every purchase and step is written to the tuning record straight away.
/// </summary>
public class TuningMenu : Component
{
    public SceneObject? assistsPanel, upgradesPanel;
    public Image? assistsLine, upgradesLine;

    public Image? SHSlider, topSpeedSlider, accelerationSlider, brakesSlider;

    public Button? TCSButton, ABSButton, ESPButton, counterSteeringButton, autoSteerButton, nitroButton, turboButton, revLimiterButton, exhaustFlameButton;
    public Button? SHPlusBtn, SHMinusBtn, accelerationPlusBtn, accelerationMinusBtn, topSpeedPlusBtn, topSpeedMinusBtn, brakesPlusBtn, brakesMinusBtn;

    public Label? TCSPriceTxt, ABSPriceTxt, ESPPriceTxt, counterSteeringPriceTxt, autoSteerPriceTxt, SHValuePriceTxt, nitroPriceTxt,
        turboPriceTxt, revLimiterPriceTxt, exhaustFlamePriceTxt, topSpeedPriceTxt, accelerationPriceTxt, brakesPriceTxt;

    public float TCSPrice, ABSPrice, ESPPrice, counterSteeringPrice, autoSteerPrice, SHValuePrice, nitroPrice,
        turboPrice, revLimiterPrice, exhaustFlamePrice, topSpeedPrice, accelerationPrice, brakesPrice;

    public bool TCSOn, ABSOn, ESPOn, counterSteeringOn, autoSteerOn, nitroOn, turboOn, revLimiterOn, exhaustFlameOn;

    public float SHValue, topSpeed, acceleration, brakes;

    /// <summary>
    /// Full value of each upgrade. A level times its maximum gives the stored value, so a changed
    /// maximum shifts the level that an already stored value stands for.
    /// </summary>
    public float maxSH = 5f, maxSpeed = 360f, maxAcceleration = 5000f, maxBrakes = 5500f;

    /// <summary>
    /// Levels in fifths, from 0 for nothing stored up to 1 for full. They are derived from the
    /// values above and have to be recalculated after those are loaded.
    /// </summary>
    float SHSliderVal, topSpeedSliderVal, accelerationSliderVal, brakesSliderVal;

    // Stands in for the hub's record when a scene has none, so that the shop still works on its own.
    readonly TuningStats detached = new();

    /// <summary>
    /// Looked up on each use, so the record is whichever one the hub holds at that moment. Changes
    /// to the fallback last only as long as this menu object.
    /// </summary>
    TuningStats Record => Stats.Instance?.tuning ?? detached;

    /// <summary>The upgrade levels as fractions of their maxima, in the order steering helper, acceleration, top speed, brakes.</summary>
    public (float sh, float acceleration, float topSpeed, float brakes) Levels =>
        (SHSliderVal, accelerationSliderVal, topSpeedSliderVal, brakesSliderVal);

    protected override void OnEnable()
    {
        LoadData();
        // Must follow LoadData and precede RefreshUI, which draws the bars and prices from the
        // levels and not from the values.
        SetSliderValues();
        RefreshUI();
    }

    public void LoadData()
    {
        var r = Record;
        // Only a stored 1 counts as installed; any other number reads as not installed.
        TCSOn = r.TCS == 1;
        ABSOn = r.ABS == 1;
        ESPOn = r.ESP == 1;
        counterSteeringOn = r.counterSteering == 1;
        autoSteerOn = r.autoSteer == 1;
        nitroOn = r.nitro == 1;
        turboOn = r.turbo == 1;
        revLimiterOn = r.revLimiter == 1;
        exhaustFlameOn = r.exhaustFlame == 1;
        SHValue = r.SHValue;
        topSpeed = r.topSpeed;
        acceleration = r.acceleration;
        brakes = r.brakes;
    }

    void SetSliderValues()
    {
        // Rounds to the nearest fifth: a top speed of 150 out of 360 is 0.417, or 2.08 fifths, so
        // the level is 0.4. The value itself stays 150 here.
        SHSliderVal = ShopMath.UpgradeLevel(SHValue, maxSH);
        accelerationSliderVal = ShopMath.UpgradeLevel(acceleration, maxAcceleration);
        topSpeedSliderVal = ShopMath.UpgradeLevel(topSpeed, maxSpeed);
        brakesSliderVal = ShopMath.UpgradeLevel(brakes, maxBrakes);
    }

    // ---- assists ----

    public void InstallTCS() => Install(ref TCSOn, TCSPrice, ref Record.TCS, "Traction Control System installed!",
        "You cant afford to install TCS!", (c, car) => c.SetTCS(car, true));

    public void InstallABS() => Install(ref ABSOn, ABSPrice, ref Record.ABS, "Anti-lock Braking System installed!",
        "You cant afford to install ABS!", (c, car) => c.SetABS(car, true));

    public void InstallESP() => Install(ref ESPOn, ESPPrice, ref Record.ESP, "ESP installed!",
        "You cant afford to install ESP!", (c, car) => c.SetESP(car, true));

    public void InstallCounterSteering() => Install(ref counterSteeringOn, counterSteeringPrice, ref Record.counterSteering,
        "Counter Steering system installed!", "You cant afford to install Counter Steering system!", (c, car) => c.SetCounterSteering(car, true));

    public void InstalAutoSteer() => Install(ref autoSteerOn, autoSteerPrice, ref Record.autoSteer, "Auto Steering system installed!",
        "You cant afford to install Auto Steering system!", (c, car) => c.SetSteeringAngleAdjustment(car, true));

    public void InstalNitro() => Install(ref nitroOn, nitroPrice, ref Record.nitro, "Nitro installed!",
        "You cant afford to install  Nitro. Complete races to earn money!", (c, car) => c.SetNitrous(car, true));

    public void InstallTurbo() => Install(ref turboOn, turboPrice, ref Record.turbo, "Turbo installed!",
        "You cant afford to install Turbo. Complete races to earn more money!", (c, car) => c.SetTurbo(car, true));

    public void InstallRevLimiter() => Install(ref revLimiterOn, revLimiterPrice, ref Record.revLimiter, "Rev Limiter installed!",
        "You cant afford to install Rev Limiter!", (c, car) => c.SetRevLimiter(car, true));

    /// <summary>
    /// The only assist that also sets a property on the car and starts a preview; ResetTuningMenu
    /// ends that preview when a tab is opened.
    /// </summary>
    public void InstallExhaustFlame() => Install(ref exhaustFlameOn, exhaustFlamePrice, ref Record.exhaustFlame, "Exhaust flame installed!",
        "You cant afford to install exhaust flames. Complete races to earn more money!", (c, car) =>
        {
            // Reads true here because Install sets the flag, passed to it by reference, before it
            // runs this callback.
            if (car != null) car.ExhaustFlame = exhaustFlameOn;
            c.SetExhaustFlamePreview(car, true);
        });

    /// <summary>
    /// Pays first and changes state only if the payment succeeds. Without a GarageManager nothing
    /// is bought and no message appears, but the display is still refreshed.
    /// </summary>
    void Install(ref bool installed, float price, ref int recordFlag, string confirmation, string refusal,
        Action<IVehicleCustomizer, IVehicleController?> switchOn)
    {
        var wallet = GarageManager.Instance;
        if (wallet != null)
        {
            // The fraction is dropped from the charge, so a price of 999.9 takes 999.
            if (wallet.SubtractCash(ShopMath.Truncate(price)))
            {
                wallet.ShowAlert(confirmation);
                recordFlag = 1;
                // Has to be set before switchOn runs, since the exhaust flame callback reads this
                // same field.
                installed = true;
                var customizer = VehiclePlatform.Customizer;
                // The purchase stands even if no customizer or car is present. The car may be null
                // here, and is passed on as it is.
                if (customizer != null) switchOn(customizer, VehiclePlatform.Registry?.ActivePlayerVehicle);
            }
            else wallet.ShowAlert(refusal, true);
        }
        RefreshUI();
    }

    // ---- upgrades ----

    public void ChangeSH(bool upgrade) => Change(upgrade, ref SHValue, maxSH, ref SHSliderVal, SHValuePrice, ref Record.SHValue,
        "You dont have enough money to upgrade Steering Helper!");

    public void ChangeAcceleration(bool upgrade) => Change(upgrade, ref acceleration, maxAcceleration, ref accelerationSliderVal,
        accelerationPrice, ref Record.acceleration, "You dont have enough money to upgrade Acceleration!");

    public void ChangeTopSpeed(bool upgrade) => Change(upgrade, ref topSpeed, maxSpeed, ref topSpeedSliderVal, topSpeedPrice,
        ref Record.topSpeed, "You dont have enough money to upgrade Top Speed!");

    public void ChangeBrakes(bool upgrade) => Change(upgrade, ref brakes, maxBrakes, ref brakesSliderVal, brakesPrice,
        ref Record.brakes, "You dont have enough money to upgrade Brakes!");

    /// <summary>
    /// Moves one upgrade a step up for cash or a step down for nothing. The value, level and record
    /// references must all belong to the same upgrade, and maximum must be the one its level is
    /// measured against.
    /// </summary>
    void Change(bool upgrade, ref float value, float maximum, ref float level, float basePrice, ref float recordValue, string refusal)
    {
        // Recalculated from the value on each press, so rounding errors from adding and
        // subtracting 0.2 do not build up over many steps.
        level = ShopMath.UpgradeLevel(value, maximum);
        if (upgrade)
        {
            // A plus press never lowers a paid upgrade, even at the top where its button is disabled anyway.
            if (level < 1f)
            {
                var wallet = GarageManager.Instance;
                // With a base price of 1000, going from 0.4 to 0.6 costs 600, and climbing from
                // 0.2 to full costs 400 + 600 + 800 + 1000 = 2800. A refused payment leaves level
                // and value alone.
                if (wallet != null && wallet.SubtractCash(ShopMath.UpgradeStepCost(level, basePrice)))
                {
                    level += 0.2f;
                    value = level * maximum;
                }
                else wallet?.ShowAlert(refusal, true);
            }
        }
        else if (level > 0.2f)
        {
            // No cash comes back, and climbing to the same step again is charged again. The test
            // above stops at one fifth, so an upgrade cannot be lowered to 0; a level already at 0
            // stays there.
            level -= 0.2f;
            value = level * maximum;
        }
        // Any press snaps a stored value that lay between steps onto the grid.
        recordValue = level * maximum;
        RefreshUI();
    }

    // ---- display ----

    public void RefreshUI()
    {
        Assist(TCSOn, TCSPrice, TCSPriceTxt, TCSButton);
        Assist(ABSOn, ABSPrice, ABSPriceTxt, ABSButton);
        Assist(ESPOn, ESPPrice, ESPPriceTxt, ESPButton);
        Assist(counterSteeringOn, counterSteeringPrice, counterSteeringPriceTxt, counterSteeringButton);
        Assist(autoSteerOn, autoSteerPrice, autoSteerPriceTxt, autoSteerButton);
        Assist(nitroOn, nitroPrice, nitroPriceTxt, nitroButton);
        Assist(turboOn, turboPrice, turboPriceTxt, turboButton);
        Assist(revLimiterOn, revLimiterPrice, revLimiterPriceTxt, revLimiterButton);
        Assist(exhaustFlameOn, exhaustFlamePrice, exhaustFlamePriceTxt, exhaustFlameButton);

        Upgrade(SHSliderVal, SHValuePrice, SHValuePriceTxt, SHSlider, SHPlusBtn, SHMinusBtn);
        Upgrade(accelerationSliderVal, accelerationPrice, accelerationPriceTxt, accelerationSlider, accelerationPlusBtn, accelerationMinusBtn);
        Upgrade(topSpeedSliderVal, topSpeedPrice, topSpeedPriceTxt, topSpeedSlider, topSpeedPlusBtn, topSpeedMinusBtn);
        Upgrade(brakesSliderVal, brakesPrice, brakesPriceTxt, brakesSlider, brakesPlusBtn, brakesMinusBtn);
    }

    /// <summary>
    /// An installed assist shows "--" for its price and its button is disabled, so it is not
    /// offered again.
    /// </summary>
    static void Assist(bool installed, float price, Label? label, Button? button)
    {
        if (label != null) label.text = installed ? "--" : "$ " + ShopMath.General(price);
        if (button != null) button.interactable = !installed;
    }

    static void Upgrade(float level, float basePrice, Label? label, Image? bar, Button? plus, Button? minus)
    {
        // Shows the price of the next step with its fraction, while the charge drops it: a base
        // price of 1234 at level 0.2 reads "$ 493.6" and takes 493.
        if (label != null) label.text = level >= 1f ? "--" : "$ " + ShopMath.General((level + 0.2f) * basePrice);
        // UpgradeFill keeps at least one fifth of the bar filled, so levels 0 and 0.2 look the
        // same; the price label tells them apart.
        if (bar != null) bar.fillAmount = ShopMath.UpgradeFill(level);
        // These limits match the tests in Change, so an enabled button always has a step to offer.
        // At level 0 only plus is enabled.
        if (plus != null) plus.interactable = level < 1f;
        if (minus != null) minus.interactable = level > 0.2f;
    }

    /// <summary>
    /// Writes all fields to the record in one go, whereas Install and Change write just the item
    /// they touch.
    /// </summary>
    public void SaveData()
    {
        var r = Record;
        r.TCS = TCSOn ? 1 : 0;
        r.ABS = ABSOn ? 1 : 0;
        r.ESP = ESPOn ? 1 : 0;
        r.counterSteering = counterSteeringOn ? 1 : 0;
        r.autoSteer = autoSteerOn ? 1 : 0;
        r.nitro = nitroOn ? 1 : 0;
        r.turbo = turboOn ? 1 : 0;
        r.revLimiter = revLimiterOn ? 1 : 0;
        r.exhaustFlame = exhaustFlameOn ? 1 : 0;
        // The lower limit is the first step, so a value of 0 is stored as one fifth: 1 for the
        // steering helper and 72 for top speed with the default maxima.
        r.SHValue = Math.Clamp(SHValue, maxSH / 5f, maxSH);
        r.topSpeed = Math.Clamp(topSpeed, maxSpeed / 5f, maxSpeed);
        r.acceleration = Math.Clamp(acceleration, maxAcceleration / 5f, maxAcceleration);
        r.brakes = Math.Clamp(brakes, maxBrakes / 5f, maxBrakes);
    }

    // ---- tabs ----

    public void ResetTuningMenu()
    {
        assistsPanel?.SetActive(false);
        upgradesPanel?.SetActive(false);
        assistsLine?.SceneObject.SetActive(false);
        upgradesLine?.SceneObject.SetActive(false);
        // Both tab methods pass through here, so opening either tab ends a running flame preview.
        VehiclePlatform.Customizer?.SetExhaustFlamePreview(VehiclePlatform.Registry?.ActivePlayerVehicle, false);
    }

    public void OpenAssistsMenu()
    {
        // Must come before the panel is shown, because the reset hides both panels.
        ResetTuningMenu();
        assistsPanel?.SetActive(true);
        assistsLine?.SceneObject.SetActive(true);
    }

    public void OpenUpgradesMenu()
    {
        ResetTuningMenu();
        upgradesPanel?.SetActive(true);
        upgradesLine?.SceneObject.SetActive(true);
    }
}
