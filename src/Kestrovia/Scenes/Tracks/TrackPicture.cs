using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>
/// The track picker's tile of a circuit, painted like a small poster: the circuit's own sky with its sun low or
/// high, the skyline of its scenery (stands and floodlights, pine woods, desert mesas), and below it the circuit's
/// shape on its own ground, edged in its barrier colours and lifted off the ground by its height. Two circuits of
/// a similar shape still read apart at a glance by their colours, skyline and ground.
/// </summary>
public static class TrackPicture
{
    /// <summary>Near the shape of the picker's tile (300 by 280), so the picture is not stretched on it.</summary>
    public const int Width = 256, Height = 240;
    const int Horizon = 78, CaptionTop = Height * 232 / 280;

    static readonly Dictionary<string, Texture2D> made = new(StringComparer.Ordinal);

    /// <summary>The tile of a circuit by its scene name, or null when no circuit has that name.</summary>
    public static Texture2D? For(string? sceneName)
    {
        if (sceneName == null) return null;
        if (made.TryGetValue(sceneName, out var t)) return t;
        var def = TrackCatalog.Find(sceneName);
        if (def == null) return null;
        return made[sceneName] = Paint(def);
    }

    public static Texture2D Paint(TrackDefinition def)
    {
        var theme = def.Theme;
        var canvas = new Canvas(Width, Height);
        var random = new Random(def.Seed);
        Sky(canvas, theme);
        Skyline(canvas, theme, random);
        Ground(canvas, theme);
        // The picker lays its caption over the bottom sixth of the tile: the circuit keeps clear of it.
        var map = Map.Fit(def, new Vector2(14f, Horizon + 10f), new Vector2(Width - 14f, CaptionTop - 8f));
        Scenery(canvas, theme, map, random);
        Circuit(canvas, theme, map);

        var tex = new Texture2D(Width, Height, "tile " + def.SceneName) { Repeat = false };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                tex.SetPixel(x, y, canvas.Get(x, y).ToColor32());
        tex.Apply();
        return tex;
    }

    // ---- the sky: the circuit's own gradient and its sun where the sun stands ----

    static void Sky(Canvas c, TrackTheme theme)
    {
        for (int y = 0; y < Horizon; y++)
        {
            float k = y / (float)Horizon;
            var row = Color.Lerp(theme.SkyTop, theme.SkyHorizon, k * k);
            for (int x = 0; x < Width; x++) c.Set(x, y, row);
        }
        // The sun's height over the horizon and its bearing place the disc: a low evening sun sits near the skyline.
        float elevation = Math.Clamp(theme.SunEuler.X, 5f, 80f) / 80f;
        float bearing = (MathF.Sin(theme.SunEuler.Y * MathUtil.Deg2Rad) + 1f) / 2f;
        var sun = new Vector2(Width * (0.18f + 0.64f * bearing), Horizon * (0.9f - 0.75f * elevation));
        float glow = 8f + 26f * (1f - elevation);
        var colour = theme.SunColor;
        for (int y = 0; y < Horizon; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), sun);
                if (d < 7f) c.Set(x, y, Color.Lerp(colour, Color.White, 0.45f));
                else if (d < glow + 7f) c.Blend(x, y, colour, 0.55f * (1f - (d - 7f) / glow));
            }
    }

    // ---- the skyline: what stands around the circuit ----

    static void Skyline(Canvas c, TrackTheme theme, Random random)
    {
        switch (theme.Scenery)
        {
            case SceneryStyle.Forest: Woods(c, theme, random); break;
            case SceneryStyle.Desert: Mesas(c, theme, random); break;
            default: Stands(c, theme); break;
        }
    }

    /// <summary>A long grandstand with rows of seats in the barrier colours, and floodlight masts when it has them.</summary>
    static void Stands(Canvas c, TrackTheme theme)
    {
        var concrete = Color.Lerp(theme.Barrier, new Color(0.35f, 0.36f, 0.4f), 0.55f);
        int left = 24, right = Width - 24;
        for (int x = left; x < right; x++)
        {
            // A stepped roof line, higher in the middle.
            float t = (x - left) / (float)(right - left);
            int top = Horizon - 16 - (int)(10f * MathF.Sin(t * MathF.PI));
            for (int y = top; y < Horizon; y++)
            {
                bool seats = (y - top) % 4 < 2 && y > top + 2;
                c.Set(x, y, seats ? Color.Lerp(theme.BarrierStripe, concrete, (y - top) / 40f) : concrete);
            }
            c.Set(x, top, theme.Barrier);
        }
        if (!theme.FloodLights) return;
        foreach (float at in new[] { 0.06f, 0.36f, 0.64f, 0.94f })
        {
            int x = (int)(Width * at);
            for (int y = Horizon - 52; y < Horizon; y++) { c.Set(x, y, concrete); c.Set(x + 1, y, concrete); }
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -5; dx <= 6; dx++)
                    c.Set(x + dx, Horizon - 54 + dy, Math.Abs(dy) < 2 && Math.Abs(dx) < 5 ? Color.White : concrete);
            for (int y = Horizon - 60; y < Horizon - 46; y++)
                for (int dx = -10; dx <= 11; dx++)
                    c.Blend(x + dx, y, new Color(1f, 0.98f, 0.85f), 0.12f);
        }
    }

    /// <summary>Rolling hills covered with pines, darker the nearer they are.</summary>
    static void Woods(Canvas c, TrackTheme theme, Random random)
    {
        var far = Color.Lerp(theme.Ground, theme.SkyHorizon, 0.45f);
        var near = theme.Ground * 0.55f;
        for (int x = 0; x < Width; x++)
        {
            int hill = Horizon - 14 - (int)(9f * MathF.Sin(x * 0.03f + 1.3f) + 5f * MathF.Sin(x * 0.081f));
            for (int y = hill; y < Horizon; y++) c.Set(x, y, far);
        }
        for (int layer = 0; layer < 2; layer++)
        {
            var colour = layer == 0 ? Color.Lerp(far, near, 0.5f) : near;
            int count = layer == 0 ? 34 : 26;
            for (int i = 0; i < count; i++)
            {
                float x = (float)random.NextDouble() * Width;
                float baseY = Horizon - (layer == 0 ? 8f : 1f) - (float)random.NextDouble() * 6f;
                float h = (layer == 0 ? 14f : 22f) + (float)random.NextDouble() * 10f;
                Pine(c, x, baseY, h, colour);
            }
        }
    }

    static void Pine(Canvas c, float x, float baseY, float height, Color colour)
    {
        for (int y = (int)(baseY - height); y <= (int)baseY; y++)
        {
            float k = (y - (baseY - height)) / height;
            float half = 0.5f + k * height * 0.28f;
            for (int px = (int)(x - half); px <= (int)(x + half); px++) c.Set(px, y, colour);
        }
    }

    /// <summary>Flat-topped rocks across the horizon, paler in the distance, with the low sun on their faces.</summary>
    static void Mesas(Canvas c, TrackTheme theme, Random random)
    {
        var rock = Color.Lerp(theme.Ground, new Color(0.55f, 0.22f, 0.12f), 0.55f);
        for (int layer = 0; layer < 2; layer++)
        {
            var colour = layer == 0 ? Color.Lerp(rock, theme.SkyHorizon, 0.45f) : rock;
            float x = -20f + (float)random.NextDouble() * 30f;
            while (x < Width)
            {
                float width = 30f + (float)random.NextDouble() * 50f;
                float height = (layer == 0 ? 22f : 14f) + (float)random.NextDouble() * (layer == 0 ? 16f : 20f);
                float slope = 5f + (float)random.NextDouble() * 6f;
                for (int px = (int)x; px < x + width; px++)
                {
                    float fromEdge = MathF.Min(px - x, x + width - px);
                    float h = height * Math.Clamp(fromEdge / slope, 0f, 1f);
                    for (int y = Horizon - (int)h; y < Horizon; y++)
                    {
                        // The top band catches the sun; the body below is in the rock's own colour, striped by strata.
                        bool lit = y < Horizon - h + 3f;
                        bool stratum = (y + layer * 2) % 7 == 0;
                        c.Set(px, y, lit ? Color.Lerp(colour, theme.SunColor, 0.35f) : stratum ? colour * 0.85f : colour);
                    }
                }
                x += width + 8f + (float)random.NextDouble() * (layer == 0 ? 20f : 60f);
            }
        }
    }

    // ---- the ground under the circuit ----

    static void Ground(Canvas c, TrackTheme theme)
    {
        for (int y = Horizon; y < Height; y++)
        {
            float depth = (y - Horizon) / (float)(Height - Horizon);
            var row = Color.Lerp(Color.Lerp(theme.Ground, theme.SkyHorizon, 0.25f), theme.Ground, MathF.Sqrt(depth));
            for (int x = 0; x < Width; x++)
            {
                float k = theme.Scenery switch
                {
                    // Mown stripes across a stadium's infield, wind-drawn ripples across sand, patchy grass in a wood.
                    SceneryStyle.Stadium => (x / 16 + y / 16) % 2 == 0 ? 1.06f : 0.94f,
                    SceneryStyle.Desert => 1f + 0.07f * MathF.Sin(x * 0.09f + 6f * MathF.Sin(y * 0.05f)),
                    _ => 0.92f + 0.12f * Hash(x / 3, y / 3),
                };
                c.Set(x, y, row * k);
            }
        }
    }

    /// <summary>Trees in the wood, scrub and rocks on the sand, floodlit car parks round a stadium: away from the road.</summary>
    static void Scenery(Canvas c, TrackTheme theme, Map map, Random random)
    {
        int count = theme.Scenery switch { SceneryStyle.Forest => 420, SceneryStyle.Desert => 70, _ => 0 };
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2((float)random.NextDouble() * Width, Horizon + 4f + (float)random.NextDouble() * (Height - Horizon - 4f));
            if (map.DistanceToRoad(p) < 10f) continue;
            if (theme.Scenery == SceneryStyle.Forest)
            {
                float r = 2.2f + (float)random.NextDouble() * 2.2f;
                c.Disc(p + new Vector2(1.5f, 1.5f), r, new Color(0f, 0f, 0f), 0.3f);
                c.Disc(p, r, theme.Ground * (0.45f + 0.2f * (float)random.NextDouble()), 1f);
            }
            else
            {
                var rock = Color.Lerp(theme.Ground, new Color(0.45f, 0.2f, 0.1f), 0.5f);
                c.Disc(p + new Vector2(1f, 1f), 2.5f, new Color(0f, 0f, 0f), 0.25f);
                c.Disc(p, 1.5f + (float)random.NextDouble() * 1.8f, rock, 1f);
            }
        }
    }

    // ---- the circuit itself ----

    static void Circuit(Canvas c, TrackTheme theme, Map map)
    {
        var dark = new Color(0f, 0f, 0f);
        // The shadow falls further from a road that runs higher, so a climbing circuit stands off its ground.
        foreach (var p in map.Points) c.Disc(p.Pixel + new Vector2(2f, 2f + p.Lift), 7.5f, dark, 0.16f);
        for (int i = 0; i < map.Points.Count; i++)
        {
            // The edge alternates the barrier's two colours, in long runs, as the walls do.
            var edge = (i / 10) % 2 == 0 ? theme.Barrier : theme.BarrierStripe;
            c.Disc(map.Points[i].Pixel, 6.5f, edge, 1f);
        }
        foreach (var p in map.Points)
            c.Disc(p.Pixel, 4.5f, Color.Lerp(theme.Asphalt, Color.White, 0.35f * p.Height), 1f);

        var f0 = map.Points[0].Pixel;
        for (int dy = -6; dy <= 6; dy++)
            for (int dx = -6; dx <= 6; dx++)
            {
                if (dx * dx + dy * dy > 36) continue;
                c.Set((int)f0.X + dx, (int)f0.Y + dy, ((dx + 6) / 3 + (dy + 6) / 3) % 2 == 0 ? new Color(0.08f, 0.08f, 0.08f) : new Color(0.95f, 0.95f, 0.95f));
            }
    }

    /// <summary>The centre line fitted into a box of the picture, with each point's height above the circuit's lowest.</summary>
    sealed class Map
    {
        public readonly record struct Point(Vector2 Pixel, float Height, float Lift);
        public readonly List<Point> Points = new();

        public static Map Fit(TrackDefinition def, Vector2 from, Vector2 to)
        {
            var spline = new TrackSpline(def.ControlPoints, 6f, 0f, 0f);
            var frames = spline.Frames;
            var min = new Vector2(frames.Min(f => f.Position.X), frames.Min(f => f.Position.Z));
            var max = new Vector2(frames.Max(f => f.Position.X), frames.Max(f => f.Position.Z));
            float low = frames.Min(f => f.Position.Y);
            var box = to - from;
            float scale = MathF.Min(box.X / MathF.Max(1f, max.X - min.X), box.Y / MathF.Max(1f, max.Y - min.Y));
            var offset = from + (box - (max - min) * scale) / 2f;
            var map = new Map();
            foreach (var f in frames)
            {
                var p = new Vector2(f.Position.X - min.X, max.Y - f.Position.Z) * scale + offset;
                float metres = f.Position.Y - low;
                // Height as a share of 40 m (the climb of a hill circuit), lift in pixels of shadow offset.
                map.Points.Add(new Point(p, Math.Clamp(metres / 40f, 0f, 1f), MathF.Min(10f, metres * 0.3f)));
            }
            return map;
        }

        public float DistanceToRoad(Vector2 p)
        {
            float best = float.MaxValue;
            foreach (var q in Points) best = MathF.Min(best, Vector2.DistanceSquared(p, q.Pixel));
            return MathF.Sqrt(best);
        }
    }

    /// <summary>A picture being painted in linear colours, blended as it goes; off-picture writes are dropped.</summary>
    sealed class Canvas(int width, int height)
    {
        readonly Color[] pixels = new Color[width * height];

        public Color Get(int x, int y) => pixels[y * width + x];

        public void Set(int x, int y, Color c)
        {
            if (x >= 0 && y >= 0 && x < width && y < height) pixels[y * width + x] = new Color(c.R, c.G, c.B, 1f);
        }

        public void Blend(int x, int y, Color c, float alpha)
        {
            if (x < 0 || y < 0 || x >= width || y >= height || alpha <= 0f) return;
            ref var p = ref pixels[y * width + x];
            p = Color.Lerp(p, new Color(c.R, c.G, c.B, 1f), Math.Clamp(alpha, 0f, 1f));
        }

        public void Disc(Vector2 centre, float radius, Color c, float alpha)
        {
            int r = (int)MathF.Ceiling(radius);
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                    if (dx * dx + dy * dy <= radius * radius)
                    {
                        if (alpha >= 1f) Set((int)centre.X + dx, (int)centre.Y + dy, c);
                        else Blend((int)centre.X + dx, (int)centre.Y + dy, c, alpha);
                    }
        }
    }

    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
