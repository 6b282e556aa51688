/*
 * Filters, stores, edits and draws one line of text. Assignments from code and keystrokes both end
 * in Set, which drops refused characters, applies the limit and raises the change event only when
 * the text differs. An edit runs from BeginEdit to EndEdit, and between them HandleEditing must
 * run once a frame to apply keys at the caret. Draw also records in shift how far the text slid,
 * and OnPointerDown needs that value to turn a press into a caret position.
 */
namespace Kestrovia.Engine;

public enum InputContentType { Standard, Integer, Decimal, Alphanumeric }

/// <summary>
/// A one-line text field. A click or Enter starts editing; typed characters go in at the caret, Backspace and
/// Delete remove, Enter or a click elsewhere ends the edit (onEndEdit), Escape ends it too. The text never grows
/// past characterLimit (0 = no limit), whether typed or set from code.
/// </summary>
public class TextInput : Selectable
{
    public int characterLimit;
    public string placeholder = "";
    public float fontSize = UiTheme.BodySize;
    public Color textColor = UiTheme.Text;
    public Color placeholderColor = UiTheme.TextMuted;
    public InputContentType contentType = InputContentType.Standard;
    public readonly UiEvent<TextInput> onValueChanged = new();
    public readonly UiEvent<TextInput> onEndEdit = new();

    string current = "";
    int caret;

    public TextInput() => color = UiTheme.Field;

    public string text
    {
        get => current;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string v) => Set(v, false);
    public void SetValueWithoutNotify(string v) => Set(v, false);

    protected internal override bool KeepsFocusOnPointer => true;

    public bool IsEditing { get; private set; }

    /// <summary>Caret position in characters, 0 = before the first.</summary>
    public int CaretPosition
    {
        // Clamped on reading too, so Remove, Insert and the slices that use it cannot go out of
        // range.
        get => Math.Clamp(caret, 0, current.Length);
        set => caret = Math.Clamp(value, 0, current.Length);
    }

    void Set(string? v, bool notify)
    {
        v ??= "";
        var cleaned = new System.Text.StringBuilder(v.Length);
        // The position passed is the length kept so far, so a minus sign counts as first once the
        // characters before it were dropped: "x-5" becomes "-5" for Integer.
        foreach (var ch in v) if (Accepts(ch, cleaned.Length, cleaned)) cleaned.Append(ch);
        v = cleaned.ToString();
        // Cut after filtering, so refused characters use up none of the limit: "a1b2c3" as Integer
        // with limit 2 gives "12".
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == current) return;
        current = v;
        caret = Math.Min(caret, current.Length);
        if (notify) onValueChanged.Invoke(this);
    }

    bool Accepts(char ch, int position, System.Text.StringBuilder sofar)
    {
        if (char.IsControl(ch)) return false;
        return contentType switch
        {
            InputContentType.Integer => char.IsAsciiDigit(ch) || ch == '-' && position == 0,
            InputContentType.Decimal => char.IsAsciiDigit(ch) || ch == '-' && position == 0 || ch == '.' && !sofar.ToString().Contains('.'),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            _ => true,
        };
    }

    public void BeginEdit()
    {
        if (!IsInteractable || IsEditing) return;
        if (!IsFocused) Select();
        IsEditing = true;
        caret = current.Length;
    }

    public void EndEdit()
    {
        if (!IsEditing) return;
        // Cleared before the event, so a handler that moves the focus away re-enters through
        // OnFocusLost, stops at the check above and onEndEdit fires once per edit.
        IsEditing = false;
        onEndEdit.Invoke(this);
    }

    protected internal override void OnClick() => BeginEdit();

    /// <summary>A press inside a field being edited puts the caret at the nearest character boundary.</summary>
    protected internal override void OnPointerDown(System.Numerics.Vector2 point)
    {
        // The press that starts an edit arrives while IsEditing is still false, so it leaves the
        // caret to BeginEdit, which puts it at the end.
        if (!IsEditing || Gui.Target is not { } draw || Canvas == null) return;
        float size = PixelSize(fontSize);
        // Pixels from the start of the text, not of the visible part: 50 px past the padding with
        // a shift of 30 is 80 px into the text. The 14 must match the padding in Draw.
        float x = Canvas.CanvasToScreen(point).X - (ScreenRect.X + PixelSize(14f)) + shift;
        int best = 0;
        float bestDistance = float.MaxValue;
        // Runs up to and including Length, since the place after the last character is a caret
        // position too.
        for (int i = 0; i <= current.Length; i++)
        {
            float d = MathF.Abs(draw.MeasureText(current[..i], size).X - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        caret = best;
    }

    float shift;   // how far a long text slid left at the last draw, in pixels
    protected internal override void OnSubmit() => BeginEdit();
    protected internal override void OnFocusLost() => EndEdit();

    /// <summary>Keys and typed characters of this frame while editing; the interface system calls it.</summary>
    internal void HandleEditing()
    {
        if (!IsInteractable) { EndEdit(); return; }
        if (Input.GetKeyDown(Key.Enter) || Input.GetButtonDown("Cancel") || Input.GetPadButtonDown(GamepadButton.A)) { EndEdit(); return; }
        if (UiSystem.KeyOrRepeat(Key.Backspace) && CaretPosition > 0)
        {
            int at = CaretPosition;
            // Moved before Set, whose own clamp only acts when the caret lies past the new end.
            caret = at - 1;
            Set(current.Remove(at - 1, 1), true);
        }
        if (UiSystem.KeyOrRepeat(Key.Delete) && CaretPosition < current.Length) Set(current.Remove(CaretPosition, 1), true);
        if (UiSystem.KeyOrRepeat(Key.Left)) CaretPosition--;
        if (UiSystem.KeyOrRepeat(Key.Right)) CaretPosition++;
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = current.Length;
        foreach (var ch in Input.TypedCharacters)
        {
            // Without this stop, an insertion into full text would push out its last character:
            // limit 3, "abc" and x at 0 would become "xab".
            if (characterLimit > 0 && current.Length >= characterLimit) break;
            int at = CaretPosition;
            var sb = new System.Text.StringBuilder(current[..at]);
            // Checked against the whole text, so a point after the caret counts as well. Otherwise
            // a point typed after the 1 of "12.5" would get through, and Set would drop the later
            // one, leaving "1.25".
            if (!Accepts(ch, at, sb.Append(current[at..]))) continue;
            string before = current;
            Set(current.Insert(at, ch.ToString()), true);
            if (current != before) caret = at + 1;
        }
    }

    protected internal override void Draw(IDraw2D draw)
    {
        base.Draw(draw);
        var r = ScreenRect;
        float pad = PixelSize(14f);
        float size = PixelSize(fontSize);
        float y = r.Y + (r.Height - size) / 2f;
        var inner = new UiRect(r.X + pad, r.Y, MathF.Max(0f, r.Width - 2 * pad), r.Height);
        var tint = StateTint;
        if (IsEditing)
            draw.RoundedRectOutline(r.X, r.Y, r.Width, r.Height, Roundness(r, PixelSize(cornerRadius)), MathF.Max(1f, PixelSize(2f)), Faded(UiTheme.Accent));
        draw.PushClip(inner.X, inner.Y, inner.Width, inner.Height);
        if (current.Length == 0 && !IsEditing)
            draw.Text(placeholder, inner.X, y, size, Faded(placeholderColor.WithAlpha(placeholderColor.A * tint.A)));
        else
        {
            float caretX = draw.MeasureText(current[..CaretPosition], size).X;
            // Keep the caret in view: a long text slides left.
            shift = MathF.Max(0f, caretX - inner.Width + PixelSize(4f));
            draw.Text(current, inner.X - shift, y, size, Faded(textColor.WithAlpha(textColor.A * tint.A)));
            // The caret shows during every other half unit of RealNow.
            if (IsEditing && (long)(Time.RealNow * 2.0) % 2 == 0)
                draw.Rect(inner.X - shift + caretX + 1f, y, MathF.Max(1f, PixelSize(2f)), size, Faded(UiTheme.Accent));
        }
        draw.PopClip();
    }
}
