using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// One ray-cast wheel: where its suspension is mounted, how the suspension is set up, and what the wheel did in the
/// last physics step. The pivot carries the visual model; it is moved, steered and spun to match the simulation.
/// </summary>
public sealed class VehicleWheel : IVehicleWheel
{
    public VehicleWheel(string name, Vector3 mount, bool front, bool right)
    {
        Name = name;
        Mount = mount;
        IsFront = front;
        IsRightSide = right;
    }

    public string Name { get; }
    /// <summary>Top of the suspension in the car's frame (the ray starts here).</summary>
    public Vector3 Mount { get; set; }
    public bool IsFront { get; }
    public bool IsRightSide { get; }

    public float Radius = 0.34f;
    /// <summary>Suspension travel (metres).</summary>
    public float SuspensionDistance = 0.2f;
    /// <summary>Moves the wheel out (positive) or in along the axle, metres.</summary>
    public float Offset;
    /// <summary>Spring stiffness, N/m.</summary>
    public float Spring = 35000f;
    /// <summary>Damper, N·s/m.</summary>
    public float Damper = 4000f;
    /// <summary>Camber in degrees; positive leans the top of the wheel outwards.</summary>
    public float Camber;

    /// <summary>The object moved, steered and spun with the wheel; the model hangs under it.</summary>
    public SceneObject? Pivot { get; set; }
    public SceneObject? WheelModel { get; set; }

    // ---- state of the last physics step ----
    public bool Grounded { get; internal set; }
    /// <summary>Spring compression in metres (0 fully extended).</summary>
    public float Compression { get; internal set; }
    public float Load { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public Collider? Surface { get; internal set; }
    /// <summary>Spin of the wheel, radians per second (forward positive).</summary>
    public float AngularVelocity { get; internal set; }
    /// <summary>0 = rolling, 1 = fully spinning or locked.</summary>
    public float LongitudinalSlip { get; internal set; }
    /// <summary>Slip angle in radians.</summary>
    public float SlipAngle { get; internal set; }
    public float SteerAngle { get; internal set; }
    /// <summary>
    /// How hard the tyre slides over the ground, 0 (gripping or in the air) to 1: sideways past its grip, spinning
    /// under power, or locked under the brakes. Marks, smoke and squeal follow it.
    /// </summary>
    public float Skid { get; internal set; }
    /// <summary>Compression including the part taken by the bump stop, for the damper's rate.</summary>
    internal float RawCompression;
    internal float SpinAngle;
    internal bool Driven;

    /// <summary>Distance from the mount down to the wheel centre.</summary>
    public float CentreDrop => MathF.Max(0f, SuspensionDistance - Compression);
}
