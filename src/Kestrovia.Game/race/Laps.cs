using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>The player's checkpoint list and the checkpoint and lap counters the checkpoint triggers share.</summary>
public class Laps : Component
{
    public Transform[]? checkPointArray;
    public static Transform[]? checkPointA;
    public static int currentCheckpoint;
    public static int currentLap;
    public Vector3 startPos;
    public int lap;

    protected override void OnStart()
    {
        startPos = Transform.Position;
        currentCheckpoint = 0;
        currentLap = 0;
    }

    protected override void OnPhysicsStep()
    {
        lap = currentLap;
        checkPointA = checkPointArray;
    }

    /// <summary>
    /// The player reached the checkpoint expected next: expect the following one, and after the last
    /// count a completed lap and expect the first again.
    /// </summary>
    public static void Advance()
    {
        int n = checkPointA?.Length ?? 0;
        if (n == 0) { currentCheckpoint = 0; return; }
        currentCheckpoint++;
        if (currentCheckpoint >= n)
        {
            currentCheckpoint = 0;
            currentLap++;
        }
    }

    /// <summary>Checkpoints passed in the current race, counting full laps.</summary>
    public static int CheckpointsPassed => currentLap * (checkPointA?.Length ?? 0) + currentCheckpoint;
}
