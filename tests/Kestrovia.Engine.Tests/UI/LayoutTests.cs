/*
 * Checks how placements, scales and layout groups become rectangles, in canvas units and in window
 * pixels. Apart from the bare scale calculation, each test builds its own UiHarness, whose
 * constructor resets the engine's shared services and clock, then runs a frame and compares the
 * results. Layout happens inside that frame, so a changed placement, scale or scroll shows in the
 * rectangles only after another one. The expected numbers rest on a reference size of 1280 x 720
 * units.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The canvas measures the window size divided by the scale, which is the smaller of w / 1280
    /// and h / 720. At 1600 x 900 that is 1.25, so the canvas is 1280 x 720 again and the bottom
    /// bar starts at 720 - 60; at 1600 x 720 it is 1, so the canvas is 1600 units wide.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, float> Placements => new()
    {
        // place, window, expected rectangle in canvas units
        { "topleft", 1280, 720, 20, 30, 200, 50 },
        { "topleft", 1920, 1080, 20, 30, 200, 50 },
        { "topright", 1280, 720, 1280 - 20 - 200, 30, 200, 50 },
        { "topright", 1600, 720, 1600 - 20 - 200, 30, 200, 50 },     // wider window: the canvas grows, the widget keeps to the right edge
        { "center", 1280, 720, 540, 335, 200, 50 },
        { "center", 1280, 1024, 540, 512 - 25, 200, 50 },           // taller window: scale 1, canvas 1024 units high
        { "stretch", 1280, 720, 10, 20, 1280 - 40, 720 - 60 },
        { "stretch", 2560, 1440, 10, 20, 1280 - 40, 720 - 60 },
        { "bottom", 1600, 900, 10, 720 - 60, 1280 - 20, 60 },
    };

    /// <summary>
    /// Stretch takes left, top, right and bottom margins, so 10, 20, 30, 40 leave 1280 - 40 by 720
    /// - 60. The negative x moves the top right widget inwards from the edge. "bottom" has no arm
    /// of its own: it and a misspelt name both reach the default.
    /// </summary>
    static UiPlace PlaceFor(string name) => name switch
    {
        "topleft" => UiPlace.At(20, 30, 200, 50),
        "topright" => UiPlace.Anchored(UiAnchor.TopRight, -20, 30, 200, 50),
        "center" => UiPlace.Center(200, 50),
        "stretch" => UiPlace.Stretch(10, 20, 30, 40),
        _ => UiPlace.Bottom(60, 0, 10, 10),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_place_widgets_in_canvas_units_at_any_window_size(string place, int w, int h, float x, float y, float width, float height)
    {
        var ui = new UiHarness(w, h);
        var panel = UiFactory.Panel(ui.Canvas, PlaceFor(place));
        ui.Frame();

        Assert.Equal(new UiRect(x, y, width, height), panel.Rect);
        float scale = MathF.Min(w / 1280f, h / 720f);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var s = panel.ScreenRect;
        Assert.Equal(x * scale, s.X, 3);
        Assert.Equal(width * scale, s.Width, 3);
    }

    /// <summary>
    /// A 1920 x 720 window gives ratios of 1.5 across and 1 down: MatchWidth takes the first,
    /// MatchHeight the second and Fit the smaller.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Fit, 1920, 720, 1f)]
    [InlineData(CanvasScaleMode.MatchHeight, 1920, 720, 1f)]
    [InlineData(CanvasScaleMode.MatchWidth, 1920, 720, 1.5f)]
    [InlineData(CanvasScaleMode.MatchHeight, 1280, 1080, 1.5f)]
    [InlineData(CanvasScaleMode.Fit, 1280, 1080, 1f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 640, 360, 1f)]
    public void Scale_modes(CanvasScaleMode mode, int w, int h, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(mode, 1280, 720, w, h), 4);
    }

    [Fact]
    public void Children_lay_out_inside_the_parent_and_follow_its_animation_scale()
    {
        var ui = new UiHarness(1920, 1080);
        var parent = UiFactory.Panel(ui.Canvas, UiPlace.At(100, 100, 400, 200));
        var child = UiFactory.Label(parent, "x", UiPlace.Stretch(10, 10, 10, 10));
        var corner = UiFactory.Image(parent, UiPlace.Anchored(UiAnchor.BottomRight, 0, 0, 50, 50));
        ui.Frame();
        Assert.Equal(new UiRect(110, 110, 380, 180), child.Rect);
        Assert.Equal(new UiRect(450, 250, 50, 50), corner.Rect);
        Assert.Equal(new UiRect(165, 165, 570, 270), child.ScreenRect);

        // Scaling the parent about its pivot (its top-left corner here) scales its children with it, and their text size.
        parent.scale = new Vector2(2f, 2f);
        ui.Frame();
        Assert.Equal(new UiRect(120, 120, 760, 360), child.Rect);
        Assert.Equal(new UiRect(100, 100, 800, 400), parent.Rect);

        // About the centre, the other corners move out too.
        parent.Place(UiPlace.Center(400, 200));
        ui.Frame();
        // The parent keeps its scale of 2, so it spans 800 x 400 around (640, 360) and its margin
        // of 10 counts as 20: the child starts at 240 + 20 = 260.
        Assert.Equal(new UiRect(640 - 380, 360 - 180, 760, 360), child.Rect);
        // The window's 1.5 times the parent's 2.
        Assert.Equal(3f, child.PixelScale.Y, 4);
    }

    [Fact]
    public void Mouse_maps_from_window_pixels_to_canvas_units()
    {
        var ui = new UiHarness(2560, 1440);
        ui.Frame();
        Assert.Equal(new Vector2(640, 360), ui.Canvas.ScreenToCanvas(new Vector2(1280, 720)));
        Assert.Equal(new Vector2(2560, 1440), ui.Canvas.CanvasToScreen(new Vector2(1280, 720)));
    }

    [Fact]
    public void Draw_order_is_parent_first_then_children_in_order_and_skips_hidden_branches()
    {
        var ui = new UiHarness();
        var a = UiFactory.Panel(ui.Canvas, UiPlace.Stretch(), name: "a");
        var a1 = UiFactory.Image(a, UiPlace.Stretch(), name: "a1");
        var b = UiFactory.Panel(ui.Canvas, UiPlace.Stretch(), name: "b");
        var hidden = UiFactory.Panel(ui.Canvas, UiPlace.Stretch(), name: "hidden");
        UiFactory.Image(hidden, UiPlace.Stretch(), name: "under hidden");
        // Created after b, yet it must come before b, because the order follows the tree and not
        // creation.
        var a2 = UiFactory.Image(a, UiPlace.Stretch(), name: "a2");
        var disabled = UiFactory.Image(b, UiPlace.Stretch(), name: "disabled");
        // One image is switched off by its own flag, the other only through its inactive parent;
        // both must drop out of the list.
        disabled.Enabled = false;
        hidden.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Equal(new[] { "a", "a1", "a2", "b" }, ui.Canvas.Widgets.Select(w => w.SceneObject.Name));
    }

    [Fact]
    public void Canvases_draw_in_sort_order_whatever_their_creation_order()
    {
        var ui = new UiHarness();
        var top = UiFactory.Canvas(ui.Scene, "top", sortOrder: 10);
        UiFactory.Label(top, "over", UiPlace.At(0, 0, 200, 40));
        UiFactory.Label(ui.Canvas, "under", UiPlace.At(0, 0, 200, 40));
        ui.Loop.RunFrame(1 / 60.0);
        // The platform clears its record at the end of the frame, so look at what the last pass drew.
        Assert.Equal(new[] { ui.Canvas, top }, UiSystem.Canvases);
    }

    [Fact]
    public void Layout_group_places_children_one_after_another_and_scrolls()
    {
        var ui = new UiHarness();
        var list = UiFactory.List(ui.Canvas, UiPlace.At(0, 0, 300, 100), spacing: 10);
        var rows = Enumerable.Range(0, 4).Select(i => UiFactory.Button(list, $"row {i}", UiPlace.At(0, 0, 0, 40))).ToList();
        rows[1].SceneObject.SetActive(false);
        ui.Frame();
        Assert.Equal(new UiRect(0, 0, 300, 40), rows[0].Rect);
        Assert.Equal(new UiRect(0, 50, 300, 40), rows[2].Rect);   // the hidden row takes no place
        Assert.Equal(new UiRect(0, 100, 300, 40), rows[3].Rect);
        // Three visible rows of 40 and two gaps of 10; a view of 100 leaves 40 to scroll.
        Assert.Equal(140, list.ContentLength);

        ui.In.Mouse = new Vector2(150, 50);
        // The wheel value stays in the scripted input until it is set back by hand, since the
        // harness clears only typed text after a frame.
        ui.In.Wheel = -1f;
        ui.Frame();
        ui.In.Wheel = 0f;
        ui.Frame();
        Assert.Equal(40, list.scroll);           // clamped to the content that is hidden
        Assert.Equal(60, rows[3].Rect.Y);
    }

    [Fact]
    public void A_scroll_set_before_the_first_layout_is_kept_within_the_content()
    {
        var ui = new UiHarness();
        var list = UiFactory.List(ui.Canvas, UiPlace.At(0, 0, 300, 100), spacing: 0);
        var rows = Enumerable.Range(0, 5).Select(i => UiFactory.Image(list, UiPlace.At(0, 0, 0, 40))).ToList();
        // Set before a frame has measured the content. 60 is within the 100 that can be scrolled,
        // so it must survive the first layout and not be cut to 0.
        list.scroll = 60f;
        ui.Frame();
        Assert.Equal(-60f, rows[0].Rect.Y);
        list.scroll = 1000f;
        ui.Frame();
        Assert.Equal(100f, list.scroll);          // 200 of content in a view of 100
        Assert.Equal(60f, rows[4].Rect.Y);
    }

    [Fact]
    public void Grid_wraps_into_rows()
    {
        var ui = new UiHarness();
        var grid = UiFactory.List(ui.Canvas, UiPlace.At(0, 0, 520, 400), LayoutDirection.Grid, spacing: 20);
        // Three cells of 160 and two gaps of 20 fill the 520 exactly, so the fourth tile wraps to
        // y = 100 + 20. The tiles' own 1 x 1 size gives way to the cell size.
        grid.cellSize = new Vector2(160, 100);
        var tiles = Enumerable.Range(0, 4).Select(i => UiFactory.Image(grid, UiPlace.At(0, 0, 1, 1))).ToList();
        ui.Frame();
        Assert.Equal(new UiRect(0, 0, 160, 100), tiles[0].Rect);
        Assert.Equal(new UiRect(360, 0, 160, 100), tiles[2].Rect);
        Assert.Equal(new UiRect(0, 120, 160, 100), tiles[3].Rect);
    }
}
