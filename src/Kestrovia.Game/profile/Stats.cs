using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>
/// The game-state hub of a scene: owns the six profile records, loads them at start, saves them periodically,
/// spawns the selected car and dresses it from the profile, and applies the stored settings.
/// Everything else reaches the profile through <see cref="Instance"/>, every time, since loading replaces the records.
/// </summary>
public class Stats : Component
{
    public const string NoSaveKey = "No_Save";
    public const string SendNotificationKey = "SendNotification";
    public const string FileExtension = ".brolynt";
    public const float StartingCash = 20000f;
    const int DefaultFrameDiff = 600;
    /// <summary>The return reminder's small icon: pure green.</summary>
    public static readonly Color ReminderIconColor = new(0f, 1f, 0f, 1f);

    /// <summary>The hub of the current scene: the last one created.</summary>
    public static Stats? Instance;

    public bool networked;
    public bool loadOnStart;
    public bool spawnOnStart = true;
    public bool savePeriodically = true;
    public int frameDiff = DefaultFrameDiff;
    public int currentPlayerIndex;
    public int vehicleCount;
    public SceneObject? effectsVolume;
    public LoadSave? loadSaveScript;

    public SettingsStats settings = new();
    public TuningStats tuning = new();
    public PaintStats paint = new();
    public CarSetupStats carSetup = new();
    public MultiplayerStats multiplayer = new();
    public RoomStats roomStats = new();

    public string tuningSaveName = "tuning";
    public string settingsSaveName = "settings";
    public string paintSaveName = "paint";
    public string carSetupSaveName = "carSetup";
    public string multiplayerSaveName = "multiplayer";
    public string roomStatsSaveName = "roomStat";

    /// <summary>The cars bought in the showroom, kept in a seventh file beside the settings and saved with them.</summary>
    public OwnedCars ownedCars = new();
    public string ownedCarsSaveName = "ownedCars";

    /// <summary>What an unreadable file is replaced by; without it, the all-zero record.</summary>
    public StartingRecords? startingRecords;

    // Filled by the start-up sequence and by the car tuning code.
    internal IOfflineVehicleSpawner? demo;
    internal INetworkVehicleSpawner? networkDemo;
    internal Material? carMat;
    internal Texture[]? masks;

    // Until the start-up load has run, the records are the scene's and a save would write them over the player's.
    bool profileLoaded;
    bool missingSpawnerLogged;
    bool badFrameDiffLogged;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        if (!Preferences.HasKey(SendNotificationKey)) SendNotification(2);
        EnsureRecords();
        if (!Preferences.HasKey(NoSaveKey)) settings.cash = StartingCash;
        loadSaveScript ??= GetComponent<LoadSave>();
        if (savePeriodically && !loadOnStart)
            Log.Warning($"Stats on '{SceneObject.Name}' saves but loads only the settings and online name; its other records will replace the stored ones");
        LoadStats();

        demo = GetComponent<IOfflineVehicleSpawner>();
        networkDemo = GetComponent<INetworkVehicleSpawner>();
        if (spawnOnStart)
        {
            try
            {
                if (networked) SpawnSelected(networkDemo, "networked");
                else SpawnSelected(demo, "offline");
                MapValues();
            }
            catch (Exception e)
            {
                Log.Error($"Stats: spawning the player's car failed: {e.Message}");
            }
        }
        Invoke(ApplySettings, 0.1f);
    }

    protected override void OnUpdate()
    {
        if (savePeriodically && Time.FrameCount % SavePeriod() == 0) SaveStats();
        if (Input.GetButtonDown("Cancel")) Preferences.DeleteKey(NoSaveKey);
    }

    int SavePeriod()
    {
        if (frameDiff >= 1) return frameDiff;
        if (!badFrameDiffLogged)
        {
            badFrameDiffLogged = true;
            Log.Warning($"Stats: frameDiff {frameDiff} is below 1; saving every {DefaultFrameDiff} frames");
        }
        return DefaultFrameDiff;
    }

    void ApplySettings()
    {
        var vehicleSettings = VehiclePlatform.Settings;
        // The keyboard input kind becomes the touch mode only on a touch device: on a desktop the keyboard and
        // gamepad stay, and no on-screen controls cover the race.
        bool touch = vehicleSettings?.TouchScreen ?? false;
        if (touch && vehicleSettings!.InputKind == InputKind.Keyboard) vehicleSettings.InputKind = InputKind.Mobile;
        if (effectsVolume != null && !effectsVolume.IsDestroyed) effectsVolume.SetActive(settings.cameraEffects == 1);
        Quality.SetLevel(settings.qualityLevel);
        if (vehicleSettings == null) return;
        switch (settings.controls)
        {
            case 0: vehicleSettings.MobileControllerMode = MobileControllerMode.SteeringWheel; break;
            case 1: vehicleSettings.MobileControllerMode = MobileControllerMode.TouchScreen; break;
            case 2: vehicleSettings.MobileControllerMode = MobileControllerMode.Tilt; break;
        }
        // On a desktop the scheme decides the input kind: a touch scheme shows its on-screen controls (worked with
        // the mouse); any other index, "Keyboard / gamepad" among them, keeps the keyboard. A custom kind stays.
        if (!touch && vehicleSettings.InputKind != InputKind.Custom)
            vehicleSettings.InputKind = settings.controls is >= 0 and <= 2 ? InputKind.Mobile : InputKind.Keyboard;
    }

    /// <summary>Reads the selected car index and the number of cars from the spawner of this scene's kind.</summary>
    public void GetPlayerIndex() => ReadSpawner();

    /// <summary>False when the scene's kind of spawner is missing; the index and count are then left as they were.</summary>
    bool ReadSpawner()
    {
        if (SceneObject is null) return false;
        IVehicleSpawner? spawner = networked
            ? networkDemo = GetComponent<INetworkVehicleSpawner>()
            : demo = GetComponent<IOfflineVehicleSpawner>();
        if (spawner == null)
        {
            if (!missingSpawnerLogged)
            {
                missingSpawnerLogged = true;
                Log.Warning($"Stats: no {(networked ? "networked" : "offline")} vehicle spawner on '{SceneObject.Name}'; the selected car cannot be read");
            }
            return false;
        }
        currentPlayerIndex = spawner.SelectedIndex;
        vehicleCount = spawner.TemplateCount;
        return true;
    }

    void LoadStats()
    {
        GetPlayerIndex();
        var files = loadSaveScript;
        if (files == null)
        {
            Log.Warning($"Stats: no LoadSave component on '{SceneObject.Name}'; the profile is not loaded");
        }
        else
        {
            var start = startingRecords;
            settings = Pick(files.LoadSettings(settingsSaveName + FileExtension, out bool bad), bad, settings, () => start?.Settings());
            ownedCars = files.LoadOwnedCars(ownedCarsSaveName + FileExtension, vehicleCount) ?? ownedCars;
            multiplayer = files.LoadMultiplayer(multiplayerSaveName + FileExtension) ?? multiplayer;
            if (loadOnStart)
            {
                roomStats = files.LoadRoom(roomStatsSaveName + FileExtension) ?? roomStats;
                tuning = Pick(files.LoadTuning(tuningSaveName + FileExtension, out bad), bad, tuning, () => start?.Tuning());
                paint = Pick(files.LoadPaint(paintSaveName + FileExtension, out bad), bad, paint, () => start?.Paint());
                carSetup = Pick(files.LoadCarSetup(carSetupSaveName + FileExtension, out bad), bad, carSetup, () => start?.CarSetup());
            }
        }
        profileLoaded = true;
    }

    /// <summary>The loaded record; for an unreadable file (already reported) the starting one; for a missing file the one held.</summary>
    static T Pick<T>(T? loaded, bool unreadable, T held, Func<T?> starting) where T : class
    {
        if (unreadable) return starting() ?? loaded ?? held;
        return loaded ?? held;
    }

    /// <summary>
    /// Writes all six records. Safe to call at any moment (a scene change, quitting): before this scene's hub has
    /// loaded the profile it writes nothing, so the scene's initial records never replace the player's.
    /// </summary>
    public void SaveStats()
    {
        if (!profileLoaded)
        {
            Log.Warning("Stats: the profile has not been loaded in this scene yet; not saving");
            return;
        }
        try
        {
            // Without a spawner the stored car stays as loaded rather than becoming car 0.
            if (ReadSpawner()) settings.playerIndex = currentPlayerIndex;
            Log.Info("Saving");
            var files = loadSaveScript ??= GetComponent<LoadSave>();
            if (files == null)
            {
                Log.Warning("Stats: no LoadSave component; nothing saved");
                return;
            }
            // The settings, which hold the cash, go last: each file is replaced whole, but the game can stop
            // between two of them, and then a bought car or part is kept rather than paid for and lost. The folder
            // is flushed before the settings are written, so that a power cut cannot keep the later rename alone.
            files.deferFolderSync = true;
            try
            {
                files.SaveOwnedCars(ownedCars, ownedCarsSaveName + FileExtension);
                files.SaveTuning(tuning, tuningSaveName + FileExtension);
                files.SavePaint(paint, paintSaveName + FileExtension);
                files.SaveCarSetup(carSetup, carSetupSaveName + FileExtension);
                files.SaveMultiplayer(multiplayer, multiplayerSaveName + FileExtension);
                files.SaveRoom(roomStats, roomStatsSaveName + FileExtension);
                files.SyncFolder();
                files.SaveSettings(settings, settingsSaveName + FileExtension);
                files.SyncFolder();
            }
            finally
            {
                files.deferFolderSync = false;
            }
            Preferences.SetInt(NoSaveKey, 0);
        }
        catch (Exception e)
        {
            Log.Error($"Stats: saving failed: {e.Message}");
        }
    }

    /// <summary>Spawns the stored car as a networked car (once this device has joined a room) and dresses it.</summary>
    public void SpawnNetworkPlayer()
    {
        try
        {
            if (SceneObject is null) return;
            networkDemo ??= GetComponent<INetworkVehicleSpawner>();
            SpawnSelected(networkDemo, "networked");
            MapValues();
        }
        catch (Exception e)
        {
            Log.Error($"Stats: spawning the networked car failed: {e.Message}");
        }
    }

    public void MapValues() => CarTuning.MapValues(this);

    public void RandomizeStats(IVehicleController? car) => CarTuning.RandomizeStats(this, car);

    /// <summary>The look of the player's car as the profile has it, sent to the other players of a room.</summary>
    public NetworkCarLook NetworkLook() => CarTuning.LookOf(this);

    /// <summary>Dresses another player's car from the look its owner sent.</summary>
    public void DressNetworkCar(IVehicleController? car, NetworkCarLook look) => CarTuning.DressRemote(car, look);

    void SendNotification(int days)
    {
        Preferences.SetInt(SendNotificationKey, 1);
        var service = NotificationPlatform.Service;
        if (service == null)
        {
            Log.Warning("Stats: no notification service; the return reminder is not scheduled");
            return;
        }
        try
        {
            service.Schedule("Multiplayer Racing", "Your online friends are waiting!", TimeSpan.FromDays(Math.Clamp(days, 0, 3650)),
                ReminderIconColor, NotificationIcon.Bell);
        }
        catch (Exception e)
        {
            Log.Error($"Stats: the return reminder could not be scheduled: {e.Message}");
        }
    }

    void SpawnSelected(IVehicleSpawner? spawner, string kind)
    {
        if (spawner == null)
        {
            Log.Warning($"Stats: no {kind} vehicle spawner on '{SceneObject.Name}'; the player's car is not spawned");
            return;
        }
        int count = spawner.TemplateCount;
        if (count <= 0)
        {
            Log.Warning($"Stats: the {kind} vehicle spawner on '{SceneObject.Name}' has no cars; the player's car is not spawned");
            return;
        }
        int index = settings.playerIndex;
        if (index < 0 || index >= count)
        {
            Log.Warning($"Stats: the stored car {index} is not one of the {count} cars; spawning car 0");
            index = 0;
        }
        spawner.SelectedIndex = index;
        spawner.Spawn();
    }

    // The records are never absent: a scene that left one unset gets the all-zero record.
    void EnsureRecords()
    {
        settings ??= new();
        tuning ??= new();
        paint ??= new();
        carSetup ??= new();
        multiplayer ??= new();
        roomStats ??= new();
        ownedCars ??= new();
    }
}
