namespace Kestrovia.Engine;

/// <summary>Fades and locks a whole branch of the interface: its alpha multiplies every widget on and below its object.</summary>
public sealed class WidgetGroup : Component
{
    public float alpha = 1f;
    /// <summary>False makes every widget below refuse input and focus.</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through the branch.</summary>
    public bool blocksRaycasts = true;
}
