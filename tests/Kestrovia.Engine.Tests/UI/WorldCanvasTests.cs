/*
 * Checks how a canvas placed in the world lands on a 1280 by 720 screen. Fixture builds a camera
 * with a 90 degree field of view and a car with a name tag as its child. Two tests move the car,
 * run a frame and read the label's rectangle or the canvas's visibility; the third calls the
 * projection directly, without a frame.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class WorldCanvasTests
{
    static (UiHarness ui, Canvas tag, Label name, Camera cam) Fixture()
    {
        var ui = new UiHarness();
        var cam = ui.Scene.CreateObject("camera").AddComponent(new Camera { FieldOfView = 90f });
        ui.Scene.MainCamera = cam;
        var car = ui.Scene.CreateObject("car");
        var tagObj = ui.Scene.CreateObject("name tag", car.Transform);
        var tag = tagObj.AddComponent(new Canvas { worldSpace = true, worldSize = new Vector2(200, 40) });
        var name = UiFactory.Label(tag, "Ana", UiPlace.Stretch(), 20, TextAlign.Center);
        return (ui, tag, name, cam);
    }

    [Fact]
    public void A_world_canvas_sits_over_its_object_and_shrinks_with_distance()
    {
        var (ui, tag, name, _) = Fixture();
        tag.Transform.Parent!.Position = new Vector3(0, 0, 10);
        ui.Frame();
        Assert.True(tag.OnScreen);
        // At depth 10 the canvas is drawn one to one: 200 by 40 pixels around the screen centre
        // (640, 360), which puts its corner at (540, 340).
        Assert.Equal(new UiRect(540, 340, 200, 40), name.ScreenRect);

        // Twice as far: half the size. Up by the distance: at the top edge of a 90° (vertical) view.
        tag.Transform.Parent!.Position = new Vector3(0, 20, 20);
        ui.Frame();
        Assert.Equal(640f, name.ScreenRect.Center.X, 2);
        Assert.Equal(0f, name.ScreenRect.Center.Y, 2);
        Assert.Equal(100f, name.ScreenRect.Width, 2);
    }

    [Fact]
    public void Behind_the_camera_it_is_not_shown_and_takes_no_input()
    {
        var (ui, tag, name, _) = Fixture();
        tag.Transform.Parent!.Position = new Vector3(0, 0, -10);
        ui.Frame();
        Assert.False(tag.OnScreen);
        Assert.DoesNotContain(name, tag.Widgets);
    }

    [Fact]
    public void Projection_follows_a_turned_camera()
    {
        var (ui, _, _, cam) = Fixture();
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));   // now looking along +X
        Assert.True(UiProjection.WorldToScreen(cam, new Vector3(10, 0, 0), 1280, 720, out var at, out float d));
        Assert.Equal(new Vector2(640, 360), at);
        Assert.Equal(10f, d, 3);
        // After the turn this point lies at right angles to the view, with a depth of about 0, so
        // it has no place on the screen.
        Assert.False(UiProjection.WorldToScreen(cam, new Vector3(0, 0, 10), 1280, 720, out _, out _));
        _ = ui;
    }
}
