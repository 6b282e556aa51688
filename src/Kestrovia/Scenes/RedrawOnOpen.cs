using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>Runs a redraw every time its window opens.</summary>
sealed class RedrawOnOpen : Component
{
    public Action? redraw;
    protected override void OnEnable() => redraw?.Invoke();
}
