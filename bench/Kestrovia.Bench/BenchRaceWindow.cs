using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;

namespace Kestrovia.Bench;

/// <summary>
/// A race with five cars in a hidden 1280×720 window, in a data folder of its own, driven by the computer and run
/// past the start, for the drawn-frame benchmarks. <see cref="Open"/> gives null (and says why) without a display.
/// </summary>
public sealed class BenchRaceWindow : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));

    BenchRaceWindow(RaylibPlatform window, TrackDefinition track, int startFrames)
    {
        Window = window;
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        Loop = new GameLoop(window);
        GameServices.Install(Loop);
        RaceScene.Autodrive = true;
        // The same grid and opponents every run, so that two builds draw the same picture.
        GameRandom.Seed(1);
        Loop.SetScene(RaceScene.Build(track with { Opponents = 4 }));
        // Countdown, spawning and the start: the field is just away.
        Frames(startFrames);
        Scene = Loop.Scene!;
    }

    public static BenchRaceWindow? Open(TrackDefinition track, int startFrames)
    {
        Log.EchoToConsole = false;
        if (!RaylibPlatform.TryCreate(new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFps = 0, VSync = false }, out var window, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return null;
        }
        try { return new BenchRaceWindow(window!, track, startFrames); }
        catch
        {
            window!.Dispose();
            throw;
        }
    }

    public RaylibPlatform Window { get; }
    public GameLoop Loop { get; }
    public Scene Scene { get; }

    public SceneObject Named(string name) => Scene.Objects.First(o => o.Name == name);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(1.0 / 60.0);
    }

    /// <summary>The main camera moved ahead of the leader, looking back over the whole field (the chase camera off).</summary>
    public void LookOverField()
    {
        var camera = Named("Main camera");
        camera.GetComponent<ChaseCamera>()!.Enabled = false;
        var cars = Scene.Objects.Where(o => o.Tag is "Player" or "AI" && o.Transform.Parent == null).Select(o => o.Transform).ToList();
        Console.WriteLine($"-- field view: {cars.Count} cars");
        if (cars.Count == 0) return;
        var lead = cars.OrderByDescending(c => Vector3.Dot(c.Position, cars[0].Forward)).First();
        var centre = cars.Aggregate(Vector3.Zero, (s, c) => s + c.Position) / cars.Count;
        camera.Transform.Position = lead.Position + lead.Forward * 9f + Vector3.UnitY * 3.2f + lead.Right * 2f;
        camera.Transform.LookAt(centre + Vector3.UnitY * 0.6f);
    }

    public void Dispose()
    {
        Engine.Time.TimeScale = 1f;
        RaceScene.Autodrive = false;
        Loop.Shutdown();
        Window.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
