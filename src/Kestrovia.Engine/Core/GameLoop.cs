namespace Kestrovia.Engine;

/// <summary>
/// The main loop. One frame: poll input, swap in a pending scene, first runs, fixed physics steps, frame step,
/// timed routines and delayed calls, late step, render the 3D view and the interface, end-of-frame routines.
/// </summary>
public sealed class GameLoop
{
    /// <summary>At most this much game time is simulated per frame; a long stall slows the game rather than spiralling.</summary>
    public const double MaxFrameDelta = 0.1;

    double accumulator;
    Func<Scene>? pendingLoad;
    string? pendingName;

    public GameLoop(IPlatform platform)
    {
        Platform = platform;
        Input.Source = platform.Input;
        Application.IsHeadless = platform.IsHeadless;
        Services = Services.ForNewLoop(this);
    }

    /// <summary>The running loop: the owner of the current services (the loop that ran or was made last).</summary>
    public static GameLoop? Current => Services.Current.Loop;

    /// <summary>This world's services: what the game logic and the interface reach while this loop runs (see <see cref="Services.ForNewLoop"/>).</summary>
    public Services Services { get; }

    public IPlatform Platform { get; }
    public Scene? Scene { get; private set; }

    /// <summary>
    /// A scene shown over the current one (a full-screen break such as a video): while it is up, it is the one that
    /// runs and draws, and the current scene stands still underneath, kept as it was.
    /// </summary>
    public Scene? Overlay { get; private set; }

    /// <summary>The scene that runs and draws this frame: the overlay when one is up.</summary>
    public Scene? ShownScene => Overlay ?? Scene;

    bool closeOverlay;

    /// <summary>Puts a scene over the current one from the next frame on; an earlier overlay is ended first.</summary>
    public void ShowOverlay(Scene overlay)
    {
        if (Overlay != null && Overlay != overlay) Overlay.Unload();
        Overlay = overlay;
        closeOverlay = false;
    }

    /// <summary>Ends the overlay at the start of the next frame (safe to call from inside it).</summary>
    public void CloseOverlay() => closeOverlay = Overlay != null;

    /// <summary>Raised after a new scene became current, before its first runs.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the current scene is unloaded for another.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Replaces the current scene at the start of the next frame with the one the builder makes.</summary>
    public void LoadScene(string name, Func<Scene> build)
    {
        pendingName = name;
        pendingLoad = build;
    }

    public bool HasPendingLoad => pendingLoad != null;

    /// <summary>Makes a scene current at once (tests and the first scene).</summary>
    public void SetScene(Scene scene)
    {
        if (Scene != null)
        {
            SceneUnloading?.Invoke(Scene);
            scene.AdoptSurvivors(Scene);
            var old = Scene;
            old.Unload();
            Platform.SceneUnloaded(old);
        }
        Scene = scene;
        Time.SceneStart = Time.Now;
        accumulator = 0;
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        for (long i = 0; i < maxFrames && !Application.QuitRequested; i++)
        {
            if (Platform.CloseRequested) { Application.Quit(); break; }
            RunFrame(Platform.NextFrameDelta());
        }
    }

    public void RunFrame(double realDelta)
    {
        realDelta = Math.Max(0, realDelta);
        if (Services.Current != Services) Services.MakeCurrent();
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)realDelta;
        Time.RealNow += realDelta;

        Input.BeginFrame();

        if (Overlay != null && (closeOverlay || pendingLoad != null || Overlay.IsUnloaded))
        {
            var ended = Overlay;
            Overlay = null;
            closeOverlay = false;
            ended.Unload();
        }

        if (pendingLoad != null)
        {
            var build = pendingLoad;
            pendingLoad = null;
            Scene? next = null;
            try { next = build(); }
            catch (Exception e) { Log.Error($"scene '{pendingName}' failed to load: {e}"); }
            if (next != null) SetScene(next);
        }

        var scene = ShownScene;
        if (scene == null) { Platform.BeginFrame(null); Platform.BeginInterface(); Platform.EndFrame(); return; }

        scene.RunPendingStarts();

        double scaled = Math.Min(realDelta, MaxFrameDelta) * Time.TimeScale;
        float step = Time.FixedDeltaTime;
        accumulator += scaled;
        double frameStart = Time.Now;
        Time.InPhysicsStep = true;
        Time.DeltaTime = step;
        while (accumulator >= step && Time.TimeScale > 0f)
        {
            accumulator -= step;
            Time.Now += step;
            scene.PhysicsStep(step);
        }
        Time.InPhysicsStep = false;
        // Scaled time ends the frame at exactly start + scaled delta, whatever the number of steps.
        Time.Now = frameStart + scaled;
        Time.DeltaTime = (float)scaled;

        scene.Update();
        scene.Routines.Tick();
        AudioSystem.Update();
        scene.LateUpdate();

        Platform.BeginFrame(scene);
        Platform.BeginInterface();
        Gui.BeginPass(Platform.Draw2D);
        scene.Gui();
        Gui.EndPass();
        Platform.EndFrame();

        scene.Routines.TickEndOfFrame();
        scene.FlushDestroyed();
    }

    public void NotifyFocus(bool focused)
    {
        Application.HasFocus = focused;
        Scene?.Focus(focused);
        Overlay?.Focus(focused);
    }

    /// <summary>Ends the current scene (application exit).</summary>
    public void Shutdown()
    {
        if (Overlay != null) { Overlay.Unload(); Overlay = null; }
        if (Scene != null)
        {
            SceneUnloading?.Invoke(Scene);
            var old = Scene;
            old.Unload();
            Scene = null;
            Platform.SceneUnloaded(old);
        }
    }
}
