using System.Numerics;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using RMaterial = Raylib_cs.Material;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Kestrovia.Engine;

/// <summary>The renderer's own programs, and <see cref="Package"/> for a program a package brought (see <see cref="ShaderDefinition"/>).</summary>
internal enum ShaderKind { Lit, Unlit, Emissive, Glass, Shadow, Terrain, Package, Matt, Scenery }

/// <summary>The features of one build of a program (see <see cref="RaylibShaderSource.Build"/>); also its place among the program's builds.</summary>
[Flags]
internal enum ProgramBuild
{
    Plain = 0,
    /// <summary>Samples the material's texture (see <see cref="RaylibShaderSource.MainTexture"/>).</summary>
    Textured = 1,
    /// <summary>Reads the sun's shadow map (for views that have one).</summary>
    Shadowed = 2,
    /// <summary>Passes the mesh's vertex colours on to its pixels (for meshes that have any).</summary>
    Coloured = 4,
    /// <summary>Lights its vertices rather than its pixels (for views with no light that needs the pixel).</summary>
    VertexLit = 8,
    /// <summary>Works out the whole colour, graded, at its vertices: a build without a texture, in a view with no vignette either.</summary>
    VertexFinish = 16,
    All = 31,
}

/// <summary>What a view lets its programs work out at the vertices rather than the pixels.</summary>
internal enum VertexShading
{
    /// <summary>Nothing: the view has highlights, reflections, fog or the sun's shadow.</summary>
    None,
    /// <summary>The light.</summary>
    Light,
    /// <summary>The light and the grade: the view has no vignette either, so an untextured surface's colour is the vertices'.</summary>
    LightAndGrade,
}

/// <summary>One mesh program with its uniform locations looked up once, and the raylib material that draws with it.</summary>
internal sealed unsafe class MeshProgram
{
    public readonly ShaderKind Kind;
    public readonly ProgramBuild Build;
    public bool Textured => Build.HasFlag(ProgramBuild.Textured);
    public bool Shadowed => Build.HasFlag(ProgramBuild.Shadowed);
    public bool Coloured => Build.HasFlag(ProgramBuild.Coloured);
    public bool VertexLit => Build.HasFlag(ProgramBuild.VertexLit);
    /// <summary>Position in the renderer's list: draws are grouped by it, so each program is bound once a view.</summary>
    public readonly int Order;
    public readonly RShader Shader;
    public RMaterial Material;
    public readonly bool Transparent;
    /// <summary>The renderer's count of the view whose values (<see cref="SetFrame"/>) the program holds.</summary>
    public int FrameSetFor = -1;
    // Per frame.
    readonly int viewPos, lightDir, lightColor, ambient, skyTop, skyHorizon, fogColor, fogDensity, specularOn, reflectionsOn, grade, vignette;
    readonly int shadowMatrix;
    // Per draw.
    public readonly int Color, Metallic, EmissionColor, Emission;
    public readonly int Mvp, Model, Normal, DepthBias;
    /// <summary>A package's program: its definition, and per uniform the properties that feed it.</summary>
    public readonly ShaderDefinition? Definition;
    readonly (int Location, ShaderProperty[] Properties, int Tile)[] feeds = Array.Empty<(int, ShaderProperty[], int)>();

    /// <summary>A build of a package's program.</summary>
    public MeshProgram(ShaderDefinition definition, int order, ProgramBuild build)
        : this(ShaderKind.Package, order, build, definition.Fragment)
    {
        Definition = definition;
        feeds = definition.Properties.GroupBy(p => p.UniformName)
            .Select(g => (RL.GetShaderLocation(Shader, g.Key), g.ToArray(), RL.GetShaderLocation(Shader, g.Key + "Tile")))
            .Where(f => f.Item1 >= 0 || f.Item2[0].Kind == ShaderPropertyKind.Texture)
            .ToArray();
    }

    public MeshProgram(ShaderKind kind, int order, ProgramBuild build, string fragment)
    {
        Kind = kind;
        Order = order;
        Build = build;
        string vertex = RaylibShaders.LitPerVertex(kind) ? RaylibShaderSource.TerrainVertex : RaylibShaderSource.MeshVertex;
        Shader = RL.LoadShaderFromMemory(RaylibShaderSource.Build(vertex, build), RaylibShaderSource.Build(fragment, build));
        Transparent = kind is ShaderKind.Glass or ShaderKind.Shadow;
        int L(string name) => RL.GetShaderLocation(Shader, name);
        viewPos = L("viewPos"); lightDir = L("lightDir"); lightColor = L("lightColor");
        ambient = L("ambient"); skyTop = L("skyTop"); skyHorizon = L("skyHorizon");
        fogColor = L("fogColor"); fogDensity = L("fogDensity"); specularOn = L("specularOn"); reflectionsOn = L("reflectionsOn");
        grade = L("grade"); vignette = L("vignetteParams");
        shadowMatrix = L("shadowMatrix");
        Color = L("_Color"); Metallic = L("_Metallic");
        EmissionColor = L("_EmissionColor"); Emission = L("_Emission");
        Mvp = L("mvp"); Model = L("matModel"); Normal = L("matNormal"); DepthBias = L("depthBias");
        // Samplers never change unit: the main texture on 0, a package's texture on 1, the sun's shadow map on 2.
        Raylib_cs.Rlgl.EnableShader(Shader.Id);
        int unit0 = 0, unit1 = 1, unit2 = RaylibShadowMap.Unit;
        int t0 = L("texture0"), t1 = L("texture1"), t2 = L("shadowMap");
        if (t0 >= 0) Raylib_cs.Rlgl.SetUniform(t0, &unit0, (int)UniformType.Sampler2D, 1);
        if (t1 >= 0) Raylib_cs.Rlgl.SetUniform(t1, &unit1, (int)UniformType.Sampler2D, 1);
        if (t2 >= 0) Raylib_cs.Rlgl.SetUniform(t2, &unit2, (int)UniformType.Sampler2D, 1);
        Raylib_cs.Rlgl.DisableShader();
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public bool IsValid => Shader.Id != 0 && RL.IsShaderValid(Shader);

    public string Label => Definition?.Name ?? Kind.ToString();

    /// <summary>The program's name and build, for messages.</summary>
    public string Description => Label + (Textured ? " (textured)" : "") + (Shadowed ? " (shadowed)" : "") + (Coloured ? "" : " (plain)") +
                                 (Build.HasFlag(ProgramBuild.VertexFinish) ? " (coloured and graded per vertex)" : VertexLit ? " (lit per vertex)" : "");

    /// <summary>
    /// Sets a package program's uniforms from the material (the program bound); gives the texture for unit 1, or 0.
    /// </summary>
    public uint ApplyProperties(Material mat, RaylibResources res)
    {
        uint unit1 = 0;
        foreach (var (loc, props, tile) in feeds)
        {
            var first = props[0];
            switch (first.Kind)
            {
                case ShaderPropertyKind.Color:
                    SetColor(loc, ShaderDefinition.ColorOf(mat, first));
                    break;
                case ShaderPropertyKind.Float:
                    float sum = 0f;
                    foreach (var p in props) sum += mat.GetFloat(p.Name);
                    SetFloat(loc, sum);
                    break;
                case ShaderPropertyKind.Texture:
                    unit1 = (res.Sampled(mat.GetTexture(first.Name), out var area) ?? (first.ClearWhenUnset ? res.Clear : res.White)).Id;
                    if (tile >= 0) Raylib_cs.Rlgl.SetUniform(tile, &area, (int)UniformType.Vec4, 1);
                    break;
            }
        }
        return unit1;
    }

    /// <summary>How brightly a material of this program glows with the camera effects (0 for a program that never does).</summary>
    public float GlowStrength(Material mat) => Kind switch
    {
        ShaderKind.Emissive => mat.GetFloat("_Emission"),
        ShaderKind.Package when Definition!.Role == ShaderRole.Lamp => Definition.GlowStrength(mat),
        _ => 0f,
    };

    /// <summary>The colour a material of this program glows in.</summary>
    public Color GlowColor(Material mat) => Definition != null
        ? Definition.GlowColor(mat)
        : mat.HasColor("_EmissionColor") ? mat.GetColor("_EmissionColor") : mat.GetColor("_Color");

    /// <summary>The view's values (see <see cref="FrameUniforms"/>), with the program bound: the renderer sets them when it first draws with the program in a view.</summary>
    public void SetFrame(in FrameUniforms f)
    {
        SetVec3(viewPos, f.ViewPos);
        fixed (Vector3* d = f.LightDir) if (lightDir >= 0) Raylib_cs.Rlgl.SetUniform(lightDir, d, (int)UniformType.Vec3, 2);
        fixed (Vector3* c = f.LightColor) if (lightColor >= 0) Raylib_cs.Rlgl.SetUniform(lightColor, c, (int)UniformType.Vec3, 2);
        SetVec3(ambient, f.Ambient);
        SetVec3(skyTop, f.SkyTop);
        SetVec3(skyHorizon, f.SkyHorizon);
        SetVec3(fogColor, f.FogColor);
        SetFloat(fogDensity, f.FogDensity);
        SetFloat(specularOn, f.Specular ? 1f : 0f);
        SetFloat(reflectionsOn, f.Reflections ? 1f : 0f);
        if (grade >= 0) Raylib_cs.Rlgl.SetUniformMatrix(grade, f.Grade);
        SetVec3(vignette, f.Vignette);
        if (shadowMatrix >= 0) Raylib_cs.Rlgl.SetUniformMatrix(shadowMatrix, f.ShadowMatrix);
    }

    // While drawing, the program is already bound: set uniforms without rebinding it.
    void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib_cs.Rlgl.SetUniform(loc, &v, (int)UniformType.Vec3, 1);
    }

    public void SetColor(int loc, Color c)
    {
        if (loc < 0) return;
        var v = new Vector4(c.R, c.G, c.B, c.A);
        Raylib_cs.Rlgl.SetUniform(loc, &v, (int)UniformType.Vec4, 1);
    }

    public void SetFloat(int loc, float v)
    {
        if (loc >= 0) Raylib_cs.Rlgl.SetUniform(loc, &v, (int)UniformType.Float, 1);
    }

    public void Unload()
    {
        // Not UnloadMaterial: it would also unload whatever textures the last draw left in the maps, which the
        // resource cache owns.
        RL.UnloadShader(Shader);
        RL.MemFree(Material.Maps);
        Material = default;
    }
}

/// <summary>The scene-wide values every mesh program receives once per view.</summary>
internal struct FrameUniforms
{
    public Vector3 ViewPos;
    public Vector3[] LightDir;
    public Vector3[] LightColor;
    public Vector3 Ambient, SkyTop, SkyHorizon, FogColor;
    public float FogDensity;
    public bool Specular, Reflections;
    /// <summary>The camera effects' colour grading (<see cref="ColourGrade"/>, GL layout); identity leaves colours alone.</summary>
    public Matrix4x4 Grade;
    /// <summary>The vignette's strength (0 for none) and the reciprocal width and height of the view.</summary>
    public Vector3 Vignette;
    /// <summary>Whether the view samples the sun's shadow map, and world to the map (GL layout).</summary>
    public bool ShadowOn;
    public Matrix4x4 ShadowMatrix;
}

/// <summary>All programs of the renderer, picked by the material's shader name.</summary>
internal sealed class RaylibShaders : IDisposable
{
    readonly List<MeshProgram> programs = new();
    // Each program's builds (see RaylibShaderSource.Build), made on first use: a quality level or a view that
    // never asks for a build never compiles it. Index: the build's flags.
    readonly MeshProgram?[][] builds;
    // A package's builds (index: the build's flags), and its place among the packages for the drawing order.
    readonly Dictionary<ShaderDefinition, (int Index, MeshProgram?[] Builds)> packages = new();
    // Also the drawing order (after the packages' programs): what stands up from the ground (the scenery, the
    // wheels) before the road and the ground, so that the ground's pixels behind it fail the depth test unshaded.
    static readonly (ShaderKind Kind, string Fragment, bool HasTexture)[] Kinds =
    {
        (ShaderKind.Emissive, RaylibShaderSource.Emissive, true),
        (ShaderKind.Lit, RaylibShaderSource.Lit, true),
        // The terrain's program without the sun's shadow map, for the world's matt surfaces that stand up from the
        // ground (stands, walls, trees, gantries): their faces are flat, so the light at their corners is the light
        // all over them, and a pixel only tints and fogs. Before the ground, whose pixels behind them then fail the
        // depth test unshaded.
        (ShaderKind.Scenery, RaylibShaderSource.Terrain, true),
        (ShaderKind.Terrain, RaylibShaderSource.Terrain, true),
        // The terrain's program without the sun's shadow map, for dark matt parts (the tyres). After the ground:
        // before it, the tyres of the player's car cost the chase view about a millisecond more at High.
        (ShaderKind.Matt, RaylibShaderSource.Terrain, true),
        (ShaderKind.Unlit, RaylibShaderSource.Unlit, true),
        (ShaderKind.Glass, RaylibShaderSource.Glass, false),
        (ShaderKind.Shadow, RaylibShaderSource.Shadow, false),
    };

    public RaylibShaders()
    {
        builds = new MeshProgram?[Enum.GetValues<ShaderKind>().Length][];
        foreach (var k in Kinds) builds[(int)k.Kind] = new MeshProgram?[(int)ProgramBuild.All + 1];
        // The plain builds up front: a broken one is said at start-up.
        foreach (var k in Kinds) For(k.Kind, false, false);
        Composite = RL.LoadShaderFromMemory(null, RaylibShaderSource.Composite);
        VertexColour = RL.LoadShaderFromMemory(null, RaylibShaderSource.VertexColour);
        VertexColourVignette = RL.GetShaderLocation(VertexColour, "vignetteParams");
        VertexColourMvp = RL.GetShaderLocation(VertexColour, "mvp");
    }

    /// <summary>Every program built so far, in drawing order of their creation.</summary>
    public IReadOnlyList<MeshProgram> All => programs;
    public readonly RShader Composite;
    public readonly RShader VertexColour;
    public readonly int VertexColourVignette, VertexColourMvp;

    /// <summary>
    /// The program for a shader name, in its build with or without textures and the sun's shadow map, and with
    /// as much worked out per vertex as the view allows (<paramref name="perVertex"/>); an unknown name draws lit,
    /// so that a typo shows rather than vanishes.
    /// </summary>
    public MeshProgram For(string shaderName, bool withTexture, bool shadowed = false, bool receivesShadows = false, bool coloured = true,
        VertexShading perVertex = VertexShading.None) =>
        For(KindOf(shaderName), withTexture, shadowed, receivesShadows, coloured, perVertex);

    MeshProgram For(ShaderKind kind, bool withTexture, bool shadowed, bool receivesShadows = false, bool coloured = true,
        VertexShading perVertex = VertexShading.None)
    {
        int i = 0;
        while (Kinds[i].Kind != kind) i++;
        var (_, fragment, hasTexture) = Kinds[i];
        // The sun's shadow map falls on the terrain (the road and the ground), and on a lit surface that asks for
        // it: the cars and the scenery take their shading from the light's angle. Shadowed cars cost a fifth of
        // the frame for little a player sees, and their own spoilers speckled their decks.
        bool textured = withTexture && hasTexture;
        bool inShadow = shadowed && (kind == ShaderKind.Terrain || kind == ShaderKind.Lit && receivesShadows);
        // The road's, the scenery's and the tyres' programs light their vertices in the vertex stage: the colour
        // never travels on.
        bool withColour = coloured || LitPerVertex(kind);
        // Only the plain lit program has a build lit per vertex: the lamps, the glass and the shadows keep their
        // highlights and fades at every level, and they are small. The terrain's programs are lit per vertex
        // anyway; without a texture or a shadow they can take the grade there too.
        bool vertexLit = perVertex != VertexShading.None && !inShadow && kind == ShaderKind.Lit;
        bool vertexFinish = perVertex == VertexShading.LightAndGrade && !textured && !inShadow && (vertexLit || LitPerVertex(kind));
        var build = (textured ? ProgramBuild.Textured : 0) | (inShadow ? ProgramBuild.Shadowed : 0) | (withColour ? ProgramBuild.Coloured : 0) |
                    (vertexLit ? ProgramBuild.VertexLit : 0) | (vertexFinish ? ProgramBuild.VertexFinish : 0);
        var slot = builds[(int)kind];
        if (slot[(int)build] is { } built) return built;
        // Drawing order: the renderer's kinds in the order of Kinds, each kind's builds together (the plain ones,
        // the cars' parts, before the coloured ones, the scenery behind them).
        var p = new MeshProgram(kind, i * slot.Length + (int)build, build, fragment);
        Check(p, "those materials fall back to plain shading");
        return slot[(int)build] = p;
    }

    /// <summary>The program that draws a material: its package's program when it has one, else by its shader name.</summary>
    public MeshProgram For(Material mat, bool withTexture, bool shadowed = false, bool coloured = true, VertexShading perVertex = VertexShading.None)
    {
        var d = mat.Definition;
        if (d == null) return For(mat.Shader, withTexture, shadowed, mat.IsKeywordEnabled(Material.ReceiveShadowsKeyword), coloured, perVertex);
        if (!packages.TryGetValue(d, out var package))
            packages[d] = package = (packages.Count, new MeshProgram?[(int)ProgramBuild.All + 1]);
        // A package's program never reads the sun's shadow map (see For(kind, …)), and keeps its own colour per
        // pixel (a livery's mask, a lamp's glow).
        bool textured = withTexture && d.TexturedBy != null;
        bool vertexLit = perVertex != VertexShading.None && d.HasVertexLitBuild;
        var build = (textured ? ProgramBuild.Textured : 0) | (coloured ? ProgramBuild.Coloured : 0) | (vertexLit ? ProgramBuild.VertexLit : 0);
        if (package.Builds[(int)build] is { } built) return built;
        // Packages' programs come first in the drawing order: they draw the cars, which stand in front of the
        // road and the scenery, whose hidden pixels then fail the depth test before they are shaded.
        var p = new MeshProgram(d, -1000 + package.Index * package.Builds.Length + (int)build, build);
        Check(p, "those materials draw wrongly");
        return package.Builds[(int)build] = p;
    }

    void Check(MeshProgram p, string consequence)
    {
        if (!p.IsValid) Log.Error($"the {p.Description} shader did not compile; {consequence}");
        programs.Add(p);
    }

    /// <summary>Whether a kind's program is the terrain's, which lights the vertices and only tints, shades and fogs the pixels.</summary>
    public static bool LitPerVertex(ShaderKind kind) => kind is ShaderKind.Terrain or ShaderKind.Matt or ShaderKind.Scenery;

    /// <summary>The kind of program a material's shader name asks for; an unknown name is lit.</summary>
    public static ShaderKind KindOf(string shaderName) => shaderName switch
    {
        "unlit" => ShaderKind.Unlit,
        "emissive" => ShaderKind.Emissive,
        "glass" => ShaderKind.Glass,
        "shadow" => ShaderKind.Shadow,
        "terrain" => ShaderKind.Terrain,
        "matt" => ShaderKind.Matt,
        "scenery" => ShaderKind.Scenery,
        _ => ShaderKind.Lit,
    };

    public void Dispose()
    {
        foreach (var p in programs) p.Unload();
        RL.UnloadShader(Composite);
        RL.UnloadShader(VertexColour);
    }
}
