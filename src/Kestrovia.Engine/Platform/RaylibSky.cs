using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Kestrovia.Engine;

/// <summary>
/// The sky behind the 3D view: one quad on the far plane, drawn after the opaque scene behind the depth test so
/// that it costs only the pixels nothing covers. From Medium up it is a gradient with the sun and drifting
/// clouds worked out per pixel from the view direction; at Low one flat colour.
/// </summary>
internal sealed unsafe class RaylibSky : IDisposable
{
    const int CullFront = 0;
    readonly RaylibResources res;
    readonly RaylibShaders shaders;
    readonly Raylib_cs.Shader program;
    readonly int locInv, locCam, locTop, locHorizon, locGround, locSunDir, locSunColor, locClouds, locDrift, locGrade, locTint, locVignette;
    readonly Texture2D clouds = CloudTexture();

    public RaylibSky(RaylibResources resources, RaylibShaders shaderSet)
    {
        res = resources;
        shaders = shaderSet;
        program = RL.LoadShaderFromMemory(RaylibShaderSource.SkyVertex, RaylibShaderSource.Sky);
        if (program.Id == 0 || !RL.IsShaderValid(program)) Log.Error("the sky shader did not compile; the sky is drawn flat");
        int L(string n) => RL.GetShaderLocation(program, n);
        locInv = L("invViewProj"); locCam = L("viewPos"); locTop = L("skyTop"); locHorizon = L("skyHorizon"); locGround = L("skyGround");
        locSunDir = L("sunDir"); locSunColor = L("sunColor"); locClouds = L("cloudCover"); locDrift = L("cloudDrift");
        locGrade = L("grade"); locTint = L("gradeTint"); locVignette = L("vignetteParams");
    }

    bool Valid => program.Id != 0 && RL.IsShaderValid(program);

    /// <summary>The one colour of the sky where the quality level leaves out its gradient.</summary>
    public static Color FlatSky(SceneLighting lighting) => Color.Lerp(lighting.SkyHorizon, lighting.SkyTop, 0.35f);

    /// <summary>The sky's colour just under the horizon, where the fog meets the ground.</summary>
    static Color Ground(SceneLighting lighting) => Color.Lerp(lighting.FogColor, lighting.Ambient, 0.35f);

    public void Draw(SceneLighting lighting, in FrameUniforms frame, RenderSettings settings, Func<Color, Color> graded,
        Vector3 camPos, Matrix4x4 viewProj, Matrix4x4 proj, Matrix4x4 view)
    {
        bool rich = settings.SkyGradient && Valid;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var flat = RaylibRenderer.ToRl(graded(FlatSky(lighting)));
        if (rich)
        {
            RL.BeginShaderMode(program);
            Matrix4x4.Invert(viewProj, out var inv);
            RL.SetShaderValueMatrix(program, locInv, Matrix4x4.Transpose(inv));
            Set3(locCam, camPos);
            Set3(locTop, V3(lighting.SkyTop));
            Set3(locHorizon, V3(lighting.SkyHorizon));
            Set3(locGround, V3(Ground(lighting)));
            var sun = -frame.LightDir[0];
            Set3(locSunDir, sun);
            Set3(locSunColor, lighting.SunInSky && sun.Y > -0.05f ? frame.LightColor[0] : Vector3.Zero);
            RL.SetShaderValue(program, locClouds, Math.Clamp(lighting.Clouds, 0f, 1f), UniformType.Float);
            // The clouds drift slowly with real time, so they move even with the race paused.
            float t = (float)(Time.RealNow % 100000.0);
            RL.SetShaderValue(program, locDrift, new Vector2(t * 0.0011f, t * 0.0004f), UniformType.Vec2);
            RL.SetShaderValue(program, locGrade, frame.Grade, UniformType.Vec4);
            Set3(locTint, frame.GradeTint);
            Set3(locVignette, frame.Vignette);
            Rlgl.SetTexture(res.Get(clouds).Id);
        }
        else
        {
            RL.BeginShaderMode(shaders.VertexColour);
            RL.SetShaderValue(shaders.VertexColour, shaders.VertexColourVignette, frame.Vignette, UniformType.Vec3);
            Rlgl.SetTexture(res.White.Id);
        }
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(flat.R, flat.G, flat.B, 255);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    void Set3(int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(program, loc, v, UniformType.Vec3); }

    static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// A tiling field of cloud: a few octaves of smooth value noise on a torus of lattice points, so that the
    /// picture wraps without a seam; red holds the density, which the sky shader shapes into cloud and gap.
    /// </summary>
    internal static Texture2D CloudTexture(int size = 256, int seed = 11)
    {
        var t = new Texture2D(size, size, "sky clouds");
        var noise = new TilingNoise(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = noise.Fractal((float)x / size, (float)y / size, 4, 5);
                byte b = (byte)Math.Clamp(n * 255f, 0f, 255f);
                t.SetPixel(x, y, new Color32(b, b, b, 255));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        if (program.Id != 0) RL.UnloadShader(program);
    }
}
