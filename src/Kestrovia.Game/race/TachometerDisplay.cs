/*
 * Reads the active player vehicle on each update and turns its engine speed and nitrous reserve
 * into fill amounts, or switches itself off when the settings ask for no dashboard.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Race;

/// <summary>The player's engine-speed and nitrous gauges.</summary>
public class TachometerDisplay : Component
{
    /// <summary>Engine speed that fills the gauge with a multiplier of 1.</summary>
    public const float FullScaleRpm = 13000f;

    IVehicleGlobalSettings? VehicleSettingsInstance;
    public Image? RPMFill;
    public float rpmMultiplier = 1f;
    public Image? NoSFill;
    public float NoSMultiplier = 1f;

    /// <summary>
    /// A null result is not kept, so the lookup repeats until settings exist.
    /// </summary>
    public IVehicleGlobalSettings? VehicleSettings => VehicleSettingsInstance ??= VehiclePlatform.Settings;

    protected override void OnUpdate()
    {
        if (VehicleSettings?.DashboardInterface == DashboardInterface.None)
        {
            SceneObject.SetActive(false);
            Enabled = false;
            return;
        }
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        // Returning here leaves both gauges at their last values.
        if (car == null || car.IsDestroyed || !car.ControlEnabled || car.ExternallyControlled) return;
        if (NoSFill != null && NoSFill.SceneObject.ActiveSelf != car.NitrousFitted)
            NoSFill.SceneObject.SetActive(car.NitrousFitted);
        // With a multiplier of 1, 6500 rpm gives 6500 / 13000 = 0.5.
        if (RPMFill != null) RPMFill.fillAmount = car.EngineRpm / FullScaleRpm * rpmMultiplier;
        // A reserve of 100 gives 1 before the multiplier.
        if (NoSFill != null) NoSFill.fillAmount = car.NitrousReserve / 100f * NoSMultiplier;
    }
}
