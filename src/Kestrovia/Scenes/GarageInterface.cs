/*
 * Puts together the garage screen: Build lays out the canvas, the main menu and the windows, then
 * adds the buttons that open them. Each window method creates a menu component, makes the widgets,
 * stores them in that menu's fields and registers the window's root through AddWindow. Open and
 * Back switch between the main menu and a single window, sharing the window list, the remembered
 * focus and the car index noted when the showroom opened. Build has to run before anything else
 * here, because it fills the fields the other methods read, and its own steps depend on their
 * order.
 */
using Kestrovia.Game.Sound;
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Outreach;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>Builds the garage's interface and wires every control to its menu.</summary>
sealed class GarageInterface(Scene scene, GameContent content, IVehicleSpawner spawner, SceneObject effects)
{
    /// <summary>
    /// The fields marked null! stay null until Build runs: canvas is set there directly, mainMenu
    /// by MainMenu and the three banner parts by Banner.
    /// </summary>
    Canvas canvas = null!;
    Widget mainMenu = null!;
    /// <summary>
    /// Roots of the registered windows. Open and Back hide windows by walking this list, so a
    /// window left out of it would stay on screen.
    /// </summary>
    readonly List<SceneObject> windows = new();
    /// <summary>
    /// The part of the windows list that covers the right of the screen; FreeWidth measures these
    /// to tell the camera how much room is left.
    /// </summary>
    readonly List<SceneObject> rightWindows = new();
    /// <summary>
    /// Index into the showroom's cars, noted by Open when the showroom opens. It is -1 until then,
    /// which Back's range check treats as no car to return to.
    /// </summary>
    int carBeforeBrowsing = -1;
    /// <summary>
    /// The menu entry to focus again in Back; null when the player was not using keys or pad, so
    /// that a mouse user gets no focus mark.
    /// </summary>
    Selectable? returnFocus;
    /// <summary>
    /// Filled by TopBar and copied into an array when Build creates the wallet, so a label added to
    /// the list after that point would not reach the wallet.
    /// </summary>
    readonly List<Label> cashLabels = new();
    Image banner = null!;
    Label bannerText = null!;
    Image bannerIcon = null!;

    /// <summary>
    /// Set near the end of ShowroomWindow. Back goes through it to put the right car back on show.
    /// </summary>
    public CarSelectionMenu Showroom { get; private set; } = null!;
    /// <summary>
    /// Null while ShowroomWindow runs, because TuningWindow assigns it afterwards. The showroom's
    /// ceilings therefore read it through functions and give NaN as long as it is missing.
    /// </summary>
    TuningMenu? tuningMenu;

    /// <summary>
    /// The order carries dependencies: the canvas comes before everything placed on it, the banner
    /// and cash label before the wallet that receives them, and the windows before the menu
    /// buttons, whose click handlers capture the window roots.
    /// </summary>
    public void Build()
    {
        canvas = UiFactory.Canvas(scene, "Garage interface");
        TopBar();
        MainMenu();
        // In the corner across from QUIT, last in reading order so that the arrows start on the menu; shown with
        // the menu, so never under an open window.
        var menuShown = mainMenu.SceneObject;
        ShareButton.Add(scene, canvas, UiPlace.Anchored(UiAnchor.BottomRight, -40f, -40f, 160f, 50f), () => menuShown.ActiveSelf)
            .SceneObject.Name = "Garage share";
        var showroom = ShowroomWindow();
        var tuning = TuningWindow();
        var paint = PaintWindow();
        var setup = SetupWindow();
        var tracks = TrackWindow();
        var settings = SettingsWindow();
        // GarageOnlineWindow hands back its root and body without registering them, so that
        // happens here; the other window methods call AddWindow themselves.
        var online = AddWindow(GarageOnlineWindow.Build(canvas, RightWindow, Back), onTheRight: true);
        Banner();

        // The wallet comes after the hub in creation order, so the hub has loaded the balance when it first runs.
        var wallet = scene.CreateObject("Wallet").AddComponent(new GarageManager
        {
            cashLabels = cashLabels.ToArray(),
            alertPanel = banner,
            alertText = bannerText,
        });
        // After the wallet: a reminder that fell due while the game was closed takes the banner once.
        scene.CreateObject("Due reminders").AddComponent(new StandIns.DueReminderBanner
        {
            takeDue = now => (NotificationPlatform.Service as StandIns.ReminderService)?.TakeDue(now) ?? new(),
            icon = bannerIcon,
            bannerText = bannerText,
        });

        // The second argument is the row in the menu column, so the numbers should stay
        // consecutive: a repeated number would lay two buttons over each other.
        AddMenuButton("SHOWROOM", 0, () => Open(showroom));
        AddMenuButton("TUNING", 1, () => Open(tuning));
        AddMenuButton("PAINT SHOP", 2, () => Open(paint));
        AddMenuButton("CAR SETUP", 3, () => Open(setup));
        AddMenuButton("RACE", 4, () => Open(tracks));
        AddMenuButton("SETTINGS", 5, () => Open(settings));
        AddMenuButton("ONLINE", 6, () => Open(online));
        // The handler captures the local wallet, so this button has to be made after the wallet
        // exists.
        var quit = UiFactory.Button(mainMenu, "QUIT", UiPlace.Anchored(UiAnchor.BottomLeft, 0f, 0f, 260f, 50f), () => wallet.QuitGame());
        quit.color = new Color(0.35f, 0.1f, 0.12f, 0.92f);

        // The car stays in view beside a window that covers the right of the screen.
        if (scene.FindComponent<ShowroomCamera>() is { } rig)
        {
            // Both values are given as functions, not numbers, because they change when a window
            // opens or the canvas is resized. A canvas with no height yet counts as 16:9, which
            // avoids a division by zero.
            rig.freeWidth = FreeWidth;
            rig.aspect = () => canvas.Size.Y > 0f ? canvas.Size.X / canvas.Size.Y : 16f / 9f;
        }

        // The escape route for keys and pad is the same Back that the windows' own close handlers
        // use. The predicate looks at the live active state of the windows each time it is called.
        scene.CreateObject("Garage keys").AddComponent(new GarageKeys { back = Back, anyWindowOpen = () => windows.Any(w => w.ActiveSelf) });
    }

    // ---- frame of the screen ----

    void TopBar()
    {
        var title = UiFactory.Label(canvas, "KESTROVIA", UiPlace.At(40f, 24f, 420f, 52f), UiTheme.TitleSize);
        title.shadow = true;
        title.wrap = false;
        var sub = UiFactory.Label(canvas, "GARAGE", UiPlace.At(44f, 74f, 300f, 28f), UiTheme.SmallSize, color: GarageUi.Orange);
        sub.wrap = false;

        var pill = UiFactory.Panel(canvas, UiPlace.Anchored(UiAnchor.TopRight, -28f, 24f, 270f, 54f), GarageUi.WindowColor, "Cash");
        // Half of the pill's height of 54, which makes its ends full half circles; change the two
        // together.
        pill.cornerRadius = 27f;
        GarageUi.Caption(pill, "$", 20f, 7f, 30f, 40f, UiTheme.HeadingSize, color: GarageUi.Orange);
        // Left empty here: the wallet receives this label in Build.
        cashLabels.Add(GarageUi.Caption(pill, "", 48f, 7f, 200f, 40f, UiTheme.HeadingSize, TextAlign.Right));
    }

    void MainMenu()
    {
        // Only the empty container is made here. Its buttons follow at the end of Build, once the
        // windows they open exist.
        mainMenu = UiFactory.Container(canvas, "Main menu", UiPlace.Left(260f, 40f, 140f, 40f));
    }

    /// <summary>
    /// Places a button at row * 62; with a height of 54 that leaves a gap of 8. Row 6, for example,
    /// starts at 372 and ends at 426.
    /// </summary>
    void AddMenuButton(string text, int row, Action open)
    {
        var b = UiFactory.Button(mainMenu, text, UiPlace.At(0f, row * 62f, 260f, 54f), open);
        b.color = new Color(0.1f, 0.115f, 0.155f, 0.9f);
        // A button's label can be null, so the alignment is set only when there is one.
        if (b.Label is { } l) l.alignment = TextAlign.Left;
        // A strip 4 wide and 34 high, centred in the button's 54 (10 above, 10 below). It is no
        // raycast target, so a click on it goes to the button.
        UiFactory.Image(b, UiPlace.At(0f, 10f, 4f, 34f), GarageUi.Orange, name: "Marker").raycastTarget = false;
    }

    void Banner()
    {
        // Room for two lines: the longest refusals wrap once, and anything longer shrinks rather than spilling out.
        banner = UiFactory.Image(canvas, UiPlace.Anchored(UiAnchor.Top, -20f, 20f, 600f, 64f), new Color(0f, 0.5f, 0f, 0.5f), name: "Alert banner");
        banner.cornerRadius = 12f;
        // The banner lies over the top of the screen; without this it would catch clicks meant for
        // whatever is beneath it. Its text and icon are set the same way.
        banner.raycastTarget = false;
        bannerText = UiFactory.Label(banner, "", UiPlace.Stretch(18f, 6f, 18f, 6f), UiTheme.BodySize, TextAlign.Center);
        bannerText.shrinkToFit = true;
        bannerText.shadow = true;
        bannerText.raycastTarget = false;
        // A reminder shows its small icon at the banner's left.
        bannerIcon = UiFactory.Image(banner, UiPlace.Anchored(UiAnchor.Left, 16f, 0f, 32f, 32f), Color.White, StandIns.DueReminderBanner.Bell(), "Reminder icon");
        bannerIcon.raycastTarget = false;
        // Hidden from the start, so an ordinary alert shows text alone; Build hands the icon to
        // the component for due reminders.
        bannerIcon.SceneObject.SetActive(false);
        UiAnimations.AlertBanner(banner);
    }

    /// <summary>
    /// Records the window and returns its root, which Build captures for the menu button. It leaves
    /// the active state as it finds it.
    /// </summary>
    SceneObject AddWindow((SceneObject root, Widget body) w, bool onTheRight = false)
    {
        windows.Add(w.root);
        if (onTheRight) rightWindows.Add(w.root);
        return w.root;
    }

    /// <summary>The part of the screen, from the left, that no window on the right covers.</summary>
    float FreeWidth()
    {
        // Open hides the other windows before it shows one, so at most one of these is expected to
        // be active and the first match decides. A panel whose left edge is at 1332 on a canvas
        // 1920 wide gives about 0.69. The clamp keeps the result within 0 to 1 even if the panel
        // starts outside the canvas.
        foreach (var w in rightWindows)
            // A window not laid out yet (the frame it opens) has no size: keep the framing until it has.
            if (w.ActiveSelf && w.GetComponent<Widget>() is { Rect.Width: > 0f } panel && canvas.Size.X > 0f)
                return Math.Clamp(panel.Rect.X / canvas.Size.X, 0f, 1f);
        // The whole width is free: no window on the right is open, or the open one has no size
        // yet.
        return 1f;
    }

    /// <summary>
    /// Switches from the menu, or from another window, to the given one. The focus is read first,
    /// while the menu entry the player pressed is still on screen.
    /// </summary>
    void Open(SceneObject window)
    {
        // A player on the keys or the pad comes back to the menu entry they left from.
        returnFocus = UiSystem.FocusVisible ? UiSystem.Focused : null;
        // The window being opened is skipped, so opening one that is already active does not
        // switch it off and on again.
        foreach (var w in windows) if (w != window) w.SetActive(false);
        mainMenu.SceneObject.SetActive(false);
        // The showroom opens on the car the player drives (the one the profile stored), not on the first of the list.
        if (window.GetComponent<CarSelectionMenu>() is { } showroom && spawner.SelectedIndex >= 0 && spawner.SelectedIndex < showroom.cars.Length)
        {
            // The index is set before the window becomes active, so the redraw on opening already
            // shows this car. If the spawner's index lies outside the car list, both this and
            // carBeforeBrowsing keep their earlier values.
            showroom.currentCarIndex = spawner.SelectedIndex;
            carBeforeBrowsing = spawner.SelectedIndex;
        }
        window.SetActive(true);
    }

    /// <summary>
    /// Closes whatever is open and returns to the main menu. It is shared by the windows' close
    /// handlers, the showroom's own exit and the garage keys, so it must cope with any window, or
    /// none, being open.
    /// </summary>
    void Back()
    {
        // Looks for an active window that carries a CarSelectionMenu, so the car is put back only
        // when the showroom is the window being left.
        if (windows.Any(w => w.ActiveSelf && w.GetComponent<CarSelectionMenu>() != null))
        {
            // Leaving the showroom on a car not bought takes the player back to the car they came in with, when
            // they own it, rather than to the first car they own.
            var showroom = Showroom;
            // The range is checked before the array is read, so an empty list or an index outside
            // it counts as not owned instead of throwing.
            bool onShowOwned = showroom.currentCarIndex >= 0 && showroom.currentCarIndex < showroom.cars.Length && showroom.cars[showroom.currentCarIndex].own;
            // Example: the player came in with car 2, which they own, and is looking at car 5,
            // which they do not. The index goes back to 2 and that car is spawned. Had they owned
            // car 5, it would have stayed.
            if (!onShowOwned && carBeforeBrowsing >= 0 && carBeforeBrowsing < showroom.cars.Length && showroom.cars[carBeforeBrowsing].own)
            {
                // SpawnCar takes no argument, so the index has to be set before the call.
                showroom.currentCarIndex = carBeforeBrowsing;
                showroom.SpawnCar();
            }
            showroom.BackToMenu();
        }
        // Hides the whole list without asking which window was open; hiding one that is already
        // hidden changes nothing.
        foreach (var w in windows) w.SetActive(false);
        mainMenu.SceneObject.SetActive(true);
        // Comes after the menu is active again, since the entry to focus sits inside it. The field
        // is then cleared, so a later Back with no Open before it does not move the focus.
        if (returnFocus != null) UiSystem.FocusWithKeys(returnFocus);
        returnFocus = null;
    }

    /// <summary>
    /// Shared by the windows on the right, so that they line up. FreeWidth measures the laid-out
    /// panel instead of using these numbers, so a change here carries over to the camera without
    /// further edits.
    /// </summary>
    static UiPlace RightWindow => UiPlace.Right(560f, 28f, 100f, 28f);

    // ---- the six menus ----

    SceneObject ShowroomWindow()
    {
        // A column on the right like the other windows, so the showroom camera keeps the car in the free part.
        var w = GarageUi.Window(canvas, "SHOWROOM", RightWindow, Back);
        // The cars keep the order of the content list, and that order matters: Open uses the
        // spawner's selected index directly as an index into this array. A missing name becomes an
        // empty text.
        var menu = new CarSelectionMenu
        {
            vehicleSpawner = spawner,
            cars = content.Cars.Select(c => new Car { name = c.Name ?? "", price = c.Price, hp = c.Hp, own = c.Own }).ToArray(),
        };
        // The two lists are matched by position, so their lengths should agree. A difference is
        // logged and building goes on; the range check in Open keeps an index beyond the listed
        // cars from being used.
        if (menu.cars.Length != spawner.TemplateCount)
            Log.Warning($"garage: {menu.cars.Length} cars listed but the spawner holds {spawner.TemplateCount}");
        // The tuned figures are measured against the tuning shop's top values (its window is built next).
        var ceilings = new ShowroomPanel.Ceilings(
            () => tuningMenu?.maxSpeed ?? float.NaN, () => tuningMenu?.maxAcceleration ?? float.NaN, () => tuningMenu?.maxBrakes ?? float.NaN);
        var specs = ShowroomPanel.Build(w.body, menu, () =>
        {
            menu.BackToMenu();
            Back();
        }, ceilings);
        // The menu has to sit on the window's root itself, because Open and Back recognise the
        // showroom by looking for a CarSelectionMenu there.
        w.root.AddComponent(menu);
        w.root.AddComponent(specs);
        // The labels are drawn by browsing; draw them once for the first look.
        menu.UpdateGUI();
        // Open may have moved the index while the window was hidden, so the labels are drawn again
        // when it opens.
        w.root.AddComponent(new RedrawOnOpen { redraw = menu.UpdateGUI });
        Showroom = menu;
        return AddWindow(w, onTheRight: true);
    }

    SceneObject TuningWindow()
    {
        var w = GarageUi.Window(canvas, "TUNING", RightWindow, Back);
        var p = content.Tuning;
        // Also stored in the field, which is where the showroom's ceilings find the top values.
        // The prices are read from the content once, here.
        var menu = tuningMenu = new TuningMenu
        {
            TCSPrice = p.TCSPrice, ABSPrice = p.ABSPrice, ESPPrice = p.ESPPrice, counterSteeringPrice = p.counterSteeringPrice,
            autoSteerPrice = p.autoSteerPrice, nitroPrice = p.nitroPrice, turboPrice = p.turboPrice, revLimiterPrice = p.revLimiterPrice,
            exhaustFlamePrice = p.exhaustFlamePrice, SHValuePrice = p.SHValuePrice, accelerationPrice = p.accelerationPrice,
            topSpeedPrice = p.topSpeedPrice, brakesPrice = p.brakesPrice,
        };
        // The tab lines come back in the order the tabs are listed, so lines[0] belongs to ASSISTS
        // and lines[1] to UPGRADES.
        var lines = GarageUi.Tabs(w.body, 0f, 200f, ("ASSISTS", menu.OpenAssistsMenu), ("UPGRADES", menu.OpenUpgradesMenu));
        menu.assistsLine = lines[0];
        menu.upgradesLine = lines[1];
        // Both pages occupy the same place below the tabs, so just one of them should be active at
        // a time; the menu receives both objects to switch between them.
        var assists = GarageUi.Page(w.body, 62f);
        var upgrades = GarageUi.Page(w.body, 62f);
        menu.assistsPanel = assists.SceneObject;
        menu.upgradesPanel = upgrades.SceneObject;

        // Each row joins a name, the purchase method and a function that stores the row's price
        // label and button in the menu's own fields. For a new assist, add a row here; its place
        // in the table decides its place on the page.
        var rows = new (string name, Action buy, Action<Label, Button> bind)[]
        {
            ("Traction control", menu.InstallTCS, (l, b) => { menu.TCSPriceTxt = l; menu.TCSButton = b; }),
            ("Anti-lock brakes", menu.InstallABS, (l, b) => { menu.ABSPriceTxt = l; menu.ABSButton = b; }),
            ("Stability control", menu.InstallESP, (l, b) => { menu.ESPPriceTxt = l; menu.ESPButton = b; }),
            ("Counter steering", menu.InstallCounterSteering, (l, b) => { menu.counterSteeringPriceTxt = l; menu.counterSteeringButton = b; }),
            ("Auto steer", menu.InstalAutoSteer, (l, b) => { menu.autoSteerPriceTxt = l; menu.autoSteerButton = b; }),
            ("Nitro", menu.InstalNitro, (l, b) => { menu.nitroPriceTxt = l; menu.nitroButton = b; }),
            ("Turbo", menu.InstallTurbo, (l, b) => { menu.turboPriceTxt = l; menu.turboButton = b; }),
            ("Rev limiter", menu.InstallRevLimiter, (l, b) => { menu.revLimiterPriceTxt = l; menu.revLimiterButton = b; }),
            ("Exhaust flame", menu.InstallExhaustFlame, (l, b) => { menu.exhaustFlamePriceTxt = l; menu.exhaustFlameButton = b; }),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 48 apart and 44 high. The ninth starts at 384 and ends at 428, which is the
            // space to check before adding another.
            float y = i * 48f;
            GarageUi.Band(assists, y, 44f, 520f);
            GarageUi.Caption(assists, rows[i].name, 14f, y + 2f, 250f);
            var price = GarageUi.Caption(assists, "", 250f, y + 2f, 140f, 40f, align: TextAlign.Right, color: GarageUi.Orange);
            var buy = GarageUi.Buy(assists, "INSTALL", UiPlace.At(404f, y + 4f, 112f, 36f), rows[i].buy);
            rows[i].bind(price, buy);
        }

        // The change method takes true for a step up and false for a step down. The bind functions
        // expect bar, plus, minus, label; plus and minus have the same type, so swapping them
        // would compile and go unnoticed.
        var ups = new (string name, Action<bool> change, Action<Image, Button, Button, Label> bind)[]
        {
            ("Steering helper", menu.ChangeSH, (i, plus, minus, l) => { menu.SHSlider = i; menu.SHPlusBtn = plus; menu.SHMinusBtn = minus; menu.SHValuePriceTxt = l; }),
            ("Acceleration", menu.ChangeAcceleration, (i, plus, minus, l) => { menu.accelerationSlider = i; menu.accelerationPlusBtn = plus; menu.accelerationMinusBtn = minus; menu.accelerationPriceTxt = l; }),
            ("Top speed", menu.ChangeTopSpeed, (i, plus, minus, l) => { menu.topSpeedSlider = i; menu.topSpeedPlusBtn = plus; menu.topSpeedMinusBtn = minus; menu.topSpeedPriceTxt = l; }),
            ("Brakes", menu.ChangeBrakes, (i, plus, minus, l) => { menu.brakesSlider = i; menu.brakesPlusBtn = plus; menu.brakesMinusBtn = minus; menu.brakesPriceTxt = l; }),
        };
        for (int i = 0; i < ups.Length; i++)
        {
            float y = i * 104f;
            // Copied to a local because the click handlers run long after the loop. A for loop has
            // one shared i, so ups[i] inside a handler would be read with i at 4, past the end of
            // the table.
            var change = ups[i].change;
            GarageUi.Band(upgrades, y, 96f, 520f);
            GarageUi.Caption(upgrades, ups[i].name, 14f, y + 4f, 260f);
            var price = GarageUi.Caption(upgrades, "", 300f, y + 4f, 206f, 40f, align: TextAlign.Right, color: GarageUi.Orange);
            var minus = GarageUi.Small(upgrades, "-", 14f, y + 48f, onClick: () => change(false));
            // The bar runs from 72 to 444, between the minus button at 14 and the plus button at
            // 458.
            var bar = UiFactory.FillBar(upgrades, UiPlace.At(72f, y + 60f, 372f, 16f), 0.2f, GarageUi.Orange);
            var plus = GarageUi.Small(upgrades, "+", 458f, y + 48f, onClick: () => change(true));
            ups[i].bind(bar, plus, minus, price);
        }
        w.root.AddComponent(menu);
        // Shows the first tab. It runs after the lines and panels are assigned, as the menu needs
        // them to switch pages.
        menu.OpenAssistsMenu();
        return AddWindow(w, onTheRight: true);
    }

    SceneObject PaintWindow()
    {
        var w = GarageUi.Window(canvas, "PAINT SHOP", RightWindow, Back);
        var menu = new PaintMenu { loadData = true, minPrice = content.Paint.MinPrice, maxPrice = content.Paint.MaxPrice };
        // One row for each paint slot, joining the two step methods to the menu fields that take
        // the row's widgets. LIVERY chooses a pattern, not a colour, so it has no swatch and its
        // bind function ignores the null it is given.
        var slots = new (string name, Action prev, Action next, bool swatch, Action<Label, Button, Button, Image?, Label> bind)[]
        {
            ("BODY", menu.PreviousBodyPaint, menu.NextBodyPaint, true, (l, p, n, s, price) => { menu.bodyLbl = l; menu.bodyBtnPrevious = p; menu.bodyBtnNext = n; menu.bodyGraphic = s; menu.bodyPriceText = price; }),
            ("RIMS", menu.PreviousRimPaint, menu.NextRimPaint, true, (l, p, n, s, price) => { menu.rimLLbl = l; menu.rimBtnPrevious = p; menu.rimBtnNext = n; menu.rimGraphic = s; menu.rimPriceText = price; }),
            ("LIVERY", menu.PreviousDecalTexture, menu.NextDecalTexture, false, (l, p, n, s, price) => { menu.decalLbl = l; menu.decalBtnPrevious = p; menu.decalBtnNext = n; menu.decalPriceText = price; }),
            ("LIVERY COLOUR", menu.PreviousDecalPaint, menu.NextDecalPaint, true, (l, p, n, s, price) => { menu.decalColorLbl = l; menu.decalColorBtnPrevious = p; menu.decalColorBtnNext = n; menu.decalColorGraphic = s; menu.decalColorPriceTxt = price; }),
        };
        for (int i = 0; i < slots.Length; i++)
        {
            // Rows are 92 apart and 84 high, so the fourth ends at 360, leaving 24 above the total
            // and the buy button at 384.
            float y = i * 92f;
            GarageUi.Band(w.body, y, 84f, 520f);
            GarageUi.Caption(w.body, slots[i].name, 14f, y + 2f, 240f, 32f, UiTheme.SmallSize, color: UiTheme.TextMuted);
            var prev = GarageUi.Small(w.body, "<", 14f, y + 36f, onClick: slots[i].prev);
            var label = GarageUi.Caption(w.body, "", 68f, y + 36f, 190f, 40f, align: TextAlign.Center);
            var next = GarageUi.Small(w.body, ">", 262f, y + 36f, onClick: slots[i].next);
            Image? swatch = null;
            if (slots[i].swatch)
            {
                swatch = UiFactory.Image(w.body, UiPlace.At(322f, y + 38f, 56f, 36f), Color.White, name: "Swatch");
                swatch.cornerRadius = 8f;
                swatch.raycastTarget = false;
            }
            var price = GarageUi.Caption(w.body, "", 386f, y + 36f, 124f, 40f, align: TextAlign.Right, color: GarageUi.Orange);
            // The order is label, previous, next, swatch, price. The two buttons share a type, and
            // so do the two labels, so the compiler will not notice if they are exchanged.
            slots[i].bind(label, prev, next, swatch, price);
        }
        menu.totalPriceTxt = GarageUi.Caption(w.body, "", 14f, 384f, 300f, 48f, UiTheme.HeadingSize);
        // After the purchase the total drops to nothing owed; redraw so the player does not see the old sum.
        var buyPaint = GarageUi.Buy(w.body, "BUY PAINT", UiPlace.At(336f, 384f, 180f, 52f), () =>
        {
            menu.SetPaint();
            menu.RefreshUI();
        });
        // Nothing to pay for (the paint on show is the paint owned): nothing to press.
        w.root.AddComponent(new EnableWhen { target = buyPaint, when = () => menu.CalculateTotalPrice() > 0f });
        w.root.AddComponent(menu);
        return AddWindow(w, onTheRight: true);
    }

    SceneObject SetupWindow()
    {
        var w = GarageUi.Window(canvas, "CAR SETUP", RightWindow, Back);
        var menu = new CarSetupMenu { minPrice = content.Wheels.MinPrice, maxPrice = content.Wheels.MaxPrice };
        var lines = GarageUi.Tabs(w.body, 0f, 160f, ("WHEELS", menu.OpenWheelsMenu), ("SUSPENSION", menu.OpenSuspensionMenu), ("DRIVE", menu.OpenConfigurationMenu));
        (menu.wheelsLine, menu.suspensionLine, menu.configurationLine) = (lines[0], lines[1], lines[2]);
        // The three pages share one place below the tabs, in the order of the tabs; OpenWheelsMenu
        // at the end of this method picks the one shown first.
        var wheels = GarageUi.Page(w.body, 62f);
        var suspension = GarageUi.Page(w.body, 62f);
        var config = GarageUi.Page(w.body, 62f);
        (menu.wheelsPanel, menu.suspensionPanel, menu.configurationPanel) = (wheels.SceneObject, suspension.SceneObject, config.SceneObject);

        GarageUi.Band(wheels, 0f, 120f, 520f);
        GarageUi.Small(wheels, "<", 14f, 14f, 56f, 48f, menu.PreviousWheel);
        menu.wheelIndexLbl = GarageUi.Caption(wheels, "", 80f, 18f, 360f, 40f, UiTheme.HeadingSize, TextAlign.Center);
        GarageUi.Small(wheels, ">", 450f, 14f, 56f, 48f, menu.NextWheel);
        menu.wheelPriceText = GarageUi.Caption(wheels, "", 14f, 70f, 300f, 40f, UiTheme.BodySize, color: GarageUi.Orange);
        var buyWheels = GarageUi.Buy(wheels, "BUY WHEELS", UiPlace.At(316f, 132f, 200f, 52f), menu.BuyWheel);
        // The wheel on show is the one the player owns: say so, and leave nothing to buy.
        var fitted = GarageUi.Caption(wheels, "", 330f, 70f, 176f, 40f, UiTheme.SmallSize, TextAlign.Right, UiTheme.TextMuted);
        // Checked in each late update. With wheel 3 both on show and owned, the buy button is off
        // and the label reads OWNED; stepping to wheel 4 turns the button on and empties the
        // label.
        wheels.SceneObject.AddComponent(new EnableWhen
        {
            target = buyWheels,
            when = () => menu.currentWheelIndex != menu.lastWheelIndex,
            showWhenOff = (fitted, "OWNED"),
        });

        // Slider ranges equal the car's own limits, so what the labels show is what the car gets.
        var rows = new (string name, float min, float max, Action<Slider> handler, Action<Slider, Label> bind)[]
        {
            ("front camber", -5f, 5f, menu.SetFrontCamber, (s, l) => { menu.frontCamberSlider = s; menu.fCamberLbl = l; }),
            ("rear camber", -5f, 5f, menu.SetRearCamber, (s, l) => { menu.rearCamberSlider = s; menu.rCamberLbl = l; }),
            ("front offset", -0.2f, 0.2f, menu.SetFrontSuspensionOffset, (s, l) => { menu.frontOffsetSlider = s; menu.fOffsetLbl = l; }),
            ("rear offset", -0.2f, 0.2f, menu.SetRearSuspensionOffset, (s, l) => { menu.rearOffsetSlider = s; menu.rOffsetLbl = l; }),
            ("front spring", 10000f, 70000f, menu.SetFrontSuspensionsSpringForce, (s, l) => { menu.frontSpringForceSlider = s; menu.fSpringLbl = l; }),
            ("rear spring", 10000f, 70000f, menu.SetRearSuspensionsSpringForce, (s, l) => { menu.rearSpringForceSlider = s; menu.rSpringLbl = l; }),
            ("front damping", 1000f, 10000f, menu.SetFrontSuspensionsSpringDamper, (s, l) => { menu.frontSpringDampingSlider = s; menu.fDampLbl = l; }),
            ("rear damping", 1000f, 10000f, menu.SetRearSuspensionsSpringDamper, (s, l) => { menu.rearSpringDampingSlider = s; menu.rDampLbl = l; }),
            ("front distance", 0.1f, 0.4f, menu.SetFrontSuspensionDistance, (s, l) => { menu.frontSuspensionDistanceSlider = s; menu.fDistLbl = l; }),
            ("rear distance", 0.1f, 0.4f, menu.SetRearSuspensionDistance, (s, l) => { menu.rearSuspensionDistanceSlider = s; menu.rDistLbl = l; }),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Ten rows, 38 apart: the last starts at 342 and its label ends at 376, just above the
            // save button at 388.
            float y = i * 38f;
            var label = GarageUi.Caption(suspension, "", 8f, y, 250f, 34f, UiTheme.SmallSize);
            // The row's minimum is passed twice, as the lower end of the range and as the value
            // the slider starts with.
            var slider = UiFactory.Slider(suspension, UiPlace.At(262f, y + 6f, 254f, 24f), rows[i].min, rows[i].max, rows[i].min, onValueChanged: rows[i].handler);
            rows[i].bind(slider, label);
        }
        GarageUi.Buy(suspension, "SAVE SETUP", UiPlace.At(316f, 388f, 200f, 44f), () =>
        {
            // Saves first, then tells the player. Without a garage manager the message is dropped
            // and the save still happens.
            menu.SaveData();
            GarageManager.Instance?.ShowAlert("Setup saved!");
        });

        // The drive tab: two small pages, the drivetrain and a note on what each setting does.
        var confs = new CarSetupConfigurations();
        var pages = new List<Configuration>();
        string[] confTitles = { "DRIVETRAIN", "NOTES" };
        for (int i = 0; i < confTitles.Length; i++)
        {
            // A copy made afresh in each pass, for the click handler to capture. With i itself,
            // both buttons would ask for page 2 once the loop had ended, and the pages are 0 and
            // 1.
            int index = i;
            var btn = GarageUi.Small(config, confTitles[i], i * 170f, 0f, 160f, 40f, () => confs.OpenConf(index));
            var outline = UiFactory.Image(btn, UiPlace.Bottom(3f), GarageUi.Orange, name: "Outline");
            outline.raycastTarget = false;
            var page = GarageUi.Page(config, 56f);
            // Panel and outline are stored as a pair at the same position as their button, because
            // OpenConf is called with that position.
            pages.Add(new Configuration { panel = page.SceneObject, btnOutline = outline });
        }
        // The order of the entries gives them their numbers: 0 is front-wheel drive and 1 is
        // rear-wheel drive, with 0 selected at first. Reordering the texts would change what a
        // number stands for.
        menu.drivetrainMode = UiFactory.Dropdown(pages[0].panel!, UiPlace.At(0f, 10f, 320f, 48f), new[] { "FRONT-WHEEL DRIVE", "REAR-WHEEL DRIVE" }, 0, menu.SetDriveTrain);
        GarageUi.Caption(pages[0].panel!, "Free to change; stored at once.", 0f, 70f, 500f, 32f, UiTheme.SmallSize, color: UiTheme.TextMuted);
        var notes = UiFactory.Label(pages[1].panel!, "Camber tilts the wheels. Offset moves them in or out. Springs and dampers set how firm the car rides; distance is the suspension travel. Press SAVE SETUP to keep the suspension.", UiPlace.At(0f, 0f, 510f, 200f), UiTheme.SmallSize, color: UiTheme.TextMuted);
        notes.raycastTarget = false;
        confs.confPanels = pages.ToArray();
        config.SceneObject.AddComponent(confs);
        // Has to follow the assignment of confPanels, which holds the pages this call chooses
        // from.
        confs.OpenConf(0);

        w.root.AddComponent(menu);
        menu.OpenWheelsMenu();
        return AddWindow(w, onTheRight: true);
    }

    SceneObject TrackWindow()
    {
        var w = GarageUi.Window(canvas, "CHOOSE A TRACK", UiPlace.Center(1000f, 420f, 120f, 40f), Back);
        // The list does not scroll, so the tiles have to fit: three of them, 300 wide with gaps of
        // 22, take 944, while a fourth would bring that to 1266.
        var holder = UiFactory.List(w.body, UiPlace.Stretch(0f, 10f, 0f, 0f), LayoutDirection.Horizontal, 22f, scrollable: false, name: "Tracks");
        // Keeps the tiles at their own height of 280 instead of stretching them to the height of
        // the list.
        holder.stretchCross = false;
        // A track without a ready picture gets a painted one; its position in the list is passed
        // along for that. A missing scene name becomes an empty text.
        var tracks = content.Tracks.Select((t, i) => new Track
        {
            sceneName = t.SceneName ?? "",
            gamesToUnlock = t.GamesToUnlock,
            trackGraphic = Tracks.TrackPicture.For(t.SceneName) ?? GarageTrackPictures.Paint(t, i),
        }).ToArray();
        var menu = new TrackSelectionMenu
        {
            tracks = tracks,
            tracksHolder = holder.SceneObject,
            trackPrefab = TrackTile(),
            sceneLoader = SceneLoading.Loader,
        };
        w.root.AddComponent(menu);
        // This window is centred and so not registered as one on the right: FreeWidth stays at 1
        // and the camera keeps its full framing behind it.
        return AddWindow(w);
    }

    /// <summary>Over a locked track's tile: dark enough to read as shut, light enough that its picture still tells which circuit it is.</summary>
    internal static readonly Color LockVeil = new(0.02f, 0.02f, 0.04f, 0.6f);

    /// <summary>The tile the track picker clones: the picture as a button, its caption, and the lock overlay on top.</summary>
    static Prefab TrackTile() => new("Track tile", scene =>
    {
        var root = scene.CreateObject("Track tile");
        var tile = root.AddComponent(new Button { color = Color.White, cornerRadius = 12f, preserveAspect = false });
        tile.Place(UiPlace.At(0f, 0f, 300f, 280f));
        var button = root.AddComponent<TrackButton>();
        // The tile's own click opens the race scene. While the lock overlay covers the tile, the
        // overlay's handler, ShowAlert, answers the click instead.
        tile.onClick.AddListener(button.OpenScene);
        var strip = UiFactory.Image(root, UiPlace.Bottom(48f), new Color(0f, 0f, 0f, 0.6f), name: "Caption strip");
        // Lets a click on the caption through to the tile beneath; the caption's label does the
        // same.
        strip.raycastTarget = false;
        button.label = UiFactory.Label(strip, "", UiPlace.Stretch(14f, 0f, 14f, 0f), UiTheme.BodySize, TextAlign.Left);
        button.label.raycastTarget = false;
        // Stretched over the whole tile, so that no uncovered edge of a locked track can be
        // pressed.
        var locked = UiFactory.Button(root, "LOCKED", UiPlace.Stretch(), button.ShowAlert);
        locked.color = LockVeil;
        locked.cornerRadius = 12f;
        button.lockedBtn = locked;
        button.progressLabel = UiFactory.Label(locked, "", UiPlace.Anchored(UiAnchor.Center, 0f, 34f, 260f, 30f), UiTheme.BodySize, TextAlign.Center, UiTheme.TextMuted);
        button.progressLabel.SceneObject.Name = "Unlock progress";
        button.progressLabel.raycastTarget = false;
        root.AddComponent(new LockedTile { tile = tile, overlay = locked });
        return root;
    });

    SceneObject SettingsWindow()
    {
        var w = GarageUi.Window(canvas, "SETTINGS", RightWindow, Back);
        var menu = new SettingsMenu { effectsVolume = effects, controlTxt = content.ControlSchemes.ToArray() };
        var lines = GarageUi.Tabs(w.body, 0f, 200f, ("GAME", menu.OpenGameMenu), ("ABOUT", menu.OpenAboutMenu));
        (menu.gameLine, menu.aboutLine) = (lines[0], lines[1]);
        var game = GarageUi.Page(w.body, 62f);
        var about = GarageUi.Page(w.body, 62f);
        (menu.gamePanel, menu.aboutPanel) = (game.SceneObject, about.SceneObject);

        // Draws a row's band and name; the controls are placed separately, 6 below the row's top.
        // CONTROLS, for instance, is at 120 and its buttons are at 126. Move both together.
        void Row(float y, string name) { GarageUi.Band(game, y, 52f, 520f); GarageUi.Caption(game, name, 14f, y + 6f, 200f, 40f, UiTheme.SmallSize, color: UiTheme.TextMuted); }

        Row(0f, "GRAPHICS");
        GarageUi.Small(game, "<", 220f, 6f, onClick: menu.DecreaseQualityLevel);
        menu.qualityText = GarageUi.Caption(game, "", 270f, 6f, 190f, 40f, align: TextAlign.Center);
        GarageUi.Small(game, ">", 464f, 6f, onClick: menu.IncreaseQualityLevel);

        Row(60f, "CAMERA EFFECTS");
        var effectsBtn = UiFactory.Button(game, "", UiPlace.At(220f, 66f, 290f, 40f), menu.ToggleCameraEffects);
        // The button starts without text. The menu gets the button itself and its label, so the
        // toggle needs no separate caption for its state.
        menu.graphic = effectsBtn;
        menu.effectText = effectsBtn.Label;

        Row(120f, "CONTROLS");
        GarageUi.Small(game, "<", 220f, 126f, onClick: menu.SetControlPrevious);
        menu.controlLabel = GarageUi.Caption(game, "", 270f, 126f, 190f, 40f, UiTheme.SmallSize, TextAlign.Center);
        GarageUi.Small(game, ">", 464f, 126f, onClick: menu.SetControlNext);

        Row(180f, "MUSIC");
        Row(240f, "EFFECTS");
        // The sliders are bound to the sound manager and not to the settings menu, so none of the
        // menu's fields are set for these two rows.
        GarageAudio.VolumeSliders(game, UiPlace.At(220f, 196f, 290f, 24f), UiPlace.At(220f, 256f, 290f, 24f));

        GarageUi.Band(game, 310f, 100f, 520f);
        menu.freeCoinText = GarageUi.Caption(game, "", 14f, 318f, 300f, 40f, UiTheme.HeadingSize, color: GarageUi.Orange);
        // The same table supplies both the OpenLinks component and the page buttons below, so the
        // names the buttons ask for are names the component knows.
        var linkTable = LinkTable.Current;
        var links = w.root.AddComponent(new OpenLinks { links = linkTable.ToLinks() });
        var rate = GarageUi.Buy(game, "RATE US", UiPlace.At(316f, 356f, 194f, 44f), () =>
        {
            // The offer pays once: the button goes for good when the rating is recorded.
            if (Stats.Instance?.settings.rated == 1) return;
            // The cash is added before the rating page is opened, so the payment does not wait for
            // the page.
            GarageManager.Instance?.AddCash(5000);
            menu.RateUsBtn();
            links.OpenLink(RatingLink);
        });
        // Has the same place as the rating button, so the two must not show together; the menu
        // receives both objects below. The empty handler is just a placeholder that RewardedVideo
        // removes.
        var ad = GarageUi.Buy(game, "WATCH VIDEO", UiPlace.At(316f, 356f, 194f, 44f), () => { });
        RewardedVideo(ad, menu);
        menu.rateUsBtn = rate.SceneObject;
        menu.viewAdBtn = ad.SceneObject;

        var text = UiFactory.Label(about, "KESTROVIA\n\nBuy cars in the showroom, tune and paint them, win races to open new tracks.\n\nKeyboard: arrows and Enter move through the menus, Escape goes back.\n\nText: DejaVu fonts (free licence).",
            UiPlace.Stretch(8f, 8f, 8f, 70f), UiTheme.BodySize, color: UiTheme.TextMuted);
        // A button for each page of the link table, along the bottom of the about page.
        float linkWidth = linkTable.Links.Count == 0 ? 0f : Math.Min(240f, (520f - 10f * (linkTable.Links.Count - 1)) / linkTable.Links.Count);
        // The width is shared out so that the buttons fit in 520 with gaps of 10. Three links give
        // (520 - 20) / 3, about 167 each; two would give 255 and are held to 240. With no links
        // the width is 0, which avoids dividing by zero, and this loop does not run.
        for (int i = 0; i < linkTable.Links.Count; i++)
        {
            // Declared inside the loop, so each click handler keeps its own link name.
            string name = linkTable.Links[i].Name!;
            var b = UiFactory.Button(about, linkTable.Links[i].Title!, UiPlace.Anchored(UiAnchor.BottomLeft, i * (linkWidth + 10f), -8f, linkWidth, 48f), () => links.OpenLink(name));
            b.SceneObject.Name = "Link " + name;
            // More links mean narrower buttons, so a long title shrinks to fit instead of running
            // over the edge.
            if (b.Label is { } l) { l.fontSize = UiTheme.SmallSize; l.shrinkToFit = true; }
        }
        text.raycastTarget = false;
        text.verticalAlignment = TextVAlign.Top;

        w.root.AddComponent(menu);
        // Comes after the lines, panels and labels are assigned, so the menu has its parts when it
        // shows the first page.
        menu.OpenGameMenu();
        return AddWindow(w, onTheRight: true);
    }

    /// <summary>The name of the rating page in the link table.</summary>
    public const string RatingLink = "rate";
    /// <summary>The advert service's name for this game.</summary>
    public const string AdsGameId = "kestrovia-desktop";

    /// <summary>
    /// The view-ad button asks for the sponsor reel; a reel watched to its end pays the free coins and saves at
    /// once, so a reward is never lost to a game closed straight afterwards; a skipped or failed one pays nothing.
    /// </summary>
    void RewardedVideo(Button button, SettingsMenu menu)
    {
        var ads = scene.CreateObject("Ads").AddComponent(new AdsManager { gameId = AdsGameId });
        var adButton = button.SceneObject.AddComponent<AdButton>();
        // Clears the empty handler the button was made with, leaving the request for a reel as its
        // one click action.
        button.onClick.RemoveAllListeners();
        // The AdButton goes along with the request, and its three events below handle the outcome:
        // watched, skipped or failed.
        button.onClick.AddListener(() => ads.ShowRewardedAd(adButton));
        adButton.onAdSuccess.AddListener(() =>
        {
            // The reward has to be added before the save, or the file would hold the old balance.
            menu.RewardPlayer();
            Stats.Instance?.SaveStats();
            // The amount in this text and in the one for a skipped reel is written out, not read
            // from RewardPlayer; change them together with the reward.
            GarageManager.Instance?.ShowAlert("Thanks for watching! $999 added.");
        });
        // Skipped and failed reels pass true to ShowAlert, while the success message leaves that
        // argument at its default. Neither of these handlers touches the balance.
        adButton.onAdSkipped.AddListener(() => GarageManager.Instance?.ShowAlert("Watch the video to the end to earn $999.", true));
        adButton.onAdFail.AddListener(() => GarageManager.Instance?.ShowAlert("The video could not be played. Try again later!", true));
    }
}
