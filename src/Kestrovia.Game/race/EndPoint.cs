using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>The finish trigger: counts arrivals; the player's arrival reports the finishing place.</summary>
public class EndPoint : Component
{
    /// <summary>Arrivals counted so far.</summary>
    public int pos;
    Collider? blocker;

    protected override void OnStart()
    {
        var first = GetComponentInChildren<Collider>();
        blocker = first?.SceneObject.GetComponent<BoxCollider>();
    }

    protected override void OnTriggerEnter(Collider other) => Arrive(other);

    internal void Arrive(Collider other)
    {
        if (other.SceneObject.CompareTag("Player"))
        {
            pos++;
            // When the blocker is this trigger itself, the finish switches off and counts no more.
            blocker?.SceneObject.SetActive(false);
            RaceStats.Instance?.EndRace(pos);
        }
        else if (other.SceneObject.CompareTag("AI"))
        {
            pos++;
        }
    }
}
