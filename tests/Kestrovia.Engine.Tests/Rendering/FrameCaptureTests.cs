using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

/// <summary>A frame drawn again at twice the window's size: every pixel of it drawn, the window's own picture untouched.</summary>
public class FrameCaptureTests
{
    static bool IsRed(Color c) => c.R > 0.35f && c.R > c.G + 0.2f && c.R > c.B + 0.2f;
    static bool IsWhite(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    /// <summary>A red box in front of the camera, and a white panel whose left edge sits on half a window pixel.</summary>
    static Scene BuildScene()
    {
        var scene = new Scene("capture test");
        scene.CreateObject("Sun").AddComponent<Light>().Transform.Rotation =
            MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f)), Vector3.UnitY);
        MeshRenderer.Attach(scene.CreateObject("Ground"), MeshBuilder.Plane(400, 400), new Material("lit", "ground") { Color = new Color(0.3f, 0.65f, 0.25f) });
        var box = scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 1.2f, 0);
        MeshRenderer.Attach(box, MeshBuilder.Box(new Vector3(2, 2, 2)), new Material("lit", "box") { Color = new Color(0.9f, 0.15f, 0.1f) });
        var camObj = scene.CreateObject("Camera");
        camObj.Transform.Position = new Vector3(0, 2.2f, -5.5f);
        camObj.Transform.LookAt(new Vector3(0, 1.2f, 0));
        scene.MainCamera = camObj.AddComponent<Camera>();

        // The canvas is laid out for 1280 × 720: in a 640 × 360 window its units are half a pixel.
        var canvas = UiFactory.Canvas(scene, "HUD");
        UiFactory.Image(canvas, UiPlace.At(101f, 101f, 200f, 100f), Color.White, name: "Panel");
        return scene;
    }

    [DisplayTheory]
    [InlineData(0)]   // the view drawn smaller and scaled up
    [InlineData(1)]   // straight to the target
    [InlineData(2)]   // straight to the target after the sun's shadow map
    [InlineData(3)]   // through the edge-smoothing pass
    public void A_double_size_capture_has_every_pixel_drawn_at_that_size_and_leaves_the_window_as_it_was(int qualityLevel)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovia-capture-" + Guid.NewGuid().ToString("N"));
        int savedLevel = Quality.Level;
        var savedNames = Quality.Names.ToArray();
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 640, Height = 360, Hidden = true, TargetFps = 0 }, out var platform, out var error), error);
        try
        {
            Quality.SetNames(new[] { "Low", "Medium", "High", "Ultra" });
            Quality.SetLevel(qualityLevel);
            var loop = new GameLoop(platform!);
            loop.SetScene(BuildScene());
            for (int i = 0; i < 3; i++) loop.RunFrame(1 / 60.0);

            string? written = ScreenCapture.CaptureScreenshot(Path.Combine(dir, "big.png"), 2);
            Assert.NotNull(written);
            var big = new Shot(written!);
            Assert.Equal((1280, 720), (big.Width, big.Height));
            Assert.True(IsRed(big.At(0.5f, 0.55f)), $"the 3D view is missing from the picture: {big.At(0.5f, 0.55f)}");
            // The panel starts at canvas unit 101: pixel 101 of a frame drawn at this size. A window picture
            // stretched to twice its size could only start it on an even pixel (100 or 102).
            float row = 150f / 719f;
            Assert.False(IsWhite(big.At(100f / 1279f, row)), "pixel 100 is white: the picture was stretched, not drawn");
            Assert.True(IsWhite(big.At(101f / 1279f, row)), "pixel 101 is not white: the interface is missing or misplaced");
            Assert.True(IsWhite(big.At(300f / 1279f, row)));
            Assert.Equal(1f, big.At(0.9f, 0.9f).A);   // opaque, as the screen is
            Assert.False(IsWhite(big.At(302f / 1279f, row)));

            // The window's picture of that frame is as it was, and the next frame lays out for the window again.
            Assert.True(platform!.CaptureScreenshot(Path.Combine(dir, "window.png")));
            var window = new Shot(Path.Combine(dir, "window.png"));
            Assert.Equal((640, 360), (window.Width, window.Height));
            Assert.True(IsRed(window.At(0.5f, 0.55f)));
            Assert.True(IsWhite(window.At(75f / 639f, 75f / 359f)));
            loop.RunFrame(1 / 60.0);
            var canvas = loop.Scene!.FindComponent<Canvas>()!;
            Assert.Equal(0.5f, canvas.ScaleFactor, 3);
            loop.Shutdown();
        }
        finally
        {
            Quality.SetNames(savedNames);
            Quality.SetLevel(savedLevel);
            platform?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
