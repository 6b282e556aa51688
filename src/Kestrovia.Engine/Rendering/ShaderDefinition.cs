namespace Kestrovia.Engine;

public enum ShaderPropertyKind { Color, Float, Texture }

/// <summary>How the renderer treats a program's surfaces beyond shading them.</summary>
public enum ShaderRole
{
    /// <summary>An opaque surface (translucent where "_Color" alpha is below 1).</summary>
    Surface,
    /// <summary>A lamp: it glows through the camera effects by its glow properties.</summary>
    Lamp,
}

/// <summary>
/// One named property of a material and the uniform it feeds. Several float properties may feed the same
/// uniform: their values are added (a lamp's own glow plus what the game switches on). A colour that is not set
/// takes <see cref="Fallback"/>'s colour, else white. A texture property samples on <see cref="Unit"/> through the
/// sampler named by <see cref="Uniform"/>; unset, it reads as white, or as clear with <see cref="ClearWhenUnset"/>.
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, string? Uniform = null)
{
    public string UniformName => Uniform ?? Name;
    public string? Fallback { get; init; }
    public int Unit { get; init; } = 1;
    public bool ClearWhenUnset { get; init; }
    /// <summary>A float that adds to a lamp's glow, or the colour it glows in.</summary>
    public bool Glow { get; init; }
}

/// <summary>
/// A mesh program a package brings to the renderer: a name for its materials, the fragment stage in GLSL 330
/// (start it with <see cref="ShaderLibrary.LitHeader"/> for the view's lighting, fog and grading), and the
/// properties it reads. Materials made with it (<see cref="Material(ShaderDefinition, string)"/>) draw with it;
/// the renderer compiles it on first use. With a texture property marked as <see cref="TexturedBy"/>, the program
/// comes in a build that samples it (TEXTURED defined) and one that does not, for materials without that texture.
/// With <see cref="HasVertexLitBuild"/>, its source also has a VERTEX_LIT form for the views that show no light
/// needing the pixel (see <see cref="RenderSettings.VertexLighting"/>): there the header gives vertexLight, the
/// diffuse light worked out at the vertices, in place of fragPosition and fragNormal.
/// </summary>
public sealed class ShaderDefinition
{
    public ShaderDefinition(string name, string fragment, IReadOnlyList<ShaderProperty> properties, ShaderRole role = ShaderRole.Surface,
        string? texturedBy = null, bool vertexLitBuild = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        Name = name;
        Fragment = fragment;
        Properties = properties;
        Role = role;
        TexturedBy = texturedBy;
        HasVertexLitBuild = vertexLitBuild;
        foreach (var p in properties)
            if (p.Kind == ShaderPropertyKind.Texture && p.Unit != 1)
                throw new ArgumentException($"texture property {p.Name}: unit 1 is the one free for a package's textures", nameof(properties));
    }

    public string Name { get; }
    public string Fragment { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public ShaderRole Role { get; }
    public string? TexturedBy { get; }
    public bool HasVertexLitBuild { get; }

    /// <summary>How brightly a material of this program glows: the sum of its glow floats.</summary>
    public float GlowStrength(Material m)
    {
        float sum = 0f;
        foreach (var p in Properties)
            if (p.Glow && p.Kind == ShaderPropertyKind.Float) sum += m.GetFloat(p.Name);
        return sum;
    }

    /// <summary>The colour a material of this program glows in.</summary>
    public Color GlowColor(Material m)
    {
        foreach (var p in Properties)
            if (p.Glow && p.Kind == ShaderPropertyKind.Color) return ColorOf(m, p);
        return m.GetColor("_Color");
    }

    /// <summary>The colour a property gives a material: its own, its fallback's, or white.</summary>
    public static Color ColorOf(Material m, ShaderProperty p) =>
        m.HasColor(p.Name) ? m.GetColor(p.Name) : p.Fallback != null && m.HasColor(p.Fallback) ? m.GetColor(p.Fallback) : Color.White;

    public override string ToString() => Name;
}

/// <summary>The GLSL the renderer's own mesh programs share, for packages that bring programs of their own.</summary>
public static class ShaderLibrary
{
    /// <summary>
    /// The start of a lit fragment stage: "#version 330", the inputs (fragPosition, fragTexCoord, fragNormal,
    /// fragColor), the output finalColor, and diffuseLight(n), diffuseShadowed(n, sun), sunLight(n),
    /// halfTerms(n, v) with the pow8 … pow160 helpers, specularLight(terms, strength), skyColour(dir),
    /// fresnel(n, v, f0), applyFog(c), finish(c) and the uniform reflectionsOn. In the VERTEX_LIT build, vertexLight
    /// (the diffuse light at the vertices) stands in for fragPosition and fragNormal, and applyFog leaves c alone.
    /// </summary>
    public const string LitHeader = RaylibShaderSource.LightingHeader;

    /// <summary>
    /// The renderer's lamp program ("emissive"): lit "_Color" (× "_MainTex" in its TEXTURED build) plus
    /// "_EmissionColor" × "_Emission", for a package that feeds those uniforms from properties of its own.
    /// </summary>
    public const string Lamp = RaylibShaderSource.Emissive;
}
