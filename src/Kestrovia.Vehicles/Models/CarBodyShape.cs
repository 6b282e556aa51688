using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Models;

/// <summary>
/// The curved shell of a car, lofted through cross-sections along its length: a plan outline with rounded nose
/// and tail, a side profile with the bonnet's slope, wheel arches cut into the sides over the wheels, and a
/// glasshouse with pillars and a painted roof on top. Normals are smooth round the sections and along the car,
/// with a hard edge where the floor meets the sides. Dimensions come from the design; the style sets the shape.
/// </summary>
internal sealed class CarBodyShape
{
    readonly CarDesign s;
    readonly float hx, hz, c, top;
    readonly float noseDrop, tailDrop, crown;
    readonly float[] wheelZ;
    readonly float wheelY, archRadius;

    public CarBodyShape(CarDesign design, float clearance)
    {
        s = design;
        hx = s.Width / 2f;
        hz = s.Length / 2f;
        c = clearance;
        top = c + s.BodyHeight;
        noseDrop = s.Style switch { BodyStyle.Roadster => 0.2f, BodyStyle.Coupe => 0.17f, BodyStyle.Pickup => 0.06f, BodyStyle.Muscle => 0.08f, _ => 0.11f };
        tailDrop = s.Style switch { BodyStyle.Hatchback => 0.03f, BodyStyle.Pickup => 0.02f, BodyStyle.Coupe => 0.08f, _ => 0.06f };
        crown = s.Style == BodyStyle.Pickup ? 0.02f : 0.04f;
        wheelZ = new[] { 0.5f * s.WheelBase + 0.05f, -0.5f * s.WheelBase + 0.05f };
        wheelY = s.WheelRadius;
        archRadius = s.WheelRadius + 0.07f;
    }

    /// <summary>How blunt the plan outline's corners are: higher is squarer.</summary>
    float PlanPower => s.Style switch { BodyStyle.Pickup => 7f, BodyStyle.Muscle => 6f, BodyStyle.Sedan => 5.5f, BodyStyle.Hatchback => 5f, _ => 4.2f };

    /// <summary>The half width of the shell at length position t (-1 tail, +1 nose).</summary>
    public float HalfWidth(float t)
    {
        float a = MathF.Min(MathF.Abs(t), 1f);
        float e = MathF.Pow(MathF.Max(0f, 1f - MathF.Pow(a, PlanPower)), 1f / PlanPower);
        // The nose is a little narrower than the tail: the wheels stand out at the front.
        return hx * e * (1f - 0.05f * MathF.Max(0f, t));
    }

    /// <summary>The deck height (bonnet, boot) at t, without the crown.</summary>
    public float DeckHeight(float t)
    {
        float y = top;
        if (t > 0f) y -= noseDrop * MathUtil.SmoothStep(0.25f, 1f, t);
        else y -= tailDrop * MathUtil.SmoothStep(0.55f, 1f, -t);
        return y;
    }

    /// <summary>The floor at t: it sweeps up under the nose and tail.</summary>
    float FloorHeight(float t) => c + 0.02f + 0.16f * s.BodyHeight * MathUtil.SmoothStep(0.82f, 1f, MathF.Abs(t));

    /// <summary>The bottom of the side at z: the floor, or the wheel arch over a wheel.</summary>
    float SillHeight(float z, float floor)
    {
        float y = floor;
        foreach (float wz in wheelZ)
        {
            float dz = z - wz;
            if (MathF.Abs(dz) < archRadius) y = MathF.Max(y, wheelY + MathF.Sqrt(archRadius * archRadius - dz * dz) * 0.95f);
        }
        return y;
    }

    /// <summary>Half of a cross-section, floor centre to deck centre (x ≥ 0), and the index where the sides start.</summary>
    Vector2[] HalfSection(float t)
    {
        float z = t * hz;
        float w = HalfWidth(t);
        float yb = FloorHeight(t);
        float yt = DeckHeight(t);
        // The very ends round off vertically too, so that the nose and tail close in a curve rather than a wall.
        float endRound = MathUtil.SmoothStep(0.9f, 1f, MathF.Abs(t));
        yt -= endRound * 0.22f * (yt - yb);
        float ys = MathF.Min(SillHeight(z, yb), yt - 0.25f * (yt - yb));
        float span = yt - ys;
        return new[]
        {
            new Vector2(0f, yb),
            new Vector2(w * 0.82f, yb),
            new Vector2(w * 0.96f, ys),
            new Vector2(w * 1.0f, ys + span * 0.35f),
            new Vector2(w * 0.985f, ys + span * 0.72f),
            new Vector2(w * 0.93f, yt - 0.015f),
            new Vector2(w * 0.7f, yt + crown * 0.75f),
            new Vector2(w * 0.35f, yt + crown * 0.95f),
            new Vector2(0f, yt + crown),
        };
    }

    /// <summary>Stations along the car, denser at the rounded ends and over the arches.</summary>
    static float[] Stations(int count)
    {
        var list = new float[count];
        for (int i = 0; i < count; i++)
        {
            float u = -1f + 2f * i / (count - 1);
            // Cluster towards the ends, where the shape bends fastest.
            list[i] = MathF.Sin(u * MathF.PI / 2f);
        }
        return list;
    }

    /// <summary>
    /// The lower shell into <paramref name="body"/>: paint in slot 0, the black sills and bumper lips in slot 1.
    /// </summary>
    public void Shell(MeshBuilder body, int stations)
    {
        var ts = Stations(stations);
        int n = HalfSection(0f).Length;
        // A full ring: the right half from floor to deck centre, then the left half back down.
        int ring = 2 * n - 2;
        var grid = new Vector3[ts.Length, ring];
        for (int i = 0; i < ts.Length; i++)
        {
            var half = HalfSection(ts[i]);
            float z = ts[i] * hz;
            for (int j = 0; j < n; j++) grid[i, j] = new Vector3(half[j].X, half[j].Y, z);
            for (int j = n; j < ring; j++)
            {
                var p = half[ring - j];
                grid[i, j] = new Vector3(-p.X, p.Y, z);
            }
        }
        // The floor (ring points 0-1 and its mirror) is its own smooth patch: a hard edge where it meets the side.
        var normals = SmoothNormals(grid, ring, crease: j => j == 1 ? 1 : j == ring - 1 ? -1 : 0, closed: true);
        for (int i = 0; i + 1 < ts.Length; i++)
            for (int j = 0; j < ring; j++)
            {
                int k = (j + 1) % ring;
                bool floor = j == 0 || j == ring - 1;
                var a = grid[i, j]; var b = grid[i + 1, j]; var cc = grid[i + 1, k]; var d = grid[i, k];
                float midY = (a.Y + b.Y + cc.Y + d.Y) / 4f, midT = MathF.Abs(ts[i] + ts[i + 1]) / 2f;
                // Sills and the lips of the bumpers in trim, paint above.
                int slot = floor || midY < c + 0.1f || (midT > 0.9f && midY < c + 0.2f) ? 1 : 0;
                if (floor) body.SmoothQuad(slot, a, b, cc, d, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
                else body.SmoothQuad(slot, a, b, cc, d, normals[i, j], normals[i + 1, j], normals[i + 1, k], normals[i, k]);
            }
        // Close the two ends with a fan round the middle of the end section.
        foreach (int i in new[] { 0, ts.Length - 1 })
        {
            var centre = Vector3.Zero;
            for (int j = 0; j < ring; j++) centre += grid[i, j];
            centre /= ring;
            var outward = new Vector3(0f, 0f, i == 0 ? -1f : 1f);
            for (int j = 0; j < ring; j++)
                body.SmoothTriangle(1, centre, grid[i, j], grid[i, (j + 1) % ring], outward, outward, outward);
        }
    }

    /// <summary>
    /// Per-point normals of a lofted grid (stations × ring). <paramref name="crease"/> gives, per ring column, 0 for
    /// a smooth point, +1 for a point on a hard edge that takes its normal from the band after it only, -1 from
    /// the band before it only.
    /// </summary>
    static Vector3[,] SmoothNormals(Vector3[,] grid, int ring, Func<int, int> crease, bool closed)
    {
        int rows = grid.GetLength(0);
        var result = new Vector3[rows, ring];
        for (int i = 0; i < rows; i++)
        {
            var mid = new Vector3(0f, (grid[i, 0].Y + grid[i, ring / 2].Y) / 2f, grid[i, 0].Z);
            for (int j = 0; j < ring; j++)
            {
                var along = grid[Math.Min(i + 1, rows - 1), j] - grid[Math.Max(i - 1, 0), j];
                int prev = closed ? (j - 1 + ring) % ring : Math.Max(j - 1, 0);
                int next = closed ? (j + 1) % ring : Math.Min(j + 1, ring - 1);
                int side = crease(j);
                if (side > 0) prev = j;
                else if (side < 0) next = j;
                var round = grid[i, next] - grid[i, prev];
                var nrm = Vector3.Cross(round, along);
                if (Vector3.Dot(nrm, grid[i, j] - mid) < 0f) nrm = -nrm;
                result[i, j] = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.Normalize(grid[i, j] - mid + new Vector3(0f, 1e-3f, 0f));
            }
        }
        return result;
    }

    /// <summary>
    /// The glasshouse between the rear window's foot (<paramref name="back"/>) and the windscreen's
    /// (<paramref name="front"/>), in metres along the car: glass into <paramref name="glass"/>, the roof and
    /// the pillars in paint (slot 0 of <paramref name="body"/>).
    /// </summary>
    public void Glasshouse(MeshBuilder body, MeshBuilder glass, float back, float front, float rakeBack, float rakeFront, float height, int stations)
    {
        float length = front - back;
        if (length <= 0.2f) return;
        float bPillar = back + length * (s.Style == BodyStyle.Coupe ? 0.3f : 0.45f);
        // The roof line: up the windscreen, flat across the roof, down the rear window.
        float Roof(float z)
        {
            float up = MathUtil.SmoothStep(front, front - MathF.Max(rakeFront, 0.05f), z);
            float down = MathUtil.SmoothStep(back, back + MathF.Max(rakeBack, 0.05f), z);
            return height * MathF.Min(up, down);
        }
        var profile = new[] { (0.9f, 0f), (0.86f, 0.5f), (0.79f, 0.88f), (0.66f, 1.0f), (0.34f, 1.045f), (0f, 1.06f) };
        int n = profile.Length, ring = 2 * n - 1;
        var grid = new Vector3[stations, ring];
        var roofAt = new float[stations];
        for (int i = 0; i < stations; i++)
        {
            float u = (float)i / (stations - 1);
            float z = back + length * u;
            float t = z / hz;
            float baseY = DeckHeight(t) + crown * 0.8f - 0.01f;
            float w = HalfWidth(t);
            float g = Roof(z);
            roofAt[i] = g;
            for (int j = 0; j < n; j++)
            {
                var (px, py) = profile[j];
                // The windows lean in as they rise (tumblehome).
                float x = w * MathUtilLerp(px, px * 0.86f, py);
                grid[i, j] = new Vector3(x, baseY + g * py, z);
                grid[i, ring - 1 - j] = new Vector3(-x, baseY + g * py, z);
            }
        }
        var normals = SmoothNormals(grid, ring, crease: _ => 0, closed: false);
        // A floor under the glasshouse, hidden in the body: it closes the solid, so that its shadow is whole.
        for (int i = 0; i + 1 < stations; i++)
            body.SmoothQuad(1, grid[i, 0], grid[i, ring - 1], grid[i + 1, ring - 1], grid[i + 1, 0], -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        for (int i = 0; i + 1 < stations; i++)
        {
            float z0 = grid[i, 0].Z, z1 = grid[i + 1, 0].Z;
            bool roofHigh = MathF.Min(roofAt[i], roofAt[i + 1]) > height * 0.96f;
            bool rising = !roofHigh;
            bool pillarB = z1 > bPillar - 0.05f && z0 < bPillar + 0.05f;
            for (int j = 0; j + 1 < ring; j++)
            {
                int k = j + 1;
                var a = grid[i, j]; var b = grid[i + 1, j]; var cc = grid[i + 1, k]; var d = grid[i, k];
                int col = Math.Min(j, ring - 2 - j);   // 0 = lowest band of the side, n - 2 = the band at the middle
                bool roof = col >= 3 && roofHigh;
                // A-pillars and rear pillars: the band at the top of the side where the screens meet it.
                bool pillar = (col == 2 && rising) || (col <= 1 && pillarB && roofHigh);
                if (roof || pillar) body.SmoothQuad(0, a, b, cc, d, normals[i, j], normals[i + 1, j], normals[i + 1, k], normals[i, k]);
                else glass.SmoothQuad(0, a, b, cc, d, normals[i, j], normals[i + 1, j], normals[i + 1, k], normals[i, k]);
            }
        }
    }

    /// <summary>Where the shell's nose (or tail) lies at a lateral offset x: for lamps flush with the curve.</summary>
    public float EndZ(float x, bool front)
    {
        float sx = Math.Clamp(MathF.Abs(x) / (hx * (front ? 0.95f : 1f)), 0f, 0.999f);
        float t = MathF.Pow(1f - MathF.Pow(sx, PlanPower), 1f / PlanPower);
        return (front ? 1f : -1f) * t * hz;
    }

    static float MathUtilLerp(float a, float b, float t) => a + (b - a) * t;
}
