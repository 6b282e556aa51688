namespace Kestrovia.Engine;

/// <summary>
/// Smooth value noise on a square lattice that wraps every <c>period</c> cells, for textures made in code that
/// must tile without a seam (clouds, asphalt grain, grass). Values run from 0 to 1.
/// </summary>
public sealed class TilingNoise
{
    readonly float[] lattice = new float[256 * 256];

    public TilingNoise(int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
    }

    float Cell(int x, int y, int period)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        return lattice[(y & 255) * 256 + (x & 255)];
    }

    /// <summary>The noise at (x, y) in lattice cells; it repeats every <paramref name="period"/> cells both ways.</summary>
    public float At(float x, float y, int period)
    {
        period = Math.Clamp(period, 1, 256);
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        float a = Cell(x0, y0, period), b = Cell(x0 + 1, y0, period);
        float c = Cell(x0, y0 + 1, period), d = Cell(x0 + 1, y0 + 1, period);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Octaves of the noise from <paramref name="basePeriod"/> cells across a tile of 1 × 1 upwards, 0 to 1.</summary>
    public float Fractal(float u, float v, int basePeriod, int octaves, float gain = 0.5f)
    {
        float n = 0f, amp = 1f, total = 0f;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            n += At(u * period, v * period, period) * amp;
            total += amp;
            amp *= gain;
            period *= 2;
        }
        return n / total;
    }
}
