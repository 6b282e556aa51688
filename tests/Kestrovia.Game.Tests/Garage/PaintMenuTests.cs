/*
 * Checks the garage's paint shop from the outside: a test dresses the fixture's active car, opens
 * the menu, presses its next and previous methods, and reads the results back from the car's
 * materials, the labels, the stored paint record and the balance. Browsing changes the car at
 * once, while the record takes a new choice when SetPaint succeeds. Where a test needs a painted
 * car or an owned colour, it sets that up before the menu opens, because opening reads both.
 * Choices are zero-based indices, so the labels show one more than the index.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Garage;

public class PaintMenuTests
{
    /// <summary>Puts a paintable body, three liveries and two wheels (one without a model renderer) on the car in the garage.</summary>
    static (MeshRenderer body, MeshRenderer rim, Texture[] liveries) DressCar(GarageFixture g)
    {
        // The cast needs the fixture to have made a FakeCar active already. The paint data goes on
        // that car's own scene object, and the wheels into its WheelList.
        var car = (FakeCar)g.Registry.Active!;
        var bodyObj = g.Scene.CreateObject("body", car.Transform);
        // The paint sits in slot 1, behind a chrome material, and materialIndex below must name
        // the same slot. The tests read Materials[1], so painting slot 0 by mistake would fail
        // them.
        var body = MeshRenderer.Attach(bodyObj, new Mesh(), new Material("lit", "chrome"), new Material("carBody", "paint"));
        var liveries = Enumerable.Range(0, 3).Select(i => (Texture)new Texture2D(2, 2, "livery " + i)).ToArray();
        var stats = car.SceneObject.AddComponent<PlayerStats>();
        stats.bodyMesh = body;
        stats.materialIndex = 1;
        stats.masks = liveries;
        var wheelObj = g.Scene.CreateObject("wheel", car.Transform);
        // The rim is also the second material, but its colour is read from "_Color", whereas the
        // body's is read from "_BodyColor".
        var rim = MeshRenderer.Attach(g.Scene.CreateObject("rim", wheelObj.Transform), new Mesh(), new Material("lit", "tyre"), new Material("lit", "rim"));
        car.WheelList.Add(new FakeWheel(wheelObj));
        // This wheel has nothing to paint. Opening the shop and changing rim colours must pass
        // over it without failing.
        car.WheelList.Add(new FakeWheel(g.Scene.CreateObject("bare wheel", car.Transform)));
        return (body, rim, liveries);
    }

    static PaintMenu Shop(GarageFixture g, bool loadData = true) => g.Open(new PaintMenu
    {
        loadData = loadData,
        bodyGraphic = g.Child<Image>("body swatch"),
        rimGraphic = g.Child<Image>("rim swatch"),
        totalPriceTxt = g.Child<Label>("total"),
        bodyPriceText = g.Child<Label>("body price"),
        decalPriceText = g.Child<Label>("livery price"),
        decalLbl = g.Child<Label>("livery"),
        bodyLbl = g.Child<Label>("body"),
        decalBtnNext = g.Child<Button>("livery next"),
        bodyBtnPrevious = g.Child<Button>("body previous"),
    });

    [Fact]
    public void Prices_come_from_the_colour_table_for_colours_and_liveries_alike()
    {
        using var g = new GarageFixture();
        DressCar(g);
        var menu = Shop(g);
        Assert.Equal(23, menu.colorPrices.Length);
        // The three liveries cost what the first three colours cost. The 500 to 3500 range is not
        // spread afresh over three entries, which would make the later liveries dearer.
        Assert.Equal(new[] { 500f, 750f, 750f }, menu.decalPrices);
        // Index 22 is the last of the 23 colours, and its price stays below the 3500 that tops the
        // range.
        Assert.Equal(3250f, menu.colorPrices[22]);
    }

    [Fact]
    public void Browsing_previews_on_the_car_and_the_total_counts_only_the_changes()
    {
        using var g = new GarageFixture();
        var (body, rim, liveries) = DressCar(g);
        var menu = Shop(g);
        // Five presses from index 0 reach colour 5, priced 1250, and three reach rim colour 3,
        // priced 1000. The livery is untouched and adds nothing, so the total is 2250.
        for (int i = 0; i < 5; i++) menu.NextBodyPaint();
        for (int i = 0; i < 3; i++) menu.NextRimPaint();
        Assert.Equal(new Color32(255, 255, 102).ToColor(), body.Materials[1].GetColor("_BodyColor"));
        Assert.Equal(new Color32(153, 153, 0).ToColor(), rim.Materials[1].GetColor("_Color"));
        Assert.Equal(new Color32(153, 153, 0).ToColor(), menu.rimGraphic!.color);
        Assert.Equal(2250f, menu.CalculateTotalPrice());
        Assert.Equal("TOTAL: $ 2250", menu.totalPriceTxt!.text);
        Assert.Equal("Body [6]", menu.bodyLbl!.text);
        Assert.Equal("$ 1250", menu.bodyPriceText!.text);
        // Browsing saves the owned paint only, never the preview.
        Assert.Equal(0, g.Hub.paint.bodyPaint);

        // Three presses meet three liveries: the index goes 0, 1, 2 and then stays at 2. The
        // selection does not wrap, and the next button goes dead at the end.
        menu.NextDecalTexture(); menu.NextDecalTexture(); menu.NextDecalTexture();
        Assert.Equal("Livery [3]", menu.decalLbl!.text);
        Assert.False(menu.decalBtnNext!.interactable);
        // The livery goes into the same material slot as the body colour, as a mask texture beside
        // it.
        Assert.Same(liveries[2], body.Materials[1].GetTexture("_DecalMask"));
    }

    [Fact]
    public void Buying_charges_the_total_and_stores_the_paint()
    {
        using var g = new GarageFixture(5000);
        DressCar(g);
        var menu = Shop(g);
        for (int i = 0; i < 5; i++) menu.NextBodyPaint();
        for (int i = 0; i < 3; i++) menu.NextRimPaint();
        menu.SetPaint();
        // The choice costs 1250 for the body and 1000 for the rims, so 5000 falls to 2750.
        Assert.Equal(2750, g.Cash);
        Assert.Equal("New paintjob, looking good!", g.BannerText.text);
        Assert.Equal((5, 3), (g.Hub.paint.bodyPaint, g.Hub.paint.rimPaint));
        // What is owned is free to choose again.
        Assert.Equal(0f, menu.CalculateTotalPrice());
    }

    /// <summary>
    /// 2250 is exactly the price of the job chosen below, so this case pins the rule that the
    /// balance must be greater than the total. With 1000 the money is plainly short.
    /// </summary>
    [Theory]
    [InlineData(2250f)]
    [InlineData(1000f)]
    public void A_refused_paint_job_keeps_the_owned_paint_and_the_preview(float cash)
    {
        using var g = new GarageFixture(cash);
        var (body, _, _) = DressCar(g);
        // This must be set before the shop opens, because the menu starts from the stored index.
        // Three presses then lead from 2 to 5, not from 0 to 3.
        g.Hub.paint.bodyPaint = 2;
        var menu = Shop(g);
        for (int i = 0; i < 3; i++) menu.NextBodyPaint();
        for (int i = 0; i < 3; i++) menu.NextRimPaint();
        menu.SetPaint();
        Assert.Equal("Sorry you cant afford this paint job. Complete races to earn more money", g.BannerText.text);
        Assert.Equal((2, 0), (g.Hub.paint.bodyPaint, g.Hub.paint.rimPaint));
        // The refusal leaves colour 5 on the car although the record still says 2, so the car and
        // the record may differ until the shop is opened again.
        Assert.Equal(new Color32(255, 255, 102).ToColor(), body.Materials[1].GetColor("_BodyColor"));

        // Opening the shop again puts the owned paint back on the car.
        menu.SceneObject.SetActive(false);
        // Switching the object off and on repeats the opening step, which reloads index 2 and
        // repaints the body with that colour.
        menu.SceneObject.SetActive(true);
        Assert.Equal(2, menu.bodyPaintIndex);
        Assert.Equal(new Color32(64, 64, 64).ToColor(), body.Materials[1].GetColor("_BodyColor"));
    }

    [Fact]
    public void Going_back_to_the_first_entry_is_free_and_alone_buys_nothing()
    {
        using var g = new GarageFixture();
        DressCar(g);
        g.Hub.paint.bodyPaint = 4;
        g.Hub.paint.rimPaint = 7;
        var menu = Shop(g);
        for (int i = 0; i < 4; i++) menu.PreviousBodyPaint();
        // Colour 0 has a table price of 500, yet choosing it adds nothing to the total, even when
        // another colour is owned.
        Assert.Equal(0f, menu.CalculateTotalPrice());
        // With a total of 0 SetPaint stores nothing, so the record keeps 4 while the menu stands
        // at 0.
        menu.SetPaint();
        Assert.Equal(4, g.Hub.paint.bodyPaint);
        Assert.Equal(20000, g.Cash);
        // Bought together with a charged slot, the free one is stored too.
        menu.NextRimPaint();
        // The rims move from 7 to 8, which costs 1500. That makes the total positive, so the
        // purchase goes through and writes both slots, including the free body colour 0.
        menu.SetPaint();
        Assert.Equal((0, 8), (g.Hub.paint.bodyPaint, g.Hub.paint.rimPaint));
    }

    [Fact]
    public void Previous_at_the_first_colour_changes_nothing_but_still_saves()
    {
        using var g = new GarageFixture();
        DressCar(g);
        var menu = Shop(g);
        menu.bodyPaintLast = 9;   // as if just bought
        menu.PreviousBodyPaint();
        Assert.Equal(0, menu.bodyPaintIndex);
        Assert.False(menu.bodyBtnPrevious!.interactable);
        // The index cannot go below 0, but the press still writes the record. The value written is
        // bodyPaintLast, here 9, and not the selected index 0.
        Assert.Equal(9, g.Hub.paint.bodyPaint);
    }

    [Fact]
    public void A_car_without_paint_data_keeps_the_scene_liveries()
    {
        using var g = new GarageFixture();
        var sceneLiveries = new Texture[] { new Texture2D(1, 1), new Texture2D(1, 1) };
        // DressCar is left out, so the car has no PlayerStats to supply liveries. The menu then
        // keeps the array it was given and logs the missing masks.
        var menu = new PaintMenu { decals = sceneLiveries };
        g.Open(menu);
        Assert.Same(sceneLiveries, menu.decals);
        Assert.Contains(Log.Recent, l => l.Contains("Masks not found"));
        menu.NextBodyPaint();   // no body material: nothing to paint, and nothing breaks
        Assert.Equal(1, menu.bodyPaintIndex);
    }
}
