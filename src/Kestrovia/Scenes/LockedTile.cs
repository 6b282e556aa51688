using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>
/// While its lock shows, a track tile answers only through the lock: the picture underneath cannot be reached with
/// the keys or the pad, so Enter never opens a locked track and the lock's notice is reachable.
/// </summary>
sealed class LockedTile : Component
{
    public Button? tile;
    public Button? overlay;

    protected override void OnLateUpdate()
    {
        if (tile != null) tile.navigable = overlay == null || !overlay.SceneObject.ActiveSelf;
    }
}
