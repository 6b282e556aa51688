using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

/// <summary>
/// An interface that shows the same thing frame after frame (a race HUD with the clock stopped, a menu at rest)
/// must not leave garbage behind each frame: at a high frame rate that turns into collector pauses.
/// </summary>
public class SteadyFrameAllocationTests
{
    [Fact]
    public void A_busy_canvas_at_rest_allocates_nothing_per_frame()
    {
        Services.Reset();
        Time.Reset();
        var loop = new GameLoop(new HeadlessPlatform());
        var scene = new Scene("steady interface");
        loop.SetScene(scene);
        var canvas = UiFactory.Canvas(scene, "HUD", sortOrder: 5);
        canvas.keyboardNavigation = false;
        var back = UiFactory.Canvas(scene, "Back");

        // The kinds of widget a HUD and a menu are made of.
        var info = UiFactory.Panel(canvas, UiPlace.Anchored(UiAnchor.TopLeft, 16, 16, 300, 132), name: "Info");
        var place = UiFactory.Label(info, "POS 2/5", UiPlace.Anchored(UiAnchor.TopLeft, 16, 8, 270, 56), 44f);
        place.shadow = true;
        var wrapped = UiFactory.Label(info, "a longer line that has to wrap over a few lines", UiPlace.Anchored(UiAnchor.TopLeft, 16, 66, 120, 60), 20f);
        wrapped.shrinkToFit = true;
        var title = UiFactory.Label(canvas, "GO", UiPlace.Center(400, 160), 120f, TextAlign.Center);
        title.outline = true;
        UiAnimations.CountdownPop(title);
        var flash = UiFactory.Label(canvas, "CHECKPOINT", UiPlace.Center(500, 60, 0, -230), 40f, TextAlign.Center);
        UiAnimations.CheckpointFlash(flash);
        UiFactory.FillBar(info, UiPlace.Anchored(UiAnchor.TopLeft, 16, 100, 200, 14), 0.4f);
        UiFactory.FillBar(info, UiPlace.Anchored(UiAnchor.TopLeft, 16, 116, 40, 40), 0.7f, method: FillMethod.Radial360);
        var button = UiFactory.Button(canvas, "II", UiPlace.Anchored(UiAnchor.Top, 0, 16, 64, 52));
        var clipped = UiFactory.Panel(back, UiPlace.Center(300, 200), name: "Clipped");
        clipped.clipChildren = true;
        UiFactory.Label(clipped, "inside a clip", UiPlace.Center(400, 40), 24f);
        var badge = UiFactory.Container(clipped, "Row", UiPlace.Center(100, 40));
        UiFactory.Image(badge, UiPlace.Center(20, 20), name: "Badge");
        var list = UiFactory.List(back, UiPlace.Anchored(UiAnchor.Left, 20, 0, 240, 120));
        for (int i = 0; i < 5; i++) UiFactory.Button(list, "Room", UiPlace.At(0, 0, 0, 40));
        var pulse = clipped.SceneObject.AddComponent<Animator>();
        pulse.AddState("Pulse", new AnimationClip("Pulse", 1f, loop: true).Scale(0f, 1f, path: "Row/Badge").Scale(0.5f, 1.2f, path: "Row/Badge"));

        // The pointer rests on the button: hit tests and hover every frame.
        var input = ((HeadlessPlatform)loop.Platform).ScriptedInput;
        input.Mouse = new Vector2(-50, -50);
        for (int i = 0; i < 10; i++) loop.RunFrame(1 / 60.0);
        input.Mouse = button.ScreenRect.Center;

        for (int i = 0; i < 200; i++) loop.RunFrame(1 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        for (int i = 0; i < frames; i++) loop.RunFrame(1 / 60.0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(button, UiSystem.Hovered);
        // The smallest object is 24 bytes: anything allocated every frame would be thousands.
        Assert.True(bytes < 1024, $"{bytes} bytes over {frames} frames ({bytes / (double)frames:0.0} per frame)");
        loop.Shutdown();
    }
}
