using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

public sealed class VehicleGlobalSettings : IVehicleGlobalSettings
{
    public InputKind InputKind { get; set; } = InputKind.Keyboard;
    public MobileControllerMode MobileControllerMode { get; set; } = MobileControllerMode.TouchScreen;
    public DashboardInterface DashboardInterface { get; set; } = DashboardInterface.Standard;
    public string Version => "1.0";
    /// <summary>A desktop build: no touch screen unless the platform says otherwise.</summary>
    public bool TouchScreen { get; set; }
}
