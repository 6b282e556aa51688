using System.Globalization;
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests.Garage;

/// <summary>
/// A new player's first visit to the garage, clicked through with the mouse on the real scene, then a restart of the
/// game from the same data folder: everything paid for is still there and the money adds up to the prices shown.
/// </summary>
public class NewPlayerJourneyTests : CleanWorld
{
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-journey-").FullName;
    Session? session;

    public NewPlayerJourneyTests()
    {
        DataDirectory.Path = dir;
        Application.ResetQuit();
    }

    public override void Dispose()
    {
        session?.Loop.Shutdown();
        Application.ResetQuit();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>One run of the game: a fresh loop, the services, the garage built from the data folder as it is.</summary>
    sealed class Session
    {
        public readonly HeadlessPlatform Platform = new();
        public readonly GameLoop Loop;

        public Session()
        {
            // A new process: nothing of the previous run survives but the files.
            Stats.Instance = null;
            GarageManager.Instance = null;
            Services.Reset();
            Preferences.Reload();
            Loop = new GameLoop(Platform);
            GameServices.Install(Loop);
            Platform.ScriptedInput.Mouse = new Vector2(-50f, -50f);
            Loop.SetScene(GarageScene.Build());
            Frames(5);
        }

        public Scene Scene => Loop.Scene!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Loop.RunFrame(1 / 60.0);
        }

        /// <summary>Moves the mouse onto the control, presses and releases it there, as a player's click.</summary>
        public void Click(Selectable target, float across = 0.5f)
        {
            Frames(1);   // laid out where it is now
            Assert.True(target.IsActiveAndEnabled, $"'{Describe(target)}' is not on screen");
            var r = target.ScreenRect;
            var at = new Vector2(r.X + r.Width * across, r.Y + r.Height / 2f);
            Assert.Same(target, UiSystemHit(at));
            var input = Platform.ScriptedInput;
            input.Mouse = at;
            Frames(1);
            input.MouseButtons.Add(MouseButton.Left);
            Frames(1);
            input.MouseButtons.Remove(MouseButton.Left);
            Frames(1);
            input.Mouse = new Vector2(-50f, -50f);
            Frames(1);
        }

        static Selectable? UiSystemHit(Vector2 at)
        {
            for (var t = UiSystem.HitTest(at)?.Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Selectable>() is { } s) return s;
            return null;
        }

        static string Describe(Selectable s) => (s as Button)?.Label?.text ?? s.SceneObject.Name;

        /// <summary>The one button on screen that reads this text (inside the named window, when one is given).</summary>
        public Button Button(string text, string? window = null)
        {
            var found = Scene.FindComponents<Button>()
                .Where(b => b.SceneObject.ActiveInHierarchy && (b.Label?.text ?? b.SceneObject.Name) == text)
                .Where(b => window == null || Ancestors(b).Any(o => o.Name == window + " window"))
                .ToList();
            Assert.True(found.Count == 1, $"{found.Count} buttons read '{text}'{(window != null ? " in " + window : "")}");
            return found[0];
        }

        public void Click(string text, string? window = null) => Click(Button(text, window));

        static IEnumerable<SceneObject> Ancestors(Component c)
        {
            for (var t = c.Transform; t != null; t = t.Parent) yield return t.SceneObject;
        }

        public T Menu<T>() where T : Component => Scene.FindComponents<T>(includeInactive: true).Single();

        public string Cash => Menu<GarageManager>().cashLabels[0].text;

        /// <summary>The whole number of a price label such as "$ 1200".</summary>
        public static int Price(Label? label)
        {
            Assert.NotNull(label);
            Assert.StartsWith("$ ", label.text);
            return int.Parse(label.text[2..], NumberStyles.None, CultureInfo.InvariantCulture);
        }
    }

    static string Balance(int cash) => cash.ToString("#,#", CultureInfo.InvariantCulture);

    /// <summary>What the journey bought and chose, to check after the restart.</summary>
    sealed record Journey(int Spent, float FrontSpring, int Wheel, string CarName, float SteeringHelper);

    /// <summary>
    /// Buys the second car, an assist and two upgrade steps, a paint job with a livery, a wheel and firmer front
    /// springs, and switches the camera effects off; checks after every purchase that the balance fell by the price
    /// the player was shown.
    /// </summary>
    static Journey PlayFirstVisit(Session s)
    {
        int cash = 20000;
        Assert.Equal(Balance(cash), s.Cash);

        void Paid(int price)
        {
            cash -= price;
            Assert.Equal(Balance(cash), s.Cash);
        }

        // Showroom: browse to the second car, buy it and take it.
        s.Click("SHOWROOM");
        var showroom = s.Menu<CarSelectionMenu>();
        s.Click(showroom.nextBtn!);
        Assert.Equal("CAR: Ridgeback Hatch", showroom.nameTxt!.text);
        int carPrice = Session.Price(showroom.priceTxt);
        Assert.Equal(8500, carPrice);
        s.Click("BUY", "SHOWROOM");
        Paid(carPrice);
        Assert.Equal("Purchased Ridgeback Hatch", s.Menu<GarageManager>().alertText!.text);
        s.Click("SELECT", "SHOWROOM");
        Assert.Equal(1, VehiclePlatform.Registry!.ActivePlayerVehicle is { } ? s.Menu<CarSelectionMenu>().currentCarIndex : -1);

        // Tuning shop: anti-lock brakes, then the steering helper up twice.
        s.Click("TUNING");
        var tuning = s.Menu<TuningMenu>();
        int absPrice = Session.Price(tuning.ABSPriceTxt);
        s.Click(tuning.ABSButton!);
        Paid(absPrice);
        Assert.Equal("--", tuning.ABSPriceTxt!.text);
        Assert.False(tuning.ABSButton!.interactable);
        s.Click("UPGRADES", "TUNING");
        // Step n of five costs n fifths of the base price (1000); a new car already stands on some step.
        int stepsAtStart = (int)MathF.Round(Stats.Instance!.tuning.SHValue);
        Assert.InRange(stepsAtStart, 0, 3);
        for (int step = 1; step <= 2; step++)
        {
            int stepPrice = Session.Price(tuning.SHValuePriceTxt);
            Assert.Equal((stepsAtStart + step) * 200, stepPrice);
            s.Click(tuning.SHPlusBtn!);
            Paid(stepPrice);
        }
        float shLevel = stepsAtStart + 2;
        Assert.Equal(shLevel / 5f, tuning.SHSlider!.fillAmount, 3);
        s.Click("BACK", "TUNING");

        // Paint shop: body colour 3, the second livery in colour 2.
        s.Click("PAINT SHOP");
        var paint = s.Menu<PaintMenu>();
        Assert.False(s.Button("BUY PAINT", "PAINT SHOP").interactable);   // nothing chosen yet, nothing to pay
        s.Click(paint.bodyBtnNext!);
        s.Click(paint.bodyBtnNext!);
        s.Click(paint.decalBtnNext!);
        s.Click(paint.decalColorBtnNext!);
        Assert.Equal(("Body [3]", "Livery [2]", "Livery Color [2]"), (paint.bodyLbl!.text, paint.decalLbl!.text, paint.decalColorLbl!.text));
        int slots = Session.Price(paint.bodyPriceText) + Session.Price(paint.decalPriceText) + Session.Price(paint.decalColorPriceTxt);
        Assert.Equal(750 + 750 + 750, slots);
        Assert.Equal("TOTAL: $ " + slots, paint.totalPriceTxt!.text);
        s.Click("BUY PAINT", "PAINT SHOP");
        Paid(slots);
        Assert.Equal("New paintjob, looking good!", s.Menu<GarageManager>().alertText!.text);
        Assert.Equal("TOTAL: $ 0", paint.totalPriceTxt.text);
        s.Frames(1);
        Assert.False(s.Button("BUY PAINT", "PAINT SHOP").interactable);
        s.Click("BACK", "PAINT SHOP");

        // Car setup: the next wheel, bought; the front springs firmer, saved.
        s.Click("CAR SETUP");
        var setup = s.Menu<CarSetupMenu>();
        Assert.False(s.Button("BUY WHEELS", "CAR SETUP").interactable);   // the wheel on show is the one owned
        s.Click(">", "CAR SETUP");
        Assert.Equal("Change Rim [2]", setup.wheelIndexLbl!.text);
        int wheelPrice = Session.Price(setup.wheelPriceText);
        s.Click("BUY WHEELS", "CAR SETUP");
        Paid(wheelPrice);
        Assert.False(s.Button("BUY WHEELS", "CAR SETUP").interactable);
        s.Click("SUSPENSION", "CAR SETUP");
        s.Click(setup.frontSpringForceSlider!, across: 0.8f);
        float spring = setup.frontSpringForceSlider!.value;
        Assert.InRange(spring, 50000f, 62000f);
        var car = (VehicleController)VehiclePlatform.Registry!.ActivePlayerVehicle!;
        Assert.Equal(spring, car.WheelList[0].Spring);   // the car feels it at once
        Assert.Equal($"Front Spring [{MathF.Round(spring).ToString(CultureInfo.InvariantCulture)}]", setup.fSpringLbl!.text);
        s.Click("SAVE SETUP", "CAR SETUP");
        s.Click("BACK", "CAR SETUP");

        // Settings: the camera effects off (a first start has them on).
        s.Click("SETTINGS");
        var settings = s.Menu<SettingsMenu>();
        Assert.Equal("ON", settings.effectText!.text);
        s.Click("ON", "SETTINGS");
        Assert.Equal("OFF", settings.effectText.text);
        // And the graphics one level down, with the arrow left of the level's name.
        Assert.Equal("High", settings.qualityText!.text);
        var lower = s.Scene.FindComponents<Button>().Where(b => b.Label?.text == "<" && b.SceneObject.ActiveInHierarchy)
            .OrderBy(b => b.ScreenRect.Y).First();
        s.Click(lower);
        Assert.Equal(("Medium", 1), (settings.qualityText.text, Quality.Level));
        s.Click("BACK", "SETTINGS");

        return new Journey(20000 - cash, spring, 1, "Ridgeback Hatch", shLevel);
    }

    /// <summary>Everything of the journey, seen through the garage of a new run.</summary>
    static void AssertKept(Session s, Journey j)
    {
        Assert.Equal(Balance(20000 - j.Spent), s.Cash);
        var hub = Stats.Instance!;
        Assert.Equal(20000 - j.Spent, hub.settings.cash);
        Assert.Equal(1, hub.settings.playerIndex);

        // The bought car is the one on the turntable, dressed in the paint bought for it.
        var colours = ColorTable.Build();
        void CarOnShowIsTheBoughtOne()
        {
            var car = (VehicleController)VehiclePlatform.Registry!.ActivePlayerVehicle!;
            Assert.Equal(1, s.Scene.FindComponents<OfflineVehicleSpawner>().Single().SelectedIndex);
            var body = car.SceneObject.GetComponent<PlayerStats>()!;
            var bodyMaterial = body.bodyMesh!.Materials[body.materialIndex];
            Assert.Equal(colours[2].ToColor(), bodyMaterial.GetColor(ColorTable.BodyColor));
            Assert.Same(body.masks[1], bodyMaterial.GetTexture(ColorTable.DecalMask));
            Assert.Equal(colours[1].ToColor(), bodyMaterial.GetColor(ColorTable.DecalColor));
            Assert.Equal(j.FrontSpring, car.WheelList[0].Spring);
            Assert.True(car.ABS);
        }
        CarOnShowIsTheBoughtOne();

        // The showroom opens on it, owned: nothing to buy.
        s.Click("SHOWROOM");
        var showroom = s.Menu<CarSelectionMenu>();
        Assert.Equal("CAR: " + j.CarName, showroom.nameTxt!.text);
        Assert.Equal("--", showroom.priceTxt!.text);
        Assert.True(showroom.selectBtn!.SceneObject.ActiveSelf);
        s.Click("BACK", "SHOWROOM");
        Assert.Equal(1, showroom.currentCarIndex);
        CarOnShowIsTheBoughtOne();

        s.Click("TUNING");
        var tuning = s.Menu<TuningMenu>();
        Assert.Equal("--", tuning.ABSPriceTxt!.text);
        Assert.False(tuning.ABSButton!.interactable);
        Assert.Equal("$ " + (int)((j.SteeringHelper + 1) * 200), tuning.SHValuePriceTxt!.text);   // the next step is offered
        Assert.Equal((1, j.SteeringHelper), (hub.tuning.ABS, hub.tuning.SHValue));
        s.Click("BACK", "TUNING");

        s.Click("PAINT SHOP");
        var paint = s.Menu<PaintMenu>();
        Assert.Equal(("Body [3]", "Livery [2]", "Livery Color [2]", "TOTAL: $ 0"),
            (paint.bodyLbl!.text, paint.decalLbl!.text, paint.decalColorLbl!.text, paint.totalPriceTxt!.text));
        s.Click("BACK", "PAINT SHOP");

        s.Click("CAR SETUP");
        var setup = s.Menu<CarSetupMenu>();
        Assert.Equal($"Change Rim [{j.Wheel + 1}]", setup.wheelIndexLbl!.text);
        Assert.Equal((j.Wheel, j.FrontSpring), (hub.carSetup.wheelIndex, hub.carSetup.frontSpringForce));
        Assert.Equal(j.FrontSpring, setup.frontSpringForceSlider!.value);
        s.Click("BACK", "CAR SETUP");

        s.Click("SETTINGS");
        Assert.Equal("OFF", s.Menu<SettingsMenu>().effectText!.text);
        Assert.Equal(("Medium", 1, 1), (s.Menu<SettingsMenu>().qualityText!.text, Quality.Level, hub.settings.qualityLevel));
        Assert.Equal(0, hub.settings.cameraEffects);
        Assert.False(s.Scene.FindComponents<PostProcessing>(includeInactive: true).Single().SceneObject.ActiveSelf);
        s.Click("BACK", "SETTINGS");
    }

    [Fact]
    public void A_first_visit_bought_with_the_mouse_is_all_there_after_quitting_and_starting_again()
    {
        session = new Session();
        var journey = PlayFirstVisit(session);
        // Car, anti-lock brakes, two steering-helper steps, paint and a wheel.
        int steps = (int)((journey.SteeringHelper - 1 + journey.SteeringHelper) * 200);
        Assert.Equal(8500 + 1200 + steps + 2250 + 800, journey.Spent);

        session.Click("QUIT");
        Assert.True(Application.QuitRequested);
        Assert.False(Preferences.HasKey("SendNotification"));
        session.Loop.Shutdown();

        Application.ResetQuit();
        session = new Session();
        AssertKept(session, journey);
    }

    public enum Crash { AfterThePeriodicSave, AfterLeavingForATrack }

    [Theory]
    [InlineData(Crash.AfterThePeriodicSave)]
    [InlineData(Crash.AfterLeavingForATrack)]
    public void A_crash_loses_nothing_that_was_saved_and_money_and_parts_never_disagree(Crash crash)
    {
        session = new Session();
        var journey = PlayFirstVisit(session);

        if (crash == Crash.AfterThePeriodicSave)
        {
            // The hub saves every 600 frames; then a purchase that no save reached.
            session.Frames(600);
            session.Click("TUNING");
            session.Click("ASSISTS", "TUNING");
            session.Click(session.Menu<TuningMenu>().TCSButton!);
            Assert.Equal(Balance(20000 - journey.Spent - 1500), session.Cash);
        }
        else
        {
            session.Click("RACE");
            var open = session.Scene.FindComponents<TrackButton>().First(t => !t.lockedBtn!.SceneObject.ActiveSelf);
            session.Click(open.SceneObject.GetComponent<Button>()!, across: 0.3f);
            session.Frames(3);
            Assert.NotEqual("garage", session.Scene.Name);
        }

        // The process dies here: no quit, no scene end, no save.
        Application.ResetQuit();
        session = new Session();
        AssertKept(session, journey);
        Assert.Equal(0, Stats.Instance!.tuning.TCS);   // the unsaved assist went with its unsaved payment
    }
}
