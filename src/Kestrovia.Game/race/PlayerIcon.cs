using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>A flat icon that follows its car on the ground, for the minimap camera looking down.</summary>
public class PlayerIcon : Component
{
    public Prefab? iconPrefab;
    public Texture? icon;
    SceneObject? spawnedPrefab;
    bool player;

    /// <summary>The icon that follows this car, once made.</summary>
    public SceneObject? SpawnedIcon => spawnedPrefab;

    protected override void OnStart()
    {
        if (iconPrefab != null)
        {
            spawnedPrefab = Instantiate(iconPrefab, Transform.Position, Transform.Rotation);
            var renderer = spawnedPrefab.GetComponentInChildren<MeshRenderer>(true);
            renderer?.Material?.SetTexture("_MainTex", icon);
        }
        player = SceneObject.CompareTag("Player");
    }

    protected override void OnPhysicsStep()
    {
        if (spawnedPrefab == null || spawnedPrefab.IsDestroyed) return;
        var p = Transform.Position;
        var t = spawnedPrefab.Transform;
        t.Position = new Vector3(p.X, 0f, p.Z);
        var forward = Transform.Forward;
        if (forward.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        if (player)
        {
            // Larger, and above the others, so that the player's own icon is never hidden.
            t.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            t.Position = new Vector3(p.X, 1f, p.Z);
        }
    }
}
