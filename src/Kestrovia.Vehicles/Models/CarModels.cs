using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles.Models;

public enum BodyStyle { Coupe, Hatchback, Sedan, Muscle, Pickup, Roadster }

/// <summary>One car model: its shape, its chassis and its tuning ranges.</summary>
public sealed record CarDesign(
    string Name, BodyStyle Style, float Length, float Width, float BodyHeight, float CabinHeight,
    float WheelRadius, float WheelBase, float Mass, int WheelModel, Color DefaultPaint, int Number,
    float MaxSpeed, float Torque, float Brakes, float Grip, DriveTrain DriveTrain,
    float MinSH = 0f, float MaxSH = 5f, float MinSpeed = 100f, float MaxSpeedRange = 360f,
    float MinAcceleration = 1000f, float MaxAcceleration = 5000f, float MinBrakes = 1000f, float MaxBrakes = 5500f);

/// <summary>The car templates, built in code: body shell, cabin and glass, lights, exhausts and wheels on a chassis.</summary>
public static class CarModels
{
    public static readonly IReadOnlyList<CarDesign> Designs = new[]
    {
        new CarDesign("Kestrel GT", BodyStyle.Coupe, 4.4f, 1.86f, 0.55f, 0.42f, 0.34f, 2.6f, 1250f, 0, new Color(0.85f, 0.1f, 0.1f), 7,
            200f, 2600f, 3200f, 1.2f, DriveTrain.RearWheelDrive, MinSpeed: 140f, MaxSpeedRange: 300f),
        new CarDesign("Ridgeback Hatch", BodyStyle.Hatchback, 3.9f, 1.74f, 0.62f, 0.58f, 0.31f, 2.45f, 1050f, 1, new Color(0.15f, 0.45f, 0.85f), 22,
            165f, 1900f, 2600f, 1.12f, DriveTrain.FrontWheelDrive, MinSpeed: 100f, MaxSpeedRange: 240f, MaxAcceleration: 4000f),
        new CarDesign("Vanta Saloon", BodyStyle.Sedan, 4.8f, 1.84f, 0.6f, 0.5f, 0.33f, 2.85f, 1450f, 6, new Color(0.1f, 0.1f, 0.12f), 3,
            185f, 2400f, 3400f, 1.1f, DriveTrain.RearWheelDrive, MinSpeed: 120f, MaxSpeedRange: 280f),
        new CarDesign("Torro Muscle", BodyStyle.Muscle, 4.7f, 1.95f, 0.64f, 0.44f, 0.36f, 2.75f, 1550f, 9, new Color(0.95f, 0.6f, 0.05f), 68,
            210f, 3400f, 3000f, 1.08f, DriveTrain.RearWheelDrive, MinSpeed: 150f, MaxSpeedRange: 300f, MinAcceleration: 1500f),
        new CarDesign("Bisonte Pickup", BodyStyle.Pickup, 5.0f, 1.98f, 0.8f, 0.62f, 0.42f, 3.0f, 1900f, 7, new Color(0.2f, 0.5f, 0.2f), 4,
            160f, 3000f, 3800f, 1.0f, DriveTrain.RearWheelDrive, MinSpeed: 100f, MaxSpeedRange: 220f, MaxBrakes: 6000f),
        new CarDesign("Zephyr Roadster", BodyStyle.Roadster, 4.2f, 1.9f, 0.5f, 0.3f, 0.34f, 2.55f, 1100f, 4, new Color(0.9f, 0.9f, 0.92f), 11,
            230f, 2900f, 3300f, 1.25f, DriveTrain.RearWheelDrive, MinSH: 0.5f, MinSpeed: 160f, MaxSpeedRange: 320f),
    };

    static readonly Lazy<IReadOnlyList<Prefab>> wheels = new(WheelModels.BuildAll);

    /// <summary>
    /// Every model's livery masks, packed on one sheet: a field of cars in different liveries then draws its paint
    /// from one texture.
    /// </summary>
    static readonly Lazy<Dictionary<CarDesign, Texture2D[]>> designMasks = new(() =>
    {
        var all = Designs.ToDictionary(d => d, DrawMasks);
        TextureSheet.Pack("livery masks", all.Values.SelectMany(m => m).ToArray(), LiveryMasks.SheetBorder);
        return all;
    });

    static Texture2D[] DrawMasks(CarDesign s) => LiveryMasks.For(s.Name, s.Number, s.Name.Length * 31 + s.Number);

    /// <summary>A model's masks: from the shared sheet for the game's own models, drawn alone for any other.</summary>
    static Texture2D[] MasksFor(CarDesign s) => designMasks.Value.TryGetValue(s, out var m) ? m : DrawMasks(s);

    /// <summary>Every car as a template, in showroom order.</summary>
    public static IReadOnlyList<Prefab> BuildAll(IReadOnlyList<Prefab>? wheelModels = null) =>
        Designs.Select(s => Template(s, wheelModels)).ToArray();

    public static Prefab Template(CarDesign design, IReadOnlyList<Prefab>? wheelModels = null)
    {
        var look = new CarLook(design);
        return new Prefab(design.Name, scene => Build(scene, design, look, wheelModels ?? wheels.Value));
    }

    /// <summary>Meshes, masks and material assets shared by every copy of one model.</summary>
    sealed class CarLook
    {
        public readonly Mesh Body, Glass, FarBody, FarGlass, HeadLights, BrakeLights, Flame;
        public readonly Material Paint, Trim, GlassMat, HeadMat, BrakeMat, FlameMat, ChromeMat;
        public readonly Texture2D[] Masks;

        public CarLook(CarDesign s)
        {
            Masks = MasksFor(s);
            Paint = new Material(VehicleShaders.CarPaint, s.Name + " paint");
            Paint.SetColor("_BodyColor", s.DefaultPaint);
            Paint.SetTexture("_DecalMask", Masks[0]);
            Paint.SetColor("_DecalColor", s.DefaultPaint);   // no livery showing until one is chosen
            Trim = new Material("lit", "trim");
            Trim.SetColor("_Color", new Color(0.08f, 0.08f, 0.09f));
            GlassMat = new Material("glass", "glass");
            GlassMat.SetColor("_Color", new Color(0.07f, 0.09f, 0.12f, 0.96f));
            HeadMat = new Material("emissive", "head lights");
            HeadMat.SetColor("_Color", new Color(1f, 0.97f, 0.85f));
            HeadMat.SetFloat("_Emission", 1f);
            BrakeMat = new Material(VehicleShaders.BrakeLight, "brake lights");
            BrakeMat.SetColor("_Color", new Color(0.45f, 0.03f, 0.03f));
            BrakeMat.SetColor("_EmissionColor", new Color(1f, 0.06f, 0.04f));
            BrakeMat.SetFloat("_Emission", 0.15f);   // tail lights glow a little; the brake adds the rest
            BrakeMat.SetFloat("_BrakeIntensity", 0f);
            BrakeMat.EnableKeyword("_BrakeIntensity");
            FlameMat = new Material("emissive", "exhaust flame");
            FlameMat.SetColor("_Color", new Color(1f, 0.55f, 0.1f));
            FlameMat.SetColor("_EmissionColor", new Color(1f, 0.6f, 0.2f));
            FlameMat.SetFloat("_Emission", 1.6f);
            ChromeMat = new Material("lit", "chrome");
            ChromeMat.SetColor("_Color", new Color(0.75f, 0.75f, 0.78f));
            ChromeMat.SetFloat("_Metallic", 0.9f);

            (Body, Glass) = BodyMeshes(s);
            (FarBody, FarGlass) = BodyMeshes(s, far: true);
            HeadLights = Lamps(s, front: true);
            BrakeLights = Lamps(s, front: false);
            var flame = new MeshBuilder();
            flame.ConeZ(0, Vector3.Zero, 0.055f, 0.45f, 10);
            Flame = flame.ToMesh("flame", 1);
        }
    }

    static float Clearance(CarDesign s) => s.WheelRadius * 0.62f;

    /// <summary>
    /// Pipe centre height: the floor sweeps up under the tail, so a pipe at plain floor height hung below the
    /// bumper as a black block. Tuck it half into the tail's underside so only its mouth shows.
    /// </summary>
    static float ExhaustY(CarDesign s) => Clearance(s) + 0.1f + 0.16f * s.BodyHeight;

    static float[] ExhaustXs(CarDesign s) => s.Style is BodyStyle.Muscle or BodyStyle.Coupe or BodyStyle.Roadster
        ? new[] { -s.Width * 0.3f, s.Width * 0.3f }
        : new[] { s.Width * 0.3f };

    /// <summary>Livery projection: the sides fill the lower half of the mask, the top and the ends the upper half.</summary>
    static Func<Vector3, Vector3, Vector2> Projection(CarDesign s, float top)
    {
        float zMin = -s.Length / 2f, y0 = Clearance(s);
        return (p, n) =>
        {
            float u = Math.Clamp((p.Z - zMin) / s.Length, 0f, 1f);
            if (MathF.Abs(n.X) > 0.6f)
            {
                if (n.X < 0f) u = 1f - u;   // both sides read the right way round
                return new Vector2(u, 1f - 0.5f * Math.Clamp((p.Y - y0) / MathF.Max(0.1f, top - y0), 0f, 1f));
            }
            float across = Math.Clamp((p.X + s.Width / 2f) / s.Width, 0f, 1f);
            return new Vector2(u, 0.5f - 0.5f * across);
        };
    }

    /// <summary>
    /// Beyond this distance (metres) from the camera a body is drawn with its coarser shell: from there on a car is
    /// a hundred pixels long or less at 720 lines, and the two shells draw the same picture but for a highlight's
    /// edge (at 45 m, the field view of five cars at High handed over 2,000 triangles more for it, 0.2-0.35 ms a frame).
    /// </summary>
    const float FarBodyDistance = 25f;

    static (Mesh body, Mesh glass) BodyMeshes(CarDesign s, bool far = false)
    {
        float L = s.Length, W = s.Width, c = Clearance(s), h = s.BodyHeight;
        float top = c + h;
        var shape = new CarBodyShape(s, c);
        var body = new MeshBuilder { Projection = Projection(s, top + s.CabinHeight) };
        var glass = new MeshBuilder();
        float hz = L / 2f, hx = W / 2f;
        shape.Shell(body, far ? 14 : 34);

        // Cabin: where the glasshouse sits and how raked its screens are tells the models apart.
        var (back, front, rakeBack, rakeFront) = s.Style switch
        {
            BodyStyle.Coupe => (-0.3f, 0.16f, 0.5f, 0.5f),
            BodyStyle.Hatchback => (-0.45f, 0.2f, 0.12f, 0.4f),
            BodyStyle.Sedan => (-0.28f, 0.2f, 0.32f, 0.38f),
            BodyStyle.Muscle => (-0.28f, 0.1f, 0.42f, 0.36f),
            BodyStyle.Pickup => (-0.08f, 0.26f, 0.06f, 0.26f),
            _ => (-0.2f, 0.1f, 0.0f, 0.3f),
        };
        float cb = back * L, cf = front * L, ch = s.CabinHeight;
        if (s.Style == BodyStyle.Roadster)
        {
            // Open top: a raked windscreen, roll hoops and seats.
            float deck = shape.DeckHeight(cf / hz);
            glass.Hexahedron(0, new[]
            {
                new Vector3(-hx * 0.8f, deck, cf), new Vector3(hx * 0.8f, deck, cf), new Vector3(hx * 0.8f, deck, cf + 0.05f), new Vector3(-hx * 0.8f, deck, cf + 0.05f),
                new Vector3(-hx * 0.74f, deck + ch, cf - 0.3f), new Vector3(hx * 0.74f, deck + ch, cf - 0.3f), new Vector3(hx * 0.74f, deck + ch, cf - 0.25f), new Vector3(-hx * 0.74f, deck + ch, cf - 0.25f),
            });
            foreach (float side in new[] { -1f, 1f })
            {
                body.Box(1, new Vector3(side * hx * 0.4f, top + 0.2f, cb + 0.2f), new Vector3(0.45f, 0.4f, 0.12f));
                body.Box(1, new Vector3(side * hx * 0.4f, top + 0.05f, cb + 0.45f), new Vector3(0.45f, 0.1f, 0.45f));
                body.CylinderX(1, side * hx * 0.4f - 0.2f, side * hx * 0.4f + 0.2f, 0.05f, 8, new Vector3(0f, top + 0.42f, cb + 0.12f));
            }
        }
        else
        {
            shape.Glasshouse(body, glass, cb, cf, rakeBack, rakeFront, ch, far ? 8 : 22);
        }
        // Door mirrors at the foot of the windscreen.
        if (!far)
            foreach (float side in new[] { -1f, 1f })
            {
                float t = (cf - 0.12f) / hz;
                float x = shape.HalfWidth(t) * 0.86f + 0.05f;
                body.Box(0, new Vector3(side * x, shape.DeckHeight(t) + 0.07f, cf - 0.12f), new Vector3(0.1f, 0.07f, 0.08f));
            }

        switch (s.Style)
        {
            case BodyStyle.Coupe:
            case BodyStyle.Roadster:
            {
                // Rear wing on two posts.
                float t = (-hz + 0.3f) / hz, deck = shape.DeckHeight(t);
                body.Box(1, new Vector3(-hx * 0.55f, deck + 0.1f, -hz + 0.3f), new Vector3(0.05f, 0.22f, 0.1f));
                body.Box(1, new Vector3(hx * 0.55f, deck + 0.1f, -hz + 0.3f), new Vector3(0.05f, 0.22f, 0.1f));
                body.Hexahedron(0, Wing(new Vector3(0, deck + 0.22f, -hz + 0.26f), W * 0.92f, 0.3f, 0.035f));
                break;
            }
            case BodyStyle.Muscle:
            {
                float t = 0.45f, deck = shape.DeckHeight(t);
                body.Hexahedron(1, Wing(new Vector3(0, deck + 0.02f, hz * 0.45f), 0.5f, 0.7f, 0.1f));   // bonnet scoop
                float tt = (-hz + 0.2f) / hz;
                body.Hexahedron(0, Wing(new Vector3(0, shape.DeckHeight(tt) + 0.03f, -hz + 0.2f), W * 0.8f, 0.2f, 0.05f)); // ducktail
                break;
            }
            case BodyStyle.Pickup:
            {
                // Load bed: the sides and tailgate stand up from the rear deck.
                float bedFront = cb - 0.05f, bedBack = -hz + 0.18f, bedLen = bedFront - bedBack;
                float deck = shape.DeckHeight(-0.5f);
                float bx = shape.HalfWidth(-0.5f) * 0.97f;
                body.Box(0, new Vector3(-bx + 0.04f, deck + 0.14f, bedBack + bedLen / 2f), new Vector3(0.08f, 0.28f, bedLen));
                body.Box(0, new Vector3(bx - 0.04f, deck + 0.14f, bedBack + bedLen / 2f), new Vector3(0.08f, 0.28f, bedLen));
                body.Box(0, new Vector3(0, deck + 0.14f, bedBack), new Vector3(2f * bx - 0.1f, 0.28f, 0.08f));
                body.Box(1, new Vector3(0, deck + 0.02f, bedBack + bedLen / 2f), new Vector3(2f * bx - 0.15f, 0.02f, bedLen - 0.05f));  // bed floor
                body.Box(1, new Vector3(0, shape.DeckHeight(cb / hz) + ch + 0.06f, cb + 0.4f), new Vector3(W * 0.66f, 0.05f, 0.05f));  // roof bar
                break;
            }
            case BodyStyle.Hatchback:
                body.Hexahedron(0, Wing(new Vector3(0, shape.DeckHeight(cb / hz) + ch + 0.02f, cb + 0.08f), W * 0.66f, 0.18f, 0.03f));   // roof lip
                break;
            case BodyStyle.Sedan:
            {
                float gx = W * 0.21f, gz = shape.EndZ(gx, front: true) - 0.01f;
                body.Box(1, new Vector3(0, c + h * 0.5f, gz), new Vector3(W * 0.42f, h * 0.28f, 0.05f));   // grille
                break;
            }
        }
        // The exhaust pipes, in the trim: a draw of their own cost as much as the whole trim.
        foreach (var x in ExhaustXs(s))
            body.Box(1, new Vector3(x, ExhaustY(s), -hz + 0.05f), new Vector3(0.08f, 0.08f, 0.2f));
        return (body.ToMesh(s.Name + (far ? " body far" : " body"), 2), glass.ToMesh(s.Name + (far ? " glass far" : " glass"), 1));
    }

    /// <summary>A wing or a lip: a slab whose front edge is thicker than its trailing edge, corners for Hexahedron.</summary>
    static Vector3[] Wing(Vector3 centre, float width, float depth, float thickness)
    {
        float x = width / 2f, zb = -depth / 2f, zf = depth / 2f, y0 = -thickness / 2f, y1 = thickness / 2f;
        Vector3 P(float px, float py, float pz) => centre + new Vector3(px, py, pz);
        return new[]
        {
            P(-x, y0 + thickness * 0.3f, zb), P(x, y0 + thickness * 0.3f, zb), P(x, y0, zf), P(-x, y0, zf),
            P(-x, y1, zb), P(x, y1, zb), P(x, y1, zf), P(-x, y1, zf),
        };
    }

    static Mesh Lamps(CarDesign s, bool front)
    {
        var m = new MeshBuilder();
        var shape = new CarBodyShape(s, Clearance(s));
        float w = front ? 0.3f : 0.34f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (s.Width / 2f - w / 2f - 0.14f);
            // Each lamp sits where the rounded nose (or tail) passes its middle, standing a little proud of it.
            float z = shape.EndZ(x, front);
            float t = z / (s.Length / 2f);
            float y = shape.DeckHeight(t) - (front ? 0.12f : 0.1f);
            m.Box(0, new Vector3(x, y, z - (front ? 0.04f : -0.04f)), new Vector3(w, 0.08f, 0.14f));
        }
        return m.ToMesh(front ? "head lights" : "brake lights", 1);
    }

    static SceneObject Build(Scene scene, CarDesign s, CarLook look, IReadOnlyList<Prefab> wheelModels)
    {
        var root = scene.CreateObject(s.Name);
        float c = Clearance(s);

        var body = scene.CreateObject("Body", root.Transform);
        var bodyRenderer = MeshRenderer.Attach(body, look.Body, look.Paint, look.Trim);
        bodyRenderer.FarMesh = look.FarBody;
        bodyRenderer.FarDistance = FarBodyDistance;
        // Only the body casts the car's shadow: the sun shines through the glass, and the lamps sit inside the
        // body's outline as the sun sees it.
        var glassRenderer = MeshRenderer.Attach(scene.CreateObject("Glass", root.Transform), look.Glass, look.GlassMat);
        glassRenderer.FarMesh = look.FarGlass;
        glassRenderer.FarDistance = FarBodyDistance;
        glassRenderer.CastShadows = false;
        MeshRenderer.Attach(scene.CreateObject("HeadLights", root.Transform), look.HeadLights, look.HeadMat).CastShadows = false;
        var brakeRenderer = MeshRenderer.Attach(scene.CreateObject("BrakeLights", root.Transform), look.BrakeLights, look.BrakeMat);
        brakeRenderer.CastShadows = false;

        root.AddComponent(new Rigidbody
        {
            Mass = s.Mass,
            LinearDamping = 0f,
            AngularDamping = 0.004f,
            ContinuousCollision = true,   // at top speed a car covers more than a barrier's thickness in a step
            CenterOfMass = new Vector3(0f, c + 0.12f, 0.05f),
        });
        // The box starts well above the road: the wheels carry the car, and a box skimming the ground would have
        // the physics test it against every road triangle under it on every step.
        float boxBottom = s.WheelRadius + 0.16f, boxTop = c + s.BodyHeight + s.CabinHeight * 0.7f;
        root.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (boxBottom + boxTop) / 2f, 0),
            Size = new Vector3(s.Width, boxTop - boxBottom, s.Length),
            Layer = PhysicsLayers.Vehicle,
            Friction = 0.3f,
        });

        var car = new VehicleController
        {
            maxSpeed = s.MaxSpeed,
            maxEngineTorque = s.Torque,
            maxBrakeTorque = s.Brakes,
            tyreGrip = s.Grip,
            driveTrain = s.DriveTrain,
        };
        float travel = 0.2f;
        float mountY = s.WheelRadius + 0.12f;
        float trackHalf = s.Width / 2f - 0.14f;
        foreach (var (name, front, right) in new[] { ("FL", true, false), ("FR", true, true), ("RL", false, false), ("RR", false, true) })
        {
            var mount = new Vector3(right ? trackHalf : -trackHalf, mountY, (front ? 0.5f : -0.5f) * s.WheelBase + 0.05f);
            var w = new VehicleWheel(name, mount, front, right)
            {
                Radius = s.WheelRadius,
                SuspensionDistance = travel,
                Spring = s.Mass * 9.81f / 4f / 0.075f,
                Damper = 2f * MathF.Sqrt(s.Mass * 9.81f / 4f / 0.075f * s.Mass / 4f) * 0.55f,
            };
            var pivot = scene.CreateObject("Wheel " + name, root.Transform);
            pivot.Transform.LocalPosition = mount - new Vector3(0, travel, 0);
            w.Pivot = pivot;
            car.AddWheel(w);
        }
        root.AddComponent(car);

        foreach (var x in ExhaustXs(s))
        {
            var flame = scene.CreateObject("Flame", root.Transform);
            flame.Transform.LocalPosition = new Vector3(x, ExhaustY(s), -s.Length / 2f - 0.04f);
            flame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            MeshRenderer.Attach(flame, look.Flame, look.FlameMat).CastShadows = false;
            car.AddExhaust(flame);
        }

        if (wheelModels.Count > 0) VehicleCustomizer.FitWheels(car, wheelModels[Math.Clamp(s.WheelModel, 0, wheelModels.Count - 1)], null, 0);

        root.AddComponent(new VehicleBodyPaint
        {
            bodyRenderer = bodyRenderer,
            materialIndex = 0,
            masks = look.Masks,
            brakeLightRenderer = brakeRenderer,
            brakeLightMaterialIndex = 0,
        });
        return root;
    }
}
