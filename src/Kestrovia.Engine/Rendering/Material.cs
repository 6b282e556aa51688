namespace Kestrovia.Engine;

/// <summary>
/// A shader and its named properties ("_Color", "_MainTex", …). The renderer's own shaders read the properties
/// listed under <see cref="Shader"/>; a package's shader (<see cref="Definition"/>) declares the ones it reads.
/// Renderers copy shared materials before the first change.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Texture?> textures = new();
    readonly Dictionary<string, float> floats = new();
    readonly HashSet<string> keywords = new();

    /// <summary>
    /// Marks a main texture that only adds surface detail (grain on a road, in the grass): the cheapest quality
    /// level draws such a material without it, from its colours alone.
    /// </summary>
    public const string DetailKeyword = "_DETAIL";

    /// <summary>
    /// Asks for the sun's shadow map on a lit material (a showroom floor under the car). The road and the ground
    /// always take it; other lit surfaces shade by the light's angle alone, which costs far less per pixel.
    /// </summary>
    public const string ReceiveShadowsKeyword = "_RECEIVE_SHADOWS";

    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A material drawn by a package's own shader; <see cref="Shader"/> takes the definition's name.</summary>
    public Material(ShaderDefinition definition, string name = "") : this(definition.Name, name) => Definition = definition;

    /// <summary>The package's shader that draws this material, or null for one of the renderer's own.</summary>
    public ShaderDefinition? Definition { get; set; }

    /// <summary>
    /// Which of the renderer's shaders draws it (an unknown name draws "lit"):
    /// "lit": "_Color" × "_MainTex" × vertex colour, diffuse with a faint highlight, fog; translucent when "_Color" alpha is below 1;
    ///        "_Metallic" (0 to 1) makes it a metal that mirrors the sky (rims, chrome).
    /// "unlit": "_Color" × "_MainTex" × vertex colour, fogged.
    /// "terrain": as lit, but lit per vertex with no highlight, and shaded by the sun's shadow map where a level has one (the road, the ground).
    /// "matt": the terrain's program without the sun's shadow map, for dark matt parts that cost more pixels than they show (the tyres).
    /// "emissive": lit "_Color" plus "_EmissionColor" (else "_Color") × "_Emission"; it glows with the camera effects.
    /// "glass": "_Color" tint, its alpha the see-through at a straight view; reflects the sky at grazing angles.
    /// "shadow": "_Color" × vertex colour, blended, no lighting; left out at the lowest quality (see MeshBuilder.ShadowBlob).
    /// Any of them: "_DepthBias" (a float, about 1 to 10) draws a decal lying on another surface (road lines, kerb
    /// paint) in front of it without z-fighting; shadows have 4 unless set.
    /// </summary>
    public string Shader { get; set; }
    public string Name { get; set; }

    /// <summary>Bumped on every change; the renderer may cache uniform uploads on it.</summary>
    public int Version { get; private set; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasColor(string name) => colors.ContainsKey(name);

    public void SetTexture(string name, Texture? value) { textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void EnableKeyword(string k) { if (keywords.Add(k)) Version++; }
    public void DisableKeyword(string k) { if (keywords.Remove(k)) Version++; }
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);

    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>An independent copy: changing it never changes this one.</summary>
    public Material Clone()
    {
        var m = new Material(Shader, Name + " (instance)") { Definition = Definition };
        foreach (var (k, v) in colors) m.colors[k] = v;
        foreach (var (k, v) in textures) m.textures[k] = v;
        foreach (var (k, v) in floats) m.floats[k] = v;
        foreach (var k in keywords) m.keywords.Add(k);
        return m;
    }

    public override string ToString() => Name;
}
