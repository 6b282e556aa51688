using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>Dresses a car from the profile (the player's) or at random (an opponent's).</summary>
internal static class CarTuning
{
    /// <summary>Applies the hub's tuning, paint and setup records to the active player vehicle.</summary>
    public static void MapValues(Stats hub)
    {
        // Filled in with the vehicle package.
    }

    /// <summary>Gives an opponent a random setup drawn around the player's upgrades.</summary>
    public static void RandomizeStats(Stats hub, IVehicleController? car)
    {
        // Filled in with the vehicle package.
    }
}
