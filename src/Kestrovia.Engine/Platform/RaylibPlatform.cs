using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace Kestrovia.Engine;

/// <summary>The desktop platform: a native window with OpenGL 3.3 drawing, raylib input and its frame clock.</summary>
public sealed class RaylibPlatform : IPlatform, IFrameCapture, IClipboard
{
    static bool windowOpen;

    readonly RaylibResources resources;
    readonly RaylibShaders shaders;
    readonly RaylibRenderer renderer;
    readonly RaylibDraw2D draw2D;
    readonly RaylibInput input;
    readonly RaylibFrameCapture frameCapture;
    bool focused;
    bool fullscreen;
    // The windowed size and place to go back to when full screen ends.
    int windowedWidth, windowedHeight;
    System.Numerics.Vector2 windowedPosition;
    bool inFrame;
    bool disposed;
    // A finished frame waits for its swap until the next one starts drawing: in between, the next frame's game
    // logic runs while the driver is still turning this one into pixels (a software driver does that on threads
    // of its own). The picture appears no later than it would otherwise.
    bool swapPending;
    bool showPending;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double lastFrameStart = -1;

    RaylibPlatform(WindowOptions options, X11Session? session)
    {
        Options = options;
        input = new RaylibInput(session);
        resources = new RaylibResources();
        shaders = new RaylibShaders();
        renderer = new RaylibRenderer(resources, shaders);
        draw2D = new RaylibDraw2D(resources);
        frameCapture = new RaylibFrameCapture(renderer, draw2D);
        focused = RL.IsWindowFocused();
    }

    /// <summary>
    /// Changes the quality level's 3D settings before each frame draws: for benchmarks that weigh one feature of a
    /// level against the level without it. Null (the default) draws the level as it is.
    /// </summary>
    public Func<RenderSettings, RenderSettings>? AdjustSettings
    {
        get => renderer.AdjustSettings;
        set => renderer.AdjustSettings = value;
    }

    /// <summary>
    /// Opens the window. Returns false with a reason when it cannot (no display, no OpenGL 3.3, a window already
    /// open), so that the caller can fall back to running headless.
    /// </summary>
    public static bool TryCreate(WindowOptions options, out RaylibPlatform? platform, out string error)
    {
        platform = null;
        error = "";
        if (windowOpen) { error = "a game window is already open"; return false; }
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display to open a window on (DISPLAY is not set); run in a desktop session, under xvfb-run, or with --headless";
            return false;
        }
        // Held open from here on, so that the X server never resets between two windows (see X11Session).
        var session = X11Session.Open();
        try
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            // Never the windowing layer's own full-screen start: it keeps the asked-for size as the drawing size
            // while the monitor shows its own, so a 1280×720 picture sat in a corner of a 1920×1080 screen. The
            // window opens at its windowed size and then goes full screen at the monitor's size (SetFullscreen).
            // A window opens hidden and shows with its first finished picture, so that the player never sees
            // it black while the game gets ready (full screen shows at once: the monitor's switch is black anyway).
            bool showLater = !options.Hidden && !options.Fullscreen;
            if (options.Hidden || showLater) flags |= ConfigFlags.HiddenWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
            // When the window fails raylib carries on without a context and the next call would crash: stop here.
            if (!RL.IsWindowReady())
            {
                error = "the window could not be opened (no usable display or OpenGL 3.3 driver)";
                return false;
            }
            windowOpen = true;
            ClearLeftoverState(options, showLater);
            RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape is the game's "Cancel", not a quit key
            if (options.Resizable) RL.SetWindowMinSize(640, 360);
            RL.SetTargetFPS(Math.Max(0, options.TargetFps));
            platform = new RaylibPlatform(options, session) { showPending = showLater };
            if (options.Fullscreen && !options.Hidden) platform.SetFullscreen(true);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the native graphics library could not be loaded: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The windowing layer keeps its state flags from one window to the next and only ever adds to them, so a
    /// window opened after a hidden one would stay hidden: what this window did not ask for is switched off.
    /// </summary>
    static void ClearLeftoverState(WindowOptions options, bool showLater)
    {
        if (!options.Hidden && !showLater && RL.IsWindowState(ConfigFlags.HiddenWindow)) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (!options.Resizable && RL.IsWindowState(ConfigFlags.ResizableWindow)) RL.ClearWindowState(ConfigFlags.ResizableWindow);
        if (!options.VSync && RL.IsWindowState(ConfigFlags.VSyncHint)) RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public WindowOptions Options { get; }
    public bool IsHeadless => false;

    /// <summary>The drawing size: the window's framebuffer in pixels (the monitor's own size in full screen).</summary>
    public int FramebufferWidth => RL.GetRenderWidth();
    public int FramebufferHeight => RL.GetRenderHeight();

    public bool IsFullscreen => fullscreen;

    /// <summary>The window is on screen (a window opened to be seen shows with its first finished picture).</summary>
    public bool IsShown => !RL.IsWindowHidden();
    /// <summary>The size of the monitor the window is on, in pixels (full screen takes this size).</summary>
    public (int Width, int Height) MonitorSize
    {
        get { int m = RL.GetCurrentMonitor(); return (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m)); }
    }

    /// <summary>The window's top-left corner on the desktop, in screen pixels.</summary>
    public (int X, int Y) WindowPosition
    {
        get { var p = RL.GetWindowPosition(); return ((int)p.X, (int)p.Y); }
    }


    /// <summary>Windowed size to keep for the next start (the size before full screen while in it).</summary>
    public (int Width, int Height) WindowedSize => fullscreen ? (windowedWidth, windowedHeight) : (RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Full screen or windowed was switched (Alt+Enter, F11 or a call); the argument is the new state.</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>
    /// Full screen on the window's monitor at that monitor's own resolution (no mode change), or back to the
    /// window's last size and place.
    /// </summary>
    public void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        if (on)
        {
            windowedWidth = RL.GetScreenWidth();
            windowedHeight = RL.GetScreenHeight();
            windowedPosition = RL.GetWindowPosition();
            int monitor = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor);
            RL.ToggleFullscreen();
            // Asked for at the monitor's size, full screen keeps the monitor's mode and draws all of it.
            if (w > 0 && h > 0) RL.SetWindowSize(w, h);
        }
        else
        {
            RL.ToggleFullscreen();
            if (windowedWidth > 0 && windowedHeight > 0)
            {
                RL.SetWindowSize(windowedWidth, windowedHeight);
                RL.SetWindowPosition((int)windowedPosition.X, (int)windowedPosition.Y);
            }
        }
        fullscreen = RL.IsWindowFullscreen();
        Log.Info(fullscreen ? $"display: full screen on monitor {RL.GetCurrentMonitor()} at {RL.GetMonitorWidth(RL.GetCurrentMonitor())}x{RL.GetMonitorHeight(RL.GetCurrentMonitor())}" : $"display: windowed at {windowedWidth}x{windowedHeight}");
        FullscreenChanged?.Invoke(fullscreen);
    }

    /// <summary>Alt+Enter or F11, read straight from the window so that no scene has to know about it.</summary>
    void SwitchOnHotkey()
    {
        bool alt = RL.IsKeyDown(Raylib_cs.KeyboardKey.LeftAlt) || RL.IsKeyDown(Raylib_cs.KeyboardKey.RightAlt);
        if (input.WasPressed(Key.F11) || (alt && input.WasPressed(Key.Enter)))
            SetFullscreen(!fullscreen);
    }
    public bool CloseRequested => RL.WindowShouldClose();
    public IInputSource Input => input;
    public IDraw2D Draw2D => draw2D;

    /// <summary>Draw calls, triangles and culled renderers of the last frame.</summary>
    public RenderStats LastFrameStats => renderer.LastStats;

    /// <summary>The mesh programs built so far, in every build a view has asked for.</summary>
    internal IReadOnlyList<MeshProgram> BuiltPrograms => shaders.All;

    public double NextFrameDelta()
    {
        bool now = RL.IsWindowFocused();
        if (now != focused)
        {
            focused = now;
            GameLoop.Current?.NotifyFocus(now);
        }
        // The frame cap: the next frame starts no sooner than its share of a second after the last one did.
        int cap = Options.TargetFps;
        if (cap > 0 && lastFrameStart >= 0)
        {
            double wait = 1.0 / cap - (clock.Elapsed.TotalSeconds - lastFrameStart);
            if (wait > 0) RL.WaitTime(wait);
        }
        double start = clock.Elapsed.TotalSeconds;
        double delta = lastFrameStart < 0 ? 0.0 : start - lastFrameStart;
        lastFrameStart = start;
        return delta;
    }

    public void BeginFrame(Scene? scene)
    {
        if (swapPending) Present();
        // The last frame is finished now: its camera pictures are copied without a wait.
        resources.CopyDrawnTargets();
        RL.BeginDrawing();
        inFrame = true;
        try
        {
            renderer.Render(scene, RL.GetRenderWidth(), RL.GetRenderHeight());
        }
        catch (Exception e)
        {
            // A fault in the 3D view costs that view, never the game; say it once, not sixty times a second.
            string message = e.Message;
            if (message != lastRenderError)
            {
                lastRenderError = message;
                Log.Error($"the 3D view failed to draw: {e}");
            }
        }
    }

    string? lastRenderError;

    /// <summary>
    /// Puts the last finished frame on screen now rather than when the next one starts (the loading screen, before
    /// a long wait); the window shows then if it has not yet.
    /// </summary>
    public void PresentNow()
    {
        if (swapPending) Present();
    }

    void Present()
    {
        // Shown before the swap: a picture swapped into a window not yet on screen would be lost.
        if (showPending)
        {
            showPending = false;
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        RL.SwapScreenBuffer();
        swapPending = false;
    }

    public void BeginInterface() => Rlgl.DrawRenderBatchActive();

    public void EndFrame()
    {
        draw2D.ResetClip();
        // What raylib's end of frame does, with the swap left for the start of the next frame: hand the frame to
        // the driver now, and read the input the next frame's logic will see.
        Rlgl.DrawRenderBatchActive();
        GlFlush.Run();
        RL.PollInputEvents();
        input.TakeKeyPresses();
        swapPending = true;
        SwitchOnHotkey();
        inFrame = false;
    }

    /// <summary>Reads back the window's picture and writes it as PNG (any missing folders are made).</summary>
    public bool CaptureScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (inFrame) Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, path);
            RL.UnloadImage(image);
            if (!ok) Log.Error($"screenshot could not be written to '{path}'");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    public bool CaptureFrame(Scene scene, string path, int superSize) => frameCapture.Capture(scene, path, superSize);

    public Texture2D? LoadPicture(string path, int maxWidth, int maxHeight) => RaylibFrameCapture.LoadPicture(path, maxWidth, maxHeight);

    public bool SetClipboardText(string text)
    {
        RL.SetClipboardText(text);
        return true;
    }

    /// <summary>
    /// Everything uploaded for the scene that ended is freed before the next one uploads its own, and the freed
    /// memory handed back to the system: left to the unused-resource sweep, two races' worth of meshes lived side by
    /// side for ten seconds at every RACE AGAIN, and the software driver's heap only ever grew.
    /// </summary>
    public void SceneUnloaded(Scene scene)
    {
        if (disposed) return;
        resources.FreeAll();
        NativeHeap.Trim();
    }

    /// <summary>How many meshes and textures are uploaded now (tests).</summary>
    internal (int meshes, int textures) Uploaded => (resources.MeshCount, resources.TextureCount);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Left in full screen, the next window would open in it at its own size (the state outlives the window).
        if (fullscreen) SetFullscreen(false);
        draw2D.Dispose();
        renderer.Dispose();
        shaders.Dispose();
        resources.Dispose();
        RL.CloseWindow();
        windowOpen = false;
    }
}
