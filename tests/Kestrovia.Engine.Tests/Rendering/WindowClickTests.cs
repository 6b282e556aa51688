using System.Runtime.InteropServices;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

/// <summary>
/// A real window at several sizes and in full screen, a button found where it is drawn in the picture, and a click
/// sent there through the X server as a player's mouse would send it: the button must take it, and empty space
/// must not. The clicks are zero-length (press and release back to back), as a touchpad tap is.
/// </summary>
public sealed class WindowClickTests
{
    static readonly Color Magenta = new(0.95f, 0.1f, 0.85f);

    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 960, 540, false },
        { 800, 600, false },    // not the reference's shape: the canvas grows on one axis
        { 1024, 576, true },    // full screen must draw the monitor's size, not the window's
    };

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void A_click_on_a_drawn_button_reaches_it_at_any_window_size(int width, int height, bool fullscreen)
    {
        using var mouse = FakeMouse.Open();
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = width, Height = height, Fullscreen = fullscreen, TargetFps = 0 }, out var platform, out var error), error);
        var dir = Path.Combine(Path.GetTempPath(), "kestrovia-click-" + Guid.NewGuid().ToString("N"));
        try
        {
            var loop = new GameLoop(platform!);
            var scene = new Scene("click");
            int clicks = 0;
            var canvas = UiFactory.Canvas(scene);
            // Bottom right: drawn in the wrong place (or hit-tested in the wrong size) it would be missed.
            var button = UiFactory.Button(canvas, "", UiPlace.Anchored(UiAnchor.BottomRight, -40, -40, 220, 90), () => clicks++);
            button.color = Magenta;
            button.highlightedColor = button.pressedColor = button.normalColor;
            loop.SetScene(scene);
            for (int i = 0; i < 10; i++) loop.RunFrame(1.0 / 60.0);

            var (expectW, expectH) = fullscreen ? platform!.MonitorSize : (width, height);
            Assert.Equal((expectW, expectH), (platform!.FramebufferWidth, platform.FramebufferHeight));

            var path = Path.Combine(dir, "frame.png");
            Assert.True(platform.CaptureScreenshot(path));
            var shot = new Shot(path);
            Assert.Equal((expectW, expectH), (shot.Width, shot.Height));
            var found = shot.Bounds(c => c.R > 0.75f && c.G < 0.3f && c.B > 0.65f);
            Assert.True(found.HasValue, "the button is not in the picture");
            var (x0, y0, x1, y1) = found.Value;
            // Where the layout says it is, in framebuffer pixels.
            float k = MathF.Min(expectW / 1280f, expectH / 720f);
            Assert.InRange(x1, expectW - 40 * k - 3, expectW - 40 * k + 3);
            Assert.InRange(y1, expectH - 40 * k - 3, expectH - 40 * k + 3);

            var at = platform.WindowPosition;
            void ClickAt(int px, int py)
            {
                mouse.Click(at.X + px, at.Y + py);
                for (int i = 0; i < 6; i++) loop.RunFrame(1.0 / 60.0);
            }
            ClickAt(20, 20);
            Assert.Equal(0, clicks);
            ClickAt((x0 + x1) / 2, (y0 + y1) / 2);
            Assert.Equal(1, clicks);
            // A run of quick clicks: each one counts, none is lost between frames.
            for (int i = 0; i < 5; i++) ClickAt((x0 + x1) / 2 + i * 3, (y0 + y1) / 2);
            Assert.Equal(6, clicks);
            loop.Shutdown();
        }
        finally
        {
            platform?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    sealed class Backdrop : Component
    {
        protected override void OnGui()
        {
            var d = GameLoop.Current!.Platform.Draw2D;
            d.Rect(0, 0, d.ScreenWidth, d.ScreenHeight, Magenta);
        }
    }

    [DisplayFact]
    public void A_window_shows_only_with_its_first_finished_picture()
    {
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 640, Height = 360, TargetFps = 0 }, out var platform, out var error), error);
        var dir = Path.Combine(Path.GetTempPath(), "kestrovia-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            var loop = new GameLoop(platform!);
            var scene = new Scene("first");
            scene.CreateObject("backdrop").AddComponent<Backdrop>();
            loop.SetScene(scene);
            // Nothing on screen while the game gets ready: no black window.
            Assert.False(platform!.IsShown, "the window showed before it had a picture");
            loop.RunFrame(0.0);
            Assert.False(platform.IsShown, "the window showed before its first picture was presented");
            platform.PresentNow();
            Assert.True(platform.IsShown);
            // What shows is that first picture.
            var path = Path.Combine(dir, "first.png");
            Assert.True(platform.CaptureScreenshot(path));
            var shot = new Shot(path);
            var c = shot.At(0.5f, 0.5f);
            Assert.True(c.R > 0.75f && c.G < 0.3f && c.B > 0.65f, $"the first picture is {c}, not the one drawn");
            loop.Shutdown();
        }
        finally
        {
            platform?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    sealed class SpaceCounter : Component
    {
        public int presses;
        protected override void OnUpdate() { if (Input.GetKeyDown(Key.Space)) presses++; }
    }

    [DisplayFact]
    public void A_key_pressed_and_released_inside_one_frame_still_counts()
    {
        using var keys = FakeMouse.Open();
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 640, Height = 360, TargetFps = 0 }, out var platform, out var error), error);
        try
        {
            var loop = new GameLoop(platform!);
            var scene = new Scene("keys");
            var counter = scene.CreateObject("counter").AddComponent<SpaceCounter>();
            loop.SetScene(scene);
            for (int i = 0; i < 5; i++) loop.RunFrame(1.0 / 60.0);
            // The key goes to the window the pointer is over (no window manager gives the focus).
            var at = platform!.WindowPosition;
            keys.Click(at.X + 320, at.Y + 180);
            for (int i = 0; i < 5; i++) loop.RunFrame(1.0 / 60.0);
            for (int n = 0; n < 5; n++)
            {
                keys.Tap(0x20);
                for (int i = 0; i < 4; i++) loop.RunFrame(1.0 / 60.0);
            }
            Assert.Equal(5, counter.presses);
            loop.Shutdown();
        }
        finally
        {
            platform?.Dispose();
        }
    }

    /// <summary>Pointer moves, button presses and keys made in the X server itself (its test extension).</summary>
    sealed unsafe class FakeMouse : IDisposable
    {
        readonly IntPtr display;
        readonly delegate* unmanaged<IntPtr, nuint, byte> keycodeOf;
        readonly delegate* unmanaged<IntPtr, uint, int, nuint, int> key;
        readonly delegate* unmanaged<IntPtr, int, int, int, nuint, int> motion;
        readonly delegate* unmanaged<IntPtr, uint, int, nuint, int> button;
        readonly delegate* unmanaged<IntPtr, int, int> sync;
        readonly delegate* unmanaged<IntPtr, int> close;

        FakeMouse(IntPtr display, IntPtr x11, IntPtr xtst)
        {
            this.display = display;
            motion = (delegate* unmanaged<IntPtr, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            button = (delegate* unmanaged<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            keycodeOf = (delegate* unmanaged<IntPtr, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
            key = (delegate* unmanaged<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        }

        /// <summary>Presses and releases a key (by its X keysym) at once.</summary>
        public void Tap(uint keysym)
        {
            uint code = keycodeOf(display, keysym);
            key(display, code, 1, 0);
            key(display, code, 0, 0);
            sync(display, 0);
        }

        public static FakeMouse Open()
        {
            Assert.True(NativeLibrary.TryLoad("libX11.so.6", out var x11), "libX11 is missing");
            Assert.True(NativeLibrary.TryLoad("libXtst.so.6", out var xtst), "libXtst is missing (apt-get install libxtst6)");
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var d = open(null);
            Assert.True(d != IntPtr.Zero, "the X display did not open");
            return new FakeMouse(d, x11, xtst);
        }

        /// <summary>Moves to a root-window point, then presses and releases the left button at once.</summary>
        public void Click(int x, int y)
        {
            // The server handles requests in order, so the window hears the move before the press; XSync returns once
            // the server has handled all three.
            motion(display, -1, x, y, 0);
            button(display, 1, 1, 0);
            button(display, 1, 0, 0);
            sync(display, 0);
        }

        public void Dispose() => close(display);
    }
}

/// <summary>A window test with cases: skipped with the reason when there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set): run the tests under xvfb-run to include the window tests";
    }
}
