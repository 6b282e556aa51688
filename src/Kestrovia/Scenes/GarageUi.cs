using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>The garage's own look on top of the engine's widgets: windows, rows, arrow pickers and tab strips.</summary>
static class GarageUi
{
    public static readonly Color Orange = new(0.95f, 0.55f, 0.1f);
    public static readonly Color WindowColor = new(0.05f, 0.06f, 0.085f, 0.86f);
    public static readonly Color Row = new(1f, 1f, 1f, 0.045f);
    public static readonly Color BuyGreen = new(0.13f, 0.58f, 0.34f, 0.96f);

    /// <summary>A titled window, hidden until opened; its content area starts below the title.</summary>
    public static (SceneObject root, Widget body) Window(UiParent parent, string title, UiPlace place, Action back, string backText = "BACK")
    {
        var panel = UiFactory.Panel(parent, place, WindowColor, title + " window");
        panel.cornerRadius = UiTheme.CornerRadius;
        var heading = UiFactory.Label(panel, title, UiPlace.At(24f, 14f, 400f, 44f), UiTheme.HeadingSize);
        heading.shadow = true;
        UiFactory.Image(panel, UiPlace.At(24f, 58f, 56f, 3f), Orange, name: "Title line").raycastTarget = false;
        var backBtn = UiFactory.Button(panel, backText, UiPlace.Anchored(UiAnchor.TopRight, -16f, 14f, 120f, 42f), back);
        backBtn.color = new Color(0.22f, 0.24f, 0.3f, 0.95f);
        // Opened from the keyboard, the first arrow lands on the window's content rather than on the way out.
        backBtn.takesFirstFocus = false;
        var body = UiFactory.Container(panel, "Body", UiPlace.Stretch(20f, 76f, 20f, 18f));
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, body);
    }

    public static Label Caption(UiParent parent, string text, float x, float y, float w, float h = 40f, float size = 0f, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var l = UiFactory.Label(parent, text, UiPlace.At(x, y, w, h), size > 0 ? size : UiTheme.BodySize, align, color);
        l.wrap = false;
        l.shrinkToFit = true;
        l.raycastTarget = false;
        return l;
    }

    /// <summary>A faint band behind one row of a list, for legibility.</summary>
    public static void Band(UiParent parent, float y, float h, float width)
    {
        var band = UiFactory.Image(parent, UiPlace.At(0f, y, width, h), Row, name: "Row");
        band.cornerRadius = 8f;
        band.raycastTarget = false;
    }

    public static Button Small(UiParent parent, string text, float x, float y, float w = 46f, float h = 40f, Action? onClick = null)
    {
        var b = UiFactory.Button(parent, text, UiPlace.At(x, y, w, h), onClick);
        return b;
    }

    public static Button Buy(UiParent parent, string text, UiPlace place, Action onClick)
    {
        var b = UiFactory.Button(parent, text, place, onClick);
        b.color = BuyGreen;
        return b;
    }

    /// <summary>Two tab buttons (or three) with the underline images the menus switch on and off.</summary>
    public static Image[] Tabs(UiParent parent, float y, float width, params (string title, Action open)[] tabs)
    {
        var lines = new Image[tabs.Length];
        Button? previous = null;
        for (int i = 0; i < tabs.Length; i++)
        {
            var b = UiFactory.Button(parent, tabs[i].title, UiPlace.At(i * (width + 10f), y, width, 42f), tabs[i].open);
            // Left and right walk along the strip, even where a control of the page lies nearer than the next tab.
            if (previous != null) (previous.navRight, b.navLeft) = (b, previous);
            previous = b;
            b.color = new Color(0.12f, 0.14f, 0.19f, 0.95f);
            var line = UiFactory.Image(parent, UiPlace.At(i * (width + 10f), y + 44f, width, 4f), Orange, name: tabs[i].title + " line");
            line.raycastTarget = false;
            lines[i] = line;
        }
        return lines;
    }

    public static Widget Page(UiParent parent, float top) => UiFactory.Container(parent, "Page", UiPlace.Stretch(0f, top, 0f, 0f));
}
