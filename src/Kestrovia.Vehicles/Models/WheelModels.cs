using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Models;

/// <summary>
/// The wheel catalogue's models: one tyre and a rim design each. Built at radius <see cref="ModelRadius"/> with the
/// axle along X and the rim's face to the left (-X); material 0 is the tyre, material 1 the rim ("_Color").
/// </summary>
public static class WheelModels
{
    public const float ModelRadius = 0.5f;
    const float HalfWidth = 0.17f, RimRadius = 0.36f, Face = -0.15f;

    sealed record Design(string Name, int Spokes, float SpokeWidth, float Twist, bool Split, float Dish, bool Disc, Color Rim);

    static readonly Design[] designs =
    {
        new("Classic Five", 5, 0.07f, 0f, false, 0.02f, false, new Color(0.78f, 0.78f, 0.8f)),
        new("Thin Six", 6, 0.035f, 0f, false, 0.01f, false, new Color(0.7f, 0.72f, 0.75f)),
        new("Split Ten", 5, 0.03f, 0f, true, 0.03f, false, new Color(0.85f, 0.85f, 0.86f)),
        new("Tri Blade", 3, 0.12f, 0.25f, false, 0.02f, false, new Color(0.2f, 0.2f, 0.22f)),
        new("Fine Mesh", 16, 0.018f, 0f, false, 0.01f, false, new Color(0.9f, 0.8f, 0.45f)),
        new("Turbine", 12, 0.05f, 0.5f, false, 0.0f, true, new Color(0.6f, 0.62f, 0.66f)),
        new("Star Eight", 8, 0.045f, 0f, false, 0.04f, false, new Color(0.75f, 0.76f, 0.8f)),
        new("Deep Dish", 4, 0.06f, 0f, false, 0.08f, false, new Color(0.82f, 0.82f, 0.84f)),
        new("Twister Seven", 7, 0.04f, 0.6f, false, 0.02f, false, new Color(0.3f, 0.3f, 0.34f)),
        new("Steelie", 0, 0f, 0f, false, 0.01f, true, new Color(0.15f, 0.15f, 0.16f)),
        new("Fan Twelve", 12, 0.025f, 0.35f, false, 0.02f, false, new Color(0.8f, 0.3f, 0.25f)),
        new("Twin Spoke Six", 6, 0.025f, 0f, true, 0.05f, false, new Color(0.72f, 0.74f, 0.78f)),
    };

    public static int Count => designs.Length;

    /// <summary>Every model as a template, in catalogue order.</summary>
    public static IReadOnlyList<Prefab> BuildAll()
    {
        // Matt rubber, lit per vertex and drawn after the ground (see the renderer's drawing order): so drawn, the
        // player's tyres cost the chase view about a millisecond less on a software renderer.
        var tyre = new Material("matt", "tyre");
        tyre.SetColor("_Color", new Color(0.07f, 0.07f, 0.08f));
        var list = new List<Prefab>();
        foreach (var d in designs)
        {
            var mesh = BuildMesh(d, 28);
            // A few metres off, a wheel is a small disc: a third of the segments draw the same picture.
            var far = BuildMesh(d, 10);
            var distant = BuildDistantMesh(d);
            var rim = new Material("lit", d.Name + " rim");
            rim.SetColor("_Color", d.Rim);
            rim.SetFloat("_Metallic", 0.75f);
            list.Add(new Prefab(d.Name, scene =>
            {
                var obj = scene.CreateObject(d.Name);
                var renderer = MeshRenderer.Attach(obj, mesh, tyre, rim);
                renderer.FarMesh = far;
                renderer.FarDistance = FarDetailDistance;
                renderer.DistantMesh = distant;
                renderer.DistantDistance = DistantDetailDistance;
                // Under a sun as high as the tracks' the wheels' shadows fall inside the body's; as casters they
                // cost the shadow pass more triangles than the bodies themselves.
                renderer.CastShadows = false;
                return obj;
            }));
        }
        return list;
    }

    /// <summary>Beyond this distance (metres) from the camera a wheel is drawn with its coarser mesh.</summary>
    const float FarDetailDistance = 30f;

    /// <summary>
    /// Beyond this distance a wheel is ten pixels or so across at 720 lines: its spokes blur into the rim's
    /// average shade, so a plain disc of that shade draws the same picture.
    /// </summary>
    const float DistantDetailDistance = 35f;

    /// <summary>
    /// The wheel seen from afar: tread, the outer sidewall and a closed inner side in rubber, the rim a flat disc.
    /// A spoked rim's disc is smaller, so that the rubber round it stands for the dark gaps between the spokes (a
    /// disc wheel shows its whole face). No vertex colours: the mesh draws with the plain programs.
    /// </summary>
    static Mesh BuildDistantMesh(Design d)
    {
        const int seg = 8;
        float rim = d.Disc ? RimRadius : RimRadius * 0.85f;
        var m = new MeshBuilder();
        m.CylinderX(0, -HalfWidth, HalfWidth, ModelRadius, seg, Vector3.Zero, caps: false);
        m.RingX(0, -HalfWidth, rim, ModelRadius, seg);
        m.RingX(0, HalfWidth, 0f, ModelRadius, seg, facingLeft: false);
        // Flush with the sidewall: a recessed disc would leave a sliver of see-through barrel at a slant.
        m.RingX(1, -HalfWidth + 0.005f, 0f, rim, seg);
        return m.ToMesh(d.Name + " distant", 2);
    }

    static Mesh BuildMesh(Design d, int seg)
    {
        var m = new MeshBuilder();
        // Tyre: tread, both sidewalls, and a dark disc behind the spokes.
        m.CylinderX(0, -HalfWidth, HalfWidth, ModelRadius, seg, Vector3.Zero, caps: false);
        m.RingX(0, -HalfWidth, RimRadius, ModelRadius, seg);
        m.RingX(0, HalfWidth, RimRadius, ModelRadius, seg, facingLeft: false);
        m.RingX(0, Face + 0.12f, 0f, RimRadius, seg);

        // Rim: the lip, the barrel seen through the spokes, the hub.
        float face = Face + d.Dish;
        m.RingX(1, -HalfWidth - 0.005f, RimRadius - 0.035f, RimRadius + 0.01f, seg);
        m.CylinderX(1, face - 0.01f, -HalfWidth, 0.075f, 12, Vector3.Zero);
        if (d.Disc) m.RingX(1, face + 0.01f, d.Spokes > 0 ? 0.2f : 0.07f, RimRadius - 0.03f, seg);
        if (d.Disc && d.Spokes == 0)
            for (int i = 0; i < 6; i++)   // the steel wheel's ring of holes, drawn as dark pads
            {
                float a = i * MathF.PI / 3f;
                m.Box(0, new Vector3(face - 0.005f, MathF.Sin(a) * 0.2f, MathF.Cos(a) * 0.2f), new Vector3(0.01f, 0.05f, 0.05f));
            }
        for (int i = 0; i < d.Spokes; i++)
        {
            float a = i * MathF.PI * 2f / d.Spokes;
            if (d.Split)
            {
                Spoke(m, a - 0.09f, d.SpokeWidth, d.Twist, face, d.Disc ? 0.2f : 0.07f);
                Spoke(m, a + 0.09f, d.SpokeWidth, d.Twist, face, d.Disc ? 0.2f : 0.07f);
            }
            else Spoke(m, a, d.SpokeWidth, d.Twist, face, d.Disc ? 0.2f : 0.07f);
        }
        return m.ToMesh(d.Name, 2);
    }

    /// <summary>A spoke from the hub to the lip; twist bends its outer end round.</summary>
    static void Spoke(MeshBuilder m, float angle, float width, float twist, float face, float from)
    {
        float outer = RimRadius - 0.02f;
        static Vector3 At(float x, float r, float a) => new(x, MathF.Sin(a) * r, MathF.Cos(a) * r);
        float w0 = width / from * 0.5f, w1 = width / outer * 0.5f;
        float a1 = angle + twist * 0.5f;
        float back = face + 0.05f, front = face - 0.015f;
        m.Hexahedron(1, new[]
        {
            At(back, from, angle - w0), At(back, from, angle + w0), At(back, outer, a1 + w1), At(back, outer, a1 - w1),
            At(front, from, angle - w0), At(front, from, angle + w0), At(front, outer, a1 + w1), At(front, outer, a1 - w1),
        }, bottom: false);
    }
}
