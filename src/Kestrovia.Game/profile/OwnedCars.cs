namespace Kestrovia.Game.Profile;

/// <summary>
/// The cars the player has bought, by showroom index. The hub keeps it beside the settings record and writes it
/// in the same save, before the settings, so that a car paid for is never lost (file: an "OwnedCars" record
/// holding the indices as a list of ints, ascending).
/// </summary>
public sealed class OwnedCars
{
    readonly SortedSet<int> cars = new();

    public IReadOnlyCollection<int> Indices => cars;

    public bool Contains(int index) => cars.Contains(index);

    /// <summary>True when the car was not owned before.</summary>
    public bool Add(int index) => index >= 0 && cars.Add(index);

    internal int[] ToArray() => cars.ToArray();
}
