using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>
/// The start gantry's lamps: the red ones are the race director's start area, shown exactly while no race runs;
/// the green ones light the moment the red ones go out, so that GO is green on the gantry too.
/// </summary>
public class StartLamps : Component
{
    public SceneObject? red;
    public SceneObject? green;

    protected override void OnUpdate()
    {
        if (red == null || green == null || red.IsDestroyed || green.IsDestroyed) return;
        bool go = !red.ActiveSelf;
        if (green.ActiveSelf != go) green.SetActive(go);
    }
}
