namespace Kestrovia.Engine;

/// <summary>A shape that takes part in physics; a trigger reports what enters it instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
