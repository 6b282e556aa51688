/*
 * Checks the vehicle customizer and the car and wheel models it acts on, with no window and no
 * real input. The customizer tests build a DrivingFixture, spawn a coupe, call the customizer and
 * read the result straight from the car's fields and wheels, without stepping the world. The
 * null-car test compares text snapshots of a registered player car taken before and after the
 * call. The catalogue and template tests need no fixture: they build prefabs into a bare scene and
 * inspect meshes, materials and components. Material slot 1 of a wheel is its rim throughout, and
 * sub-mesh 1 is the geometry that goes with it.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Vehicles.Tests;

public class CustomizerTests
{
    /// <summary>
    /// A row holds the setting, the value passed in and the value the car must then hold. Torque
    /// 90000 comes back as 50000 and speed 0 as 10, while values in range pass unchanged. The NaN
    /// row matters because comparisons with NaN are false, so a plain clamp would let it through to
    /// the brakes.
    /// </summary>
    public static TheoryData<string, float, float> Bounds => new()
    {
        { "speed", 0f, 10f }, { "speed", 360f, 300f }, { "speed", 216f, 216f },
        { "torque", 0f, 500f }, { "torque", 5000f, 5000f }, { "torque", 90000f, 50000f },
        { "brake", 0f, 0f }, { "brake", 5500f, 5500f }, { "brake", -5f, 0f }, { "brake", float.NaN, 0f },
        { "travel", 0f, 0.05f }, { "travel", -1f, 0.05f }, { "travel", 0.12f, 0.12f },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_customizer_keeps_values_within_its_bounds(string what, float given, float expected)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        var c = f.Package.Customizer;
        // Evaluated only when called, so it reads the car after the setter has run. A name that is
        // not one of the first three means suspension travel in both switches; here it is read
        // from a front wheel, because the setter below changes the front axle.
        float Read() => what switch
        {
            "speed" => car.maxSpeed,
            "torque" => car.maxEngineTorque,
            "brake" => car.maxBrakeTorque,
            _ => car.WheelList.First(w => w.IsFront).SuspensionDistance,
        };
        switch (what)
        {
            case "speed": c.SetMaximumSpeed(car, given); break;
            case "torque": c.SetMaximumTorque(car, given); break;
            case "brake": c.SetMaximumBrake(car, given); break;
            default: c.SetFrontSuspensionDistance(car, given); break;
        }
        // Exact float equality works because a value is either stored as given or replaced by the
        // bound itself.
        Assert.Equal(expected, Read());
    }

    [Fact]
    public void Front_and_rear_operations_touch_only_their_axle_and_the_helper_strength_sets_both()
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        var c = f.Package.Customizer;
        // Switched off first, so that finding it on at the end proves that setting the strength
        // also turns the helper on.
        c.SetSteeringHelper(car, false);
        c.SetFrontCamber(car, -2f);
        c.SetRearSpringForce(car, 42000f);
        c.SetRearOffset(car, 0.1f);
        c.SetSteeringHelperStrength(car, 3f);
        // Front camber and rear offset were set; the zeros are the coupe's own rear camber and
        // front offset, and show that neither call reached the other axle.
        Assert.All(car.WheelList, w =>
        {
            Assert.Equal(w.IsFront ? -2f : 0f, w.Camber);
            Assert.Equal(w.IsFront ? 0f : 0.1f, w.Offset);
            if (!w.IsFront) Assert.Equal(42000f, w.Spring);
        });
        // The front spring keeps the design's own stiffness, so the test only asks that it is not
        // the rear's 42000. Wheel 0 has to be a front wheel for this to hold.
        Assert.NotEqual(42000f, car.WheelList[0].Spring);
        Assert.Equal((true, 3f, 3f), (car.steeringHelper, car.steeringHelperLinearStrength, car.steeringHelperAngularStrength));
    }

    /// <summary>Every operation of the customizer, called for no car.</summary>
    public static TheoryData<string, Action<IVehicleCustomizer, Prefab>> NullCarCalls => new()
    {
        { "wheels with a rim colour", (c, wheel) => c.ChangeWheels(null, wheel, Color.Red, 1) },
        { "wheels", (c, wheel) => c.ChangeWheels(null, wheel) },
        { "front camber", (c, _) => c.SetFrontCamber(null, -3f) },
        { "rear camber", (c, _) => c.SetRearCamber(null, -3f) },
        { "front offset", (c, _) => c.SetFrontOffset(null, 0.2f) },
        { "rear offset", (c, _) => c.SetRearOffset(null, 0.2f) },
        { "front travel", (c, _) => c.SetFrontSuspensionDistance(null, 0.3f) },
        { "rear travel", (c, _) => c.SetRearSuspensionDistance(null, 0.3f) },
        { "front spring", (c, _) => c.SetFrontSpringForce(null, 1234f) },
        { "rear spring", (c, _) => c.SetRearSpringForce(null, 1234f) },
        { "front damper", (c, _) => c.SetFrontSpringDamper(null, 321f) },
        { "rear damper", (c, _) => c.SetRearSpringDamper(null, 321f) },
        { "drive train", (c, _) => c.SetDriveTrain(null, DriveTrain.FrontWheelDrive) },
        { "ABS", (c, _) => c.SetABS(null, true) },
        { "TCS", (c, _) => c.SetTCS(null, true) },
        { "ESP", (c, _) => c.SetESP(null, true) },
        { "counter steering", (c, _) => c.SetCounterSteering(null, true) },
        { "steering angle", (c, _) => c.SetSteeringAngleAdjustment(null, true) },
        { "nitrous", (c, _) => c.SetNitrous(null, true) },
        { "turbo", (c, _) => c.SetTurbo(null, true) },
        { "rev limiter", (c, _) => c.SetRevLimiter(null, true) },
        { "steering helper", (c, _) => c.SetSteeringHelper(null, false) },
        { "flame preview", (c, _) => c.SetExhaustFlamePreview(null, true) },
        { "helper strength", (c, _) => c.SetSteeringHelperStrength(null, 0.9f) },
        { "top speed", (c, _) => c.SetMaximumSpeed(null, 100f) },
        { "torque", (c, _) => c.SetMaximumTorque(null, 900f) },
        { "brake", (c, _) => c.SetMaximumBrake(null, 100f) },
    };

    /// <summary>
    /// Runs once per row above. The row's name goes only into the failure message, since a delegate
    /// would not tell which operation failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(NullCarCalls))]
    public void An_operation_for_no_car_leaves_the_players_car_as_it_was(string operation, Action<IVehicleCustomizer, Prefab> call)
    {
        // The car the player drives is right there: a call for no car must not fall back on it.
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        // Makes this car the registry's active player car, the one a careless fallback for null
        // would pick.
        f.Package.Registry.RegisterPlayerVehicle(car, canControl: true, engineRunning: true);
        // No frame runs between the two snapshots, so physics cannot move any value and a
        // difference can only come from the call.
        string before = Settings(car);

        // The last catalogue wheel goes to every row, but only the two wheel rows use it; the
        // others discard it.
        call(f.Package.Customizer, f.Package.Wheels.Wheels[^1]);

        Assert.True(before == Settings(car), $"{operation} for no car changed the player's car");
    }

    /// <summary>Everything the customizer can change on a car, written out.</summary>
    static string Settings(VehicleController car)
    {
        // Reflection picks up the public fields that are numbers, booleans or enums, so a new
        // public setting of such a type joins the comparison by itself. Properties and fields of
        // other types are not covered here, which is why wheels and visible parts are added below.
        var values = typeof(VehicleController).GetFields()
            .Where(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum)
            .Select(f => $"{f.Name}={f.GetValue(car)}");
        // The model's hash code stands for the object on the wheel, so a swapped model shows up
        // even when the wheel's numbers stay the same.
        var wheels = car.WheelList.Select(w => $"{w.Camber} {w.Offset} {w.SuspensionDistance} {w.Spring} {w.Damper} {w.WheelModel?.GetHashCode()}");
        // Flame preview shows as scene parts rather than as a number, so it is caught by counting
        // the renderers that are active.
        var flames = car.SceneObject.GetComponentsInChildren<MeshRenderer>().Count(r => r.SceneObject.ActiveInHierarchy);
        return string.Join("; ", values.Concat(wheels).Append($"visible parts {flames}"));
    }

    [Fact]
    public void Changing_wheels_twice_leaves_one_model_per_wheel_mirrored_on_the_right_with_the_rim_colour()
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        var wheels = f.Package.Wheels.Wheels;
        // Two changes with different wheels and colours: anything left from the first would show
        // as a second child, the wrong name or a red rim.
        f.Package.Customizer.ChangeWheels(car, wheels[3], Color.Red, 1);
        f.Package.Customizer.ChangeWheels(car, wheels[5], Color.Green, 1);
        foreach (var w in car.WheelList)
        {
            // The pivot may hold nothing but the new model, so the old one must be detached at
            // once, not at some later frame.
            Assert.Single(w.Pivot!.Transform.Children);
            Assert.Equal(wheels[5].Name, w.WheelModel!.Name);
            var r = w.WheelModel.GetComponentInChildren<MeshRenderer>()!;
            Assert.Equal(Color.Green, r.Materials[1].GetColor("_Color"));
            // The rim faces out on both sides: the right-hand copy is turned round.
            var rimFacing = w.WheelModel.Transform.TransformDirection(-Vector3.UnitX);
            // A dot product above 0.9 allows about 26 degrees between the rim's outward side,
            // local -X, and the car's outward direction on that side.
            Assert.True(Vector3.Dot(rimFacing, w.IsRightSide ? car.Transform.Right : -car.Transform.Right) > 0.9f);
        }
        // The shared model keeps its own colour; the plain form leaves the copies' colour alone.
        var fresh = wheels[5].Build(f.Scene, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!;
        // The car still wears green rims at this point. The form without a colour must put on new
        // copies, so wheel 0 has to match the untouched material of a freshly built wheel.
        f.Package.Customizer.ChangeWheels(car, wheels[5]);
        Assert.Equal(fresh.SharedMaterials[1].GetColor("_Color"), car.WheelList[0].WheelModel!.GetComponent<MeshRenderer>()!.Materials[1].GetColor("_Color"));
    }

    [Fact]
    public void The_catalogue_has_at_least_ten_distinct_wheels_each_with_a_rim_material()
    {
        var wheels = new WheelCatalogue().Wheels;
        Assert.True(wheels.Count >= 10);
        var scene = new Scene("wheels");
        var meshes = wheels.Select(p => p.Build(scene, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!).ToList();
        Assert.All(meshes, r => Assert.True(r.SharedMaterials.Length >= 2 && r.SharedMaterials[1].HasColor("_Color")));
        // Wheels count as distinct by triangle count and rim colour together, so two may share one
        // of these but not both.
        Assert.Equal(wheels.Count, meshes.Select(r => (r.Mesh!.TriangleCount, r.SharedMaterials[1].GetColor("_Color"))).Distinct().Count());
        Assert.Equal(wheels.Count, wheels.Select(w => w.Name).Distinct().Count());
    }

    [Fact]
    public void Every_wheel_has_ever_cheaper_stand_ins_of_the_same_size_with_its_tyre_and_rim_where_they_were()
    {
        var scene = new Scene("wheels");
        foreach (var prefab in new WheelCatalogue().Wheels)
        {
            var r = prefab.Build(scene, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!;
            Assert.True(r.FarDistance < r.DistantDistance, prefab.Name);
            Assert.True(r.FarMesh!.TriangleCount < r.Mesh!.TriangleCount, prefab.Name);
            // The last step must save more than half: with 200 triangles in the far mesh, the
            // distant one may have at most 99.
            Assert.True(r.DistantMesh!.TriangleCount * 2 < r.FarMesh.TriangleCount, prefab.Name);
            var (min, max) = r.Mesh.Bounds();
            float rimReach = RimReach(r.Mesh);
            foreach (var standIn in new[] { r.FarMesh, r.DistantMesh })
            {
                // Sub-mesh 1 takes the rim's material, which the customiser paints: it must still be the rim,
                // inside the tyre, as in the full model.
                Assert.Equal(2, standIn.SubMeshes.Count);
                Assert.NotEmpty(standIn.SubMeshes[0]);
                Assert.InRange(RimReach(standIn), 0.8f * rimReach, rimReach + 0.001f);
                var (smin, smax) = standIn.Bounds();
                // Comparing opposite corners of the bounds keeps size and position together, so
                // the wheel does not visibly jump when meshes are swapped.
                Assert.True(Vector3.Distance(min, smin) < 0.03f && Vector3.Distance(max, smax) < 0.03f, prefab.Name);
            }
        }
    }

    /// <summary>How far from the axle the rim's sub-mesh reaches.</summary>
    static float RimReach(Mesh m) => m.SubMeshes[1].Max(i => new Vector2(m.Vertices[i].Y, m.Vertices[i].Z).Length());

    [Fact]
    public void Every_car_template_has_its_own_paint_masks_brake_lights_and_exhausts()
    {
        var scene = new Scene("cars");
        var cars = CarModels.BuildAll().Select(p => p.Build(scene, Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.True(cars.Count >= 6);
        foreach (var car in cars)
        {
            var paint = car.GetComponent<VehicleBodyPaint>()!;
            // The paint component names its own renderer and material slot, so the test follows
            // that index instead of assuming a fixed slot.
            var body = paint.bodyRenderer!.SharedMaterials[paint.materialIndex];
            Assert.Equal("carBody", body.Shader);
            Assert.True(body.HasColor("_BodyColor") && body.HasColor("_DecalColor") && body.GetTexture("_DecalMask") != null);
            Assert.True(paint.masks.Length >= 3);
            // Fingerprints a mask by the red value of pixels 0, 97, 194 and so on within its first
            // Size by Size pixels. Two masks that agree on all those samples count as one and fail
            // the test.
            Assert.Equal(paint.masks.Length, paint.masks.Select(m => string.Join(",", m.Pixels.Take(Models.LiveryMasks.Size * Models.LiveryMasks.Size).Where((_, i) => i % 97 == 0).Select(p => p.R))).Distinct().Count());
            var brake = paint.brakeLightRenderer!.SharedMaterials[paint.brakeLightMaterialIndex];
            Assert.Equal("emissive", brake.Shader);
            Assert.True(brake.HasFloat("_BrakeIntensity"));
            Assert.NotEmpty(car.GetComponent<VehicleController>()!.Exhausts);
            Assert.Equal(4, car.GetComponent<VehicleController>()!.WheelList.Count(w => w.WheelModel != null));
        }
        // Painting one copy leaves the next copy of the same model alone.
        var a = cars[0].GetComponent<VehicleBodyPaint>()!;
        // Painted through Materials, not SharedMaterials: the change has to stay with this copy
        // and must not reach the car built next.
        a.bodyRenderer!.Materials[0].SetColor("_BodyColor", Color.Green);
        var b = CarModels.BuildAll()[0].Build(scene, Vector3.Zero, Quaternion.Identity).GetComponent<VehicleBodyPaint>()!;
        Assert.NotEqual(Color.Green, b.bodyRenderer!.Materials[0].GetColor("_BodyColor"));
        // Different body bounds for every car show that no two designs are the same body under
        // another paint.
        Assert.Equal(cars.Count, cars.Select(c => c.GetComponent<VehicleBodyPaint>()!.bodyRenderer!.Mesh!.Bounds()).Distinct().Count());
    }
}
