/*
 * Draws a track's tile picture pixel by pixel from the entry's four colours. Each column runs down
 * from sky through hills to ground with the road across it, and Shade varies the brightness to
 * suggest depth. The seed only shifts the sine waves, so it changes the ridge and the bend but no
 * colours.
 */
using Kestrovia.Content;
using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>Paints the track picker's tile pictures: a sky, hills, and the track's road sweeping towards the viewer.</summary>
static class GarageTrackPictures
{
    public const int Width = 256, Height = 160;

    public static Texture2D Paint(TrackEntry track, int seed)
    {
        var sky = GameContent.ParseColor(track.Sky, new Color32(127, 178, 229));
        var ground = GameContent.ParseColor(track.Ground, new Color32(78, 139, 58));
        var road = GameContent.ParseColor(track.Road, new Color32(58, 58, 64));
        var accent = GameContent.ParseColor(track.Accent, new Color32(242, 193, 78));
        var tex = new Texture2D(Width, Height, "track " + (track.SceneName ?? "?")) { Repeat = false };
        int horizon = Height * 45 / 100;
        float phase = seed * 1.7f;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color32 c;
                // The ridge lies 14 rows above the horizon, give or take 16: with the horizon at
                // row 72, between rows 42 and 74.
                float hill = horizon - 14f - 10f * MathF.Sin(x * 0.035f + phase) - 6f * MathF.Sin(x * 0.09f + phase * 2f);
                if (y < hill) c = Shade(sky, 0.75f + 0.35f * y / horizon);
                else if (y < horizon) c = Shade(ground, 0.6f);
                else
                {
                    float depth = (y - horizon) / (float)(Height - horizon);        // 0 at the horizon, 1 at the bottom
                    float centre = Width * 0.5f + MathF.Sin(depth * 2.6f + phase) * Width * 0.22f * (1f - depth * 0.5f);
                    float half = 4f + depth * Width * 0.3f;
                    float d = MathF.Abs(x - centre);
                    if (d < half)
                    {
                        // Even bands of depth are painted and odd ones left bare: depth 0.10 gives
                        // band 1, no kerb, and 0.12 gives band 2, kerb.
                        bool kerb = d > half * 0.88f && ((int)(depth * 18f) % 2 == 0);
                        bool line = d < half * 0.03f + 0.5f && ((int)(depth * 12f) % 2 == 0);
                        c = kerb ? accent : line ? new Color32(235, 235, 235) : Shade(road, 0.85f + depth * 0.3f);
                    }
                    else c = Shade(ground, 0.7f + depth * 0.45f);
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Factors above 1 brighten, so each channel is clamped before the cast: 240 at 1.1 makes 264,
    /// held at 255.
    /// </summary>
    static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255));
}
