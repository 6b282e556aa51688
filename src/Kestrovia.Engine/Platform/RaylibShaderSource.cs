namespace Kestrovia.Engine;

/// <summary>The GLSL 330 programs of the 3D view and the camera effects.</summary>
internal static class RaylibShaderSource
{
    /// <summary>What every mesh program's vertex stage takes: the mesh's attributes, its matrices, the depth nudge, the lights.</summary>
    const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float depthBias;
        uniform vec3 lightDir[2];
        uniform vec3 lightColor[2];
        uniform vec3 ambient;

        // For the programs lit per vertex, as ambientLight and diffuseLight in the fragment stage: the sky's and
        // the ground's ambient, and the two lights' diffuse terms, slightly wrapped.
        vec3 ambientAt(vec3 n) { return ambient * mix(0.55, 1.15, n.y * 0.5 + 0.5); }
        vec2 diffuseTerms(vec3 n)
        {
            return max((vec2(dot(n, -lightDir[0]), dot(n, -lightDir[1])) + 0.15) / 1.15, 0.0);
        }

        """;

    /// <summary>
    /// The vertex stage of the programs lit per pixel. Its VERTEX_LIT build (for views with no highlight,
    /// reflection, fog or sun's shadow to show) works out the diffuse light at the vertex instead and passes on
    /// that one colour, not the point and the normal: each input costs the calling thread per triangle and every
    /// pixel its interpolation. Its VERTEX_FINISH build (no texture, no vignette either) passes on the finished,
    /// graded colour, which leaves the pixel nothing to do.
    /// </summary>
    public const string MeshVertex = VertexInputs + """
        out vec2 fragTexCoord;
        #ifdef VERTEX_LIT
        #ifdef VERTEX_FINISH
        uniform vec4 _Color;
        uniform mat4 grade;
        out vec4 finishedColour;
        #else
        out vec3 vertexLight;
        #endif
        #else
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        #ifdef VERTEX_COLOUR
        out vec4 fragColor;
        #endif

        """ + ShadowCoordinates + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
        #ifdef VERTEX_LIT
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec2 d = diffuseTerms(n);
            vec3 light = ambientAt(n) + lightColor[0] * d.x + lightColor[1] * d.y;
        #ifdef VERTEX_FINISH
            // Nothing here varies per pixel: the colour, its light and the grade are all worked out at the vertex.
        #ifdef VERTEX_COLOUR
            vec4 albedo = _Color * vertexColor;
        #else
            vec4 albedo = _Color;
        #endif
            finishedColour = vec4((grade * vec4(albedo.rgb * light, 1.0)).rgb, albedo.a);
        #else
            vertexLight = light;
        #endif
        #else
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            setShadowCoordinates(fragPosition, fragNormal);
        #endif
        #ifdef VERTEX_COLOUR
            fragColor = vertexColor;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Pulls decals and shadows lying on a surface towards the eye, so the two never fight.
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    /// <summary>
    /// Where a vertex lies in the sun's shadow map, worked out per vertex so that a pixel only interpolates it:
    /// the map's texture coordinates and the depth to compare, with a margin that grows as the surface turns from
    /// the sun, so its faces never speckle against their own depth. Only the builds for a view with the map
    /// (SUN_SHADOW) have it.
    /// </summary>
    const string ShadowCoordinates = """
        #ifdef SUN_SHADOW
        uniform mat4 shadowMatrix;
        out vec3 shadowCoord;
        void setShadowCoordinates(vec3 world, vec3 n)
        {
            vec3 s = (shadowMatrix * vec4(world, 1.0)).xyz;
            float facing = dot(n, -lightDir[0]);
            shadowCoord = vec3(s.xy * 0.5 + 0.5, s.z * 0.5 + 0.5 - (0.00025 + 0.0015 * (1.0 - max(facing, 0.0))));
        }
        #else
        void setShadowCoordinates(vec3 world, vec3 n) { }
        #endif

        """;

    /// <summary>
    /// The sun's share at a pixel from the shadow map: 0 in full shadow, 1 in the open. The map's sampler
    /// compares and blends the four nearest texels, which gives the edges a soft ramp a texel wide; towards the
    /// map's edge the shadow fades out (per pixel: a ground cell can reach far beyond the map).
    /// </summary>
    const string ShadowLookup = """
        #ifdef SUN_SHADOW
        in vec3 shadowCoord;
        uniform sampler2DShadow shadowMap;
        float shadowed()
        {
            vec2 edge = abs(shadowCoord.xy * 2.0 - 1.0);
            return mix(texture(shadowMap, shadowCoord), 1.0, smoothstep(0.85, 1.0, max(edge.x, edge.y)));
        }
        #endif

        """;

    // What every lit program reads per frame: two directional lights, a sky-and-ground ambient, fog, the grade.
    const string LightingUniforms = """
        uniform vec3 viewPos;
        uniform vec3 lightDir[2];
        uniform vec3 lightColor[2];
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float specularOn;
        uniform float reflectionsOn;
        uniform mat4 grade;      // the camera effects' colour grading: exposure, contrast, saturation, tint
        uniform vec3 vignetteParams; // strength, 1 / view width, 1 / view height

        """;

    // The camera effects' darkened corners, in every program that draws into the main view (the sky's too).
    const string VignetteFunction = """
        float vignetteAt()
        {
            // Without the camera effects (the minimap, the lower levels' plain view) every pixel skips this.
            if (vignetteParams.x <= 0.0) return 1.0;
            vec2 p = gl_FragCoord.xy * vignetteParams.yz - 0.5;
            return 1.0 - vignetteParams.x * smoothstep(0.25, 0.75, dot(p, p) * 1.6);
        }

        """;

    // Shared by every program of the 3D view, in the fragment stage.
    const string LightingFunctions = VignetteFunction + """
        // Colour grading and vignette of the camera effects, done here rather than in a full-screen pass: the
        // same affine steps commute with blending, and a software driver pays dearly for every pass over the screen.
        vec3 finish(vec3 c)
        {
            return (grade * vec4(c, 1.0)).rgb * vignetteAt();
        }

        vec3 ambientLight(vec3 n)
        {
            // Light from the sky above and a darker bounce from the ground below.
            float up = n.y * 0.5 + 0.5;
            return ambient * mix(0.55, 1.15, up);
        }

        // Both lights are always summed: the renderer gives an absent second light no colour. A fixed pair
        // without loops or branches is much cheaper per pixel on a software driver than a counted loop.
        vec3 diffuseLight(vec3 n)
        {
            // Slightly wrapped: the terminator is soft rather than a hard line.
            float d0 = max((dot(n, -lightDir[0]) + 0.15) / 1.15, 0.0);
            float d1 = max((dot(n, -lightDir[1]) + 0.15) / 1.15, 0.0);
            return ambientLight(n) + lightColor[0] * d0 + lightColor[1] * d1;
        }

        // The half-vector term of each light, zero for a light behind the surface; raised to a power with the
        // pow* helpers below (products of squares, exact for these whole powers and cheaper than pow()).
        vec2 halfTerms(vec3 n, vec3 v)
        {
            vec3 l0 = -lightDir[0], l1 = -lightDir[1];
            float h0 = dot(n, l0) > 0.0 ? max(dot(n, normalize(l0 + v)), 0.0) : 0.0;
            float h1 = dot(n, l1) > 0.0 ? max(dot(n, normalize(l1 + v)), 0.0) : 0.0;
            return vec2(h0, h1);
        }

        vec2 pow8(vec2 x) { x *= x; x *= x; return x * x; }
        vec2 pow14(vec2 x) { vec2 x2 = x * x; vec2 x4 = x2 * x2; return x4 * x4 * x4 * x2; }
        vec2 pow24(vec2 x) { vec2 x8 = pow8(x); return x8 * x8 * x8; }
        vec2 pow48(vec2 x) { vec2 x16 = pow8(x); x16 *= x16; return x16 * x16 * x16; }
        vec2 pow120(vec2 x) { vec2 x8 = pow8(x); vec2 x16 = x8 * x8; vec2 x32 = x16 * x16; return x32 * x32 * x32 * x16 * x8; }
        vec2 pow160(vec2 x) { vec2 x32 = pow8(x); x32 *= x32; x32 *= x32; vec2 x64 = x32 * x32; return x64 * x64 * x32; }

        vec3 specularLight(vec2 terms, float strength)
        {
            return (lightColor[0] * terms.x + lightColor[1] * terms.y) * strength * specularOn;
        }

        // The sky as a mirror shows it: the same gradient as the sky behind the view (square root rather than a
        // power, which a software driver works out from a logarithm and an exponential per pixel), and below the
        // horizon the ground's darker bounce.
        vec3 skyColour(vec3 dir)
        {
            float up = sqrt(max(dir.y, 0.0));
            float down = clamp(-dir.y * 3.0, 0.0, 1.0);
            return mix(mix(skyHorizon, skyTop, up), ambient * 0.6, down);
        }

        float fresnel(vec3 n, vec3 v, float f0)
        {
            float k = 1.0 - max(dot(n, v), 0.0);
            float k2 = k * k;
            return f0 + (1.0 - f0) * k2 * k2 * k;
        }

        """;

    // The fragment stage's inputs and fog, for the programs lit per pixel.
    internal const string LightingHeader = "#version 330\n" + LightingUniforms + LightingFunctions + ShadowLookup + """
        // How much of the sun reaches this point (a surface turned from the sun gets none of its light anyway:
        // the diffuse term is zero there).
        #ifdef SUN_SHADOW
        float sunLight(vec3 n) { return shadowed(); }
        #else
        float sunLight(vec3 n) { return 1.0; }
        #endif

        // As diffuseLight, with the sun (the first light) shaded by the shadow map.
        vec3 diffuseShadowed(vec3 n, float sun)
        {
            float d0 = max((dot(n, -lightDir[0]) + 0.15) / 1.15, 0.0);
            float d1 = max((dot(n, -lightDir[1]) + 0.15) / 1.15, 0.0);
            return ambientLight(n) + lightColor[0] * (d0 * sun) + lightColor[1] * d1;
        }

        in vec2 fragTexCoord;
        #ifdef VERTEX_LIT
        #ifdef VERTEX_FINISH
        in vec4 finishedColour;
        #else
        in vec3 vertexLight;
        #endif
        #else
        in vec3 fragPosition;
        in vec3 fragNormal;
        #endif
        #ifdef VERTEX_COLOUR
        in vec4 fragColor;
        #else
        const vec4 fragColor = vec4(1.0);
        #endif
        out vec4 finalColor;

        #ifdef VERTEX_LIT
        vec3 applyFog(vec3 c) { return c; }
        #else
        vec3 applyFog(vec3 c)
        {
            // Squared distance straight away: the fog curve wants d squared, so no square root per pixel.
            vec3 d = viewPos - fragPosition;
            float k = dot(d, d) * fogDensity * fogDensity;
            return mix(c, fogColor, 1.0 - exp(-k));
        }
        #endif

        """;

    /// <summary>
    /// The main texture of a material. Every program comes in two builds: with TEXTURED defined for materials
    /// that have a texture, without for those that do not. Sampling is by far the dearest step of a pixel on a
    /// software driver, and most surfaces here are coloured by their vertices alone.
    /// </summary>
    const string MainTexture = """
        #ifdef TEXTURED
        uniform sampler2D texture0;
        vec4 mainTexture(vec2 uv) { return texture(texture0, uv); }
        #else
        vec4 mainTexture(vec2 uv) { return vec4(1.0); }
        #endif

        """;

    /// <summary>
    /// A build of <paramref name="source"/>: with its textures sampled (TEXTURED, see <see cref="MainTexture"/>),
    /// with the sun's shadow map (SUN_SHADOW), with the mesh's vertex colours (VERTEX_COLOUR; without, they
    /// read as white), lit per vertex (VERTEX_LIT: vertexLight in place of fragPosition and fragNormal, and no
    /// fog) and with its whole colour from the vertices (VERTEX_FINISH: finishedColour, graded). Features a view or a mesh lacks are left out of the program rather than skipped by a test in it: a
    /// software driver pays for every input a pixel interpolates (on the calling thread too, per triangle) and,
    /// in its vectors, often for both sides of a branch.
    /// </summary>
    public static string Build(string source, ProgramBuild build) => source.Replace("#version 330\n", "#version 330\n" +
        (build.HasFlag(ProgramBuild.Textured) ? "#define TEXTURED\n" : "") + (build.HasFlag(ProgramBuild.Shadowed) ? "#define SUN_SHADOW\n" : "") +
        (build.HasFlag(ProgramBuild.Coloured) ? "#define VERTEX_COLOUR\n" : "") + (build.HasFlag(ProgramBuild.VertexLit) ? "#define VERTEX_LIT\n" : "") +
        (build.HasFlag(ProgramBuild.VertexFinish) ? "#define VERTEX_FINISH\n" : ""));

    public const string Lit = LightingHeader + MainTexture + """
        uniform vec4 _Color;
        uniform float _Metallic;
        void main()
        {
        #ifdef VERTEX_FINISH
            finalColor = finishedColour;
        #else
            vec4 albedo = mainTexture(fragTexCoord) * _Color * fragColor;
        #ifdef VERTEX_LIT
            finalColor = vec4(finish(albedo.rgb * vertexLight), albedo.a);
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float sun = sunLight(n);
            vec3 c = albedo.rgb * diffuseShadowed(n, sun) + specularLight(pow24(halfTerms(n, v)), 0.12 + _Metallic) * sun;
            // Metal (rims, chrome) mirrors the sky, tinted by its own colour. The test is the same for every pixel
            // of a draw, so the road and the ground skip the reflection outright.
            float m = _Metallic * reflectionsOn;
            if (m > 0.0) c = mix(c, skyColour(reflect(-v, n)) * (albedo.rgb * 0.6 + 0.5), m * 0.55);
            finalColor = vec4(finish(applyFog(c)), albedo.a);
        #endif
        #endif
        }
        """;

    /// <summary>
    /// The road and the ground ("terrain"): lit per vertex, the surface grain and the sun's shadow per pixel. These
    /// cover most of the view, so their pixels are kept to two lookups and a few sums: the light, the sun's share
    /// and the fog come from the vertices (a stretch of road has one every few metres, and the light on it changes
    /// smoothly), and the asphalt is matt, with no highlight to follow per pixel.
    /// </summary>
    public const string TerrainVertex = VertexInputs + """
        uniform vec4 _Color;
        uniform vec3 viewPos;
        uniform float fogDensity;
        #ifdef VERTEX_FINISH
        uniform mat4 grade;
        #endif
        out vec2 fragTexCoord;
        out vec3 litColour;
        out float fogAmount;
        #ifdef SUN_SHADOW
        out float sunShare;
        #endif

        """ + ShadowCoordinates + """
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 albedo = vertexColor.rgb * _Color.rgb;
            vec2 diffuse = diffuseTerms(n);
            vec3 sky = ambientAt(n) + lightColor[1] * diffuse.y;
            vec3 sun = lightColor[0] * diffuse.x;
            litColour = albedo * (sky + sun);
        #ifdef VERTEX_FINISH
            // Without a texture, shadow, fog or vignette the pixel's colour is the vertices' colour graded.
            litColour = (grade * vec4(litColour, 1.0)).rgb;
        #endif
        #ifdef SUN_SHADOW
            // The sun's part of the light, as a share of its brightness: a pixel in shadow loses that share (one
            // input per pixel rather than the sun's colour and the sky's apart).
            float whole = dot(sky + sun, vec3(0.299, 0.587, 0.114));
            sunShare = whole > 0.0 ? dot(sun, vec3(0.299, 0.587, 0.114)) / whole : 0.0;
        #endif
            vec3 d = viewPos - world;
            fogAmount = 1.0 - exp(-dot(d, d) * fogDensity * fogDensity);
            fragTexCoord = vertexTexCoord;
            setShadowCoordinates(world, n);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    public const string Terrain = "#version 330\n" + LightingUniforms + LightingFunctions + MainTexture + """
        in vec2 fragTexCoord;
        in vec3 litColour;
        in float fogAmount;
        out vec4 finalColor;
        #ifdef SUN_SHADOW
        in float sunShare;
        #endif

        """ + ShadowLookup + """
        void main()
        {
        #ifdef VERTEX_FINISH
            finalColor = vec4(litColour, 1.0);
        #else
            vec3 c = litColour;
        #ifdef SUN_SHADOW
            c *= 1.0 - sunShare * (1.0 - shadowed());
        #endif
            c *= mainTexture(fragTexCoord).rgb;
            finalColor = vec4(finish(mix(c, fogColor, fogAmount)), 1.0);
        #endif
        }
        """;

    public const string Unlit = LightingHeader + MainTexture + """
        uniform vec4 _Color;
        void main()
        {
            vec4 c = mainTexture(fragTexCoord) * _Color * fragColor;
            finalColor = vec4(finish(applyFog(c.rgb)), c.a);
        }
        """;

    public const string Emissive = LightingHeader + MainTexture + """
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform float _Emission;
        void main()
        {
            vec4 albedo = mainTexture(fragTexCoord) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 c = albedo.rgb * diffuseLight(n) + specularLight(pow48(halfTerms(n, v)), 0.3);
            c += _EmissionColor.rgb * max(_Emission, 0.0);
            // Light beyond what a channel can show spills into the others: a strong lamp burns towards white,
            // which is also what makes it glow through the camera effects.
            vec3 over = max(c - 1.0, 0.0);
            c += vec3(over.r + over.g + over.b) * 0.5;
            finalColor = vec4(finish(applyFog(c)), albedo.a);
        }
        """;

    public const string Glass = LightingHeader + """
        uniform vec4 _Color;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float f = fresnel(n, v, 0.06);
            vec3 c = _Color.rgb * diffuseLight(n) * 0.6;
            c = mix(c, skyColour(reflect(-v, n)), (0.25 + 0.75 * f) * max(reflectionsOn, 0.35));
            c += specularLight(pow160(halfTerms(n, v)), 1.2);
            float a = clamp(mix(_Color.a, 1.0, f * 0.8), 0.0, 1.0);
            finalColor = vec4(finish(applyFog(c)), a);
        }
        """;

    public const string Shadow = LightingHeader + """
        uniform vec4 _Color;
        void main()
        {
            vec4 c = _Color * fragColor;
            vec3 d = viewPos - fragPosition;
            finalColor = vec4(finish(c.rgb), c.a * exp(-dot(d, d) * fogDensity * fogDensity));
        }
        """;

    // ---- drawn through the 2D batch ----

    /// <summary>The smoothed view onto the window.</summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // Edge smoothing after the picture is made: where the contrast around a pixel says an edge runs through
        // it, the pixel is blended along the edge (its direction from the four diagonal neighbours) with what two
        // filtered samples a fraction of a texel either side would give. The view is smoothed at the window's own
        // size, so every neighbour is a whole texel, fetched directly, which costs a fraction of a filtered sample
        // on a software driver: the two samples are worked out from the eight neighbours instead, exactly for an
        // offset of up to a texel (longer ones, along edges close to a row or a column, are held to a texel).
        // The texel at an offset from the pixel, held within the picture at its edges.
        vec3 near(ivec2 p, ivec2 offset, ivec2 last) { return texelFetch(texture0, clamp(p + offset, ivec2(0), last), 0).rgb; }

        vec3 smoothed()
        {
            ivec2 p = ivec2(gl_FragCoord.xy), last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 nw = near(p, ivec2(-1, -1), last);
            vec3 ne = near(p, ivec2(1, -1), last);
            vec3 sw = near(p, ivec2(-1, 1), last);
            vec3 se = near(p, ivec2(1, 1), last);
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            float edge = clamp((hi - lo - max(0.05, hi * 0.125)) * 10.0, 0.0, 1.0);
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            // The samples' offset in texels, and the mean of the two: bilinear weights over the pixel, the pairs of
            // its neighbours across and up and down, and the diagonal pair the offset points along.
            vec2 d = clamp(clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * (1.0 / 6.0), vec2(-1.0), vec2(1.0));
            vec3 across = near(p, ivec2(-1, 0), last) + near(p, ivec2(1, 0), last);
            vec3 upDown = near(p, ivec2(0, -1), last) + near(p, ivec2(0, 1), last);
            vec3 diagonal = d.x * d.y >= 0.0 ? nw + se : ne + sw;
            float wx = abs(d.x), wy = abs(d.y);
            vec3 a = (1.0 - wy) * ((1.0 - wx) * m + wx * 0.5 * across) + wy * ((1.0 - wx) * 0.5 * upDown + wx * 0.5 * diagonal);
            return mix(m, a, edge);
        }

        void main()
        {
            finalColor = vec4(smoothed(), 1.0);
        }
        """;

    /// <summary>
    /// Colour from the vertices alone, darkened towards the corners like the rest of the view: for the sky's bands,
    /// which need no texture.
    /// </summary>
    public const string VertexColour = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec3 vignetteParams;

        """ + VignetteFunction + """
        void main()
        {
            finalColor = vec4(fragColor.rgb * vignetteAt(), fragColor.a);
        }
        """;

    /// <summary>
    /// The sky's grid, given in the view's own coordinates on the far plane: the depth a vertex comes with is the
    /// camera effects' darkening there (the vignette varies slowly enough to be worked out per vertex of the grid).
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragShade;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShade = vertexPosition.z;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The sky's pixels: its colour (gradient and the sun's glare, worked out per vertex of a grid over the view)
    /// and a layer of cloud from the cloud texture, whose cover per vertex is in the colour's alpha.
    /// </summary>
    public const string Sky = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragShade;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec3 cloudColor;
        uniform vec2 cloudEdge;

        void main()
        {
            vec3 c = fragColor.rgb;
            // Below the horizon and low over it there is no cloud to sample.
            if (fragColor.a > 0.0)
            {
                float n = texture(texture0, fragTexCoord).r;
                c = mix(c, cloudColor, smoothstep(cloudEdge.x, cloudEdge.y, n) * fragColor.a);
            }
            finalColor = vec4(c * fragShade, 1.0);
        }
        """;

    /// <summary>The sun's view for the shadow map: depth only.</summary>
    public const string ShadowDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The depth target has no colour: the fragment stage only lets the depth through.
    public const string ShadowDepth = """
        #version 330
        void main() { }
        """;
}
