/*
 * Forwards ray casts to the current scene's physics world, looked up afresh on each call.
 */
using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>Queries against the physics of the running scene.</summary>
public static class Physics
{
    static PhysicsWorld? World => GameLoop.Current?.Scene?.Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = PhysicsLayers.DefaultRaycastLayers)
    {
        // With no world the call below is skipped, so hit must already be assigned; the result is
        // then false.
        hit = default;
        return World?.Raycast(origin, direction, maxDistance, out hit, layerMask) ?? false;
    }
}
