using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>
/// A paint nothing else in the game's scenes has, for window tests that find the car in a screenshot: the car is
/// painted with <see cref="Colour"/> (body and livery) and its pixels are told apart by <see cref="Is"/>.
/// </summary>
internal static class MarkerPaint
{
    public static readonly Color Colour = new(0.85f, 0.1f, 0.8f);

    /// <summary>Paints the player's active car (body and livery) with <see cref="Colour"/>; fails the test without one.</summary>
    public static IVehicleController PaintPlayerCar()
    {
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        Assert.NotNull(car);
        var paint = car!.SceneObject.GetComponent<VehicleBodyPaint>()!;
        var body = paint.bodyRenderer!.Materials[paint.materialIndex];
        body.SetColor("_BodyColor", Colour);
        body.SetColor("_DecalColor", Colour);
        return car;
    }

    public static bool Is(Color32 c) => c.R > c.G + 60 && c.B > c.G + 50 && c.R > 70;
}
