using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>Escape (or the pad's back button) closes the open window.</summary>
sealed class GarageKeys : Component
{
    public Action? back;
    public Func<bool>? anyWindowOpen;

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown("Cancel") && (anyWindowOpen?.Invoke() ?? false)) back?.Invoke();
    }
}
