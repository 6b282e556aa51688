namespace Kestrovia.Engine;

/// <summary>A control that runs its handlers when clicked (pressed and released over it) or submitted from the keyboard.</summary>
public class Button : Selectable
{
    public readonly UiEvent onClick = new();
    /// <summary>The moment the button is pressed and the moment it is let go (or lost), for hold-down controls.</summary>
    public readonly UiEvent onPress = new();
    public readonly UiEvent onRelease = new();

    /// <summary>True from the press until the release, whether or not the pointer stays over the button.</summary>
    public bool IsHeld { get; private set; }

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

    protected internal override void OnPointerDown(System.Numerics.Vector2 point)
    {
        if (!IsInteractable) return;
        IsHeld = true;
        onPress.Invoke();
    }

    protected internal override void OnPointerUp(System.Numerics.Vector2 point) => EndHold();

    /// <summary>A held button that is hidden or disabled lets go, so that nothing stays pressed for ever.</summary>
    protected override void OnDisable() => EndHold();

    internal override void OnPressLost() => EndHold();

    void EndHold()
    {
        if (!IsHeld) return;
        IsHeld = false;
        onRelease.Invoke();
    }
}
