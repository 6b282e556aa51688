/*
 * Holds its object height units above the player's car, looking the car up again when the held one
 * is gone.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Race;

/// <summary>Looks straight down on the player's car, its heading at the top of the picture.</summary>
public class MinimapCam : Component
{
    public Transform? player;
    public float height = 10f;

    protected override void OnUpdate()
    {
        if (player == null || player.SceneObject.IsDestroyed)
            player = VehiclePlatform.Registry?.ActivePlayerVehicle?.SceneObject.Transform;
        if (player == null || player.SceneObject.IsDestroyed) return;
        Transform.Position = player.Position + height * Vector3.UnitY;
        var heading = player.Forward;
        // Within about 2.6 degrees of vertical the heading is nearly parallel to the view and
        // cannot set the picture's top.
        if (MathF.Abs(Vector3.Dot(heading, Vector3.UnitY)) > 0.999f) heading = player.Up;
        Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, heading);
    }
}
