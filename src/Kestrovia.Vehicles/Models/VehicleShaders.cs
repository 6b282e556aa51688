using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Models;

/// <summary>The cars' own programs, brought to the renderer through their materials.</summary>
public static class VehicleShaders
{
    /// <summary>The paint's colour and the livery's colour and mask: the four paint properties of a body.</summary>
    public const string BodyColor = "_BodyColor", DecalColor = "_DecalColor", DecalMask = "_DecalMask";
    /// <summary>The brake lights' strength, which the race switches on while the car brakes.</summary>
    public const string BrakeIntensity = "_BrakeIntensity";

    /// <summary>
    /// Car paint ("carBody"): "_BodyColor", with "_DecalColor" where the "_DecalMask" texture is set (red and
    /// alpha together); a clear coat with the sun's highlight, metallic flake and the sky mirrored in it. In views
    /// without highlights or reflections (Low) it is lit per vertex: the same colours, a fraction of the work.
    /// </summary>
    public static readonly ShaderDefinition CarPaint = new("carBody", ShaderLibrary.LitHeader + """
        uniform vec4 _BodyColor;
        uniform vec4 _DecalColor;
        #ifdef TEXTURED
        uniform sampler2D texture1;
        uniform vec4 texture1Tile;   // where the mask lies on the sheet of every livery
        #endif
        void main()
        {
            // The livery mask marks decal pixels by red and alpha together, so an opaque grey mask and a
            // white mask with transparent gaps both work. Without a mask the body is one colour.
        #ifdef TEXTURED
            vec4 mask = texture(texture1, texture1Tile.xy + clamp(fragTexCoord, 0.0, 1.0) * texture1Tile.zw);
            float m = clamp(min(mask.r, mask.a), 0.0, 1.0);
        #else
            float m = 0.0;
        #endif
            vec3 base = mix(_BodyColor.rgb, _DecalColor.rgb, m) * fragColor.rgb;
        #ifdef VERTEX_LIT
            finalColor = vec4(finish(base * vertexLight), 1.0);
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float sun = sunLight(n);
            vec3 c = base * diffuseShadowed(n, sun);
            // Clear coat: a tight bright highlight over a broad soft one, and the sky mirrored in it, most at
            // grazing angles: the ground's darker reflection shades the lower flanks, the sky lights the tops.
            // The sun's highlights only: the fill light's would cost every pixel of paint a second half-vector.
            float h = dot(n, -lightDir[0]) > 0.0 ? max(dot(n, normalize(v - lightDir[0])), 0.0) : 0.0;
            // Metallic flake: a fine sparkle in the broad highlight, from a hash of the point on the body (sums
            // and fractions only: a sine per pixel costs a software driver dearly).
            vec3 q = fract(floor(fragPosition * 180.0) * vec3(0.1031, 0.1030, 0.0973));
            q += dot(q, q.yzx + 33.33);
            float flake = fract((q.x + q.y) * q.z);
            float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8, h32 = h16 * h16;
            float h14 = h8 * h4 * h2, h120 = h32 * h32 * h32 * h16 * h8;
            c += lightColor[0] * (0.9 * h120 + (0.1 + 0.22 * flake * flake) * h14) * specularOn * sun;
            float f = (0.06 + 0.94 * fresnel(n, v, 0.04)) * reflectionsOn;
            c = mix(c, skyColour(reflect(-v, n)), f * 0.7);
            finalColor = vec4(finish(applyFog(c)), 1.0);
        #endif
        }
        """, new[]
    {
        new ShaderProperty(BodyColor, ShaderPropertyKind.Color),
        new ShaderProperty(DecalColor, ShaderPropertyKind.Color),
        new ShaderProperty(DecalMask, ShaderPropertyKind.Texture, "texture1") { ClearWhenUnset = true },
    }, texturedBy: DecalMask, vertexLitBuild: true);

    /// <summary>
    /// Brake and tail lights ("emissive"): the renderer's lamp, glowing by "_Emission" plus "_BrakeIntensity" in
    /// "_EmissionColor" (else "_Color").
    /// </summary>
    public static readonly ShaderDefinition BrakeLight = new("emissive", ShaderLibrary.Lamp, new[]
    {
        new ShaderProperty("_Color", ShaderPropertyKind.Color),
        new ShaderProperty("_EmissionColor", ShaderPropertyKind.Color) { Fallback = "_Color", Glow = true },
        new ShaderProperty("_Emission", ShaderPropertyKind.Float) { Glow = true },
        new ShaderProperty(BrakeIntensity, ShaderPropertyKind.Float, "_Emission") { Glow = true },
    }, ShaderRole.Lamp);
}
