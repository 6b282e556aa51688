/*
 * Moves the player's tuning between the profile's car setup record, the panel's controls and the
 * active vehicle. Enabling the panel fills the controls from the record; after that a slider
 * handler changes the car and the captions, and the record follows when SaveData is called. A
 * browsed wheel goes onto the car before it is paid for, and BuyWheel is what writes it to the
 * record. Widget references, the profile and the platform services may be null, and the steps that
 * need them are then skipped.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Garage;

/// <summary>
/// The car setup panel: suspension sliders applied to the car as they move (kept with SaveData), the wheel browser
/// with its price ladder, and the drivetrain choice, which is stored at once.
/// </summary>
public class CarSetupMenu : Component
{
    public SceneObject? wheelsPanel, suspensionPanel, configurationPanel;
    public Image? wheelsLine, suspensionLine, configurationLine;

    public Slider? frontCamberSlider, rearCamberSlider, frontOffsetSlider, rearOffsetSlider, frontSpringForceSlider,
        rearSpringForceSlider, frontSpringDampingSlider, rearSpringDampingSlider, frontSuspensionDistanceSlider, rearSuspensionDistanceSlider;

    public Dropdown? drivetrainMode;

    /// <summary>
    /// Length of the platform's wheel list as of the last LoadData; it bounds NextWheel and feeds
    /// the price ladder.
    /// </summary>
    public int allWheels;
    /// <summary>
    /// The wheel loaded from the record or last paid for. BuyWheel compares against it, so the same
    /// wheel is not charged for again.
    /// </summary>
    public int lastWheelIndex;
    /// <summary>
    /// Zero-based index of the wheel being browsed; it differs from lastWheelIndex while an unpaid
    /// wheel is on show.
    /// </summary>
    public int currentWheelIndex;
    /// <summary>
    /// Uses the dropdown's numbering: 0 is front-wheel drive, 1 is rear-wheel drive.
    /// </summary>
    public int driveTrainIndex;
    public float minPrice = 600f;
    public float maxPrice = 2000f;

    public Label? wheelPriceText, wheelIndexLbl;
    public Label? fCamberLbl, rCamberLbl, fOffsetLbl, rOffsetLbl, fSpringLbl, rSpringLbl, fDampLbl, rDampLbl, fDistLbl, rDistLbl;

    /// <summary>
    /// Looked up at each use, so a handler reaches whichever vehicle is active at that moment.
    /// </summary>
    static IVehicleController? Car => VehiclePlatform.Registry?.ActivePlayerVehicle;
    static IVehicleCustomizer? Customizer => VehiclePlatform.Customizer;

    protected override void OnEnable() => LoadData();

    /// <summary>
    /// Without a profile record the sliders and indexes keep their present values, but the wheel
    /// count, the dropdown and the captions are still refreshed.
    /// </summary>
    public void LoadData()
    {
        var r = Stats.Instance?.carSetup;
        if (r != null)
        {
            Set(frontCamberSlider, r.frontCamber);
            Set(rearCamberSlider, r.rearCamber);
            Set(frontOffsetSlider, r.frontOffset);
            Set(rearOffsetSlider, r.rearOffset);
            Set(frontSpringForceSlider, r.frontSpringForce);
            Set(rearSpringForceSlider, r.rearSpringForce);
            Set(frontSpringDampingSlider, r.frontSpringDamping);
            Set(rearSpringDampingSlider, r.rearSpringDamping);
            Set(frontSuspensionDistanceSlider, r.frontSuspensionDistance);
            Set(rearSuspensionDistanceSlider, r.rearSuspensionDistance);
            // Both start at the stored wheel, so it counts as paid for. An unpaid choice is
            // dropped here: with wheel 2 stored and wheel 5 browsed, loading returns both indexes
            // to 2.
            lastWheelIndex = currentWheelIndex = r.wheelIndex;
            driveTrainIndex = r.driveTrain;
        }
        allWheels = VehiclePlatform.Wheels?.Wheels.Count ?? 0;
        drivetrainMode?.SetValueWithoutNotify(driveTrainIndex);
        // The controls were set without notifying, so no slider handler has refreshed the
        // captions; it has to be done here.
        RefreshUI();
    }

    // The stored values are shown without re-sending them to the car: the hub has already set it up from them.
    static void Set(Slider? slider, float value) => slider?.SetValueWithoutNotify(value);

    /// <summary>
    /// Covers the ten suspension sliders only; BuyWheel and SetDriveTrain write their own fields to
    /// the record as they happen.
    /// </summary>
    public void SaveData()
    {
        var r = Stats.Instance?.carSetup;
        if (r == null) return;
        r.frontCamber = Value(frontCamberSlider, r.frontCamber);
        r.rearCamber = Value(rearCamberSlider, r.rearCamber);
        r.frontOffset = Value(frontOffsetSlider, r.frontOffset);
        r.rearOffset = Value(rearOffsetSlider, r.rearOffset);
        r.frontSpringForce = Value(frontSpringForceSlider, r.frontSpringForce);
        r.rearSpringForce = Value(rearSpringForceSlider, r.rearSpringForce);
        r.frontSpringDamping = Value(frontSpringDampingSlider, r.frontSpringDamping);
        r.rearSpringDamping = Value(rearSpringDampingSlider, r.rearSpringDamping);
        r.frontSuspensionDistance = Value(frontSuspensionDistanceSlider, r.frontSuspensionDistance);
        r.rearSuspensionDistance = Value(rearSuspensionDistanceSlider, r.rearSuspensionDistance);
    }

    /// <summary>
    /// A panel built without some slider keeps the record's value for it instead of overwriting it.
    /// </summary>
    static float Value(Slider? slider, float fallback) => slider != null ? slider.value : fallback;

    // ---- slider handlers ----

    public void SetFrontCamber(Slider slider) { Customizer?.SetFrontCamber(Car, slider.value); RefreshUI(); }
    public void SetRearCamber(Slider slider) { Customizer?.SetRearCamber(Car, slider.value); RefreshUI(); }
    /// <summary>
    /// The clamp limits what is passed to the customizer and leaves the slider alone: a slider at
    /// 0.35 sends 0.2.
    /// </summary>
    public void SetFrontSuspensionOffset(Slider slider) { Customizer?.SetFrontOffset(Car, Math.Clamp(slider.value, -0.2f, 0.2f)); RefreshUI(); }
    public void SetRearSuspensionOffset(Slider slider) { Customizer?.SetRearOffset(Car, Math.Clamp(slider.value, -0.2f, 0.2f)); RefreshUI(); }
    /// <summary>
    /// Spring force is held between 10000 and 70000, so a slider at 80000 sends 70000.
    /// </summary>
    public void SetFrontSuspensionsSpringForce(Slider slider) { Customizer?.SetFrontSpringForce(Car, Math.Clamp(slider.value, 10000f, 70000f)); RefreshUI(); }
    public void SetRearSuspensionsSpringForce(Slider slider) { Customizer?.SetRearSpringForce(Car, Math.Clamp(slider.value, 10000f, 70000f)); RefreshUI(); }
    public void SetFrontSuspensionsSpringDamper(Slider slider) { Customizer?.SetFrontSpringDamper(Car, Math.Clamp(slider.value, 1000f, 10000f)); RefreshUI(); }
    public void SetRearSuspensionsSpringDamper(Slider slider) { Customizer?.SetRearSpringDamper(Car, Math.Clamp(slider.value, 1000f, 10000f)); RefreshUI(); }
    public void SetFrontSuspensionDistance(Slider slider) { Customizer?.SetFrontSuspensionDistance(Car, slider.value); RefreshUI(); }
    public void SetRearSuspensionDistance(Slider slider) { Customizer?.SetRearSuspensionDistance(Car, slider.value); RefreshUI(); }

    /// <summary>
    /// Changes the car and the record together, without waiting for SaveData. A dropdown value
    /// other than 0 or 1 changes neither.
    /// </summary>
    public void SetDriveTrain(Dropdown dropdown)
    {
        var r = Stats.Instance?.carSetup;
        switch (dropdown.value)
        {
            case 0:
                Customizer?.SetDriveTrain(Car, DriveTrain.FrontWheelDrive);
                if (r != null) r.driveTrain = 0;
                break;
            case 1:
                Customizer?.SetDriveTrain(Car, DriveTrain.RearWheelDrive);
                if (r != null) r.driveTrain = 1;
                break;
        }
    }

    // ---- wheels ----

    /// <summary>Wheel i costs the minimum plus a whole number of 200 steps towards the maximum.</summary>
    public float WheelPrice(int index) => ShopMath.WheelPrice(minPrice, maxPrice, index, allWheels);

    /// <summary>
    /// At index 0 the car is left as it is, while the price and captions are still redrawn.
    /// </summary>
    public void PreviousWheel()
    {
        if (currentWheelIndex > 0)
        {
            currentWheelIndex--;
            ChangeWheel(currentWheelIndex);
        }
        ShowWheelPrice();
        RefreshUI();
    }

    public void NextWheel()
    {
        // The last valid index is one below the count: with 8 wheels browsing stops at 7, and with
        // none 0 < -1 fails, so the index stays put.
        if (currentWheelIndex < allWheels - 1)
        {
            currentWheelIndex++;
            ChangeWheel(currentWheelIndex);
        }
        ShowWheelPrice();
        RefreshUI();
    }

    void ShowWheelPrice()
    {
        if (wheelPriceText != null) wheelPriceText.text = "$ " + ShopMath.Plain(WheelPrice(currentWheelIndex));
    }

    /// <summary>
    /// Fits the wheel without payment or record. The index is checked against the list as it is
    /// now, because allWheels is only as recent as the last LoadData.
    /// </summary>
    public void ChangeWheel(int index)
    {
        var wheels = VehiclePlatform.Wheels?.Wheels;
        if (wheels == null || index < 0 || index >= wheels.Count) return;
        Customizer?.ChangeWheels(Car, wheels[index]);
    }

    public void BuyWheel()
    {
        if (currentWheelIndex == lastWheelIndex) return;
        var wallet = GarageManager.Instance;
        // Payment decides the rest: when SubtractCash refuses, lastWheelIndex and the record keep
        // the earlier wheel.
        if (wallet == null || !wallet.SubtractCash(ShopMath.Truncate(WheelPrice(currentWheelIndex)))) return;
        lastWheelIndex = currentWheelIndex;
        var r = Stats.Instance?.carSetup;
        if (r != null) r.wheelIndex = currentWheelIndex;
    }

    // ---- display ----

    public void RefreshUI()
    {
        // Shown counting from one, so index 0 reads "Change Rim [1]".
        if (wheelIndexLbl != null) wheelIndexLbl.text = "Change Rim [" + (currentWheelIndex + 1) + "]";
        Caption(fCamberLbl, "Front Camber [", frontCamberSlider, ShopMath.Whole);
        Caption(rCamberLbl, "Rear Camber [", rearCamberSlider, ShopMath.Whole);
        Caption(fOffsetLbl, "Front Offset [", frontOffsetSlider, ShopMath.OneDecimal);
        Caption(rOffsetLbl, "Rear Offset [", rearOffsetSlider, ShopMath.OneDecimal);
        Caption(fSpringLbl, "Front Spring [", frontSpringForceSlider, ShopMath.Whole);
        Caption(rSpringLbl, "Rear Spring [", rearSpringForceSlider, ShopMath.Whole);
        Caption(fDampLbl, "Front Damping [", frontSpringDampingSlider, ShopMath.Whole);
        Caption(rDampLbl, "Rear Damping [", rearSpringDampingSlider, ShopMath.Whole);
        Caption(fDistLbl, "Front Distance [", frontSuspensionDistanceSlider, ShopMath.OneDecimal);
        Caption(rDistLbl, "Rear Distance [", rearSuspensionDistanceSlider, ShopMath.OneDecimal);
    }

    /// <summary>
    /// The caption brings the opening bracket and this adds the closing one: "Front Camber [" with
    /// a formatted "5" gives "Front Camber [5]". If the label or its slider is missing, the text
    /// stays unchanged.
    /// </summary>
    static void Caption(Label? label, string caption, Slider? slider, Func<float, string> format)
    {
        if (label != null && slider != null) label.text = caption + format(slider.value) + "]";
    }

    // ---- tabs ----

    public void ResetCarSetup()
    {
        // Closes all three tabs, so an opener need not know which one was showing.
        wheelsPanel?.SetActive(false);
        suspensionPanel?.SetActive(false);
        configurationPanel?.SetActive(false);
        wheelsLine?.SceneObject.SetActive(false);
        suspensionLine?.SceneObject.SetActive(false);
        configurationLine?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The reset must come first; run afterwards, it would hide the panel and line just shown.
    /// </summary>
    public void OpenWheelsMenu() { ResetCarSetup(); wheelsPanel?.SetActive(true); wheelsLine?.SceneObject.SetActive(true); }
    public void OpenSuspensionMenu() { ResetCarSetup(); suspensionPanel?.SetActive(true); suspensionLine?.SceneObject.SetActive(true); }
    public void OpenConfigurationMenu() { ResetCarSetup(); configurationPanel?.SetActive(true); configurationLine?.SceneObject.SetActive(true); }
}
