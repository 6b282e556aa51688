using Kestrovia.Engine;

namespace Kestrovia.Testing;

/// <summary>
/// The base of every test fixture that touches the world: it starts from a clean one (no loop, no vehicle package,
/// scene loader, alert banner, link opener or notifications, no interface state, the clock at zero) and Dispose
/// leaves a clean one for the next test. A fixture puts its fakes in after the base constructor has run, either
/// before making its loop (the loop takes them over) or after (they go to the loop's own services).
/// </summary>
public abstract class CleanWorld : IDisposable
{
    protected CleanWorld()
    {
        Services.Reset();
        Time.Reset();
    }

    public virtual void Dispose()
    {
        Services.Reset();
        Time.Reset();
        GC.SuppressFinalize(this);
    }
}
