using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>One world's interface state, held by its <see cref="Services"/>: dropping the services forgets all of it.</summary>
public sealed class UiState
{
    internal Scene? scene;
    internal long frame = -1;
    internal readonly List<Canvas> canvases = new();
    internal readonly HashSet<Widget> faulted = new();
    internal Vector2 heldDirection;
    internal double nextRepeat;
    internal readonly Dictionary<Key, double> keyRepeat = new();
    internal Vector2 lastMouse;
    internal bool pressInPopup;
    internal Selectable? focused, hovered, pressed;
    /// <summary>The control that had the focus until it went out of use (a part just bought): while it is still on show, the arrows go on from it.</summary>
    internal Selectable? disabledUnderFocus;
    internal Dropdown? openDropdown;
    internal bool focusVisible, pointerOverUi;
    /// <summary>
    /// The immediate-mode buttons' own keys (see <see cref="Gui.Button"/>): how many the last pass drew, which one
    /// Enter presses, the one it presses in this pass (-1 none), and the count so far in this pass.
    /// </summary>
    internal int guiButtonsLastPass, guiHighlight, guiPress = -1, guiButtonsThisPass;
    /// <summary>The next pass draws the frame again into a picture (see <see cref="UiSystem.BeginRedraw"/>).</summary>
    internal bool redrawPending;
}
