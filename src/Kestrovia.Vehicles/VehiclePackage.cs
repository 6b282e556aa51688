using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>The package's services, put where the game looks for them.</summary>
public sealed class VehiclePackage
{
    public VehicleRegistry Registry { get; } = new();
    public VehicleCustomizer Customizer { get; } = new();
    public WheelCatalogue Wheels { get; } = new();
    public VehicleGlobalSettings Settings { get; } = new();
    public VehicleFactory Factory { get; }

    VehiclePackage() => Factory = new VehicleFactory(Registry, () => GameLoop.Current?.Scene);

    public static VehiclePackage? Current { get; private set; }

    /// <summary>Installs the package once; later calls return the same one.</summary>
    public static VehiclePackage Install()
    {
        if (Current != null && VehiclePlatform.Registry == Current.Registry) return Current;
        var p = new VehiclePackage();
        Current = p;
        VehiclePlatform.Registry = p.Registry;
        VehiclePlatform.Customizer = p.Customizer;
        VehiclePlatform.Wheels = p.Wheels;
        VehiclePlatform.Settings = p.Settings;
        VehiclePlatform.Factory = p.Factory;
        return p;
    }
}
