using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace Kestrovia.Engine;

/// <summary>The desktop platform: a native window with OpenGL 3.3 drawing, raylib input and its frame clock.</summary>
public sealed class RaylibPlatform : IPlatform
{
    static bool windowOpen;

    readonly RaylibResources resources;
    readonly RaylibShaders shaders;
    readonly RaylibRenderer renderer;
    readonly RaylibDraw2D draw2D;
    readonly RaylibInput input = new();
    bool focused;
    bool inFrame;
    bool disposed;
    // A finished frame waits for its swap until the next one starts drawing: in between, the next frame's game
    // logic runs while the driver is still turning this one into pixels (a software driver does that on threads
    // of its own). The picture appears no later than it would otherwise.
    bool swapPending;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double lastFrameStart = -1;

    RaylibPlatform(WindowOptions options)
    {
        Options = options;
        resources = new RaylibResources();
        shaders = new RaylibShaders();
        renderer = new RaylibRenderer(resources, shaders);
        draw2D = new RaylibDraw2D(resources);
        focused = RL.IsWindowFocused();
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
        try
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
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
            RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape is the game's "Cancel", not a quit key
            if (options.Resizable) RL.SetWindowMinSize(640, 360);
            RL.SetTargetFPS(Math.Max(0, options.TargetFps));
            platform = new RaylibPlatform(options);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the native graphics library could not be loaded: {e.Message}";
            return false;
        }
    }

    public WindowOptions Options { get; }
    public bool IsHeadless => false;
    public bool CloseRequested => RL.WindowShouldClose();
    public IInputSource Input => input;
    public IDraw2D Draw2D => draw2D;

    /// <summary>Draw calls, triangles and culled renderers of the last frame.</summary>
    public RenderStats LastFrameStats => renderer.LastStats;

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
        if (swapPending)
        {
            RL.SwapScreenBuffer();
            swapPending = false;
        }
        RL.BeginDrawing();
        inFrame = true;
        try
        {
            renderer.Render(scene, RL.GetScreenWidth(), RL.GetScreenHeight());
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

    public void BeginInterface() => Rlgl.DrawRenderBatchActive();

    public void EndFrame()
    {
        draw2D.ResetClip();
        // What raylib's end of frame does, with the swap left for the start of the next frame: hand the frame to
        // the driver now, and read the input the next frame's logic will see.
        Rlgl.DrawRenderBatchActive();
        GlFlush.Run();
        RL.PollInputEvents();
        swapPending = true;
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
        draw2D.Dispose();
        renderer.Dispose();
        shaders.Dispose();
        resources.Dispose();
        RL.CloseWindow();
        windowOpen = false;
    }
}

/// <summary>
/// glFlush, found in the system's OpenGL library at first use: it sends the commands queued so far to the driver
/// without waiting for them. Where it cannot be found the swap does the same a little later.
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> flush = Find();

    public static void Run()
    {
        if (flush != null) flush();
    }

    static delegate* unmanaged<void> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in libraries)
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        return null;
    }
}
