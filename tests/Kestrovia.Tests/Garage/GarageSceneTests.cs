/*
 * Runs the garage and its demo scene in a real GameLoop on a headless platform, with the shipped
 * content and a temporary data folder. A test usually calls Start, presses buttons by name or taps
 * scripted keys, runs frames so that the scene can react, and then reads labels, components or the
 * saved profile. Stats, GarageManager, AudioManager, VehiclePlatform and SceneLoading hold static
 * state that outlives a scene, so tests that depend on a fresh one clear it first. The later tests
 * also project the car to window pixels and walk the keyboard focus through whole windows.
 */
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests.Garage;

/// <summary>The garage as a player meets it: the real scene, its buttons pressed through their bindings, and a restart.</summary>
public class GarageSceneTests : CleanWorld
{
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-garage-scene-").FullName;
    readonly GameLoop loop;

    /// <summary>
    /// The static instances are cleared before the loop exists, so that the first scene sets up its
    /// own profile and wallet from the new folder instead of meeting those of an earlier test.
    /// </summary>
    public GarageSceneTests()
    {
        DataDirectory.Path = dir;
        Preferences.Reload();
        Stats.Instance = null;
        GarageManager.Instance = null;
        VehiclePackage.Install();
        loop = new GameLoop(new HeadlessPlatform());
    }

    public override void Dispose()
    {
        // The loop is shut down while the data folder is still there; only then is the folder
        // removed.
        loop.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Can be called again within a test: the new scene then replaces the old one on the same loop,
    /// as a return to the garage or a restart would.
    /// </summary>
    Scene Start()
    {
        var scene = GarageScene.Build(GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content")));
        loop.SetScene(scene);
        Frames(3);
        return scene;
    }

    void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(1 / 60.0); }

    /// <summary>
    /// Inactive objects are included because a menu is looked up while its window is closed too.
    /// Single makes the test fail if the scene holds none or more than one.
    /// </summary>
    static T Menu<T>(Scene scene) where T : Component => scene.FindComponents<T>(includeInactive: true).Single();

    /// <summary>
    /// Skips buttons that are hidden, so a name such as BACK, pressed here from several windows,
    /// reaches the one that is open. It invokes the binding directly without any input, and throws
    /// if no visible button has the name.
    /// </summary>
    static void Press(Scene scene, string buttonName) =>
        scene.FindComponents<Button>(includeInactive: true).First(b => b.SceneObject.Name == buttonName && b.SceneObject.ActiveInHierarchy).onClick.Invoke();

    static string CashText(Scene scene) => Menu<GarageManager>(scene).cashLabels[0].text;

    [Fact]
    public void A_first_start_shows_the_starting_cash_and_the_main_menu()
    {
        var scene = Start();
        Assert.Equal("20,000", CashText(scene));
        Assert.NotNull(VehiclePlatform.Registry!.ActivePlayerVehicle);
        // A new profile's car rides on its stock springs, and the setup window shows them.
        var wheel = ((VehicleController)VehiclePlatform.Registry.ActivePlayerVehicle!).WheelList[0];
        // The wheel is compared with StartingProfile, not with fixed numbers, so the stock springs
        // can be retuned without touching this test.
        var stock = StartingProfile.CarSetup();
        Assert.Equal((stock.frontSpringForce, stock.frontSpringDamping), (wheel.Spring, wheel.Damper));
        Press(scene, "CAR SETUP");
        Press(scene, "SUSPENSION");
        Assert.Equal($"Front Spring [{stock.frontSpringForce:0}]", Menu<CarSetupMenu>(scene).fSpringLbl!.text);
        Press(scene, "BACK");
        Assert.Contains(scene.FindComponents<Button>(), b => b.SceneObject.Name == "SHOWROOM");
        Assert.All(new Component[] { Menu<CarSelectionMenu>(scene), Menu<TuningMenu>(scene), Menu<SettingsMenu>(scene) },
            m => Assert.False(m.IsActiveAndEnabled));
    }

    [Fact]
    public void The_showroom_panel_shows_the_figures_of_the_car_on_the_turntable_as_it_would_race()
    {
        var scene = Start();
        Press(scene, "SHOWROOM");
        Frames(1);
        var showroom = Menu<CarSelectionMenu>(scene);
        var specs = Menu<ShowroomSpecs>(scene);
        // Finds a row by its name, so the rows may be reordered, but each name has to occur
        // exactly once.
        string Figure(string name) => specs.rows.Single(r => r.Name == name).figure!.text;
        (string, string, string, string, string, string) Panel() =>
            (showroom.nameTxt!.text, specs.classTxt!.text, showroom.hpTxt!.text, specs.countTxt!.text, specs.priceCaption!.text, showroom.priceTxt!.text);

        Assert.Equal(("CAR: Kestrel GT", "COUPE  \u00b7  REAR-WHEEL DRIVE", "POWER: 180HP", "1 / 6", "OWNED", "--"), Panel());
        // The profile's tuning, not the catalogue's stock 200 km/h: the figure is the one the car races with.
        Assert.Equal(("144 km/h", "2,000 Nm", "2,200 Nm", "1.20", "1,250 kg"),
            (Figure("TOP SPEED"), Figure("TORQUE"), Figure("BRAKES"), Figure("GRIP"), Figure("MASS")));
        // 180 / 420 is about 0.429, compared to three decimals.
        Assert.Equal(180f / 420f, specs.powerBar!.fillAmount, 3);

        Press(scene, ">");
        Frames(1);
        Assert.Equal(("CAR: Ridgeback Hatch", "HATCHBACK  \u00b7  REAR-WHEEL DRIVE", "POWER: 150HP", "2 / 6", "PRICE", "$ 8500"), Panel());
        Assert.Equal(("1.12", "1,050 kg"), (Figure("GRIP"), Figure("MASS")));
        Assert.Equal(150f / 420f, specs.powerBar.fillAmount, 3);
        Press(scene, "BUY");
        Frames(1);
        Assert.Equal(("OWNED", "--"), (specs.priceCaption!.text, showroom.priceTxt!.text));

        // An upgrade bought in the tuning shop shows on the next visit.
        Press(scene, "BACK");
        Press(scene, "TUNING");
        Press(scene, "UPGRADES");
        // The button is taken from the menu's field, so it works whatever its scene object is
        // called.
        Menu<TuningMenu>(scene).topSpeedPlusBtn!.onClick.Invoke();
        Press(scene, "BACK");
        Press(scene, "SHOWROOM");
        Frames(1);
        var car = (VehicleController)VehiclePlatform.Registry!.ActivePlayerVehicle!;
        // Only a rise above the 144 km/h seen earlier is required. The panel is then compared with
        // the car's own top speed, so the size of an upgrade step may change.
        Assert.True(car.maxSpeed > 144f, $"the upgrade left the car at {car.maxSpeed} km/h");
        Assert.Equal(MathF.Round(car.maxSpeed).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " km/h", Figure("TOP SPEED"));
    }

    [Fact]
    public void Purchases_and_settings_survive_a_restart()
    {
        var scene = Start();

        Press(scene, "SHOWROOM");
        var showroom = Menu<CarSelectionMenu>(scene);
        showroom.nextBtn!.onClick.Invoke();
        // The price is read from the car list because the expected balance below is built from
        // what the scene itself asks for.
        int carPrice = showroom.cars[1].price;
        showroom.buyBtn!.onClick.Invoke();
        showroom.selectBtn!.onClick.Invoke();

        Press(scene, "TUNING");
        var tuning = Menu<TuningMenu>(scene);
        tuning.ABSButton!.onClick.Invoke();
        tuning.SHPlusBtn!.onClick.Invoke();
        tuning.SHPlusBtn.onClick.Invoke();
        Press(scene, "BACK");

        Press(scene, "PAINT SHOP");
        var paint = Menu<PaintMenu>(scene);
        paint.bodyBtnNext!.onClick.Invoke();
        paint.bodyBtnNext.onClick.Invoke();
        paint.decalBtnNext!.onClick.Invoke();
        // Read before BUY PAINT is pressed, so that the expected balance uses the total on offer
        // for the two body steps and the one decal step.
        int paintPrice = (int)paint.CalculateTotalPrice();
        Assert.True(paintPrice > 0);
        Press(scene, "BUY PAINT");
        Press(scene, "BACK");

        Press(scene, "CAR SETUP");
        var setup = Menu<CarSetupMenu>(scene);
        Press(scene, "SUSPENSION");
        setup.frontSpringForceSlider!.value = 42000f;
        Press(scene, "SAVE SETUP");
        Press(scene, "WHEELS");
        setup.NextWheel();
        Press(scene, "BUY WHEELS");
        Press(scene, "BACK");

        Press(scene, "SETTINGS");
        Menu<SettingsMenu>(scene).ToggleCameraEffects();
        Press(scene, "BACK");

        var content = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"));
        // A new player's steering helper starts at the starting profile's step; each step up costs its fifth of the price.
        int startStep = (int)MathF.Round(StartingProfile.Tuning().SHValue);
        // Gives the price of the n-th press of the plus button, cut to whole coins. With a start
        // step of 1 and a price of 1000, the first press would cost 2/5 = 400 and the second 3/5 =
        // 600.
        int SteeringStepPrice(int n) => (int)((startStep + n) / 5f * content.Tuning.SHValuePrice);
        // Each price is cut to an int on its own before it is subtracted. Summing the floats first
        // could leave a different balance.
        int expected = 20000 - carPrice - paintPrice - (int)content.Tuning.ABSPrice - SteeringStepPrice(1) - SteeringStepPrice(2)
            - (int)ShopMath.WheelPrice(content.Wheels.MinPrice, content.Wheels.MaxPrice, 1, setup.allWheels);
        Assert.Equal(ShopMath.Balance(expected), CashText(scene));

        // Leaving saves (the quit button saves before the window closes); then a new run starts from the files.
        Stats.Instance!.SaveStats();
        loop.Shutdown();
        // With both static references gone, the values checked below cannot come from objects the
        // first run left in memory.
        Stats.Instance = null;
        GarageManager.Instance = null;
        var next = Start();

        // The label must show the same text as before the restart, which covers the stored cash
        // and its formatting at once.
        Assert.Equal(ShopMath.Balance(expected), CashText(next));
        var hub = Stats.Instance!;
        Assert.True(hub.ownedCars.Contains(1));
        Assert.Equal(1, hub.settings.playerIndex);
        // The two presses of the plus button raise the steering helper by exactly 2 from wherever
        // the starting profile put it.
        Assert.Equal((1, startStep + 2f), (hub.tuning.ABS, hub.tuning.SHValue));
        Assert.Equal((42000f, 1), (hub.carSetup.frontSpringForce, hub.carSetup.wheelIndex));
        Assert.Equal(0, hub.settings.cameraEffects);   // a new profile starts with them on
        // Two body steps and one decal step end at 2 and 1, so both choices count from 0.
        Assert.Equal((2, 1), (hub.paint.bodyPaint, hub.paint.decalTexture));
        Press(next, "SHOWROOM");
        var again = Menu<CarSelectionMenu>(next);
        Assert.True(again.cars[1].own);
    }

    [Theory]
    [InlineData(false, 0)]   // a first start: the stock car
    [InlineData(true, 1)]    // the player bought and drives the second car
    public void Leaving_the_showroom_on_a_car_not_bought_goes_back_to_the_car_the_player_came_in_with(bool boughtSecondCar, int cameInWith)
    {
        var scene = Start();
        Press(scene, "SHOWROOM");
        var showroom = Menu<CarSelectionMenu>(scene);
        if (boughtSecondCar)
        {
            // Buying alone does not end the visit: SELECT takes the car, and the showroom is
            // opened again so that the player now comes in with car 1.
            showroom.nextBtn!.onClick.Invoke();
            showroom.buyBtn!.onClick.Invoke();
            Press(scene, "SELECT");
            Press(scene, "SHOWROOM");
        }
        Assert.Equal(cameInWith, showroom.currentCarIndex);

        // Two steps on lead to index 2 or 3, neither of them bought in either case, so BACK has
        // something to undo.
        showroom.nextBtn!.onClick.Invoke();
        showroom.nextBtn.onClick.Invoke();
        Press(scene, "BACK");

        Assert.Equal(cameInWith, showroom.currentCarIndex);
        // Saving before the check shows that the browsed car did not find its way into the record
        // that goes to disk.
        Stats.Instance!.SaveStats();
        Assert.Equal(cameInWith, Stats.Instance.settings.playerIndex);
    }

    [Fact]
    public void Rating_pays_the_promised_coins_once()
    {
        var scene = Start();
        Press(scene, "SETTINGS");
        Press(scene, "RATE US");
        // The 20,000 of a new profile plus 5,000 for the rating.
        Assert.Equal("25,000", CashText(scene));
        var settings = Menu<SettingsMenu>(scene);
        Assert.False(settings.rateUsBtn!.ActiveSelf);
        Assert.True(settings.viewAdBtn!.ActiveSelf);
        // The video button has taken the place of the rating button; pressing it must leave the
        // cash as it is.
        Press(scene, "WATCH VIDEO");
        Assert.Equal("25,000", CashText(scene));
    }

    [Fact]
    public void The_volume_sliders_move_the_mixer_and_the_record_together_and_show_the_stored_volume_again()
    {
        // The constructor does not clear this one. The manager survives a change of scene, so one
        // left by another test would otherwise still be in place here.
        Kestrovia.Game.Sound.AudioManager.Instance = null;
        var scene = Start();
        Press(scene, "SETTINGS");
        var manager = Kestrovia.Game.Sound.AudioManager.Instance!;
        manager.musicSlider!.value = -12f;
        manager.sfxSlider!.value = 6f;
        Assert.True(manager.mixer!.GetFloat("MusicVol", out float music));
        Assert.True(manager.mixer.GetFloat("SFXVol", out float sfx));
        // The two sliders get different values, so a mix-up of music and effects would show.
        Assert.Equal((-12f, 6f), (music, sfx));
        Assert.Equal((-12f, 6f), (Stats.Instance!.settings.musicVol, Stats.Instance.settings.sfxVol));

        // Back in the garage after a scene change the manager is the same one; the new sliders show the stored volumes.
        Stats.Instance.SaveStats();
        // Kept for contrast: the wallet has to be a new object in the new scene, whereas the audio
        // manager has to be the same one.
        var oldWallet = Menu<GarageManager>(scene);
        var next = Start();
        Assert.NotSame(oldWallet, GarageManager.Instance);
        Assert.Same(Menu<GarageManager>(next), GarageManager.Instance);
        Press(next, "SETTINGS");
        Assert.Same(manager, Kestrovia.Game.Sound.AudioManager.Instance);
        Assert.Equal(-12f, manager.musicSlider!.value);
        // A manager that outlives its scene could go on holding a slider of the old one. That
        // slider would also show -12, so the scene it belongs to is checked as well.
        Assert.True(manager.musicSlider.SceneObject.Scene == next);
    }

    [Fact]
    public void A_locked_track_says_what_it_takes()
    {
        var scene = Start();
        Press(scene, "RACE");
        var tiles = scene.FindComponents<TrackButton>();
        Assert.Equal(3, tiles.Count);
        Assert.False(tiles[0].lockedBtn!.SceneObject.ActiveSelf);
        // Presses the lock that lies over the second track. The 3 in the message is that track's
        // GamesToUnlock in the shipped file.
        tiles[1].lockedBtn!.onClick.Invoke();
        Assert.Equal("Complete 3 races to unlock this track!", Menu<GarageManager>(scene).alertText!.text);
    }

    [Fact]
    public void An_open_track_saves_the_garage_and_loads_its_race()
    {
        // The loader is static and tied to this test's loop, so the finally block takes it out
        // again even when a check fails. SaveProfile is handed over for the loader to call, and
        // the file checks below rest on that.
        Kestrovia.Game.Platform.SceneLoading.Loader = new Kestrovia.StandIns.LoadingScreenLoader(loop, GameServices.SaveProfile);
        try
        {
            var scene = Start();
            Press(scene, "SHOWROOM");
            var showroom = Menu<CarSelectionMenu>(scene);
            showroom.nextBtn!.onClick.Invoke();
            showroom.buyBtn!.onClick.Invoke();
            Press(scene, "SELECT");
            Press(scene, "RACE");
            var tile = scene.FindComponents<TrackButton>()[0];
            tile.GetComponent<Button>()!.onClick.Invoke();
            // The purchase reached the disk before the garage ended.
            Assert.True(File.Exists(Path.Combine(dir, "ownedCars.brolynt")));
            // Car 1 is the one bought and selected above, so its index has to appear in the file.
            Assert.Contains("1", File.ReadAllText(Path.Combine(dir, "ownedCars.brolynt")));
            // The scene change is not expected at once; the loop gets two frames to carry it out.
            Frames(2);
            Assert.Equal("race_oval", loop.Scene!.Name);
        }
        finally { Kestrovia.Game.Platform.SceneLoading.Loader = null; }
    }

    [Fact]
    public void The_demo_shows_a_parked_car_with_the_camera_rig_on_it()
    {
        var scene = GarageDemoScene.Build();
        loop.SetScene(scene);
        Frames(5);
        var demo = Menu<SaleDemo>(scene);
        var car = VehiclePlatform.Registry!.ActivePlayerVehicle!;
        Assert.Same(demo.car1, car);
        // Parked means that the car neither takes the player's controls nor has its engine
        // running.
        Assert.Equal((false, false), (car.ControlEnabled, car.EngineRunning));
        demo.SwitchCars();
        Assert.Same(demo.car2, VehiclePlatform.Registry.ActivePlayerVehicle);
    }

    [Fact]
    public void Space_in_the_demo_brings_the_other_car_to_the_middle_of_the_screen()
    {
        var scene = GarageDemoScene.Build();
        loop.SetScene(scene);
        var input = ((HeadlessPlatform)loop.Platform).ScriptedInput;
        // A window's frame rate: most frames hold no physics step.
        void Run(int n) { for (int i = 0; i < n; i++) loop.RunFrame(1 / 144.0); }
        // Averages the X of the projected corners, which gives a rough middle of the car rather
        // than an exact centre.
        float CentreX() { var p = CarOnScreen(scene); return p.Average(v => v.X); }
        Run(10);
        var demo = Menu<SaleDemo>(scene);
        // The demo starts on car1, so the first press must bring car2 and the second must bring
        // car1 back.
        foreach (var expected in new[] { demo.car2, demo.car1 })
        {
            // The key is down for exactly one frame, which makes one press; the 30 frames after
            // it, about 0.2 s, are all the time the view has to reach the new car.
            input.Keys.Add(Key.Space);
            Run(1);
            input.Keys.Remove(Key.Space);
            Run(30);
            Assert.Same(expected, VehiclePlatform.Registry!.ActivePlayerVehicle);
            // 640 is the middle of the 1280 pixel wide window, with 120 pixels allowed to either
            // side.
            Assert.InRange(CentreX(), 640f - 120f, 640f + 120f);
        }
    }

    /// <summary>Window pixels of the corners of every mesh of the car on show.</summary>
    static List<System.Numerics.Vector2> CarOnScreen(Scene scene)
    {
        var car = VehiclePlatform.Registry!.ActivePlayerVehicle!.SceneObject;
        var points = new List<System.Numerics.Vector2>();
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            var (min, max) = r.Mesh.Bounds();
            // The three bits of k choose the low or high end of X, Y and Z, so 0 to 7 name the
            // eight corners of the box. k = 5 is binary 101: high X, low Y, high Z.
            for (int k = 0; k < 8; k++)
            {
                var local = new System.Numerics.Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                Assert.True(UiProjection.WorldToScreen(scene.MainCamera!, r.Transform.TransformPoint(local), 1280, 720, out var at, out _));
                points.Add(at);
            }
        }
        // Callers use Assert.All, which passes on an empty list, so a car without meshes has to
        // fail here.
        Assert.NotEmpty(points);
        return points;
    }

    [Theory]
    [InlineData("TUNING")]
    [InlineData("PAINT SHOP")]
    [InlineData("CAR SETUP")]
    [InlineData("SETTINGS")]
    public void The_car_stays_in_view_beside_a_window_on_the_right_all_the_way_round_the_turntable(string menu)
    {
        var scene = Start();
        var mainMenu = scene.Find("Main menu")!.GetComponent<Widget>()!;
        Frames(2);
        // The main menu stands on the left, so its right edge is where the free space for the car
        // begins.
        float menuRight = mainMenu.ScreenRect.X + mainMenu.ScreenRect.Width;
        Assert.All(CarOnScreen(scene), p => Assert.InRange(p.X, menuRight, 1280f));

        Press(scene, menu);
        var window = scene.FindComponents<Panel>().Single(p => p.SceneObject.Name == menu + " window");
        // 90 frames are 1.5 s at the loop's 60 frames a second.
        Frames(90);   // the camera settles
        // A full turn of the plinth at its default pace takes about 26 s; look every couple of seconds.
        for (int look = 0; look < 14; look++)
        {
            float windowLeft = window.ScreenRect.X;
            Assert.All(CarOnScreen(scene), p => Assert.InRange(p.X, 0f, windowLeft));
            Frames(120);
        }

        Press(scene, "BACK");
        // Closing the window must bring the first framing back, with the car between the menu and
        // the right edge of the screen.
        Frames(90);
        Assert.All(CarOnScreen(scene), p => Assert.InRange(p.X, menuRight, 1280f));
    }

    /// <summary>
    /// One frame with the key down and one with it up, so that a second tap of the same key counts
    /// as a new press and not as a key held down.
    /// </summary>
    void Tap(Key key)
    {
        var input = ((HeadlessPlatform)loop.Platform).ScriptedInput;
        input.Keys.Add(key);
        Frames(1);
        input.Keys.Remove(key);
        Frames(1);
    }

    [Fact]
    public void A_keyboard_player_opens_a_window_and_comes_back_to_the_same_menu_entry()
    {
        var scene = Start();
        // The first tap only picks up the focus from nothing; the second moves it on to TUNING.
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("TUNING", (UiSystem.Focused as Button)?.Label?.text);
        Tap(Key.Enter);
        Assert.True(Menu<TuningMenu>(scene).IsActiveAndEnabled);
        Tap(Key.Escape);
        Assert.False(Menu<TuningMenu>(scene).IsActiveAndEnabled);
        Frames(1);
        // The focus has to return to the entry that opened the window, not to the top of the menu.
        Assert.Equal("TUNING", (UiSystem.Focused as Button)?.Label?.text);
        Assert.True(UiSystem.FocusVisible);
    }

    [Theory]
    [InlineData("SHOWROOM", null)]
    [InlineData("TUNING", "ASSISTS")]
    [InlineData("TUNING", "UPGRADES")]
    [InlineData("PAINT SHOP", null)]
    [InlineData("CAR SETUP", "WHEELS")]
    [InlineData("CAR SETUP", "SUSPENSION")]
    [InlineData("CAR SETUP", "DRIVE")]
    [InlineData("RACE", null)]
    [InlineData("SETTINGS", "GAME")]
    [InlineData("SETTINGS", "ABOUT")]
    public void Every_control_of_a_window_can_be_reached_with_the_arrows_alone(string menu, string? tab)
    {
        // A pad has no Tab key and no mouse: the arrows (the pad's cross) must lead to every control on show.
        var scene = Start();
        Press(scene, menu);
        if (tab != null) Press(scene, tab);
        Frames(2);
        // Relies on the naming rule that a window's object ends in " window", and on just one
        // being open at a time.
        var window = scene.FindComponents<Panel>().Single(p => p.SceneObject.Name.EndsWith(" window") && p.SceneObject.ActiveInHierarchy);
        // Only controls that are active, usable and marked navigable have to be reachable; a
        // disabled button may be passed over.
        var wanted = window.SceneObject.GetComponentsInChildren<Selectable>()
            .Where(s => s.IsActiveAndEnabled && s.IsInteractable && s.navigable).ToHashSet();
        Assert.NotEmpty(wanted);

        Tap(Key.Down);   // picks the focus up from nothing
        Assert.NotNull(UiSystem.Focused);
        // A breadth-first search over the focus: each control reached is tried with all four
        // arrows, and whatever they lead to joins the queue.
        var seen = new HashSet<Selectable> { UiSystem.Focused! };
        var queue = new Queue<Selectable>(seen);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // The tap before this one may have moved the focus, so it is put back to let each
                // arrow start from the same control.
                UiSystem.FocusWithKeys(from);
                Tap(key);
                // Add returns false for a control already seen, so each one is queued once and the
                // search ends even though the arrows lead in circles.
                if (UiSystem.Focused is { } to && seen.Add(to)) queue.Enqueue(to);
            }
        }
        static string Name(Selectable s) => (s as Button)?.Label?.text ?? s.SceneObject.Name;
        var missed = wanted.Where(s => !seen.Contains(s)).Select(Name).ToList();
        Assert.True(missed.Count == 0, "out of reach: " + string.Join(", ", missed));
        // Nor may the keys reach a control that lies under another one (a locked track's picture under its lock).
        var order = window.Canvas!.Widgets.ToList();
        var covered = seen.Where(s => wanted.Any(t => t != s && order.IndexOf(t) > order.IndexOf(s) && t.Rect.Contains(s.Rect.Center)))
            .Select(Name).ToList();
        Assert.True(covered.Count == 0, "reachable under another control: " + string.Join(", ", covered));
    }
}
