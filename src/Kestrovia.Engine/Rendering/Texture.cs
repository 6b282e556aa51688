namespace Kestrovia.Engine;

/// <summary>Anything a material or an image can show: a picture made in code, or a camera's render target.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public override string ToString() => Name;
}

/// <summary>A picture held in memory; the renderer uploads it on first use and again after each change.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        W = width;
        H = height;
        Pixels = new Color32[width * height];
        Name = name;
    }

    readonly int W, H;
    public override int Width => W;
    public override int Height => H;

    /// <summary>Row-major pixels, row 0 at the top.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Bumped on every change, so that the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public bool Repeat { get; set; } = true;

    /// <summary>
    /// Whether sampling blends between mip levels (trilinear) or takes the nearest level (bilinear, about half the
    /// cost per pixel on a software driver): a fine grain tiled over the ground looks the same either way.
    /// </summary>
    public bool BlendMipLevels { get; set; } = true;
    /// <summary>
    /// Whether neighbouring texels are blended. Off for fine noise (surface grain), where one texel a pixel looks
    /// the same and a software driver samples it at a quarter of the cost.
    /// </summary>
    public bool BlendTexels { get; set; } = true;
    /// <summary>
    /// Whether smaller copies are made for surfaces seen from afar. Off where the far view is faded out anyway (the
    /// clouds towards the horizon): a sampler that never picks a level costs a software driver less per pixel.
    /// </summary>
    public bool Mipmapped { get; set; } = true;

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * W + x] = c;
    public Color32 GetPixel(int x, int y) => Pixels[y * W + x];

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Call after changing pixels.</summary>
    public void Apply() => Version++;

    /// <summary>Where the picture was packed on a <see cref="TextureSheet"/>.</summary>
    public SheetPlace? Place { get; internal set; }

    /// <summary>The sheet place to draw the picture from: null when it was never packed, or changed since.</summary>
    public SheetPlace? OnSheet => Place is { } p && p.Version == Version ? p : null;

    /// <summary>Opaque backend handle, owned by the renderer.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;
}

/// <summary>A texture that a camera renders into (the minimap).</summary>
public sealed class RenderTexture(int width, int height, string name = "") : Texture
{
    public override int Width { get; } = width;
    public override int Height { get; } = height;
    public object? BackendHandle { get; set; }
    public string NameOrDefault => string.IsNullOrEmpty(name) ? "render texture" : name;
}
