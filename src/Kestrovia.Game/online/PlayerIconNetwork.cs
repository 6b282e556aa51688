using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Online;

/// <summary>
/// The minimap icon of a networked car, and over other players' cars a name label that follows the car on screen.
/// The own car's icon is the server icon, larger and lifted above the others, with no label.
/// </summary>
public class PlayerIconNetwork : Component
{
    public Prefab? iconPrefab;
    public Texture? serverIcon;
    public Texture? clientIcon;
    public Prefab? screenNamecanvas;
    /// <summary>The car's network view, set when the car is spawned.</summary>
    public INetworkView? view;
    SceneObject? spawnedPrefab;
    SceneObject? spawnedScreenName;

    bool IsMine => view?.IsMine ?? false;

    public SceneObject? SpawnedIcon => spawnedPrefab;
    public SceneObject? SpawnedScreenName => spawnedScreenName;

    protected override void OnStart()
    {
        var texture = IsMine ? serverIcon : clientIcon;
        if (iconPrefab != null)
        {
            spawnedPrefab = Instantiate(iconPrefab, Transform.Position, Transform.Rotation);
            spawnedPrefab.GetComponentInChildren<MeshRenderer>(true)?.Material?.SetTexture("_MainTex", texture);
        }
        if (screenNamecanvas != null)
        {
            spawnedScreenName = Instantiate(screenNamecanvas, Transform.Position, Transform.Rotation);
            // The label names the car's driver: its owner's name as the session gave it.
            var label = spawnedScreenName.GetComponentInChildren<PlayerScreenName>(true);
            if (label?.nameTxt != null) label.nameTxt.text = view?.OwnerName ?? NetworkPlatform.Session?.PlayerName ?? "";
        }
        OnPhysicsStep();
    }

    protected override void OnDestroy()
    {
        if (spawnedPrefab is { IsDestroyed: false }) Destroy(spawnedPrefab);
        if (spawnedScreenName is { IsDestroyed: false }) Destroy(spawnedScreenName);
    }

    protected override void OnPhysicsStep()
    {
        var p = Transform.Position;
        if (spawnedPrefab is { IsDestroyed: false })
        {
            var t = spawnedPrefab.Transform;
            t.Position = new Vector3(p.X, 0f, p.Z);
            var forward = Transform.Forward;
            if (forward.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            if (IsMine)
            {
                t.LocalScale = new Vector3(1.2f, 1.2f, 1f);
                t.Position = new Vector3(p.X, 1f, p.Z);
            }
        }
        if (spawnedScreenName is { IsDestroyed: false })
        {
            // A world-placed label: the canvas turns the car's position into screen coordinates through the camera.
            spawnedScreenName.Transform.Position = p;
            if (spawnedScreenName.ActiveSelf == IsMine) spawnedScreenName.SetActive(!IsMine);
        }
    }
}
