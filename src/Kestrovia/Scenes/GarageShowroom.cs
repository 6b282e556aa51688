using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Scenes;

/// <summary>The lit showroom of the garage: floor, turntable, back wall with light strips, lamps and the camera.</summary>
static class GarageShowroom
{
    /// <summary>Where the car stands: the middle of the turntable.</summary>
    public static readonly Vector3 CarSpot = new(0f, 0.12f, 0f);
    const float TurntableRadius = 4.2f;

    public static void Build(Scene scene, bool withTurntable = true)
    {
        var look = scene.Lighting;
        look.Ambient = new Color(0.30f, 0.31f, 0.36f);
        look.SkyTop = new Color(0.03f, 0.035f, 0.05f);
        look.SkyHorizon = new Color(0.09f, 0.10f, 0.13f);
        look.FogColor = new Color(0.06f, 0.065f, 0.08f);
        look.FogDensity = 0.02f;

        // A polished floor: slightly see-through, so that the car's mirror image under it shows (see ShowroomReflection).
        var floorMat = Lit("showroom floor", new Color(0.17f, 0.18f, 0.21f, withTurntable ? 0.86f : 1f));
        // The car's shadow at the levels with the sun's map falls on the floor and the turntable.
        floorMat.EnableKeyword(Material.ReceiveShadowsKeyword);
        var floor = scene.CreateObject("Floor");
        if (withTurntable)
        {
            // Round the turntable only: under it a second see-through surface would hide the car's mirror image
            // twice over, and the plinth already covers that ground.
            MeshRenderer.Attach(floor, Meshes.Ring(TurntableRadius - 0.02f, 30f, 0.05f, 96), floorMat).CastShadows = false;
            floor.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.05f, 0f), Size = new Vector3(40f, 0.1f, 40f) });
        }
        else
        {
            floor.Transform.LocalScale = new Vector3(40f, 0.1f, 40f);
            floor.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
            MeshRenderer.Attach(floor, Meshes.Cube, floorMat).CastShadows = false;
            floor.AddComponent<BoxCollider>();
        }

        // The turntable: a dark plinth with a bright rim, turning slowly with the car on it.
        if (withTurntable)
        {
            Turntable(scene);
            scene.CreateObject("Floor reflection").AddComponent(new ShowroomReflection { surfaceY = 0.1f });
        }

        // Back wall with three vertical light strips, and a low wall at each side.
        var wallMat = Lit("showroom wall", new Color(0.30f, 0.31f, 0.35f));
        Box(scene, "Back wall", new Vector3(0f, 4f, -11f), new Vector3(34f, 8f, 0.4f), wallMat);
        Box(scene, "Left wall", new Vector3(-15f, 4f, 0f), new Vector3(0.4f, 8f, 26f), wallMat);
        Box(scene, "Right wall", new Vector3(15f, 4f, 0f), new Vector3(0.4f, 8f, 26f), wallMat);
        var strip = Emissive("light strip", new Color(0.55f, 0.6f, 0.7f));
        foreach (float y in new[] { 2.2f, 5.2f })
            Box(scene, "Light strip", new Vector3(0f, y, -10.75f), new Vector3(30f, 0.12f, 0.1f), strip);
        var accent = Emissive("accent strip", new Color(0.95f, 0.55f, 0.1f));
        Box(scene, "Accent strip", new Vector3(0f, 0.4f, -10.75f), new Vector3(34f, 0.08f, 0.1f), accent);

        // A key light from above and in front, a cool fill and a warm rim light behind the car.
        var key = scene.CreateObject("Key light");
        key.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(55f, -25f, 0f));
        key.AddComponent(new Light { Color = new Color(1f, 0.97f, 0.92f), Intensity = 1.1f });
        Lamp(scene, "Fill lamp", new Vector3(-6f, 4.5f, 5f), new Color(0.55f, 0.7f, 1f), 0.9f, 18f);
        Lamp(scene, "Rim lamp", new Vector3(5f, 5f, -6f), new Color(1f, 0.75f, 0.45f), 1.0f, 18f);
        Lamp(scene, "Top lamp", new Vector3(0f, 6.5f, 0f), new Color(1f, 1f, 1f), 0.8f, 14f);

        var cam = scene.CreateObject("Camera");
        var camera = cam.AddComponent(new Camera { FieldOfView = 42f, ClearColor = new Color(0.05f, 0.055f, 0.07f) });
        cam.AddComponent<ShowroomCamera>().Frame();
        scene.MainCamera = camera;
    }

    static void Turntable(Scene scene)
    {
        var table = scene.CreateObject("Turntable");
        var plinth = Lit("turntable", new Color(0.09f, 0.095f, 0.11f, 0.72f));
        plinth.EnableKeyword(Material.ReceiveShadowsKeyword);
        plinth.SetFloat("_Metallic", 0.3f);
        MeshRenderer.Attach(table, Meshes.Cylinder(TurntableRadius, 0.1f, 64), plinth);
        var rim = scene.CreateObject("Turntable rim", table.Transform);
        MeshRenderer.Attach(rim, Meshes.Ring(TurntableRadius, TurntableRadius + 0.15f, 0.11f, 64), Emissive("turntable rim", new Color(0.16f, 0.64f, 1f)));
        table.AddComponent(new Turntable());
    }

    static void Lamp(Scene scene, string name, Vector3 at, Color color, float intensity, float range)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent(new Light { Kind = LightKind.Point, Color = color, Intensity = intensity, Range = range });
    }

    static void Box(Scene scene, string name, Vector3 at, Vector3 size, Material material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = size;
        MeshRenderer.Attach(obj, Meshes.Cube, material).CastShadows = false;
    }

    static Material Lit(string name, Color color)
    {
        var m = new Material("lit", name);
        m.SetColor("_Color", color);
        return m;
    }

    static Material Emissive(string name, Color color)
    {
        var m = new Material("emissive", name);
        m.SetColor("_Color", color);
        return m;
    }
}

/// <summary>
/// The showroom's camera. With a window over the right of the screen it slides sideways, so that the car stands in
/// the middle of the part of the screen that is still free rather than behind the window.
/// </summary>
public sealed class ShowroomCamera : Component
{
    public Vector3 position = new(0.5f, 2.5f, 10f);
    public Vector3 target = new(0.5f, 0.7f, 0f);
    /// <summary>How much of the screen, from its left edge, the interface leaves free (1 = all of it).</summary>
    public Func<float>? freeWidth;
    /// <summary>Width over height of the screen, from the interface (16:9 until it says otherwise).</summary>
    public Func<float>? aspect;
    /// <summary>How quickly the camera settles on a new framing, per second.</summary>
    public float followRate = 7f;

    float shift;
    bool placed;

    /// <summary>The sideways shift of the camera, in metres, that the current framing asks for.</summary>
    public float GoalShift()
    {
        float free = Math.Clamp(freeWidth?.Invoke() ?? 1f, 0.25f, 1f);
        if (free >= 0.999f) return 0f;
        float fov = GetComponent<Camera>()?.FieldOfView ?? 42f;
        float ratio = aspect?.Invoke() ?? 16f / 9f;
        float halfWidth = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f) * ratio * Vector3.Distance(position, target);
        // Moving the camera right by s puts the car s / (2 · halfWidth) of the screen to the left of the middle;
        // the middle of the free part lies (1 − free) / 2 of the screen left of it.
        return (1f - free) * halfWidth;
    }

    /// <summary>Puts the camera at once where the current framing wants it.</summary>
    public void Frame()
    {
        shift = GoalShift();
        Place();
    }

    protected override void OnLateUpdate()
    {
        if (!placed) { Frame(); return; }
        // Real time, so that it also settles while the game is paused.
        shift = MathUtil.Lerp(shift, GoalShift(), 1f - MathF.Exp(-followRate * Time.UnscaledDeltaTime));
        Place();
    }

    void Place()
    {
        placed = true;
        // Sideways is the camera's own right, level with the floor.
        var look = target - position;
        var right = Vector3.Cross(Vector3.UnitY, look);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        var side = Vector3.Normalize(right) * shift;
        Transform.Position = position + side;
        Transform.LookAt(target + side);
    }
}

/// <summary>Turns the plinth and the car standing on it, slowly, in real time so it also turns with the game paused.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 14f;
    public Vector3 carSpot = GarageShowroom.CarSpot;
    float angle = 30f;

    public float Angle => angle;

    protected override void OnLateUpdate()
    {
        angle = (angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
        Transform.Rotation = turn;
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        if (car == null) return;
        // A car on show is parked: nobody drives it, and the plinth carries it rather than the physics.
        car.ControlEnabled = false;
        car.EngineRunning = false;
        var body = car.SceneObject.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.MoveTo(carSpot, turn);
        }
        else car.SceneObject.Transform.SetPositionAndRotation(carSpot, turn);
    }
}

/// <summary>The few solid shapes the showroom is built from.</summary>
static class Meshes
{
    static Mesh? cube;

    /// <summary>A unit cube centred on the origin, flat faces.</summary>
    public static Mesh Cube => cube ??= MeshBuilder.Box(Vector3.One, "cube");

    /// <summary>A closed cylinder standing on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int sides)
    {
        var b = new MeshBuilder(sides * 8);
        b.AddCylinder(new Vector3(0f, height / 2f, 0f), radius, height, sides, Axis.Y);
        return b.ToMesh("cylinder");
    }

    /// <summary>A thin band between two radii whose top lies at the given height.</summary>
    public static Mesh Ring(float inner, float outer, float height, int sides)
    {
        var b = new MeshBuilder(sides * 8);
        b.AddTube(new Vector3(0f, height - 0.005f, 0f), outer, inner, 0.01f, sides, Axis.Y);
        return b.ToMesh("ring");
    }
}
