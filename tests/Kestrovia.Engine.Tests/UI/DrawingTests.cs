/*
 * Checks what labels, images and tab pages draw or show. Label tests run one interface pass
 * through DrawnTexts, which returns the recorded texts and also brings the label's Lines and
 * DrawnSize up to date. Image tests either call the fill arithmetic directly or pass a
 * triangle-collecting draw to the non-public Draw method. Tab tests click through the harness and
 * compare which pages and underlines are active.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

public class LabelTests
{
    // The recording draw measures 0.55 of the size per character, as the headless platform does.

    [Theory]
    [InlineData(TextAlign.Left, 100f)]
    [InlineData(TextAlign.Center, 100f + (400f - 55f) / 2f)]
    [InlineData(TextAlign.Right, 500f - 55f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAlign align, float expectedX)
    {
        // "Hello" at size 20 is 5 × 11 = 55 wide. In a box from x = 100 to 500 it starts at 100 on
        // the left, 272.5 in the centre and 445 on the right.
        var ui = new UiHarness();
        UiFactory.Label(ui.Canvas, "Hello", UiPlace.At(100, 100, 400, 60), 20, align);
        var drawn = DrawnTexts(ui);
        var t = Assert.Single(drawn);
        Assert.Equal(expectedX, t.x, 2);
        Assert.Equal(100f + (60f - 20f) / 2f, t.y, 2);   // centred vertically
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_cuts_words_that_cannot_fit()
    {
        var ui = new UiHarness();
        // Size 20: 11 px per character, so 100 px holds 9 characters.
        var label = UiFactory.Label(ui.Canvas, "one two three four fiveandsixteen", UiPlace.At(0, 0, 100, 300), 20);
        // Called for its effect only: the lines are worked out while drawing, so they must not be
        // read before a pass has run.
        DrawnTexts(ui);
        Assert.All(label.Lines, l => Assert.True(l.Length * 11f <= 100f, l));
        // Compared without spaces, because breaks may swallow those; no other character may be
        // lost or doubled.
        Assert.Equal("one two three four fiveandsixteen".Replace(" ", ""), string.Concat(label.Lines).Replace(" ", ""));
        // "three four" has 10 characters, or 110 px, so it breaks at the space. "fiveandsixteen"
        // has 14 and no space, so it is cut after the ninth.
        Assert.Equal(new[] { "one two", "three", "four", "fiveandsi", "xteen" }, label.Lines);
    }

    [Fact]
    public void Lines_follow_a_new_text_or_a_new_box_on_the_next_draw()
    {
        var ui = new UiHarness();
        var label = UiFactory.Label(ui.Canvas, "one two", UiPlace.At(0, 0, 100, 300), 20);
        DrawnTexts(ui);
        Assert.Equal(new[] { "one two" }, label.Lines);

        label.text = "three four";
        DrawnTexts(ui);
        Assert.Equal(new[] { "three", "four" }, label.Lines);

        // 110 px of text did not fit a width of 100 but does fit 300, so a change of box alone
        // must bring about a new wrap.
        label.Place(UiPlace.At(0, 0, 300, 300));
        DrawnTexts(ui);
        Assert.Equal(new[] { "three four" }, label.Lines);

        // A line feed breaks the line even though both letters would easily fit on one.
        label.text = "a\nb";
        DrawnTexts(ui);
        Assert.Equal(new[] { "a", "b" }, label.Lines);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_but_not_below_the_minimum()
    {
        var ui = new UiHarness();
        var label = UiFactory.Label(ui.Canvas, "A rather long caption", UiPlace.At(0, 0, 150, 40), 30);
        // Without wrapping the caption has to stay on one line: 21 characters at size 30 need
        // 346.5 px, and the box has 150. Fitting takes a size of about 13.
        label.wrap = false;
        label.shrinkToFit = true;
        DrawnTexts(ui);
        Assert.True(label.DrawnSize < 30f);
        Assert.True(label.Lines[0].Length * 0.55f * label.DrawnSize <= 150.5f);

        // At size 20 the caption is 231 px wide and overflows the box: the minimum wins over the
        // fit.
        label.minFontSize = 20f;
        DrawnTexts(ui);
        Assert.Equal(20f, label.DrawnSize, 2);
    }

    [Fact]
    public void Text_size_follows_the_canvas_scale_and_shadow_draws_beneath()
    {
        // 1920 / 1280 gives a canvas scale of 1.5, so size 100 is drawn at 150. The shadow is a
        // second text with the same size, and it comes first so that the caption covers it.
        var ui = new UiHarness(1920, 1080);
        var label = UiFactory.Label(ui.Canvas, "GO", UiPlace.Center(400, 200), 100, TextAlign.Center);
        label.shadow = true;
        var drawn = DrawnTexts(ui);
        Assert.Equal(2, drawn.Count);
        Assert.Equal(UiTheme.TextShadow, drawn[0].color);
        Assert.All(drawn, t => Assert.Equal(150f, t.size, 2));
    }

    [Fact]
    public void A_faded_group_fades_its_text()
    {
        var ui = new UiHarness();
        var panel = UiFactory.Panel(ui.Canvas, UiPlace.Stretch());
        panel.SceneObject.AddComponent(new WidgetGroup { alpha = 0.5f });
        UiFactory.Label(panel, "half", UiPlace.At(0, 0, 200, 40), 20, color: Color.White);
        // White has alpha 1, so the group's 0.5 arrives unchanged. The group sits on the parent
        // panel, which shows that the fade is inherited.
        var t = Assert.Single(DrawnTexts(ui));
        Assert.Equal(0.5f, t.color.A, 3);
    }

    /// <summary>Runs one interface pass and returns what it drew.</summary>
    internal static List<(string text, float x, float y, float size, Color color)> DrawnTexts(UiHarness ui)
    {
        var captured = new List<(string, float, float, float, Color)>();
        // A fresh spy for each call, added after the widgets exist; the single frame both draws
        // the interface and fills the list.
        ui.Scene.CreateObject("spy").AddComponent(new Spy(ui.Draw, captured));
        ui.Frame();
        return captured;
    }

    /// <summary>Copies the texts drawn so far at the end of the interface pass (it runs after the canvas).</summary>
    sealed class Spy(RecordingDraw draw, List<(string, float, float, float, Color)> into) : Component
    {
        protected override void OnGui()
        {
            into.AddRange(draw.Texts);
            // Removes the spy after one pass, so a later frame cannot add to a list that has
            // already been returned.
            Destroy(SceneObject);
        }
    }
}

public class ImageTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 50f, 40f)]
    [InlineData(FillMethod.Horizontal, 1, 150f, 0f, 50f, 40f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 30f, 200f, 10f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 0f, 200f, 10f)]
    public void Straight_fills_grow_from_their_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        // A quarter of 200 × 40 is 50 wide or 10 high. Origin 0 is the left or the bottom edge and
        // origin 1 the right or the top; y grows downwards, so a fill from the bottom starts at 40
        // - 10 = 30.
        var image = new Image { fillMethod = method, fillOrigin = origin, fillAmount = 0.25f };
        Assert.Equal(new UiRect(x, y, w, h), image.FilledPart(new UiRect(0, 0, 200, 40)));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Fill_amount_is_held_between_empty_and_full(float input, float expected)
    {
        // NaN needs care of its own, since an ordinary clamp compares and would let it through;
        // here it has to end up as 0.
        var image = new Image { fillAmount = input };
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void Radial_fill_draws_a_sector_only_as_far_as_the_amount()
    {
        var ui = new UiHarness();
        var draw = new TriangleCounter(1280, 720);
        var gauge = UiFactory.Image(ui.Canvas, UiPlace.At(0, 0, 100, 100));
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillAmount = 0.25f;
        // The frame gives the gauge its rectangle; the direct draw call after it depends on that
        // layout.
        ui.Frame();
        InvokeDraw(gauge, draw);
        Assert.NotEmpty(draw.Points);
        // Clockwise from the bottom for a quarter turn: every point lies in the lower-left quarter (around 50, 50).
        Assert.All(draw.Points, p => Assert.True(p.X <= 50.01f && p.Y >= 49.99f, p.ToString()));
        Assert.All(draw.Windings, cross => Assert.True(cross <= 0f));   // counter-clockwise on screen
    }

    /// <summary>
    /// Draw is not public, so it is looked up by name on Widget; the call still reaches the
    /// override of the actual type. Renaming the method or changing its parameters breaks this at
    /// run time, not at compile time.
    /// </summary>
    static void InvokeDraw(Widget w, IDraw2D d) =>
        typeof(Widget).GetMethod("Draw", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(w, new object[] { d });

    sealed class TriangleCounter(int w, int h) : NullDraw2D(w, h)
    {
        /// <summary>
        /// Holds the two outer corners of each triangle, moved to a distance of 50 from the first
        /// corner, which is half the gauge's side. The first corner itself is not recorded.
        /// </summary>
        public readonly List<Vector2> Points = new();
        public readonly List<float> Windings = new();
        public override void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            // Points far outside are cut by the clip; bring them back onto the rectangle to check the direction only.
            foreach (var p in new[] { b, c }) Points.Add(a + Vector2.Normalize(p - a) * 50f);
            // Cross product of the edges a-b and a-c. With y pointing down, a negative value means
            // counter-clockwise: a = (0, 0), b = (0, 1), c = (1, 0) gives 0 - 1 = -1. Zero is a
            // triangle without area.
            Windings.Add((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        }
    }
}

public class TabPagesTests
{
    [Fact]
    public void Clicking_a_tab_shows_only_its_page_and_underline()
    {
        var ui = new UiHarness();
        var tabs = UiFactory.TabPages(ui.Canvas, UiPlace.Stretch(), "Assists", "Upgrades", "Paint");
        var seen = new List<int>();
        tabs.onValueChanged.AddListener(t => seen.Add(t.activeIndex));
        ui.Frame();
        Assert.Equal(new[] { true, false, false }, tabs.pages.Select(p => p.ActiveSelf));
        Assert.Equal(new[] { 0f, 206f, 412f }, tabs.tabs.Select(b => b.Rect.X));   // laid out in a row

        ui.Click(tabs.tabs[2]);
        Assert.Equal(new[] { false, false, true }, tabs.pages.Select(p => p.ActiveSelf));
        Assert.Equal(new[] { false, false, true }, tabs.lines.Select(l => l!.SceneObject.ActiveSelf));
        // Only the click was reported; showing the first page at the start raised no event for
        // this listener.
        Assert.Equal(new[] { 2 }, seen);

        // 9 is held to 2, which is already the active page, so nothing changes and no second event
        // is raised.
        tabs.activeIndex = 9;      // out of range: the last tab
        Assert.Equal(2, tabs.activeIndex);
        Assert.Single(seen);
    }
}
