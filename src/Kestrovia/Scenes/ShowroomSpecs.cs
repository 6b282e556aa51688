using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>
/// The figures of the showroom panel beside the menu's own name, power and price: the car's class and drive, where
/// it stands in the list, and its performance figures as bars. Every figure is read off the car on the turntable after the
/// profile has dressed it, so the panel shows what the player would race with, not the catalogue's stock numbers.
/// </summary>
sealed class ShowroomSpecs : Component
{
    /// <summary>One bar of the panel: what it reads off the car, how it is written, and the value that fills it.</summary>
    public sealed record Row(string Name, Func<VehicleController, float> Value, Func<float, string> Format, Func<float> Full)
    {
        public Label? figure;
        public Image? bar;
    }

    public CarSelectionMenu? menu;
    /// <summary>The body style of each car by showroom index (the spawner's templates are built in this order).</summary>
    public IReadOnlyList<CarDesign> designs = CarModels.Designs;
    public Label? classTxt, countTxt, priceCaption;
    /// <summary>The power bar, against the most powerful car of the list.</summary>
    public Image? powerBar;
    public Row[] rows = Array.Empty<Row>();

    VehicleController? shown;
    int shownIndex = -1;
    bool shownOwned;
    readonly List<float> last = new();

    protected override void OnEnable() => Redraw(force: true);

    protected override void OnLateUpdate() => Redraw(force: false);

    /// <summary>Writes the figures again when the car on show or one of its values has changed since the last frame.</summary>
    public void Redraw(bool force)
    {
        if (menu == null) return;
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle as VehicleController;
        if (car is { IsDestroyed: true }) car = null;
        int index = menu.currentCarIndex, count = menu.cars.Length;
        var entry = index >= 0 && index < count ? menu.cars[index] : null;
        bool owned = entry is { own: true };
        bool changed = force || car != shown || index != shownIndex || owned != shownOwned || last.Count != rows.Length;
        if (!changed && car != null)
            for (int i = 0; i < rows.Length && !changed; i++) changed = !Same(rows[i].Value(car), last[i]);
        if (!changed) return;
        shown = car;
        shownIndex = index;
        shownOwned = owned;
        var inv = CultureInfo.InvariantCulture;
        if (countTxt != null) countTxt.text = (index + 1).ToString(inv) + " / " + count.ToString(inv);
        if (priceCaption != null) priceCaption.text = owned ? "OWNED" : "PRICE";
        if (powerBar != null)
        {
            int strongest = menu.cars.Where(c => c != null).Select(c => c.hp).DefaultIfEmpty(0).Max();
            powerBar.fillAmount = entry == null || strongest <= 0 ? 0f : Math.Clamp(entry.hp / (float)strongest, 0f, 1f);
        }
        if (classTxt != null)
        {
            string style = index >= 0 && index < designs.Count ? StyleName(designs[index].Style) : "";
            string drive = car == null ? "" : car.driveTrain == DriveTrain.FrontWheelDrive ? "FRONT-WHEEL DRIVE" : "REAR-WHEEL DRIVE";
            classTxt.text = style.Length > 0 && drive.Length > 0 ? style + "  \u00b7  " + drive : style + drive;
        }

        last.Clear();
        foreach (var row in rows)
        {
            float v = car == null ? float.NaN : row.Value(car);
            last.Add(v);
            bool known = float.IsFinite(v);
            if (row.figure != null) row.figure.text = known ? row.Format(v) : "--";
            float full = row.Full();
            if (row.bar != null) row.bar.fillAmount = known && full > 0f ? Math.Clamp(v / full, 0f, 1f) : 0f;
        }
    }

    static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    public static string StyleName(BodyStyle style) => style switch
    {
        BodyStyle.Coupe => "COUPE",
        BodyStyle.Hatchback => "HATCHBACK",
        BodyStyle.Sedan => "SALOON",
        BodyStyle.Muscle => "MUSCLE CAR",
        BodyStyle.Pickup => "PICKUP",
        BodyStyle.Roadster => "ROADSTER",
        _ => style.ToString().ToUpperInvariant(),
    };

    /// <summary>The mass of the car's body in kilograms; nothing when it has no body.</summary>
    public static float Mass(VehicleController car) => car.SceneObject.GetComponent<Rigidbody>()?.Mass ?? float.NaN;

    public static string Whole(float v, string unit) => MathF.Round(v).ToString("N0", CultureInfo.InvariantCulture) + " " + unit;
}
