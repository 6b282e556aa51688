namespace Kestrovia.Game.Profile;

/// <summary>The owned cars as their file holds them: the showroom indices of the cars bought, ascending.</summary>
internal sealed class OwnedCarsRecord
{
    public int[]? cars;
}
