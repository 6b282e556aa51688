namespace Kestrovia.Engine;

/// <summary>A control that runs its handlers when clicked (pressed and released over it) or submitted from the keyboard.</summary>
public class Button : Selectable
{
    public readonly UiEvent onClick = new();

    /// <summary>The text of the child label, empty when there is none.</summary>
    public string Text
    {
        get => Label?.text ?? "";
        set { if (Label is { } l) l.text = value; }
    }

    protected internal override void OnClick()
    {
        if (IsInteractable) onClick.Invoke();
    }
}
