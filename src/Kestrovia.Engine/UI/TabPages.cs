namespace Kestrovia.Engine;

/// <summary>
/// Tab buttons over a set of pages: choosing a tab shows its page (and its underline) and hides the others.
/// The factory builds the bar and the page area; <see cref="AddPage"/> adds a tab with its page.
/// </summary>
public sealed class TabPages : Component
{
    public readonly List<Button> tabs = new();
    public readonly List<SceneObject> pages = new();
    /// <summary>The underline image of each tab, shown for the open one.</summary>
    public readonly List<Image?> lines = new();
    public readonly UiEvent<TabPages> onValueChanged = new();

    /// <summary>Where new tab buttons and pages go (set by the factory).</summary>
    public SceneObject? tabBar;
    public SceneObject? pageArea;
    public float tabWidth = 200f;

    int active = -1;

    public int activeIndex
    {
        get => active;
        set => Select(value, true);
    }

    public void SetActiveWithoutNotify(int index) => Select(index, false);

    protected override void OnStart()
    {
        if (active < 0 && pages.Count > 0) Select(0, false);
    }

    /// <summary>Adds a tab and its empty page (stretched over the page area), and returns the page.</summary>
    public Widget AddPage(string title)
    {
        var bar = tabBar ?? SceneObject;
        var area = pageArea ?? SceneObject;
        var button = UiFactory.Button(bar, title, UiPlace.At(0, 0, tabWidth, UiTheme.ControlHeight));
        button.SceneObject.Name = "Tab " + title;
        var line = UiFactory.Image(button, UiPlace.Bottom(4f, 0f, 12f, 12f), UiTheme.Accent);
        line.raycastTarget = false;
        line.SceneObject.Name = "Line";
        var page = UiFactory.Container(area, "Page " + title, UiPlace.Stretch());
        int index = pages.Count;
        button.onClick.AddListener(() => activeIndex = index);
        tabs.Add(button);
        pages.Add(page.SceneObject);
        lines.Add(line);
        Select(active < 0 ? 0 : active, false);
        return page;
    }

    /// <summary>Adds a tab made elsewhere: the button opens the page; the optional underline marks it as open.</summary>
    public void AddPage(Button tab, SceneObject page, Image? line = null)
    {
        int index = pages.Count;
        tab.onClick.AddListener(() => activeIndex = index);
        tabs.Add(tab);
        pages.Add(page);
        lines.Add(line);
        Select(active < 0 ? 0 : active, false);
    }

    void Select(int index, bool notify)
    {
        if (pages.Count == 0) { active = -1; return; }
        index = Math.Clamp(index, 0, pages.Count - 1);
        bool changed = index != active;
        active = index;
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == index);
            if (i < lines.Count && lines[i] is { } l) l.SceneObject.SetActive(i == index);
        }
        if (notify && changed) onValueChanged.Invoke(this);
    }
}
