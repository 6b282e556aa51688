/*
 * Runs the wheel model builder on the first read of the list; later reads return that same list.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Vehicles;

/// <summary>The interchangeable wheel models, built once.</summary>
public sealed class WheelCatalogue : IWheelCatalogue
{
    readonly Lazy<IReadOnlyList<Prefab>> wheels = new(WheelModels.BuildAll);
    public IReadOnlyList<Prefab> Wheels => wheels.Value;
}
