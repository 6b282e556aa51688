using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>The track picker's tile of a circuit: its own shape seen from above, in the circuit's colours.</summary>
public static class TrackPicture
{
    public const int Width = 256, Height = 160;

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
        var tex = new Texture2D(Width, Height, "tile " + def.SceneName) { Repeat = false };
        var top = theme.SkyTop.ToColor32();
        var ground = theme.Ground.ToColor32();
        // Ground fading into the circuit's sky along the top edge.
        for (int y = 0; y < Height; y++)
        {
            float k = MathUtil.Clamp01(y / (Height * 0.35f));
            var row = Mix(top, ground, k);
            for (int x = 0; x < Width; x++) tex.SetPixel(x, y, Shade(row, 0.92f + 0.08f * ((x + y) % 7) / 7f));
        }

        // The centre line, fitted into the tile with a margin, then drawn as a road with a pale edge.
        var pts = new List<Vector2>();
        var spline = new TrackSpline(def.ControlPoints, 6f, 0f, 0f);
        foreach (var f in spline.Frames) pts.Add(new Vector2(f.Position.X, f.Position.Z));
        var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y));
        var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y));
        const float margin = 18f;
        float scale = MathF.Min((Width - 2 * margin) / MathF.Max(1f, max.X - min.X), (Height - 2 * margin) / MathF.Max(1f, max.Y - min.Y));
        var offset = new Vector2((Width - (max.X - min.X) * scale) / 2f, (Height - (max.Y - min.Y) * scale) / 2f);
        Vector2 ToPixel(Vector2 p) => new(offset.X + (p.X - min.X) * scale, Height - (offset.Y + (p.Y - min.Y) * scale));

        var edge = new Color32(240, 240, 240);
        var road = theme.Asphalt.ToColor32();
        foreach (var p in pts) Disc(tex, ToPixel(p), 6.5f, edge);
        foreach (var p in pts) Disc(tex, ToPixel(p), 4.5f, road);
        // The finish line, in chequers.
        var f0 = spline.At(0f);
        var c = ToPixel(new Vector2(f0.Position.X, f0.Position.Z));
        for (int dy = -6; dy <= 6; dy++)
            for (int dx = -6; dx <= 6; dx++)
            {
                int x = (int)c.X + dx, y = (int)c.Y + dy;
                if (x < 0 || y < 0 || x >= Width || y >= Height || dx * dx + dy * dy > 36) continue;
                tex.SetPixel(x, y, ((dx + 6) / 3 + (dy + 6) / 3) % 2 == 0 ? new Color32(20, 20, 20) : edge);
            }
        tex.Apply();
        return tex;
    }

    static void Disc(Texture2D tex, Vector2 centre, float radius, Color32 colour)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                if (dx * dx + dy * dy > radius * radius) continue;
                int x = (int)centre.X + dx, y = (int)centre.Y + dy;
                if (x >= 0 && y >= 0 && x < tex.Width && y < tex.Height) tex.SetPixel(x, y, colour);
            }
    }

    static Color32 Mix(Color32 a, Color32 b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Min(255, c.R * k), (byte)Math.Min(255, c.G * k), (byte)Math.Min(255, c.B * k));
}
