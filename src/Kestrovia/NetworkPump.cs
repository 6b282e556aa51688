using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia;

/// <summary>
/// Hands the network session its frame on the main thread, first thing in every frame step, so that every network
/// notification arrives where the game logic runs. One goes into every scene.
/// </summary>
public sealed class NetworkPump : Component
{
    protected override void OnUpdate()
    {
        try { NetworkPlatform.Session?.Poll(); }
        catch (Exception e) { Log.Error($"network: {e.Message}"); }
    }
}
