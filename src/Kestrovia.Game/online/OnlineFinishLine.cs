using Kestrovia.Engine;

namespace Kestrovia.Game.Online;

/// <summary>On the finish trigger of an online track: the player's car crossing it may end their race.</summary>
public class OnlineFinishLine : Component
{
    public OnlineRace? race;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) race?.CrossedLine();
    }
}
