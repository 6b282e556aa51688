/*
 * Applies garage changes to a car's wheels and to the settings on its controller. Every public
 * method first resolves its argument through Car and does no work when that gives null. Per-axle
 * setters then go through Each, wheel models through FitWheels, and the rest write straight to the
 * controller. The class keeps no state between calls, so when two calls touch the same setting the
 * later one wins.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Vehicles;

/// <summary>
/// The car-changing operations of the garage and the opponent generator. Every one does nothing without a car;
/// the bounds it keeps are its own, the game passes values through unchanged.
/// </summary>
public sealed class VehicleCustomizer : IVehicleCustomizer
{
    /// <summary>
    /// Requests outside these ranges are clamped, not refused: a top speed of 400 is stored as 300,
    /// and 5 as 10.
    /// </summary>
    public const float MinSpeed = 10f, MaxSpeed = 300f;
    public const float MinTorque = 500f, MaxTorque = 50000f;
    public const float MinBrake = 0f, MaxBrake = 50000f;
    public const float ShortestTravel = 0.05f;

    /// <summary>
    /// The pattern fails on null, on a destroyed car and on any other implementation of the
    /// interface, so callers have a single null to test for.
    /// </summary>
    static VehicleController? Car(IVehicleController? car) => car is VehicleController { IsDestroyed: false } vc ? vc : null;

    public void ChangeWheels(IVehicleController? car, Prefab wheelModel, Color rimColor, int materialSlot) =>
        FitWheels(Car(car), wheelModel, rimColor, materialSlot);

    public void ChangeWheels(IVehicleController? car, Prefab wheelModel) => FitWheels(Car(car), wheelModel, null, 0);

    /// <summary>
    /// A null rimColor leaves the model's own colours alone, and slot is then not read.
    /// </summary>
    internal static void FitWheels(VehicleController? vc, Prefab wheelModel, Color? rimColor, int slot)
    {
        if (vc == null || wheelModel == null) return;
        foreach (var w in vc.WheelList)
        {
            var pivot = w.Pivot;
            // A wheel without a pivot keeps its present model while the remaining wheels are still
            // fitted.
            if (pivot == null) continue;
            // Hide the old model and clear the pivot, so fitting twice leaves one model per wheel.
            w.WheelModel?.SetActive(false);
            // ToArray takes a snapshot, so destroying children cannot disturb the list being
            // walked.
            foreach (var child in pivot.Transform.Children.ToArray()) vc.Scene.DestroyImmediate(child.SceneObject);
            var copy = wheelModel.Build(vc.Scene, pivot.Transform.Position, pivot.Transform.Rotation);
            // Local position, rotation and scale are all written after this, so the pose passed to
            // Build does not decide where the wheel ends up.
            copy.Transform.SetParent(pivot.Transform, false);
            copy.Transform.LocalPosition = Vector3.Zero;
            // The models face their rim to the left; the right-hand wheels are turned round to face out.
            copy.Transform.LocalRotation = w.IsRightSide ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            // Scales the model evenly from its built radius to this wheel's: a wheel 1.5 times
            // ModelRadius gets a scale of 1.5 on all three axes.
            copy.Transform.LocalScale = new Vector3(w.Radius / WheelModels.ModelRadius);
            // Remembered so that the next fitting can hide this copy before it is destroyed.
            w.WheelModel = copy;
            if (rimColor is { } colour)
                foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(true))
                    if (slot >= 0 && slot < r.SharedMaterials.Length) r.Materials[slot].SetColor("_Color", colour);
        }
    }

    /// <summary>
    /// Runs the setter on the wheels of one axle, chosen by comparing IsFront with the flag; false
    /// therefore means the rear wheels, not all of them.
    /// </summary>
    static void Each(IVehicleController? car, bool front, Action<VehicleWheel> set)
    {
        var vc = Car(car);
        if (vc == null) return;
        foreach (var w in vc.WheelList) if (w.IsFront == front) set(w);
    }

    public void SetFrontCamber(IVehicleController? car, float degrees) => Each(car, true, w => w.Camber = degrees);
    public void SetRearCamber(IVehicleController? car, float degrees) => Each(car, false, w => w.Camber = degrees);
    public void SetFrontOffset(IVehicleController? car, float offset) => Each(car, true, w => w.Offset = offset);
    public void SetRearOffset(IVehicleController? car, float offset) => Each(car, false, w => w.Offset = offset);
    public void SetFrontSuspensionDistance(IVehicleController? car, float distance) => Each(car, true, w => w.SuspensionDistance = Travel(distance));
    public void SetRearSuspensionDistance(IVehicleController? car, float distance) => Each(car, false, w => w.SuspensionDistance = Travel(distance));
    public void SetFrontSpringForce(IVehicleController? car, float force) => Each(car, true, w => w.Spring = force);
    public void SetRearSpringForce(IVehicleController? car, float force) => Each(car, false, w => w.Spring = force);
    public void SetFrontSpringDamper(IVehicleController? car, float damper) => Each(car, true, w => w.Damper = damper);
    public void SetRearSpringDamper(IVehicleController? car, float damper) => Each(car, false, w => w.Damper = damper);

    /// <summary>
    /// Zero, negative, infinite and NaN distances become ShortestTravel, while a finite positive
    /// one passes as given: 0 gives 0.05, and 0.2 stays 0.2.
    /// </summary>
    static float Travel(float d) => d > 0f && float.IsFinite(d) ? d : ShortestTravel;

    public void SetDriveTrain(IVehicleController? car, DriveTrain driveTrain) { if (Car(car) is { } vc) vc.driveTrain = driveTrain; }

    public void SetABS(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.ABS = on; }
    public void SetTCS(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.TCS = on; }
    public void SetESP(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.ESP = on; }
    public void SetCounterSteering(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.counterSteering = on; }
    public void SetSteeringAngleAdjustment(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.steeringAngleAdjustment = on; }
    public void SetNitrous(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.nitrous = on; }
    public void SetTurbo(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.turbo = on; }
    public void SetRevLimiter(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.revLimiter = on; }
    public void SetSteeringHelper(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.steeringHelper = on; }
    public void SetExhaustFlamePreview(IVehicleController? car, bool on) { if (Car(car) is { } vc) vc.exhaustFlamePreview = on; }

    /// <summary>
    /// One strength feeds both the linear and the angular help. The helper is also switched on,
    /// even for a strength of 0, so a caller who wants it off must call SetSteeringHelper with
    /// false afterwards.
    /// </summary>
    public void SetSteeringHelperStrength(IVehicleController? car, float strength)
    {
        if (Car(car) is not { } vc) return;
        vc.steeringHelperLinearStrength = strength;
        vc.steeringHelperAngularStrength = strength;
        vc.steeringHelper = true;
    }

    /// <summary>
    /// Bound keeps NaN and infinities out of these three limits: positive infinity is stored as 300
    /// here, negative infinity as 10.
    /// </summary>
    public void SetMaximumSpeed(IVehicleController? car, float kmh) { if (Car(car) is { } vc) vc.maxSpeed = Bound(kmh, MinSpeed, MaxSpeed); }
    public void SetMaximumTorque(IVehicleController? car, float torque) { if (Car(car) is { } vc) vc.maxEngineTorque = Bound(torque, MinTorque, MaxTorque); }
    public void SetMaximumBrake(IVehicleController? car, float torque) { if (Car(car) is { } vc) vc.maxBrakeTorque = Bound(torque, MinBrake, MaxBrake); }

    /// <summary>A value that is not a number takes the lower bound.</summary>
    static float Bound(float v, float min, float max) => float.IsNaN(v) ? min : Math.Clamp(v, min, max);
}
