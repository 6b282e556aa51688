namespace Kestrovia.Engine;

public enum LayoutDirection { Vertical, Horizontal, Grid }

/// <summary>
/// Places the live child widgets of its object one after another (a list of rooms, a row of tabs, a grid of track
/// tiles) in child order, ignoring their anchors. Children keep their own size along the main axis.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutDirection direction = LayoutDirection.Vertical;
    public float spacing = 8f;
    public float padding;
    /// <summary>Children fill the cross axis (width of a vertical list, height of a row).</summary>
    public bool stretchCross = true;
    /// <summary>Size of each cell of a grid.</summary>
    public System.Numerics.Vector2 cellSize = new(240f, 150f);
    /// <summary>The mouse wheel scrolls the content when it is longer than the rectangle.</summary>
    public bool scrollable;
    /// <summary>Units scrolled along the main axis (grids scroll down).</summary>
    public float scroll;

    /// <summary>Length of the content along the main axis after the last layout, padding included.</summary>
    public float ContentLength { get; private set; }

    /// <summary>Length of the visible rectangle along the main axis after the last layout.</summary>
    public float ViewLength { get; private set; }

    public float MaxScroll => MathF.Max(0f, ContentLength - ViewLength);

    UiRect lastArea;

    /// <summary>Scrolls just enough that a child, placed by the last layout, is wholly in view.</summary>
    public void ScrollIntoView(Widget child)
    {
        if (!scrollable) return;
        var r = child.LocalRect;
        bool horizontal = direction == LayoutDirection.Horizontal;
        float start = horizontal ? r.X - lastArea.X : r.Y - lastArea.Y;      // relative to the visible area
        float length = horizontal ? r.Width : r.Height;
        if (start < padding) scroll += start - padding;
        else if (start + length > ViewLength - padding) scroll += start + length - (ViewLength - padding);
        scroll = Math.Clamp(scroll, 0f, MaxScroll);
    }

    // Laid out every frame: the rectangles go into the same list each time.
    readonly List<UiRect?> placed = new();

    /// <summary>
    /// Rectangles in the parent's frame for each child; null for children that take no place. The list is this
    /// group's own and is refilled by the next call.
    /// </summary>
    internal List<UiRect?> Arrange(UiRect area, IReadOnlyList<Transform> children)
    {
        var result = placed;
        result.Clear();
        for (int i = 0; i < children.Count; i++) result.Add(null);
        lastArea = area;
        bool horizontal = direction == LayoutDirection.Horizontal;
        ViewLength = horizontal ? area.Width : area.Height;
        // Placed unscrolled first; the scroll is applied once the content's length is known.
        float cursor = padding;
        int columns = 1;
        if (direction == LayoutDirection.Grid)
            columns = Math.Max(1, (int)((area.Width - 2 * padding + spacing) / MathF.Max(1f, cellSize.X + spacing)));
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            var w = obj.GetComponent<Widget>();
            if (w == null) continue;
            switch (direction)
            {
                case LayoutDirection.Vertical:
                {
                    float width = stretchCross ? area.Width - 2 * padding : w.sizeDelta.X;
                    result[i] = new UiRect(area.X + padding, area.Y + cursor, width, w.sizeDelta.Y);
                    cursor += w.sizeDelta.Y + spacing;
                    break;
                }
                case LayoutDirection.Horizontal:
                {
                    float height = stretchCross ? area.Height - 2 * padding : w.sizeDelta.Y;
                    result[i] = new UiRect(area.X + cursor, area.Y + padding, w.sizeDelta.X, height);
                    cursor += w.sizeDelta.X + spacing;
                    break;
                }
                default:
                {
                    int col = n % columns, row = n / columns;
                    result[i] = new UiRect(area.X + padding + col * (cellSize.X + spacing),
                        area.Y + padding + row * (cellSize.Y + spacing), cellSize.X, cellSize.Y);
                    break;
                }
            }
            n++;
        }
        if (direction == LayoutDirection.Grid)
        {
            int rows = (n + columns - 1) / columns;
            ContentLength = 2 * padding + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing;
        }
        else ContentLength = n == 0 ? 2 * padding : cursor - spacing + padding;

        scroll = Math.Clamp(float.IsNaN(scroll) ? 0f : scroll, 0f, MaxScroll);
        if (scrollable && scroll > 0f)
            for (int i = 0; i < result.Count; i++)
                if (result[i] is { } r)
                    result[i] = horizontal ? r with { X = r.X - scroll } : r with { Y = r.Y - scroll };
        return result;
    }
}
