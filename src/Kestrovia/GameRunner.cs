using Kestrovia.Engine;
using Kestrovia.Scenes;

namespace Kestrovia;

/// <summary>Starts the platform, the services and the first scene, and runs the loop until the game ends.</summary>
public static class GameRunner
{
    public static int Run(CommandLine options)
    {
        string first = options.Race ?? options.Scene ?? SceneCatalog.FirstScene;
        if (!SceneCatalog.Contains(first))
        {
            Console.Error.WriteLine($"kestrovia: no scene named '{first}'. Known scenes: {string.Join(", ", SceneCatalog.Names)}");
            return 2;
        }

        if (options.Server) return DedicatedServer.Run(options, new Vehicles.VehicleGlobalSettings().Version);

        Application.ResetQuit();
        Scenes.RaceScene.Seed = options.Seed;
        if (options.Headless && options.Online)
        {
            try { return HeadlessOnline.Run(options); }
            finally { Log.CloseFile(); }
        }
        if (options.Headless && options.Race != null)
        {
            AudioSystem.Initialize(silent: true);
            try { return HeadlessRace.Run(options.Race, options.Autodrive); }
            finally { AudioSystem.Shutdown(); Log.CloseFile(); }
        }
        // In a window, --autodrive lets the computer drive the player's car (an attract mode).
        Scenes.RaceScene.Autodrive = options.Autodrive;
        Scenes.OnlineScene.Autodrive = options.Autodrive;
        IPlatform? platform = CreatePlatform(options);
        if (platform == null) return 1;

        var loop = new GameLoop(platform);
        GameServices.Install(loop);
        GameServices.InstallNetwork(loop, OnlineServer(options), options.Port);
        try
        {
            ShowLoadingScreen(loop);
            RaceCodeWarmup.Start();   // no stall at a race's green light (on a worker)...
            // ...nor at a race's first collision: only before a scene that drives; a race loaded later runs it
            // behind its own loading screen.
            if (SceneCatalog.Drives(first)) PhysicsWarmup.Run();
            var scene = SceneCatalog.Build(first);
            if (scene == null) return 1;
            loop.SetScene(scene);
            loop.Run(options.Frames ?? long.MaxValue);
            if (options.Screenshot != null && !platform.CaptureScreenshot(options.Screenshot))
                Log.Warning($"no screenshot written to {options.Screenshot}");
            if (!Application.QuitRequested) Application.Quit();
            loop.Shutdown();
            return 0;
        }
        finally
        {
            GameServices.ShutdownNetwork();
            AudioSystem.Shutdown();
            if (platform is RaylibPlatform window && !window.Options.Hidden) DisplayPreferences.Remember(window);
            platform.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>The first picture in the window: the loading screen, up while the first scene is built.</summary>
    static void ShowLoadingScreen(GameLoop loop)
    {
        if (loop.Platform is not RaylibPlatform window) return;
        var scene = new Scene("loading");
        scene.CreateObject("Loading screen").AddComponent<StandIns.LoadingScreen>().Title = "Loading";
        loop.SetScene(scene);
        loop.RunFrame(0.0);
        window.PresentNow();
    }

    /// <summary>--connect, else the server the online menu stored; none means this machine's default port.</summary>
    static Networking.ServerAddress? OnlineServer(CommandLine options)
    {
        string? text = options.Connect ?? OnlineSettings.Load().Server;
        if (text == null) return null;
        if (Networking.ServerAddress.TryParse(text, out var address)) return address;
        Log.Warning($"online: '{text}' is not HOST:PORT; playing through this machine's server");
        return null;
    }

    static IPlatform? CreatePlatform(CommandLine options)
    {
        if (options.Headless)
        {
            AudioSystem.Initialize(silent: true);
            return new HeadlessPlatform();
        }
        // A screenshot run renders without showing the window.
        bool hidden = options.Screenshot != null && options.Frames != null;
        var window = DisplayPreferences.Resolve(options) with { Hidden = hidden };
        if (hidden) window = window with { Fullscreen = false };
        if (!RaylibPlatform.TryCreate(window, out var platform, out string error))
        {
            Console.Error.WriteLine($"kestrovia: the window could not be opened ({error}). Run with --headless on a machine without a display.");
            return null;
        }
        DisplayPreferences.Track(platform!);
        // The game runs without sound when no audio device opens.
        if (!AudioSystem.Initialize(silent: false)) Log.Info("no audio device; running silent");
        return platform;
    }
}
