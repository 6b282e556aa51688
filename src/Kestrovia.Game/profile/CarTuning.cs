/*
 * Dresses cars by turning profile records, a network look or random draws into calls on the
 * vehicle customizer and writes to the body material. MapValues and RandomizeStats both fill or
 * read the same setup and tuning records and send them through ApplySetup and ApplyTuning, so a
 * new setting added there reaches the player and the opponents alike. DressRemote changes looks
 * only and goes no further than wheels and Paint. Stored or received indices pass through Pick and
 * Colour, which replace a bad one with entry 0, while random indices are used directly. MapValues
 * also leaves the car's material and masks on the hub.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>Dresses a car from the profile (the player's) or at random (an opponent's).</summary>
internal static class CarTuning
{
    /// <summary>
    /// The material slot of a wheel model that takes the rim colour. Player, remote and opponent
    /// cars share it, so each wheel model has to keep its rim material there.
    /// </summary>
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
        var setup = hub.carSetup;
        var paint = hub.paint;
        var tuning = hub.tuning;

        // Null here means the catalogue is missing or empty; the car then keeps its wheels and the
        // remaining steps still run.
        var wheel = Pick(VehiclePlatform.Wheels?.Wheels, setup.wheelIndex, "wheel");
        if (wheel != null) customizer.ChangeWheels(car, wheel, Colour(colors, paint.rimPaint, "rim"), RimMaterialSlot);

        ApplySetup(customizer, car, setup);

        var playerStats = car.SceneObject.GetComponent<PlayerStats>();
        // Both hub fields are assigned even when the result is null, so the hub does not hold on
        // to the material or masks of a previous car.
        hub.carMat = playerStats?.BodyMaterial();
        hub.masks = playerStats?.masks;
        if (playerStats == null) Log.Warning($"MapValues: car '{car.SceneObject.Name}' has no PlayerStats; its paint stays");
        // Paint needs the material and at least one mask; with an empty mask list the body colour
        // is left alone too.
        if (hub.carMat != null && hub.masks is { Length: > 0 } masks)
            Paint(hub.carMat, Colour(colors, paint.bodyPaint, "body"), Pick(masks, paint.decalTexture, "livery"), Colour(colors, paint.decalColor, "livery colour"));

        ApplyTuning(customizer, car, tuning);
    }

    /// <summary>How the hub's profile dresses the player's car, for the other players of an online room.</summary>
    public static NetworkCarLook LookOf(Stats hub) =>
        new(hub.settings.playerIndex, hub.paint.bodyPaint, hub.paint.rimPaint, hub.paint.decalTexture, hub.paint.decalColor, hub.carSetup.wheelIndex);

    /// <summary>Dresses another player's car as its owner dressed it: wheels, rim colour, body paint and livery.</summary>
    public static void DressRemote(IVehicleController? car, NetworkCarLook look)
    {
        if (car == null || car.IsDestroyed) return;
        var customizer = VehiclePlatform.Customizer;
        var colors = ColorTable.Build();
        var wheel = Pick(VehiclePlatform.Wheels?.Wheels, look.Wheel, "wheel");
        // A missing customizer costs only the wheels here, because the paint below goes straight
        // to the material and does not need it.
        if (wheel != null && customizer != null) customizer.ChangeWheels(car, wheel, Colour(colors, look.RimPaint, "rim"), RimMaterialSlot);
        var playerStats = car.SceneObject.GetComponent<PlayerStats>();
        var body = playerStats?.BodyMaterial();
        if (body != null && playerStats!.masks is { Length: > 0 } masks)
            Paint(body, Colour(colors, look.BodyPaint, "body"), Pick(masks, look.Livery, "livery"), Colour(colors, look.LiveryColor, "livery colour"));
    }

    /// <summary>Gives an opponent a random setup drawn around the player's upgrades.</summary>
    public static void RandomizeStats(Stats hub, IVehicleController? car)
    {
        if (car == null || car.IsDestroyed) return;
        var customizer = VehiclePlatform.Customizer;
        if (customizer == null) { Log.Warning("RandomizeStats: no vehicle customizer installed"); return; }
        var colors = ColorTable.Build();
        var wheels = VehiclePlatform.Wheels?.Wheels ?? Array.Empty<Prefab>();

        // Every draw in this method is made whether or not its result can be used, so the number
        // of draws does not depend on the wheels or masks present.
        int w = GameRandom.Range(0, wheels.Count);
        float frontCamber = GameRandom.Range(-0.3f, 9f);
        // The front value is the upper bound, so the rear camber does not exceed it: a front of 4
        // gives a rear between -0.3 and 4.
        float rearCamber = GameRandom.Range(-0.3f, frontCamber);
        float frontOffset = GameRandom.Range(0f, 0.05f);
        float rearOffset = GameRandom.Range(frontOffset, frontOffset + 0.02f);
        float frontDistance = GameRandom.Range(0.04f, 0.09f);
        float rearDistance = GameRandom.Range(frontDistance, frontDistance + 0.08f);
        float frontSpring = GameRandom.Range(10000, 30000);
        float rearSpring = GameRandom.Range(frontSpring, frontSpring + 10000f);
        float frontDamper = GameRandom.Range(1000, 5000);
        // The rear damper is at most 2000 below the front one, with a floor of 1000. A front of
        // 2500 draws from 500 to 2500, and anything under 1000 becomes 1000.
        float rearDamper = Math.Clamp(GameRandom.Range(frontDamper - 2000f, frontDamper), 1000f, 5000f);
        int drive = GameRandom.Range(0, 2);
        int rim = GameRandom.Range(0, ColorTable.Count);

        // With no wheels the count is 0, so this test fails and the car keeps the wheels it has.
        if (w < wheels.Count) customizer.ChangeWheels(car, wheels[w], colors[rim].ToColor(), RimMaterialSlot);
        // The wheel index stays 0 in this record, which does no harm because ApplySetup does not
        // read it; the wheels were changed just above.
        ApplySetup(customizer, car, new CarSetupStats
        {
            frontCamber = frontCamber, rearCamber = rearCamber, frontOffset = frontOffset, rearOffset = rearOffset,
            frontSuspensionDistance = frontDistance, rearSuspensionDistance = rearDistance,
            frontSpringForce = frontSpring, rearSpringForce = rearSpring, frontSpringDamping = frontDamper, rearSpringDamping = rearDamper,
            driveTrain = drive,
        });

        var playerStats = car.SceneObject.GetComponent<PlayerStats>();
        var body = playerStats?.BodyMaterial();
        var masks = playerStats?.masks ?? Array.Empty<Texture>();
        int bodyColour = GameRandom.Range(0, ColorTable.Count);
        int livery = GameRandom.Range(0, masks.Length);
        int liveryColour = GameRandom.Range(0, ColorTable.Count);
        if (body != null && masks.Length > 0)
            Paint(body, colors[bodyColour].ToColor(), masks[livery], colors[liveryColour].ToColor());

        // The upper bound of a whole-number draw is excluded, so each of these is 0 or 1.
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
        // Centred on the player's own top speed, then clamped: a player at 200 draws from 100 to
        // 300, and results under 160 become 160.
        float speed = Math.Clamp(GameRandom.Range(playerTop - 100f, playerTop + 100f), 160f, 450f);
        float torque = Math.Clamp(GameRandom.Range(playerTorque - 500f, playerTorque + 500f), 750f, 4000f);
        // Brakes follow the torque just drawn: 3000 gives 1500, while any torque under 1800 ends
        // at the floor of 900.
        float brake = Math.Clamp(torque * 0.5f, 900f, 5000f);

        // The rev limiter is not drawn: opponents have it when the player has it.
        ApplyTuning(customizer, car, new TuningStats
        {
            ABS = abs ? 1 : 0, TCS = tcs ? 1 : 0, ESP = esp ? 1 : 0, counterSteering = counterSteer ? 1 : 0,
            autoSteer = autoSteer ? 1 : 0, nitro = nitro ? 1 : 0, turbo = turbo ? 1 : 0,
            revLimiter = hub.tuning.revLimiter == 1 ? 1 : 0, exhaustFlame = flame ? 1 : 0,
            SHValue = helper, topSpeed = speed, acceleration = torque, brakes = brake,
        });
    }

    /// <summary>Suspension and drivetrain, in the order the car receives them; every value other than 0 drives the rear.</summary>
    static void ApplySetup(IVehicleCustomizer customizer, IVehicleController car, CarSetupStats setup)
    {
        customizer.SetFrontCamber(car, setup.frontCamber);
        customizer.SetRearCamber(car, setup.rearCamber);
        customizer.SetFrontOffset(car, setup.frontOffset);
        customizer.SetRearOffset(car, setup.rearOffset);
        // By the customizer's rule a front distance of 0 or less becomes 0.05, so an all-zero
        // record still gets some travel.
        customizer.SetFrontSuspensionDistance(car, setup.frontSuspensionDistance);
        customizer.SetRearSuspensionDistance(car, setup.rearSuspensionDistance);
        customizer.SetFrontSpringForce(car, setup.frontSpringForce);
        customizer.SetRearSpringForce(car, setup.rearSpringForce);
        customizer.SetFrontSpringDamper(car, setup.frontSpringDamping);
        customizer.SetRearSpringDamper(car, setup.rearSpringDamping);
        customizer.SetDriveTrain(car, setup.driveTrain == 0 ? DriveTrain.FrontWheelDrive : DriveTrain.RearWheelDrive);
    }

    /// <summary>
    /// Changes the given material in place. Callers check for a non-empty mask list first, since
    /// Pick returns null for an empty one and that null would be set as the mask.
    /// </summary>
    static void Paint(Material body, Color bodyColour, Texture? livery, Color liveryColour)
    {
        body.SetColor(ColorTable.BodyColor, bodyColour);
        body.SetTexture(ColorTable.DecalMask, livery);
        body.SetColor(ColorTable.DecalColor, liveryColour);
    }

    /// <summary>Assists (each on exactly when its flag is 1), flames, the steering helper and the three limits, in that order.</summary>
    static void ApplyTuning(IVehicleCustomizer customizer, IVehicleController car, TuningStats tuning)
    {
        customizer.SetABS(car, tuning.ABS == 1);
        customizer.SetTCS(car, tuning.TCS == 1);
        customizer.SetESP(car, tuning.ESP == 1);
        customizer.SetCounterSteering(car, tuning.counterSteering == 1);
        customizer.SetSteeringAngleAdjustment(car, tuning.autoSteer == 1);
        customizer.SetNitrous(car, tuning.nitro == 1);
        customizer.SetTurbo(car, tuning.turbo == 1);
        customizer.SetRevLimiter(car, tuning.revLimiter == 1);
        car.ExhaustFlame = tuning.exhaustFlame == 1;
        // The helper has no flag in the record: it is on for every car tuned here, and only its
        // strength varies.
        customizer.SetSteeringHelper(car, true);
        customizer.SetSteeringHelperStrength(car, tuning.SHValue);
        // The three limits are passed on as stored and the customizer bounds them, so an all-zero
        // record yields 10 km/h, a torque of 500 and no brake torque.
        customizer.SetMaximumSpeed(car, tuning.topSpeed);
        customizer.SetMaximumTorque(car, tuning.acceleration);
        customizer.SetMaximumBrake(car, tuning.brakes);
    }

    /// <summary>Entry <paramref name="index"/>, or the first entry (logged) when a stored index falls outside the list.</summary>
    static T? Pick<T>(IReadOnlyList<T>? list, int index, string what) where T : class
    {
        // An empty list has no first entry to fall back on, so callers must handle null. With five
        // entries, -1 and 5 both give entry 0.
        if (list == null || list.Count == 0) return null;
        if (index >= 0 && index < list.Count) return list[index];
        Log.Warning($"MapValues: {what} index {index} is outside 0..{list.Count - 1}; using 0");
        return list[0];
    }

    /// <summary>
    /// Unlike Pick this cannot come back empty, because the table from ColorTable.Build has 23
    /// entries: index 22 is the last valid one, and 23 is logged and gives entry 0.
    /// </summary>
    static Color Colour(Color32[] colors, int index, string what)
    {
        if (index >= 0 && index < colors.Length) return colors[index].ToColor();
        Log.Warning($"MapValues: {what} colour {index} is outside the colour table; using 0");
        return colors[0].ToColor();
    }
}
