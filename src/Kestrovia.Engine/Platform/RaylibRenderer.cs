using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Kestrovia.Engine;

/// <summary>What the last frame cost, for benchmarks and the debug overlay.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int CulledRenderers, int Views);

/// <summary>
/// Draws a scene's 3D view: camera targets first (the minimap), then the main camera to the screen, through a
/// smaller target when the quality level scales the resolution down, and through the camera effects when a
/// <see cref="PostProcessing"/> component is live.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    // Our triangles wind clockwise on screen (cross(b - a, c - a) points out of a left-handed world), the opposite
    // of the GL default, so the 3D pass culls GL's "front" faces.
    const int CullFront = 0, CullBack = 1;
    // One step of "_DepthBias" in normalised depth: a few hundred depth-buffer steps.
    const float DepthBiasStep = 2e-5f;
    /// <summary>Triangles handed to the driver at a time in the opaque pass (see where it is used).</summary>
    const int FlushTriangles = 4000;

    readonly RaylibResources res;
    readonly RaylibShaders shaders;
    readonly List<MeshRenderer> renderers = new(256);
    readonly List<Camera> cameras = new(4);
    readonly List<Light> lights = new(4);
    readonly List<QueuedDraw> opaque = new(256);
    readonly List<QueuedDraw> transparent = new(64);
    readonly Action<Component> collect;
    readonly Comparison<QueuedDraw> farToNear = static (a, b) => b.Distance.CompareTo(a.Distance);
    // Grouped by program so that each is bound once; near to far within one, so hidden pixels fail the depth test early.
    readonly Comparison<QueuedDraw> byProgram = static (a, b) => a.Program.Order != b.Program.Order ? a.Program.Order.CompareTo(b.Program.Order) : a.Distance.CompareTo(b.Distance);
    MeshProgram? bound;
    // Counts the views drawn, so that a program is given a view's values once (see Draw).
    int viewSerial;
    uint boundTex0, boundTex1;
    Matrix4x4 viewProj;
    readonly Vector4[] planes = new Vector4[6];
    PostProcessing? post;
    FrameUniforms frame = new() { LightDir = new Vector3[2], LightColor = new Vector3[2] };
    RenderSettings settings;
    /// <summary>See <see cref="RaylibPlatform.AdjustSettings"/>.</summary>
    public Func<RenderSettings, RenderSettings>? AdjustSettings;
    // A main view drawn off screen (smoothed or scaled) goes into one target while the window shows the other, the
    // last frame's; the scene that last frame showed (weakly: a scene left behind is not kept for it).
    RRenderTexture sceneTarget, shownTarget;
    readonly WeakReference<Scene?> shownScene = new(null);
    int drawCalls, triangles, culled, views;

    // The vignette of the main view being drawn (0 for other views).
    float vignette;
    // The lit lamps of the main view, which glow when the camera effects do.
    readonly List<QueuedDraw> lamps = new(32);
    PostProcessing? glowing;
    readonly RaylibLampGlow glow;
    readonly RaylibSky sky;
    readonly RaylibShadowMap shadowMap;
    // Whether the main view samples this frame's shadow map.
    bool sunShadows;

    internal struct QueuedDraw
    {
        public MeshRenderer Renderer;
        public Material Material;
        public MeshProgram Program;
        public GpuMesh Mesh;
        public int Part;
        public float Distance;
        /// <summary>The run of the part's triangles in view, or null for all of them.</summary>
        public TriangleRun? Run;
    }

    /// <summary>A view's frustum and fog, for the stretches of a long mesh.</summary>
    readonly struct ViewSpheres(Vector4[] planes, Vector3 eye, float fogLimit) : ISphereTest
    {
        public bool Sees(Vector3 centre, float radius) => InPlanes(planes, centre, radius) && !WhollyBeyond(centre, radius, eye, fogLimit);
    }

    public RaylibRenderer(RaylibResources resources, RaylibShaders shaderSet)
    {
        res = resources;
        shaders = shaderSet;
        glow = new RaylibLampGlow(resources);
        sky = new RaylibSky(resources, shaderSet);
        shadowMap = new RaylibShadowMap(resources);
        collect = c =>
        {
            switch (c)
            {
                case MeshRenderer r: renderers.Add(r); break;
                case Camera cam: cameras.Add(cam); break;
                case Light l: lights.Add(l); break;
                case PostProcessing p: post ??= p; break;
            }
        };
    }

    public RenderStats LastStats { get; private set; }

    /// <summary>Where the frame goes when not to the window (a capture larger than the window); none by default.</summary>
    internal RRenderTexture Output;

    void EndOffscreen()
    {
        RL.EndTextureMode();
        if (Output.Id != 0) RL.BeginTextureMode(Output);
    }

    public void Render(Scene? scene, int screenW, int screenH)
    {
        res.Frame++;
        drawCalls = triangles = culled = views = 0;
        if (scene == null)
        {
            GlClear.All(new RColor(0, 0, 0, 255));
            Finish();
            return;
        }

        renderers.Clear(); cameras.Clear(); lights.Clear(); post = null;
        scene.ForEachLive(collect);
        settings = RenderSettings.Current;
        if (AdjustSettings != null) settings = AdjustSettings(settings);
        PrepareLights(scene.Lighting);

        var main = scene.MainCamera;
        if (main == null || !main.IsActiveAndEnabled || main.TargetTexture != null)
        {
            main = null;
            foreach (var cam in cameras) if (cam.TargetTexture == null) { main = cam; break; }
        }
        // The sun's shadow map goes first, before the pictures of the other cameras: the driver's threads fill it
        // while this thread hands those over, and the main view, which samples it, no longer stalls on it at its
        // first change of texture (the field view at High, measured in turns: 12.3 ms a frame before, 10.0 ms after).
        sunShadows = main != null && settings.ShadowMap && !main.Simple && shadowMap.Valid && frame.LightColor[0] != Vector3.Zero;
        if (sunShadows)
        {
            shadowMap.Render(renderers, frame.LightDir[0], main!.Transform.Position, main.Transform.Forward);
            frame.ShadowMatrix = Matrix4x4.Transpose(shadowMap.LightViewProj);
            views++;
        }

        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null) continue;
            var rt = res.GetTarget(cam.TargetTexture);
            // The wall clock, not the game's: the refresh is the drawing's own budget.
            double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
            // A tenth early counts as on time, so that frames a shade quicker than the rate's period still alternate.
            if (cam.LastDrawnAt >= 0 && cam.DrawnTarget == rt.Id && cam.MaxRefreshRate > 0f && now - cam.LastDrawnAt < 0.9 / cam.MaxRefreshRate)
                continue;
            cam.LastDrawnAt = now;
            cam.DrawnTarget = rt.Id;
            RL.BeginTextureMode(rt);
            RenderView(cam, scene, rt.Texture.Width, rt.Texture.Height);
            EndOffscreen();
            res.TargetDrawn(cam.TargetTexture);
        }

        if (main == null)
        {
            GlClear.All(ToRl(scene.Lighting.SkyHorizon));
            Finish();
            return;
        }

        float scale = Math.Clamp(settings.ResolutionScale, 0.25f, 1f);
        bool smooth = settings.SmoothEdges && scale >= 0.999f;
        bool direct = scale >= 0.999f && !smooth;
        glowing = post != null && settings.Glow && post.glowIntensity > 0f ? post : null;
        SetGrade(post);
        // Back to the frame's own target after the passes drawn into others (a capture larger than the window).
        if (Output.Id != 0) RL.BeginTextureMode(Output);
        if (direct)
        {
            RenderView(main, scene, screenW, screenH);
            SetGrade(null);
            // The view left in the off-screen target is out of date from now on: back at a level that draws
            // through it, the first frame shows its own view rather than one from before the switch.
            shownScene.SetTarget(null);
        }
        else
        {
            int w = Math.Max(1, (int)(screenW * scale)), h = Math.Max(1, (int)(screenH * scale));
            EnsureTarget(ref sceneTarget, w, h);
            // The window shows the last frame's view, which the swap before this frame has seen finished: sampling
            // this frame's, still being drawn, would make this thread wait for all of it before it could go on to
            // the interface (at Ultra, a third of the field view's frame). And it goes on the window before this
            // frame's view is drawn, so that the driver's threads copy and smooth it while this thread is still
            // handing that view over, rather than after they have finished it (the field view at Ultra, in turns:
            // 0.5-0.8 ms a frame quicker). A capture, a new scene or a new size shows this frame's own view, after
            // the wait.
            bool late = Output.Id == 0 && shownScene.TryGetTarget(out var last) && last == scene && shownTarget.Id != 0
                        && shownTarget.Texture.Width == w && shownTarget.Texture.Height == h;
            if (late) Show(shownTarget, smooth, w, h, screenW, screenH);
            RL.BeginTextureMode(sceneTarget);
            RenderView(main, scene, w, h);
            EndOffscreen();
            SetGrade(null);
            if (!late) Show(sceneTarget, smooth, w, h, screenW, screenH);
            (sceneTarget, shownTarget) = (shownTarget, sceneTarget);
            shownScene.SetTarget(scene);
        }
        glowing = null;
        Finish();
    }

    // The grading of the views drawn next (see SetGrade), in System.Numerics' form.
    Matrix4x4 grade = ColourGrade.None;

    /// <summary>The camera effects' grading for the views drawn next; null leaves colours as they are.</summary>
    void SetGrade(PostProcessing? p)
    {
        grade = p == null ? ColourGrade.None : ColourGrade.Matrix(Math.Max(0f, p.exposure), Math.Max(0f, p.contrast), Math.Max(0f, p.saturation), V3(p.tint));
        frame.Grade = Matrix4x4.Transpose(grade);
        vignette = p == null || !settings.Vignette ? 0f : Math.Clamp(p.vignette, 0f, 1f);
    }

    /// <summary>The grading of the mesh shaders, for colours the 2D batch draws (the sky).</summary>
    Color Graded(Color c)
    {
        var v = ColourGrade.Apply(grade, new Vector3(c.R, c.G, c.B));
        return new Color(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f), Math.Clamp(v.Z, 0f, 1f), c.A);
    }

    void Finish()
    {
        LastStats = new RenderStats(drawCalls, triangles, culled, views);
        res.Sweep();
    }

    static void EnsureTarget(ref RRenderTexture target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>A view drawn off screen (<paramref name="w"/> by <paramref name="h"/>), onto the window: smoothed, or scaled to it.</summary>
    void Show(RRenderTexture view, bool smooth, int w, int h, int screenW, int screenH)
    {
        // Targets come back upside down: a negative source height turns them the right way up.
        var src = new RRect(0, 0, w, -h);
        var dst = new RRect(0, 0, screenW, screenH);
        if (smooth) Composite(view, src, dst);
        else RL.DrawTexturePro(view.Texture, src, dst, Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
    }

    /// <summary>A view drawn off screen, smoothed onto the window.</summary>
    void Composite(RRenderTexture view, RRect src, RRect dst)
    {
        RL.BeginShaderMode(shaders.Composite);
        RL.DrawTexturePro(view.Texture, src, dst, Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        RL.EndShaderMode();
    }

    void PrepareLights(SceneLighting lighting)
    {
        int n = 0;
        // The two strongest directional lights; the rest of the scene's light comes from the ambient.
        Light? first = null, second = null;
        foreach (var l in lights)
        {
            if (l.Kind != LightKind.Directional || l.Intensity <= 0f) continue;
            if (first == null || l.Intensity > first.Intensity) { second = first; first = l; }
            else if (second == null || l.Intensity > second.Intensity) second = l;
        }
        if (first != null) SetLight(n++, first);
        if (second != null) SetLight(n++, second);
        if (n == 0)
        {
            // A scene without lights still gets a sun, so that nothing shows as a flat silhouette.
            frame.LightDir[0] = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
            frame.LightColor[0] = new Vector3(1f, 0.97f, 0.92f) * 0.85f;
            n = 1;
        }
        // The shaders always add both lights: a missing second one has no colour.
        for (int i = n; i < frame.LightColor.Length; i++) { frame.LightColor[i] = Vector3.Zero; frame.LightDir[i] = -Vector3.UnitY; }
        frame.Ambient = V3(lighting.Ambient);
        frame.SkyTop = V3(lighting.SkyTop);
        frame.SkyHorizon = V3(lighting.SkyHorizon);
        frame.FogColor = V3(lighting.FogColor);
    }

    void SetLight(int i, Light l)
    {
        var d = l.Transform.Forward;
        frame.LightDir[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        frame.LightColor[i] = V3(l.Color) * l.Intensity;
    }

    void RenderView(Camera cam, Scene scene, int w, int h)
    {
        views++;
        var lighting = scene.Lighting;
        var camPos = cam.Transform.Position;
        var view = ViewMatrix(cam.Transform);
        var proj = ProjectionMatrix(cam, w, h);
        var viewProj = view * proj;

        // The sky goes in late (see below) for its gradient, or for the vignette over a flat sky.
        bool drawSky = !cam.Simple && cam.TargetTexture == null && (settings.SkyGradient || vignette > 0f);
        GlClear.All(ToRl(cam.Simple || cam.TargetTexture != null ? cam.ClearColor
            : Graded(settings.SkyGradient ? lighting.SkyHorizon : RaylibSky.FlatSky(lighting))));
        bool lateSky = drawSky;

        frame.ViewPos = camPos;
        frame.FogDensity = settings.Fog && !cam.Simple ? Math.Max(0f, lighting.FogDensity) : 0f;
        frame.Specular = settings.Specular && !cam.Simple;
        frame.Reflections = settings.Reflections && !cam.Simple;
        // Only the main view is vignetted: a camera drawing into a picture (the minimap) keeps its corners.
        float viewVignette = cam.TargetTexture == null ? vignette : 0f;
        frame.Vignette = new Vector3(viewVignette, 1f / Math.Max(1, w), 1f / Math.Max(1, h));
        frame.ShadowOn = sunShadows && cam.TargetTexture == null && !cam.Simple;
        // Lit per vertex where the view shows nothing that needs the pixel: no highlight, reflection, fog or sun's
        // shadow; and graded there too where it has no vignette.
        var perVertex = !settings.VertexLighting || frame.Specular || frame.Reflections || frame.FogDensity > 0f || frame.ShadowOn ? VertexShading.None
            : viewVignette > 0f ? VertexShading.Light : VertexShading.LightAndGrade;
        viewSerial++;
        if (frame.ShadowOn)
        {
            Rlgl.ActiveTextureSlot(RaylibShadowMap.Unit);
            Rlgl.EnableTexture(shadowMap.TextureId);
            Rlgl.ActiveTextureSlot(0);
        }

        RL.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective));
        // raylib keeps matrices in the transposed layout of System.Numerics.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);
        ExtractPlanes(viewProj);

        float fogLimit = FogLimit(frame.FogDensity);
        bool lampsWanted = glowing != null && cam.TargetTexture == null && !cam.Simple;
        lamps.Clear();
        transparent.Clear();
        bool shadows = settings.Shadows && !cam.Simple;
        // Objects smaller than this on screen are skipped: far wheels and bolts cost a draw call each for nothing.
        float minPixels = cam.Simple ? 2f : 0.75f;
        float pixelsPerUnit = proj.M22 * h * 0.5f;
        var camFwd = cam.Transform.Forward;
        var inView = new ViewSpheres(planes, camPos, fogLimit);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null) continue;
            if (cam.HiddenTags.Count > 0 && cam.HiddenTags.Contains(r.Tag)) continue;
            var mats = r.DrawMaterials;
            if (mats.Length == 0) continue;
            var gm = res.Get(mesh);
            if (gm == null) continue;
            var world = r.Transform.WorldMatrix;
            var centre = Vector3.Transform(gm.Centre, world);
            float scale = MaxScale(world);
            float radius = gm.Radius * scale;
            if (!cam.Simple && StandIn(r, centre, radius, camPos, settings.DetailDistance) is { } standIn && res.Get(standIn) is { } far)
            {
                gm = far;
                centre = Vector3.Transform(gm.Centre, world);
                radius = gm.Radius * scale;
            }
            if (!SphereVisible(centre, radius)) { culled++; continue; }
            // Wholly inside the fog, where a surface is indistinguishable from the fog colour: not worth a draw.
            if (WhollyBeyond(centre, radius, camPos, fogLimit)) { culled++; continue; }
            if (cam.Orthographic)
            {
                if (radius * pixelsPerUnit < minPixels) { culled++; continue; }
            }
            else
            {
                float depth = Vector3.Dot(centre - camPos, camFwd);
                if (depth > radius && radius * pixelsPerUnit < minPixels * depth) { culled++; continue; }
            }

            for (int s = 0; s < gm.Parts.Length; s++)
            {
                // Sub-meshes beyond the material list reuse the last material rather than disappear.
                var mat = mats[Math.Min(s, mats.Length - 1)];
                if (mat == null) continue;
                var program = shaders.For(mat, HasTexture(mat), frame.ShadowOn, gm.Coloured, perVertex);
                // The soft contact shadows stand in for the sun's where there is no shadow map.
                if (program.Kind == ShaderKind.Shadow && (!shadows || frame.ShadowOn)) continue;
                if (!gm.VisibleRun(s, world, scale, ref inView, out var run)) { culled++; continue; }
                if (program.Transparent || (program.Color >= 0 && mat.GetColor("_Color").A < 0.999f))
                {
                    transparent.Add(new QueuedDraw
                    {
                        Renderer = r, Material = mat, Program = program, Mesh = gm, Part = s,
                        Distance = Vector3.DistanceSquared(centre, camPos), Run = run,
                    });
                    continue;
                }
                opaque.Add(new QueuedDraw
                {
                    Renderer = r, Material = mat, Program = program, Mesh = gm, Part = s,
                    Distance = Vector3.DistanceSquared(centre, camPos), Run = run,
                });
                if (lampsWanted && program.GlowStrength(mat) > 0f)
                    lamps.Add(opaque[^1]);
            }
        }

        this.viewProj = viewProj;
        opaque.Sort(byProgram);
        int flushedAt = 0;
        foreach (var d in opaque)
        {
            Draw(d.Program, d.Material, d.Mesh.Parts[d.Part], d.Renderer.Transform.WorldMatrix, d.Run);
            // A software driver starts drawing a batch only once it is handed over: passing on every few thousand
            // triangles lets its threads fill pixels while this thread still sorts the rest into screen tiles.
            if (triangles - flushedAt >= FlushTriangles) { GlFlush.Run(); flushedAt = triangles; }
        }
        opaque.Clear();
        Unbind();
        // The sky goes in after the opaque scene, only where nothing was drawn: behind the depth test it costs
        // the uncovered pixels rather than the whole view.
        if (lateSky) sky.Draw(lighting, frame, settings, Graded, camPos, viewProj);
        if (transparent.Count > 0)
        {
            transparent.Sort(farToNear);
            // Translucent surfaces test against the depth buffer but never write it, so those behind still show.
            // Glass, drawn far to near, does write it: the lamps' halos come after, and a car's own headlights
            // must not glow through its rear window.
            Rlgl.DisableDepthMask();
            foreach (var t in transparent)
            {
                if (t.Program.Kind == ShaderKind.Glass) Rlgl.EnableDepthMask();
                Draw(t.Program, t.Material, t.Mesh.Parts[t.Part], t.Renderer.Transform.WorldMatrix, t.Run);
                if (t.Program.Kind == ShaderKind.Glass) Rlgl.DisableDepthMask();
            }
            Rlgl.EnableDepthMask();
            transparent.Clear();
        }
        Unbind();
        if (lampsWanted && lamps.Count > 0) glow.Draw(lamps, glowing!, cam, camPos, pixelsPerUnit, h, frame.FogDensity);
        lamps.Clear();

        if (frame.ShadowOn)
        {
            Rlgl.ActiveTextureSlot(RaylibShadowMap.Unit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            frame.ShadowOn = false;
        }
        Rlgl.SetCullFace(CullBack);
        RL.EndMode3D();
    }

    /// <summary>
    /// One sub-mesh through rlgl directly. raylib's DrawMesh unbinds its program after every call, and binding it
    /// again costs a full state check per draw on a software driver; here a program stays bound across its group.
    /// </summary>
    void Draw(MeshProgram program, Material mat, Raylib_cs.Mesh[] parts, Matrix4x4 world, TriangleRun? shown = null)
    {
        if (parts.Length == 0) return;
        if (bound != program)
        {
            Rlgl.EnableShader(program.Shader.Id);
            bound = program;
            // The view's values go to a program when it first draws in the view: the minimap draws with one or
            // two of the fifteen or so built, and setting them all cost each view 0.1 ms.
            if (program.FrameSetFor != viewSerial)
            {
                program.SetFrame(frame);
                program.FrameSetFor = viewSerial;
            }
        }
        uint tex0 = res.White.Id, tex1 = 0;
        switch (program.Kind)
        {
            case ShaderKind.Package:
                tex1 = program.ApplyProperties(mat, res);
                break;
            case ShaderKind.Emissive:
                program.SetColor(program.Color, mat.GetColor("_Color"));
                program.SetColor(program.EmissionColor, mat.HasColor("_EmissionColor") ? mat.GetColor("_EmissionColor") : mat.GetColor("_Color"));
                program.SetFloat(program.Emission, mat.GetFloat("_Emission"));
                tex0 = (res.Get(mat.MainTexture) ?? res.White).Id;
                break;
            default:
                program.SetColor(program.Color, mat.GetColor("_Color"));
                program.SetFloat(program.Metallic, mat.GetFloat("_Metallic"));
                tex0 = (res.Get(mat.MainTexture) ?? res.White).Id;
                break;
        }
        // "_DepthBias" in small steps; shadows lie on the ground and get a nudge of their own.
        float bias = mat.HasFloat("_DepthBias") ? mat.GetFloat("_DepthBias") : program.Kind == ShaderKind.Shadow ? 4f : 0f;
        program.SetFloat(program.DepthBias, bias * DepthBiasStep);
        if (tex0 != boundTex0) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(tex0); boundTex0 = tex0; }
        if (tex1 != 0 && tex1 != boundTex1) { Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(tex1); boundTex1 = tex1; }

        // raylib's matrices are the transpose of System.Numerics'; the normal matrix (inverse transpose) is then
        // the plain inverse.
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(world * viewProj));
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(world));
        if (program.Normal >= 0) Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity);

        // A mirrored object (a wheel copied to the other side with a negative scale) turns its winding round.
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullBack);
        foreach (var part in parts)
        {
            var (calls, drawn) = DrawPiece(part, shown);
            drawCalls += calls;
            triangles += drawn;
        }
        if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// Draws one uploaded piece of a sub-mesh, or only the run of its triangles that shows (going on from its
    /// start past its end: two calls); gives the calls made and the triangles drawn.
    /// </summary>
    internal static (int Calls, int Triangles) DrawPiece(Raylib_cs.Mesh part, TriangleRun? shown)
    {
        int total = part.TriangleCount;
        int start = 0, count = total;
        if (shown is { } run)
        {
            start = Math.Clamp(run.Start, 0, Math.Max(0, total - 1));
            count = Math.Clamp(run.Count, 0, total);
        }
        if (count == 0 || !Rlgl.EnableVertexArray(part.VaoId)) return (0, 0);
        int head = Math.Min(count, total - start);
        Rlgl.DrawVertexArrayElements(start * 3, head * 3, null);
        if (count == head) return (1, count);
        Rlgl.DrawVertexArrayElements(0, (count - head) * 3, null);
        return (2, count);
    }

    /// <summary>Whether a material has a texture to sample: its main texture, or the one its package's shader builds on.</summary>
    bool HasTexture(Material mat) =>
        (settings.DetailTextures || !mat.IsKeywordEnabled(Material.DetailKeyword)) &&
        res.Sampled(mat.Definition is { } d ? d.TexturedBy is { } t ? mat.GetTexture(t) : null : mat.MainTexture, out _) != null;

    void Unbind()
    {
        Rlgl.DisableVertexArray();
        if (boundTex1 != 0) { Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bound = null;
        boundTex0 = boundTex1 = 0;
    }

    // ---- matrices ----

    /// <summary>World to a right-handed GL view space: our forward (+Z) becomes GL's -Z, right stays right.</summary>
    internal static Matrix4x4 ViewMatrix(Transform t)
    {
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(world, out var inv);
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    internal static Matrix4x4 ProjectionMatrix(Camera cam, int w, int h)
    {
        float aspect = h > 0 ? (float)w / h : 1f;
        float n = Math.Max(cam.Near, 1e-3f), f = Math.Max(cam.Far, n + 1e-3f);
        if (cam.Orthographic)
        {
            float s = Math.Max(cam.OrthographicSize, 1e-3f);
            return new Matrix4x4(
                1f / (s * aspect), 0, 0, 0,
                0, 1f / s, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float k = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            k / aspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>
    /// The distance beyond which the fog hides a surface: it keeps exp(-(d × density)²) of the colour, less than
    /// half a percent past this point. Infinite without fog.
    /// </summary>
    internal static float FogLimit(float fogDensity) => fogDensity > 0f ? 2.3f / fogDensity : float.PositiveInfinity; // 2.3 ≈ √ln 200

    /// <summary>The coarser mesh a renderer offers for a bounding sphere this far from the eye, or null for its own.</summary>
    internal static Mesh? StandIn(MeshRenderer r, Vector3 centre, float radius, Vector3 eye, float detailDistance = 1f)
    {
        if (r.DistantMesh != null && WhollyBeyond(centre, radius, eye, r.DistantDistance * detailDistance)) return r.DistantMesh;
        if (r.FarMesh != null && WhollyBeyond(centre, radius, eye, r.FarDistance * detailDistance)) return r.FarMesh;
        return null;
    }

    /// <summary>Whether every point of a bounding sphere lies farther than <paramref name="distance"/> from the eye.</summary>
    internal static bool WhollyBeyond(Vector3 centre, float radius, Vector3 eye, float distance) =>
        !float.IsPositiveInfinity(distance) && Vector3.Distance(centre, eye) - radius > distance;

    void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 0 ? p / len : p;
        }
    }

    bool SphereVisible(Vector3 c, float r) => InPlanes(planes, c, r);

    static bool InPlanes(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }

    internal static float MaxScale(Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    internal static RColor ToRl(Color c)
    {
        var q = c.ToColor32();
        return new RColor(q.R, q.G, q.B, q.A);
    }

    public void Dispose()
    {
        if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
        if (shownTarget.Id != 0) RL.UnloadRenderTexture(shownTarget);
        sceneTarget = shownTarget = default;
        shownScene.SetTarget(null);
        sky.Dispose();
        shadowMap.Dispose();
    }
}
