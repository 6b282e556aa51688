/*
 * Builds interface objects in code, with nearly every widget passing through Make, which creates
 * the child object, places the widget and attaches it. The composite builders call the simpler
 * ones: a button or toggle adds a label, a bar is two images, and tabs and lists start from a
 * container. Starting values go in before handlers are added, so building a control does not call
 * the handler passed to it. Parents are taken as UiParent, so a returned widget can itself be the
 * parent of the next call.
 */
namespace Kestrovia.Engine;

/// <summary>
/// One-line builders for the interface, styled from <see cref="UiTheme"/>. Each makes a scene object under the
/// parent, adds the widget, places it and returns the widget; handlers given here are added to its event.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// The object is created without a parent transform, unlike those from Make. The sort order is
    /// set before the component is attached.
    /// </summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        var canvas = new Canvas { sortOrder = sortOrder };
        return obj.AddComponent(canvas);
    }

    /// <summary>
    /// The widget arrives with its fields already set and is placed before AddComponent, so it is
    /// attached complete. Code that needs the attached object, such as adding children, has to run
    /// after this returns.
    /// </summary>
    static T Make<T>(UiParent parent, string name, UiPlace place, T widget) where T : Widget
    {
        var obj = parent.Object.Scene.CreateObject(name, parent.Object.Transform);
        widget.Place(place);
        return obj.AddComponent(widget);
    }

    /// <summary>An invisible rectangle that only groups and places its children.</summary>
    public static Widget Container(UiParent parent, string name, UiPlace place) => Make(parent, name, place, new Widget());

    /// <summary>
    /// Leaving out the colour takes the theme's panel colour at the moment of creation.
    /// </summary>
    public static Panel Panel(UiParent parent, UiPlace place, Color? color = null, string name = "Panel") =>
        Make(parent, name, place, new Panel { color = color ?? UiTheme.Panel });

    /// <summary>
    /// A font size of zero or less selects the theme's body size. The text also names the scene
    /// object, with "Label" used when it is null or empty.
    /// </summary>
    public static Label Label(UiParent parent, string text, UiPlace place, float fontSize = 0f, TextAlign alignment = TextAlign.Left, Color? color = null)
    {
        var label = new Label
        {
            text = text ?? "",
            fontSize = fontSize > 0f ? fontSize : UiTheme.BodySize,
            alignment = alignment,
            color = color ?? UiTheme.Text,
        };
        return Make(parent, string.IsNullOrEmpty(text) ? "Label" : text, place, label);
    }

    /// <summary>
    /// White is the default colour here, where the other builders fall back to a theme colour.
    /// </summary>
    public static Image Image(UiParent parent, UiPlace place, Color? color = null, Texture? sprite = null, string name = "Image") =>
        Make(parent, name, place, new Image { color = color ?? Color.White, sprite = sprite });

    /// <summary>A bar or gauge that shows a fraction: a dim track with the filled image over it.</summary>
    public static Image FillBar(UiParent parent, UiPlace place, float fillAmount, Color? color = null, FillMethod method = FillMethod.Horizontal, string name = "Bar")
    {
        // Track and fill both have raycastTarget off, so the bar does not stop the pointer from
        // reaching a widget beneath it.
        var track = Make(parent, name + " Track", place, new Image { color = UiTheme.Track, cornerRadius = UiTheme.ControlRadius / 2f, raycastTarget = false });
        // The fill is a child stretched over the whole track, so the visible fraction comes from
        // fillAmount and not from its size. It is also what the caller gets back: moving or hiding
        // it leaves the track where it is, so reach the parent object to affect the whole bar.
        var fill = Make(track, name, UiPlace.Stretch(), new Image { color = color ?? UiTheme.Accent, fillMethod = method, cornerRadius = UiTheme.ControlRadius / 2f, raycastTarget = false });
        fill.fillAmount = fillAmount;
        return fill;
    }

    /// <summary>
    /// The caption is a child label inset by 12 units at the sides and 2 above and below. It is
    /// kept on one line and shrinks to fit.
    /// </summary>
    public static Button Button(UiParent parent, string text, UiPlace place, Action? onClick = null)
    {
        var button = Make(parent, string.IsNullOrEmpty(text) ? "Button" : text, place, new Button());
        var label = Label(button, text ?? "", UiPlace.Stretch(12f, 2f, 12f, 2f), UiTheme.BodySize, TextAlign.Center);
        // Label names its object after the caption; this replaces that with a name that stays the
        // same whatever the button says.
        label.SceneObject.Name = "Text";
        label.wrap = false;
        label.shrinkToFit = true;
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    public static Toggle Toggle(UiParent parent, string text, UiPlace place, bool isOn = false, Action<Toggle>? onValueChanged = null)
    {
        var toggle = Make(parent, string.IsNullOrEmpty(text) ? "Toggle" : text, place, new Toggle());
        // The state is set silently, and before the handler is added, so the handler hears only of
        // later changes.
        toggle.SetIsOnWithoutNotify(isOn);
        // The label starts right of the box, which is as wide as the control is high.
        float boxSpace = place.AnchorMin.Y == place.AnchorMax.Y && place.Size.Y > 0f ? place.Size.Y : UiTheme.ControlHeight;
        // A fixed height of 30 starts the label 34 units in. When the place stretches vertically,
        // Size.Y is an addition to the parent's span and not a height, so the theme's control
        // height is used.
        var label = Label(toggle, text ?? "", UiPlace.Stretch(boxSpace + 4f, 0f, 0f, 0f));
        label.SceneObject.Name = "Text";
        if (onValueChanged != null) toggle.onValueChanged.AddListener(onValueChanged);
        return toggle;
    }

    public static Slider Slider(UiParent parent, UiPlace place, float minValue, float maxValue, float value, bool wholeNumbers = false, Action<Slider>? onValueChanged = null)
    {
        // The limits and the whole-number rule are in place before the value is set below, so the
        // value meets the final range.
        var slider = Make(parent, "Slider", place, new Slider { minValue = minValue, maxValue = maxValue, wholeNumbers = wholeNumbers });
        slider.SetValueWithoutNotify(value);
        if (onValueChanged != null) slider.onValueChanged.AddListener(onValueChanged);
        return slider;
    }

    public static Dropdown Dropdown(UiParent parent, UiPlace place, IEnumerable<string> options, int value = 0, Action<Dropdown>? onValueChanged = null)
    {
        var dropdown = Make(parent, "Dropdown", place, new Dropdown());
        // Options go in before the value, because the value is an index into them.
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        if (onValueChanged != null) dropdown.onValueChanged.AddListener(onValueChanged);
        return dropdown;
    }

    public static TextInput TextInput(UiParent parent, UiPlace place, string placeholder = "", int characterLimit = 0, Action<TextInput>? onEndEdit = null)
    {
        // A null placeholder becomes empty text and a negative limit becomes 0.
        var input = Make(parent, "TextInput", place, new TextInput { placeholder = placeholder ?? "", characterLimit = Math.Max(0, characterLimit) });
        if (onEndEdit != null) input.onEndEdit.AddListener(onEndEdit);
        return input;
    }

    /// <summary>An invisible region that reports presses and drags (on-screen steering, pedals).</summary>
    public static TouchArea TouchArea(UiParent parent, UiPlace place, string name = "Touch Area") => Make(parent, name, place, new TouchArea());

    /// <summary>A tab bar along the top and the page area below it, with one page per title.</summary>
    public static TabPages TabPages(UiParent parent, UiPlace place, params string[] titles)
    {
        var root = Container(parent, "Tabs", place);
        var tabs = root.SceneObject.AddComponent(new TabPages());
        var bar = Container(root, "Tab Bar", UiPlace.Top(UiTheme.ControlHeight));
        bar.SceneObject.AddComponent(new LayoutGroup { direction = LayoutDirection.Horizontal, spacing = UiTheme.Spacing / 2f, stretchCross = true });
        // The top margin is the bar's height plus one spacing, so the pages start below the bar
        // and take up the rest of the root.
        var area = Container(root, "Pages", UiPlace.Stretch(0f, UiTheme.ControlHeight + UiTheme.Spacing, 0f, 0f));
        // Both references must be assigned before the AddPage calls below, which build on them.
        tabs.tabBar = bar.SceneObject;
        tabs.pageArea = area.SceneObject;
        foreach (var t in titles) tabs.AddPage(t);
        return tabs;
    }

    /// <summary>A list (or grid) that places its children itself and clips them; scrollable with the wheel.</summary>
    public static LayoutGroup List(UiParent parent, UiPlace place, LayoutDirection direction = LayoutDirection.Vertical, float spacing = 8f, bool scrollable = true, string name = "List")
    {
        // The layout group is attached to the container's own object, so rows created under the
        // returned group become children of the clipped rectangle.
        var holder = Container(parent, name, place);
        holder.clipChildren = true;
        // Wheel scrolling starts from the widget under the pointer, so a scrollable list must be
        // hit even in the gaps between rows. A fixed list lets the pointer through there.
        holder.raycastTarget = scrollable;
        return holder.SceneObject.AddComponent(new LayoutGroup { direction = direction, spacing = spacing, scrollable = scrollable });
    }
}
