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

        IPlatform? platform = CreatePlatform(options);
        if (platform == null) return 1;

        var loop = new GameLoop(platform);
        GameServices.Install(loop);
        try
        {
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
            platform.Dispose();
            Log.CloseFile();
        }
    }

    static IPlatform? CreatePlatform(CommandLine options)
    {
        if (options.Headless) return new HeadlessPlatform();
        Console.Error.WriteLine("kestrovia: no window backend is available in this build; use --headless");
        return null;
    }
}
