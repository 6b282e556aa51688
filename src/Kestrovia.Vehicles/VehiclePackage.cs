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

    /// <summary>The package installed in the current world's services, or null.</summary>
    public static VehiclePackage? Current => Services.Current.Get<VehiclePackage>();

    /// <summary>Installs the package in the current world once; later calls return the same one.</summary>
    public static VehiclePackage Install() => Install(Services.Current);

    /// <summary>Installs the package in the given world once; later calls return the same one.</summary>
    public static VehiclePackage Install(Services services)
    {
        var current = services.Get<VehiclePackage>();
        if (current != null && services.Get<IVehicleRegistry>() == current.Registry) return current;
        var p = new VehiclePackage();
        services.Set(p);
        services.Set<IVehicleRegistry>(p.Registry);
        services.Set<IVehicleCustomizer>(p.Customizer);
        services.Set<IWheelCatalogue>(p.Wheels);
        services.Set<IVehicleGlobalSettings>(p.Settings);
        services.Set<IVehicleFactory>(p.Factory);
        return p;
    }
}
