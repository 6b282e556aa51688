using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>
/// Lays the showroom out as a configurator column beside the car: the name large, the class line, the power as the
/// headline figure, a bar for each figure of the car, then the price and the buttons at the foot, where the thumb
/// and the eye end up. The menu's own labels and buttons keep their texts; this only places them.
/// </summary>
static class ShowroomPanel
{
    /// <summary>The tuning shop's top values, against which the tuned figures are measured.</summary>
    public sealed record Ceilings(Func<float> TopSpeed, Func<float> Torque, Func<float> Brakes);

    public const float Width = 520f;
    const float LabelWidth = 150f, FigureWidth = 130f, RowPitch = 42f, FirstRow = 166f;
    static readonly Color Rule = new(1f, 1f, 1f, 0.1f);

    public static ShowroomSpecs Build(Widget body, CarSelectionMenu menu, Action take, Ceilings ceilings)
    {
        var specs = new ShowroomSpecs { menu = menu };

        menu.nameTxt = GarageUi.Caption(body, "", 0f, 0f, Width, 52f, 38f);
        menu.nameTxt.shadow = true;
        specs.classTxt = GarageUi.Caption(body, "", 2f, 52f, Width, 26f, UiTheme.SmallSize, color: GarageUi.Orange);
        Line(body, 90f);

        menu.hpTxt = GarageUi.Caption(body, "", 0f, 100f, Width, 40f, UiTheme.HeadingSize);
        specs.powerBar = Bar(body, 146f, 0f, Width, 10f, GarageUi.Orange);

        var designs = CarModels.Designs;
        float grip = designs.Max(d => d.Grip), mass = designs.Max(d => d.Mass);
        specs.rows = new ShowroomSpecs.Row[]
        {
            new("TOP SPEED", c => c.maxSpeed, v => ShowroomSpecs.Whole(v, "km/h"), () => MathF.Min(ceilings.TopSpeed(), VehicleCustomizer.MaxSpeed)),
            new("TORQUE", c => c.maxEngineTorque, v => ShowroomSpecs.Whole(v, "Nm"), ceilings.Torque),
            new("BRAKES", c => c.maxBrakeTorque, v => ShowroomSpecs.Whole(v, "Nm"), ceilings.Brakes),
            new("GRIP", c => c.tyreGrip, v => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), () => grip),
            new("MASS", ShowroomSpecs.Mass, v => ShowroomSpecs.Whole(v, "kg"), () => mass),
        };
        for (int i = 0; i < specs.rows.Length; i++)
        {
            var row = specs.rows[i];
            float y = FirstRow + i * RowPitch;
            GarageUi.Caption(body, row.Name, 0f, y, LabelWidth, 34f, UiTheme.SmallSize, color: UiTheme.TextMuted);
            row.bar = Bar(body, y + 13f, LabelWidth + 6f, Width - LabelWidth - FigureWidth - 18f, 8f, UiTheme.Accent);
            row.figure = GarageUi.Caption(body, "", Width - FigureWidth, y, FigureWidth, 34f, UiTheme.BodySize, TextAlign.Right);
        }

        // The foot: the price over the action button, the browsing arrows with the place in the list beside them.
        var foot = UiFactory.Container(body, "Showroom foot", UiPlace.Bottom(112f));
        UiFactory.Image(foot, UiPlace.At(0f, 0f, Width, 1f), Rule, name: "Rule").raycastTarget = false;
        specs.priceCaption = GarageUi.Caption(foot, "", 0f, 14f, 160f, 30f, UiTheme.SmallSize, color: UiTheme.TextMuted);
        menu.priceTxt = GarageUi.Caption(foot, "", Width - 320f, 6f, 320f, 44f, UiTheme.HeadingSize, TextAlign.Right, GarageUi.Orange);
        menu.previousBtn = UiFactory.Button(foot, "<", UiPlace.At(0f, 60f, 60f, 52f), menu.PreviousCar);
        specs.countTxt = GarageUi.Caption(foot, "", 64f, 66f, 84f, 40f, UiTheme.BodySize, TextAlign.Center, UiTheme.TextMuted);
        menu.nextBtn = UiFactory.Button(foot, ">", UiPlace.At(152f, 60f, 60f, 52f), menu.NextCar);
        menu.buyBtn = GarageUi.Buy(foot, "BUY", UiPlace.At(Width - 220f, 60f, 220f, 52f), menu.BuyCar);
        menu.selectBtn = UiFactory.Button(foot, "SELECT", UiPlace.At(Width - 220f, 60f, 220f, 52f), take);
        menu.selectBtn.color = UiTheme.Accent.WithAlpha(0.9f);
        return specs;
    }

    static void Line(Widget parent, float y) =>
        UiFactory.Image(parent, UiPlace.At(0f, y, Width, 1f), Rule, name: "Rule").raycastTarget = false;

    static Image Bar(Widget parent, float y, float x, float width, float height, Color color)
    {
        var bar = UiFactory.FillBar(parent, UiPlace.At(x, y, width, height), 0f, color);
        bar.cornerRadius = height / 2f;
        return bar;
    }
}
