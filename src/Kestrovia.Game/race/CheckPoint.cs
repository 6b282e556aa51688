using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>A checkpoint trigger: the player's touch flashes the indicator and, in order, moves the counters on.</summary>
public class CheckPoint : Component
{
    protected override void OnTriggerEnter(Collider other) => Touch(other);

    internal void Touch(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var list = Laps.checkPointA;
        int i = Laps.currentCheckpoint;
        if (list != null && i >= 0 && i < list.Length && list[i] == Transform)
            Laps.Advance();
        RaceStats.Instance?.CheckPoint();
    }
}
