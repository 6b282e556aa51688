using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// One choice from a list of texts. Clicking (or Enter) opens the list over everything else; left/right while
/// focused step through the options. value is always a valid index (0 when the list is empty).
/// </summary>
public class Dropdown : Selectable
{
    public List<string> options = new();
    public float fontSize = UiTheme.BodySize;
    public Color textColor = UiTheme.Text;
    public int maxVisibleItems = 7;
    public readonly UiEvent<Dropdown> onValueChanged = new();

    int current;

    public int value
    {
        get => Constrain(current);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    protected internal override bool KeepsFocusOnPointer => true;

    /// <summary>The text of the chosen option, empty when there is none.</summary>
    public string CaptionText => options.Count == 0 ? "" : options[value] ?? "";

    public void AddOptions(IEnumerable<string> texts) => options.AddRange(texts);

    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        Hide();
    }

    int Constrain(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    void Set(int v, bool notify)
    {
        int before = value;
        current = Constrain(v);
        if (notify && current != before) onValueChanged.Invoke(this);
    }

    // ---- the open list ----

    public bool IsExpanded => UiSystem.OpenDropdown == this;

    /// <summary>The option under the pointer or chosen with the keys while the list is open.</summary>
    public int HighlightedIndex { get; internal set; }

    int firstVisible;

    public void Show()
    {
        if (!IsInteractable || options.Count == 0) return;
        HighlightedIndex = value;
        firstVisible = Math.Clamp(value - maxVisibleItems / 2, 0, Math.Max(0, options.Count - VisibleCount));
        UiSystem.OpenDropdown = this;
    }

    public void Hide()
    {
        if (UiSystem.OpenDropdown == this) UiSystem.OpenDropdown = null;
    }

    int VisibleCount => Math.Max(1, Math.Min(maxVisibleItems, options.Count));

    /// <summary>The list's rectangle in canvas units: below the control, or above it when there is no room.</summary>
    public UiRect PopupRect
    {
        get
        {
            float h = Rect.Height * VisibleCount;
            float below = Rect.Bottom + 4f;
            float canvasH = Canvas?.Size.Y ?? float.MaxValue;
            float y = below + h <= canvasH || Rect.Y - 4f - h < 0f ? below : Rect.Y - 4f - h;
            return new UiRect(Rect.X, y, Rect.Width, h);
        }
    }

    /// <summary>The option index at a point of the open list, or -1.</summary>
    public int ItemAt(Vector2 point)
    {
        var p = PopupRect;
        if (!p.Contains(point)) return -1;
        int i = firstVisible + (int)((point.Y - p.Y) / Rect.Height);
        return i >= 0 && i < options.Count ? i : -1;
    }

    internal void Choose(int index)
    {
        Hide();
        if (index >= 0 && index < options.Count) value = index;
    }

    internal void MoveHighlight(int delta)
    {
        if (options.Count == 0) return;
        HighlightedIndex = Math.Clamp(HighlightedIndex + delta, 0, options.Count - 1);
        if (HighlightedIndex < firstVisible) firstVisible = HighlightedIndex;
        if (HighlightedIndex >= firstVisible + VisibleCount) firstVisible = HighlightedIndex - VisibleCount + 1;
    }

    internal void Scroll(int delta) =>
        firstVisible = Math.Clamp(firstVisible + delta, 0, Math.Max(0, options.Count - VisibleCount));

    protected internal override void OnClick()
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override bool OnMoveHorizontal(int direction)
    {
        if (!IsInteractable || options.Count == 0) return false;
        value = value + direction;
        return true;
    }

    protected internal override void OnFocusLost() => Hide();

    protected internal override void Draw(IDraw2D draw)
    {
        base.Draw(draw);
        var r = ScreenRect;
        float pad = PixelSize(14f);
        float size = PixelSize(fontSize);
        var c = Faded(textColor.WithAlpha(textColor.A * StateTint.A));
        draw.PushClip(r.X, r.Y, MathF.Max(0f, r.Width - r.Height * 0.8f), r.Height);
        draw.Text(CaptionText, r.X + pad, r.Y + (r.Height - size) / 2f, size, c);
        draw.PopClip();
        // The chevron.
        float s = r.Height * 0.14f;
        var centre = new Vector2(r.Right - r.Height * 0.5f, r.Y + r.Height / 2f);
        var dir = IsExpanded ? -1f : 1f;
        UiDraw.Triangle(draw, centre + new Vector2(-s, -s * 0.5f * dir), centre + new Vector2(s, -s * 0.5f * dir), centre + new Vector2(0, s * 0.6f * dir), Faded(UiTheme.Accent));
    }

    /// <summary>The open list, drawn by the interface system over every canvas.</summary>
    internal void DrawPopup(IDraw2D draw)
    {
        float k = Canvas?.ScaleFactor ?? 1f;
        var p = PopupRect;
        var origin = Canvas?.Origin ?? Vector2.Zero;
        var r = new UiRect(origin.X + p.X * k, origin.Y + p.Y * k, p.Width * k, p.Height * k);
        float itemH = Rect.Height * k;
        // Opaque, so that nothing underneath shows through the list.
        draw.RoundedRect(r.X, r.Y, r.Width, r.Height, Roundness(r, PixelSize(cornerRadius)), UiTheme.PanelStrong.WithAlpha(1f));
        draw.RoundedRectOutline(r.X, r.Y, r.Width, r.Height, Roundness(r, PixelSize(cornerRadius)), 1f, UiTheme.PanelBorder);
        float size = PixelSize(fontSize);
        float pad = PixelSize(14f);
        draw.PushClip(r.X, r.Y, r.Width, r.Height);
        for (int i = 0; i < VisibleCount && firstVisible + i < options.Count; i++)
        {
            int index = firstVisible + i;
            float y = r.Y + i * itemH;
            if (index == HighlightedIndex) draw.RoundedRect(r.X + 3, y + 2, r.Width - 6, itemH - 4, 0.3f, UiTheme.AccentSoft);
            if (index == value) draw.Rect(r.X + 3, y + itemH * 0.25f, PixelSize(3f), itemH * 0.5f, UiTheme.Accent);
            draw.Text(options[index] ?? "", r.X + pad, y + (itemH - size) / 2f, size, UiTheme.Text);
        }
        draw.PopClip();
    }
}
