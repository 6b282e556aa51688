using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Kestrovia.Engine;

/// <summary>The halos round the lit lamps of the main view, drawn when the camera effects glow.</summary>
internal sealed class RaylibLampGlow(RaylibResources res)
{
    /// <summary>A halo's radius against its lamp's, the most it reaches past a large lamp (metres), and its least
    /// size on screen (pixels at 720 rows).</summary>
    const float GlowSpread = 3f, GlowMaxFringe = 0.6f, GlowMinPixels = 7f;

    readonly Texture2D disc = GlowDisc();

    /// <summary>The halo texture, for the resource cache to free with the rest.</summary>
    public Texture2D Disc => disc;

    /// <summary>
    /// A halo around every lit lamp of the view: a soft disc facing the camera, added onto the picture behind the
    /// depth test, so that whatever stands in front of a lamp hides its glow too. Only lamps glow, not every bright
    /// surface: a glow worked out over the whole picture costs a software driver more than the rest of the effects
    /// together, while a few halos cost next to nothing.
    /// </summary>
    public void Draw(List<RaylibRenderer.QueuedDraw> lamps, PostProcessing p, Camera cam, Vector3 camPos, float pixelsPerUnit, int h, float fogDensity)
    {
        var camFwd = cam.Transform.Forward;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        float threshold = Math.Clamp(p.glowThreshold, 0f, 4f);
        float minWorldPerDepth = GlowMinPixels * h / 720f / Math.Max(pixelsPerUnit, 1e-3f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.SetTexture(res.Get(disc).Id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        foreach (var lamp in lamps)
        {
            var mat = lamp.Material;
            var e = V3(lamp.Program.GlowColor(mat)) * Math.Max(lamp.Program.GlowStrength(mat), 0f);
            float peak = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            float strength = MathUtil.SmoothStep(threshold, threshold + 0.25f, peak) * Math.Clamp(p.glowIntensity, 0f, 4f);
            if (strength <= 0f) continue;
            var hue = e / Math.Max(peak, 1f);
            var world = lamp.Renderer.Transform.WorldMatrix;
            float scale = MaxScale(world);
            foreach (var spot in res.Spots(lamp.Mesh, lamp.Part))
            {
                var centre = Vector3.Transform(spot.Centre, world);
                float depth = Vector3.Dot(centre - camPos, camFwd);
                if (depth <= cam.Near) continue;
                float d = Vector3.Distance(centre, camPos);
                float fog = MathF.Exp(-(d * fogDensity) * (d * fogDensity));
                float a = Math.Clamp(strength * fog, 0f, 1f);
                if (a * 255f < 1f) continue;
                float lampRadius = spot.Radius * scale;
                // A small lamp's halo is a few times its size; a large one (a lit panel) only gets a fringe.
                float r = Math.Max(lampRadius + Math.Min(lampRadius * (GlowSpread - 1f), GlowMaxFringe), minWorldPerDepth * depth);
                // Drawn a little in front of the lamp, so that its own housing does not cut the halo.
                var at = centre + (camPos - centre) / Math.Max(d, 1e-3f) * Math.Min(lampRadius * 2f, d * 0.5f);
                Rlgl.Color4ub((byte)(hue.X * 255f), (byte)(hue.Y * 255f), (byte)(hue.Z * 255f), (byte)(a * 255f));
                Corner(at, -right, up, r, 0f, 0f);
                Corner(at, -right, -up, r, 0f, 1f);
                Corner(at, right, -up, r, 1f, 1f);
                Corner(at, right, up, r, 1f, 0f);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 at, Vector3 side, Vector3 up, float r, float u, float v)
    {
        var p = at + (side + up) * r;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A white disc whose cover falls off smoothly from the middle to nothing at the rim.</summary>
    internal static Texture2D GlowDisc()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "lamp glow") { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r2 = Math.Min(1f, dx * dx + dy * dy);
                // A bright core and a long soft tail, both gone at the rim.
                float a = (0.35f * MathF.Exp(-r2 * 18f) + 0.65f * MathF.Exp(-r2 * 4.5f)) * (1f - r2);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)Math.Clamp(a * 255f + 0.5f, 0f, 255f)));
            }
        t.Apply();
        return t;
    }

    static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    static float MaxScale(Matrix4x4 m) => RaylibRenderer.MaxScale(m);
}
