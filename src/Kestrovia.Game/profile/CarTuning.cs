using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>Dresses a car from the profile (the player's) or at random (an opponent's).</summary>
internal static class CarTuning
{
    const int RimMaterialSlot = 1;

    /// <summary>Applies the hub's tuning, paint and setup records to the active player vehicle.</summary>
    public static void MapValues(Stats hub)
    {
        hub.GetPlayerIndex();
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        if (car == null || car.IsDestroyed) return;
        var customizer = VehiclePlatform.Customizer;
        if (customizer == null) { Log.Warning("MapValues: no vehicle customizer installed"); return; }

        var colors = ColorTable.Build();
        hub.colors = colors;
        var setup = hub.carSetup;
        var paint = hub.paint;
        var tuning = hub.tuning;

        var wheel = Pick(VehiclePlatform.Wheels?.Wheels, setup.wheelIndex, "wheel");
        if (wheel != null) customizer.ChangeWheels(car, wheel, Colour(colors, paint.rimPaint, "rim"), RimMaterialSlot);

        customizer.SetFrontCamber(car, setup.frontCamber);
        customizer.SetRearCamber(car, setup.rearCamber);
        customizer.SetFrontOffset(car, setup.frontOffset);
        customizer.SetRearOffset(car, setup.rearOffset);
        customizer.SetFrontSuspensionDistance(car, setup.frontSuspensionDistance);
        customizer.SetRearSuspensionDistance(car, setup.rearSuspensionDistance);
        customizer.SetFrontSpringForce(car, setup.frontSpringForce);
        customizer.SetRearSpringForce(car, setup.rearSpringForce);
        customizer.SetFrontSpringDamper(car, setup.frontSpringDamping);
        customizer.SetRearSpringDamper(car, setup.rearSpringDamping);
        customizer.SetDriveTrain(car, setup.driveTrain == 0 ? DriveTrain.FrontWheelDrive : DriveTrain.RearWheelDrive);

        var playerStats = car.SceneObject.GetComponent<PlayerStats>();
        hub.playerStats = playerStats;
        hub.carMat = playerStats?.BodyMaterial();
        hub.masks = playerStats?.masks;
        if (playerStats == null) Log.Warning($"MapValues: car '{car.SceneObject.Name}' has no PlayerStats; its paint stays");
        if (hub.carMat != null && hub.masks is { Length: > 0 } masks)
        {
            hub.carMat.SetColor(ColorTable.BodyColor, Colour(colors, paint.bodyPaint, "body"));
            hub.carMat.SetTexture(ColorTable.DecalMask, Pick(masks, paint.decalTexture, "livery"));
            hub.carMat.SetColor(ColorTable.DecalColor, Colour(colors, paint.decalColor, "livery colour"));
        }

        customizer.SetABS(car, tuning.ABS == 1);
        customizer.SetTCS(car, tuning.TCS == 1);
        customizer.SetESP(car, tuning.ESP == 1);
        customizer.SetCounterSteering(car, tuning.counterSteering == 1);
        customizer.SetSteeringAngleAdjustment(car, tuning.autoSteer == 1);
        customizer.SetNitrous(car, tuning.nitro == 1);
        customizer.SetTurbo(car, tuning.turbo == 1);
        customizer.SetRevLimiter(car, tuning.revLimiter == 1);
        car.ExhaustFlame = tuning.exhaustFlame == 1;
        customizer.SetSteeringHelper(car, true);
        customizer.SetSteeringHelperStrength(car, tuning.SHValue);
        customizer.SetMaximumSpeed(car, tuning.topSpeed);
        customizer.SetMaximumTorque(car, tuning.acceleration);
        customizer.SetMaximumBrake(car, tuning.brakes);
    }

    /// <summary>Gives an opponent a random setup drawn around the player's upgrades.</summary>
    public static void RandomizeStats(Stats hub, IVehicleController? car)
    {
        if (car == null || car.IsDestroyed) return;
        var customizer = VehiclePlatform.Customizer;
        if (customizer == null) { Log.Warning("RandomizeStats: no vehicle customizer installed"); return; }
        var colors = ColorTable.Build();
        hub.colors = colors;
        var wheels = VehiclePlatform.Wheels?.Wheels ?? Array.Empty<Prefab>();

        int w = GameRandom.Range(0, wheels.Count);
        float frontCamber = GameRandom.Range(-0.3f, 9f);
        float rearCamber = GameRandom.Range(-0.3f, frontCamber);
        float frontOffset = GameRandom.Range(0f, 0.05f);
        float rearOffset = GameRandom.Range(frontOffset, frontOffset + 0.02f);
        float frontDistance = GameRandom.Range(0.04f, 0.09f);
        float rearDistance = GameRandom.Range(frontDistance, frontDistance + 0.08f);
        float frontSpring = GameRandom.Range(10000, 30000);
        float rearSpring = GameRandom.Range(frontSpring, frontSpring + 10000f);
        float frontDamper = GameRandom.Range(1000, 5000);
        float rearDamper = Math.Clamp(GameRandom.Range(frontDamper - 2000f, frontDamper), 1000f, 5000f);
        int drive = GameRandom.Range(0, 2);
        int rim = GameRandom.Range(0, ColorTable.Count);

        if (w < wheels.Count) customizer.ChangeWheels(car, wheels[w], colors[rim].ToColor(), RimMaterialSlot);
        customizer.SetFrontCamber(car, frontCamber);
        customizer.SetRearCamber(car, rearCamber);
        customizer.SetFrontOffset(car, frontOffset);
        customizer.SetRearOffset(car, rearOffset);
        customizer.SetFrontSuspensionDistance(car, frontDistance);
        customizer.SetRearSuspensionDistance(car, rearDistance);
        customizer.SetFrontSpringForce(car, frontSpring);
        customizer.SetRearSpringForce(car, rearSpring);
        customizer.SetFrontSpringDamper(car, frontDamper);
        customizer.SetRearSpringDamper(car, rearDamper);
        customizer.SetDriveTrain(car, drive == 0 ? DriveTrain.FrontWheelDrive : DriveTrain.RearWheelDrive);

        var playerStats = car.SceneObject.GetComponent<PlayerStats>();
        var body = playerStats?.BodyMaterial();
        var masks = playerStats?.masks ?? Array.Empty<Texture>();
        int bodyColour = GameRandom.Range(0, ColorTable.Count);
        int livery = GameRandom.Range(0, masks.Length);
        int liveryColour = GameRandom.Range(0, ColorTable.Count);
        if (body != null && masks.Length > 0)
        {
            body.SetColor(ColorTable.BodyColor, colors[bodyColour].ToColor());
            body.SetTexture(ColorTable.DecalMask, masks[livery]);
            body.SetColor(ColorTable.DecalColor, colors[liveryColour].ToColor());
        }

        bool abs = GameRandom.Range(0, 2) == 1;
        bool tcs = GameRandom.Range(0, 2) == 1;
        bool esp = GameRandom.Range(0, 2) == 1;
        bool counterSteer = GameRandom.Range(0, 2) == 1;
        bool autoSteer = GameRandom.Range(0, 2) == 1;
        bool nitro = GameRandom.Range(0, 2) == 1;
        bool turbo = GameRandom.Range(0, 2) == 1;
        bool flame = GameRandom.Range(0, 2) == 1;
        float helper = GameRandom.Range(0.01f, 0.1f);
        float playerTop = hub.tuning.topSpeed, playerTorque = hub.tuning.acceleration;
        float speed = Math.Clamp(GameRandom.Range(playerTop - 100f, playerTop + 100f), 160f, 450f);
        float torque = Math.Clamp(GameRandom.Range(playerTorque - 500f, playerTorque + 500f), 750f, 4000f);
        float brake = Math.Clamp(torque * 0.5f, 900f, 5000f);

        customizer.SetABS(car, abs);
        customizer.SetTCS(car, tcs);
        customizer.SetESP(car, esp);
        customizer.SetCounterSteering(car, counterSteer);
        customizer.SetSteeringAngleAdjustment(car, autoSteer);
        customizer.SetNitrous(car, nitro);
        customizer.SetTurbo(car, turbo);
        customizer.SetRevLimiter(car, hub.tuning.revLimiter == 1);
        car.ExhaustFlame = flame;
        customizer.SetSteeringHelper(car, true);
        customizer.SetSteeringHelperStrength(car, helper);
        customizer.SetMaximumSpeed(car, speed);
        customizer.SetMaximumTorque(car, torque);
        customizer.SetMaximumBrake(car, brake);
    }

    /// <summary>Entry <paramref name="index"/>, or the first entry (logged) when a stored index falls outside the list.</summary>
    static T? Pick<T>(IReadOnlyList<T>? list, int index, string what) where T : class
    {
        if (list == null || list.Count == 0) return null;
        if (index >= 0 && index < list.Count) return list[index];
        Log.Warning($"MapValues: {what} index {index} is outside 0..{list.Count - 1}; using 0");
        return list[0];
    }

    static Color Colour(Color32[] colors, int index, string what)
    {
        if (index >= 0 && index < colors.Length) return colors[index].ToColor();
        Log.Warning($"MapValues: {what} colour {index} is outside the colour table; using 0");
        return colors[0].ToColor();
    }
}
