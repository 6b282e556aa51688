using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>The dressing beyond the barriers: stands and light towers, forests, or desert rock and cactus.</summary>
public static class TrackScenery
{
    /// <summary>Side of a square cell of scattered scenery, in metres.</summary>
    const float SceneryCell = 250f;

    public static void Build(Scene scene, SceneObject root, TrackSpline spline, TrackDefinition def, Vector3 min, Vector3 max)
    {
        var rng = new Random(def.Seed);
        // The crowns' and boulders' shapes draw from their own sequence, so that where everything stands does not
        // depend on how its shape is made.
        var shapes = new Random(def.Seed * 31 + 7);
        var w = new MeshBuilder("stands");
        // Scattered pieces go into square cells, one mesh each, so that the cells behind the camera or lost in
        // the fog are left out of a frame.
        var cells = new Dictionary<(int, int), MeshBuilder>();
        MeshBuilder Cell(Vector3 p)
        {
            var key = ((int)MathF.Floor(p.X / SceneryCell), (int)MathF.Floor(p.Z / SceneryCell));
            if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new MeshBuilder("scenery");
            return cell;
        }
        float clear = def.RoadWidth / 2f + def.KerbWidth + def.RunOffWidth + 8f;
        var theme = def.Theme;

        if (theme.Scenery == SceneryStyle.Stadium) Grandstands(w, spline, def);

        // Scatter outside the circuit and in its infield, never on or near the road.
        int placed = 0, tries = 0;
        float pad = 160f;
        while (placed < def.SceneryDensity && tries++ < def.SceneryDensity * 20)
        {
            var p = new Vector3(
                min.X - pad + (float)rng.NextDouble() * (max.X - min.X + 2 * pad), 0,
                min.Z - pad + (float)rng.NextDouble() * (max.Z - min.Z + 2 * pad));
            var near = spline.Frames[spline.NearestFrame(p)].Position;
            float d = Vector2.Distance(new(p.X, p.Z), new(near.X, near.Z));
            if (d < clear + (near.Y > 2f ? near.Y * 1.5f : 0f)) continue;
            p.Y = TrackBuilder.GroundLevel;
            float scale = 0.8f + (float)rng.NextDouble() * 0.7f;
            var c = Cell(p);
            switch (theme.Scenery)
            {
                case SceneryStyle.Forest: if (rng.NextDouble() < 0.85) Fir(c, p, scale, rng); else Rock(c, p, scale, rng, shapes, new Color32(120, 118, 110)); break;
                case SceneryStyle.Desert:
                    double r = rng.NextDouble();
                    if (r < 0.55) Cactus(c, p, scale, rng);
                    else if (r < 0.93) Rock(c, p, scale * 1.6f, rng, shapes, new Color32(170, 100, 60));
                    else Mesa(c, p, scale, rng);
                    break;
                default: if (rng.NextDouble() < 0.7) Broadleaf(c, p, scale, rng, shapes); else Billboard(c, p, rng); break;
            }
            placed++;
        }

        var mat = TrackBuilder.Scenery("scenery");
        foreach (var writer in cells.Values.Prepend(w))
            foreach (var m in writer.Finish())
            {
                var obj = scene.CreateObject("Scenery", root.Transform);
                MeshRenderer.Attach(obj, m, mat).CastShadows = false;
            }
    }

    static Color32 Vary(Color32 c, Random rng, float amount = 0.15f)
    {
        float k = 1f - amount + (float)rng.NextDouble() * amount * 2f;
        static byte B(float v) => (byte)Math.Clamp((int)v, 0, 255);
        return new(B(c.R * k), B(c.G * k), B(c.B * k));
    }

    static void Fir(MeshBuilder w, Vector3 p, float s, Random rng)
    {
        w.Box(p + new Vector3(0, 1.2f * s, 0), new Vector3(0.3f * s, 0, 0), new Vector3(0, 1.2f * s, 0), new Vector3(0, 0, 0.3f * s), new Color32(90, 60, 35));
        var green = Vary(new Color32(40, 95, 45), rng);
        w.Pyramid(p + new Vector3(0, 1.8f * s, 0), 2.6f * s, 5.5f * s, green);
        w.Pyramid(p + new Vector3(0, 4.2f * s, 0), 1.9f * s, 4.5f * s, Vary(green, rng, 0.08f));
    }

    static void Broadleaf(MeshBuilder w, Vector3 p, float s, Random rng, Random shapes)
    {
        // The trunk reaches up into the crown (whose underside comes no higher than about 3.1 of the scale), so its top
        // is hidden.
        w.Box(p + new Vector3(0, 1.7f * s, 0), new Vector3(0.35f * s, 0, 0), new Vector3(0, 1.7f * s, 0), new Vector3(0, 0, 0.35f * s), new Color32(95, 70, 45), top: false);
        var green = Vary(new Color32(70, 125, 50), rng);
        float r = 2.4f * s;
        // A rounded crown, lumpy and squashed a little differently on every tree, so that no two show the same outline.
        float squash = 0.75f + 0.25f * (float)shapes.NextDouble();
        float yaw = (float)(shapes.NextDouble() * Math.PI * 2);
        w.Blob(p + new Vector3(0, 4.4f * s, 0), new Vector3(r * 1.05f, r * squash, r * 0.95f), yaw, green, shapes, lumpiness: 0.16f);
    }

    static void Rock(MeshBuilder w, Vector3 p, float s, Random rng, Random shapes, Color32 colour)
    {
        float a = (float)(rng.NextDouble() * Math.PI);
        float h = (0.6f + (float)rng.NextDouble()) * s;
        // A boulder half sunk in the ground, lumpier than a crown.
        w.Blob(p + new Vector3(0, h * 0.35f, 0), new Vector3(1.5f * s, h, 1.1f * s), a, Vary(colour, rng), shapes, lumpiness: 0.22f, mottle: 0.08f);
    }

    static void Cactus(MeshBuilder w, Vector3 p, float s, Random rng)
    {
        var green = Vary(new Color32(70, 120, 60), rng);
        float h = 3.2f * s;
        w.Box(p + new Vector3(0, h / 2, 0), new Vector3(0.35f * s, 0, 0), new Vector3(0, h / 2, 0), new Vector3(0, 0, 0.35f * s), green);
        float side = rng.NextDouble() < 0.5 ? -1f : 1f;
        w.Box(p + new Vector3(side * 0.75f * s, h * 0.45f, 0), new Vector3(0.45f * s, 0, 0), new Vector3(0, 0.18f * s, 0), new Vector3(0, 0, 0.25f * s), green);
        w.Box(p + new Vector3(side * 1.05f * s, h * 0.62f, 0), new Vector3(0.22f * s, 0, 0), new Vector3(0, 0.55f * h / 3, 0), new Vector3(0, 0, 0.22f * s), green);
    }

    static void Mesa(MeshBuilder w, Vector3 p, float s, Random rng)
    {
        var rock = Vary(new Color32(185, 105, 65), rng, 0.1f);
        float r = 18f * s, h = 22f * s;
        // Sloping sides under a narrower cap of harder rock: a butte, not a block. The cap stands within the top
        // of the slopes, so that its open underside is never seen.
        w.Box(p + new Vector3(0, h / 2, 0), new Vector3(r, 0, 0), new Vector3(0, h / 2, 0), new Vector3(0, 0, r * 0.7f), rock, taper: 0.82f);
        w.Box(p + new Vector3(0, h + 1f, 0), new Vector3(r * 0.8f, 0, 0), new Vector3(0, 1f, 0), new Vector3(0, 0, r * 0.55f), Vary(rock, rng, 0.05f), taper: 0.85f);
    }

    static void Billboard(MeshBuilder w, Vector3 p, Random rng)
    {
        Color32[] colours = { new(220, 60, 40), new(40, 110, 200), new(240, 190, 40), new(40, 160, 90) };
        var c = colours[rng.Next(colours.Length)];
        float a = (float)(rng.NextDouble() * Math.PI);
        var right = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var fwd = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
        w.Box(p + new Vector3(0, 2f, 0), right * 0.15f, new Vector3(0, 2f, 0), fwd * 0.15f, new Color32(80, 80, 85));
        w.Box(p + new Vector3(0, 5f, 0), right * 4f, new Vector3(0, 1.5f, 0), fwd * 0.2f, c, bottom: true);
    }

    /// <summary>Stepped stands along the outside of the main straight, facing the road, with light towers.</summary>
    static void Grandstands(MeshBuilder w, TrackSpline spline, TrackDefinition def)
    {
        float edge = def.RoadWidth / 2f + def.KerbWidth + def.RunOffWidth;
        var seat = new Color32[] { new(200, 40, 40), new(230, 230, 230), new(40, 70, 170) };
        for (float s = -260f; s <= 260f; s += 40f)
        {
            var f = spline.At(s);
            var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0, f.Forward.Z));
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            // The outside of the oval's main straight is to the right when driving anticlockwise.
            var basePos = new Vector3(f.Position.X, TrackBuilder.GroundLevel, f.Position.Z) + right * (edge + 10f);
            for (int row = 0; row < 6; row++)
            {
                var c = seat[(row + Math.Abs((int)(s / 40f))) % 3];
                float top = 1.2f * (row + 1);
                var centre = basePos + right * (row * 2.2f + 1.1f) + Vector3.UnitY * (top / 2f);
                w.Box(centre, right * 1.1f, Vector3.UnitY * (top / 2f), fwd * 19.5f, c);
            }
            const float roofHeight = 11f, roofHalfThickness = 0.25f;
            var roofC = basePos + right * 7f + Vector3.UnitY * roofHeight;
            w.Box(roofC, right * 8f, Vector3.UnitY * roofHalfThickness, fwd * 19.8f, new Color32(200, 200, 205));
            // The roof stands on two columns behind the top row, up to its underside (their tops are under it).
            float column = (roofHeight - roofHalfThickness) / 2f;
            foreach (float along in new[] { -17f, 17f })
                w.Box(basePos + right * 14.2f + fwd * along + Vector3.UnitY * column, right * 0.35f, Vector3.UnitY * column, fwd * 0.35f,
                    new Color32(150, 150, 158), top: false);
        }
        for (float s = 0f; s < spline.Length; s += 260f)
        {
            var f = spline.At(s);
            var right = f.Right with { Y = 0 };
            right = Vector3.Normalize(right);
            var basePos = new Vector3(f.Position.X, TrackBuilder.GroundLevel, f.Position.Z) - right * (edge + 6f);
            w.Box(basePos + Vector3.UnitY * 12f, new Vector3(0.4f, 0, 0), Vector3.UnitY * 12f, new Vector3(0, 0, 0.4f), new Color32(120, 120, 125));
            w.Box(basePos + Vector3.UnitY * 24.5f, right * 1.5f, Vector3.UnitY * 1f, Vector3.Cross(Vector3.UnitY, right) * 2.5f, new Color32(250, 245, 210), bottom: true);
        }
    }
}
