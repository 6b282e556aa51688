using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Race;

/// <summary>Turns a pivot towards the player's car every frame, optionally spinning its own object.</summary>
public class LookAt : Component
{
    public Transform? pivot;
    public bool rotate;
    /// <summary>Spin rate in tens of degrees per second: 5 turns the object 50 degrees a second.</summary>
    public float rotationSpeed = 5f;

    protected override void OnUpdate()
    {
        if (rotate)
        {
            float degrees = rotationSpeed * 10f * Time.DeltaTime;
            Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        }
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        if (pivot == null || car == null || car.IsDestroyed) return;
        pivot.LookAt(car.SceneObject.Transform.Position);
    }
}
