using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A control the player can point at, press and focus with the keyboard or the pad. Its background is an image
/// whose colour is multiplied by the tint of its state (normal, highlighted, pressed, disabled).
/// </summary>
public abstract class Selectable : Image
{
    public bool interactable = true;
    /// <summary>False keeps the control out of keyboard and pad navigation (it still takes the mouse).</summary>
    public bool navigable = true;
    /// <summary>
    /// False when the arrows should not land here first while nothing has the focus (a window's back button, which
    /// would close what was just opened): the first other control in reading order takes it. Still reached by moving.
    /// </summary>
    public bool takesFirstFocus = true;
    /// <summary>Where the arrows lead from here when the nearest-control rule would pick the wrong one (null = nearest).</summary>
    public Selectable? navUp, navDown, navLeft, navRight;
    public Color normalColor = UiTheme.NormalTint;
    public Color highlightedColor = UiTheme.HighlightTint;
    public Color pressedColor = UiTheme.PressedTint;
    public Color disabledColor = UiTheme.DisabledTint;
    /// <summary>While not interactable, the children (its label, an icon) fade by the disabled tint's alpha too.</summary>
    public bool dimChildrenWhenDisabled = true;

    protected Selectable()
    {
        color = UiTheme.Button;
        cornerRadius = UiTheme.ControlRadius;
    }

    /// <summary>Live, interactable, and not inside a group that refuses input.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && GroupInteractable && !IsDestroyed;

    public bool IsFocused => UiSystem.Focused == this;
    public bool IsHovered => UiSystem.Hovered == this;
    public bool IsPressed => UiSystem.Pressed == this;

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select() => UiSystem.SetFocus(this);

    protected Color StateTint =>
        !IsInteractable ? disabledColor
        : IsPressed && IsHovered ? pressedColor
        : IsHovered || IsFocused && UiSystem.FocusVisible ? highlightedColor
        : normalColor;

    protected override Color DrawColor => UiTheme.Multiply(color, StateTint);

    /// <summary>Pointer events, in canvas units.</summary>
    protected internal virtual void OnPointerDown(Vector2 point) { }
    protected internal virtual void OnDrag(Vector2 point) { }
    protected internal virtual void OnPointerUp(Vector2 point) { }

    /// <summary>Pressed and released over this control.</summary>
    protected internal virtual void OnClick() { }

    /// <summary>Enter, Space or the pad's A while focused; the same as a click unless the control says otherwise.</summary>
    protected internal virtual void OnSubmit() => OnClick();

    /// <summary>Left or right while focused (-1 or +1); true when the control used it instead of moving the focus.</summary>
    protected internal virtual bool OnMoveHorizontal(int direction) => false;

    /// <summary>
    /// Whether a mouse press leaves the keyboard focus here. Controls that take keys (sliders, dropdowns, text
    /// fields) keep it; a button does not, so that a later Space or Enter cannot press again a button that was clicked.
    /// </summary>
    protected internal virtual bool KeepsFocusOnPointer => false;

    /// <summary>The press ended without a release over anything (the control was hidden or locked meanwhile).</summary>
    internal virtual void OnPressLost() { }

    protected internal virtual void OnFocusGained() { }
    protected internal virtual void OnFocusLost() { }

    /// <summary>A child label, where the control shows text.</summary>
    public Label? Label => SceneObject.GetComponentInChildren<Label>(true);
}
