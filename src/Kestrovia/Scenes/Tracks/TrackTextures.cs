using Kestrovia.Engine;

namespace Kestrovia.Scenes.Tracks;

/// <summary>
/// The surfaces' grain, made in code when a track loads: near-white pictures that the vertex colours tint, so one
/// texture serves every theme's asphalt (or ground). They tile, and the renderer gives them mip-maps.
/// </summary>
public static class TrackTextures
{
    /// <summary>Metres of track one tile of the surface grain covers, along and across.</summary>
    public const float SurfaceTile = 4f;
    /// <summary>Metres of ground one tile of the ground's grain covers.</summary>
    public const float GroundTile = 9f;

    /// <summary>
    /// Asphalt: fine stone grain with lighter chips, dark pores and faint blotches, about 90 % bright on average.
    /// </summary>
    public static Texture2D Surface(int size = 256, int seed = 3)
    {
        var t = new Texture2D(size, size, "surface grain") { BlendMipLevels = false, BlendTexels = false };
        var noise = new TilingNoise(seed);
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float blotch = noise.Fractal(u, v, 3, 3);
                float grain = noise.Fractal(u, v, 64, 2);
                float k = 0.86f + (blotch - 0.5f) * 0.12f + (grain - 0.5f) * 0.22f;
                double r = rng.NextDouble();
                if (r < 0.03) k += 0.1f;        // a light chip of stone
                else if (r < 0.06) k -= 0.12f;  // a pore
                t.SetPixel(x, y, Grey(k));
            }
        t.Apply();
        return t;
    }

    /// <summary>Ground: patches of lighter and darker growth and fine streaks, about 90 % bright on average.</summary>
    public static Texture2D Ground(int size = 256, int seed = 5)
    {
        var t = new Texture2D(size, size, "ground grain") { BlendMipLevels = false, BlendTexels = false };
        var noise = new TilingNoise(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float patch = noise.Fractal(u, v, 2, 3);
                float clump = noise.Fractal(u, v, 16, 2);
                float blade = noise.At(u * 128f, v * 128f, 128);
                float k = 0.88f + (patch - 0.5f) * 0.3f + (clump - 0.5f) * 0.16f + (blade - 0.5f) * 0.12f;
                t.SetPixel(x, y, Grey(k));
            }
        t.Apply();
        return t;
    }

    static Color32 Grey(float k)
    {
        byte b = (byte)Math.Clamp(k * 255f, 0f, 255f);
        return new Color32(b, b, b, 255);
    }
}
