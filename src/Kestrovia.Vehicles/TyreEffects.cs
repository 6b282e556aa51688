using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// What a car's tyres leave behind: a dark mark under every sliding wheel, smoke from a tyre sliding hard, and
/// dust from a wheel running off the asphalt. The marks and the puffs of all cars live in the scene's
/// <see cref="TyreMarks"/> and <see cref="TyreSmoke"/>.
/// </summary>
public sealed class TyreEffects : Component
{
    /// <summary>A tyre sliding at least this much (see <see cref="VehicleWheel.Skid"/>) marks the road.</summary>
    public float markFrom = 0.25f;
    /// <summary>A tyre sliding at least this much smokes.</summary>
    public float smokeFrom = 0.45f;
    /// <summary>Puffs a second from one tyre sliding fully.</summary>
    public float smokeRate = 12f;
    /// <summary>Puffs a second from one wheel off the road at speed.</summary>
    public float dustRate = 8f;
    /// <summary>True where a point of the ground is off the asphalt (run-off, grass, sand); null: no dust.</summary>
    public Func<Vector3, bool>? offRoad;
    public Color32 dustTint = new(176, 152, 118);
    public Color32 smokeTint = new(228, 228, 230);

    /// <summary>A segment is laid once the wheel has moved this far along its mark.</summary>
    const float SegmentLength = 0.5f;
    /// <summary>Farther than this in one frame the car was put somewhere else: the mark breaks.</summary>
    const float JumpLength = 6f;

    struct Trail
    {
        public bool On;
        public Vector3 Point, Left, Right;
        public float Strength;
    }

    VehicleController? car;
    TyreMarks? marks;
    TyreSmoke? smoke;
    Trail[] trails = Array.Empty<Trail>();
    float[] smokeDebt = Array.Empty<float>(), dustDebt = Array.Empty<float>();
    Random random = new(1);

    protected override void OnStart()
    {
        car = GetComponent<VehicleController>();
        marks = TyreMarks.In(Scene);
        smoke = TyreSmoke.In(Scene);
        // A generator of its own: the race's seeded draws stay as they are.
        random = new Random(SceneObject.Name.GetHashCode() ^ 0x5eed);
    }

    protected override void OnUpdate()
    {
        if (car == null || marks == null || smoke == null) return;
        var wheels = car.WheelList;
        if (trails.Length != wheels.Count)
        {
            trails = new Trail[wheels.Count];
            smokeDebt = new float[wheels.Count];
            dustDebt = new float[wheels.Count];
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        bool puffs = TyreSmoke.Shown;
        var up = Transform.Up;
        var fwd = Transform.Forward;
        var velocity = car.Velocity;
        float speed = velocity.Length();
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float skid = w.Grounded ? w.Skid : 0f;
            if (skid < markFrom) trails[i].On = false;
            else Mark(ref trails[i], w, skid, up, fwd);

            if (!puffs || !w.Grounded) { smokeDebt[i] = dustDebt[i] = 0f; continue; }
            var at = w.ContactPoint;
            float hard = Math.Clamp((skid - smokeFrom) / (1f - smokeFrom), 0f, 1f);
            if (hard > 0f && Emit(ref smokeDebt[i], smokeRate * (0.35f + 0.65f * hard) * dt))
                Puff(at, w.ContactNormal, velocity, smokeTint, 0.4f, 1.5f, 1.4f, 0.3f + 0.25f * hard);
            else if (hard <= 0f) smokeDebt[i] = 0f;
            if (offRoad != null && speed > 3f && offRoad(at))
            {
                if (Emit(ref dustDebt[i], dustRate * Math.Clamp((speed - 3f) / 20f, 0.2f, 1f) * dt))
                    Puff(at, w.ContactNormal, velocity, dustTint, 0.5f, 2.0f, 1.3f, 0.7f);
            }
            else dustDebt[i] = 0f;
        }
    }

    static bool Emit(ref float debt, float add)
    {
        debt += add;
        if (debt < 1f) return false;
        debt = MathF.Min(debt - 1f, 2f);
        return true;
    }

    void Puff(Vector3 at, Vector3 normal, Vector3 carVelocity, Color32 tint, float start, float end, float seconds, float opacity)
    {
        var jitter = new Vector3(R(), R() * 0.3f, R()) * 0.25f;
        // The car's wake drags a puff along for a moment: it stays in view behind the car instead of sitting
        // where it was thrown up, soon behind the chase camera.
        var drift = carVelocity * 0.3f + normal * 0.7f + new Vector3(R(), 0f, R()) * 0.6f;
        float grow = 1f + 0.25f * R();
        smoke!.Emit(at + normal * (0.15f + 0.5f * start) + jitter, drift, tint, start, end * grow, seconds * (1f + 0.2f * R()), opacity);
    }

    float R() => (float)random.NextDouble() * 2f - 1f;

    void Mark(ref Trail t, VehicleWheel w, float skid, Vector3 up, Vector3 carForward)
    {
        var n = w.ContactNormal.LengthSquared() > 0.5f ? w.ContactNormal : up;
        var p = w.ContactPoint + n * marks!.lift;
        if (!t.On)
        {
            t = new Trail { On = true, Point = p, Strength = skid };
            Edges(ref t, w, p, p - Flat(carForward, n), n, carForward, up);
            return;
        }
        var step = p - t.Point;
        float length = step.Length();
        if (length > JumpLength) { t = new Trail { On = true, Point = p, Strength = skid }; Edges(ref t, w, p, p - Flat(carForward, n), n, carForward, up); return; }
        t.Strength = MathF.Max(t.Strength * 0.5f, skid);
        if (length < SegmentLength) return;
        var back = t;
        Edges(ref t, w, p, back.Point, n, carForward, up);
        marks.Lay(back.Left, back.Right, t.Left, t.Right, back.Strength, skid);
        t.Point = p;
        t.Strength = skid;
    }

    /// <summary>
    /// The edges of a mark at a point: across the way the wheel moves, as wide as the tyre's footprint seen from
    /// that way (its width when rolling straight, its length when sliding sideways).
    /// </summary>
    static void Edges(ref Trail t, VehicleWheel w, Vector3 p, Vector3 from, Vector3 n, Vector3 carForward, Vector3 up)
    {
        var move = Flat(p - from, n);
        var heading = Flat(Vector3.Transform(carForward, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * MathUtil.Deg2Rad)), n);
        if (move == Vector3.Zero) move = heading;
        var across = Vector3.Cross(n, move);   // right of the way it moves
        var axle = Vector3.Cross(n, heading);
        float halfWidth = 0.35f * w.Radius, halfLength = 0.3f * w.Radius;
        float half = halfWidth * MathF.Abs(Vector3.Dot(axle, across)) + halfLength * MathF.Abs(Vector3.Dot(heading, across));
        t.Left = p - across * half;
        t.Right = p + across * half;
    }

    static Vector3 Flat(Vector3 v, Vector3 n)
    {
        var f = v - n * Vector3.Dot(v, n);
        return f.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(f);
    }
}
