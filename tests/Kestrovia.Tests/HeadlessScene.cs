using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>
/// One of the game's scenes on a headless loop, as a new player on a desktop would start it: a fresh data folder
/// (removed afterwards), a seeded random generator, the keyboard input kind and scripted input.
/// </summary>
internal sealed class HeadlessScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    public readonly string DataDir;
    public readonly HeadlessPlatform Platform = new(Frame);
    public readonly GameLoop Loop;
    public Scene Scene { get; private set; } = null!;

    public HeadlessScene(int seed, SettingsStats? storedSettings = null)
    {
        Time.Reset();
        Application.ResetQuit();
        DataDir = Path.Combine(Path.GetTempPath(), "kestrovia-scene-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Path = DataDir;
        DataDirectory.Ensure();
        Preferences.Reload();
        Log.EchoToConsole = false;
        GameRandom.Seed(seed);
        // A race draws its grid and opponents from a generator of its own: whatever else draws numbers first
        // (the music, say), the same seed gives the same race.
        RaceScene.Seed = seed;
        Loop = new GameLoop(Platform);
        GameServices.Install(Loop);
        // The vehicle package outlives a scene in one process: start each case from a new game's settings.
        var settings = VehiclePackage.Current!.Settings;
        settings.InputKind = InputKind.Keyboard;
        settings.MobileControllerMode = MobileControllerMode.TouchScreen;
        if (storedSettings != null) new LoadSave().SaveSettings(storedSettings, "settings.brolynt");
    }

    public ScriptedInput Input => Platform.ScriptedInput;

    public VehicleController? Player => VehiclePlatform.Registry?.ActivePlayerVehicle as VehicleController;

    public HeadlessScene Load(string name)
    {
        Scene = SceneCatalog.Build(name) ?? throw new ArgumentException($"no scene {name}");
        Loop.SetScene(Scene);
        return this;
    }

    public void Run(double seconds, Action? everyFrame = null)
    {
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) { Loop.RunFrame(Frame); everyFrame?.Invoke(); }
    }

    /// <summary>Runs until the condition holds; false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        for (double t = 0; t < maxSeconds; t += Frame)
        {
            Loop.RunFrame(Frame);
            if (done()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        RaceScene.Seed = null;
        Loop.Shutdown();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
