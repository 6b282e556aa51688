using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Kestrovia.Engine;

/// <summary>
/// The sky behind the 3D view: a grid on the far plane, drawn after the opaque scene behind the depth test so
/// that it costs only the pixels nothing covers. From Medium up it is a gradient with the sun and drifting
/// clouds, worked out at the grid's points from the view direction; at Low one flat colour.
/// </summary>
internal sealed unsafe class RaylibSky : IDisposable
{
    const int CullFront = 0;
    /// <summary>Cells of the grid the sky's colour is worked out on, across and down the view.</summary>
    const int Columns = 32, Rows = 18;
    readonly RaylibResources res;
    readonly RaylibShaders shaders;
    readonly Raylib_cs.Shader program;
    readonly int locCloud, locEdge;
    readonly Texture2D clouds = CloudTexture();
    readonly Vector3[] colour = new Vector3[(Columns + 1) * (Rows + 1)];
    readonly Vector2[] uv = new Vector2[(Columns + 1) * (Rows + 1)];
    readonly float[] cover = new float[(Columns + 1) * (Rows + 1)];
    // How far above the horizon each point of the grid looks (the view direction's height).
    readonly float[] rise = new float[(Columns + 1) * (Rows + 1)];
    // The camera effects' darkening at each point of the grid (1 for none).
    readonly float[] shade = new float[(Columns + 1) * (Rows + 1)];
    /// <summary>
    /// A cell that looks this far under the horizon at all four corners is left out: the ground covers it (from a
    /// driver's height it lies within a few tens of metres), and the depth test would only have turned its pixels
    /// away one by one, which cost a software driver a tenth of the frame. Were it ever uncovered, the cleared
    /// horizon colour shows there.
    /// </summary>
    const float BelowHorizon = -0.12f;
    // The grid of the sky being drawn: the full one for a gradient, a single cell for a flat sky.
    int columns = Columns, rows = Rows;

    public RaylibSky(RaylibResources resources, RaylibShaders shaderSet)
    {
        res = resources;
        shaders = shaderSet;
        program = RL.LoadShaderFromMemory(RaylibShaderSource.SkyVertex, RaylibShaderSource.Sky);
        if (program.Id == 0 || !RL.IsShaderValid(program)) Log.Error("the sky shader did not compile; the sky is drawn without clouds");
        locCloud = RL.GetShaderLocation(program, "cloudColor");
        locEdge = RL.GetShaderLocation(program, "cloudEdge");
    }

    bool Valid => program.Id != 0 && RL.IsShaderValid(program);

    /// <summary>The one colour of the sky where the quality level leaves out its gradient.</summary>
    public static Color FlatSky(SceneLighting lighting) => Color.Lerp(lighting.SkyHorizon, lighting.SkyTop, 0.35f);

    /// <summary>The sky's colour just under the horizon, where the fog meets the ground.</summary>
    static Color Ground(SceneLighting lighting) => Color.Lerp(lighting.FogColor, lighting.Ambient, 0.35f);

    /// <summary>
    /// The sky over the pixels nothing else covered. Its colour is worked out on a grid of points over the view
    /// and blended between them, so that a pixel costs one texture sample for the clouds and little else: a sky
    /// shaded per pixel cost a software driver a fifth of the whole frame's processor time.
    /// </summary>
    public void Draw(SceneLighting lighting, in FrameUniforms frame, RenderSettings settings, Func<Color, Color> graded,
        Vector3 camPos, Matrix4x4 viewProj)
    {
        bool rich = settings.SkyGradient;
        bool cloudy = rich && settings.Clouds && Valid && lighting.Clouds > 0f;
        var top = V3(graded(lighting.SkyTop));
        var horizon = V3(graded(lighting.SkyHorizon));
        var ground = V3(graded(Ground(lighting)));
        var flat = V3(graded(FlatSky(lighting)));
        var sun = -frame.LightDir[0];
        var sunColour = lighting.SunInSky && sun.Y > -0.05f ? V3(graded(new Color(frame.LightColor[0].X, frame.LightColor[0].Y, frame.LightColor[0].Z))) : Vector3.Zero;
        // The clouds drift slowly with real time, so they move even with the race paused.
        float t = (float)(Time.RealNow % 100000.0);
        var drift = new Vector2(t * 0.0011f, t * 0.0004f);
        Matrix4x4.Invert(viewProj, out var inv);
        // A flat sky is one quad: its colour does not change over the view (the vignette is worked out per pixel).
        columns = rich ? Columns : 1;
        rows = rich ? Rows : 1;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
            {
                int k = r * (columns + 1) + c;
                if (!rich) { colour[k] = flat; cover[k] = 0f; uv[k] = Vector2.Zero; rise[k] = 1f; continue; }
                float x = -1f + 2f * c / columns, y = 1f - 2f * r / rows;
                shade[k] = Vignette(frame.Vignette.X, x, y);
                var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
                var dir = new Vector3(far.X, far.Y, far.Z) / far.W - camPos;
                dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
                Vector3 sky;
                if (dir.Y >= 0f)
                {
                    sky = Vector3.Lerp(horizon, top, MathF.Sqrt(dir.Y));
                    float sd = MathF.Max(Vector3.Dot(dir, sun), 0f);
                    float s8 = MathF.Pow(sd, 8f), s64 = MathF.Pow(sd, 64f), s600 = MathF.Pow(sd, 600f);
                    // A wide warm glare round the sun and a bright core where it stands.
                    sky += sunColour * (0.22f * s8 + 0.5f * s64 + 1.2f * s600);
                    uv[k] = new Vector2(dir.X, dir.Z) / (dir.Y + 0.08f) * 0.11f + drift;
                    cover[k] = MathUtil.SmoothStep(0f, 0.22f, dir.Y) * 0.9f;
                }
                else
                {
                    sky = Vector3.Lerp(horizon, ground, Math.Clamp(-dir.Y * 3f, 0f, 1f));
                    uv[k] = drift;
                    cover[k] = 0f;
                }
                colour[k] = sky;
                rise[k] = dir.Y;
            }

        // The grid goes over as one mesh whose corners its cells share: handed to the driver corner by corner,
        // each cell's four of its own, it cost this thread about 0.35 ms a frame.
        // The grid carries its darkening in the clouds' program as the vertices' depth, in the plain gradient's in
        // their colour; a flat sky (one cell) leaves it to the program, per pixel.
        bool shadeAsDepth = cloudy, shadeInColour = rich && !cloudy;
        int points = (columns + 1) * (rows + 1), cells = 0;
        for (int k = 0; k < points; k++)
        {
            var v = shadeInColour ? colour[k] * shade[k] : colour[k];
            int c = k % (columns + 1), r = k / (columns + 1);
            gridPositions[k] = new Vector3(-1f + 2f * c / columns, 1f - 2f * r / rows, shadeAsDepth ? shade[k] : 1f);
            gridColours[k] = new RColor(Byte(v.X), Byte(v.Y), Byte(v.Z), Byte(cover[k]));
        }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                if (Hidden(c, r)) continue;
                ushort a = (ushort)(r * (columns + 1) + c), b = (ushort)(a + columns + 1);
                int i = cells++ * 6;
                gridIndices[i] = a; gridIndices[i + 1] = b; gridIndices[i + 2] = (ushort)(b + 1);
                gridIndices[i + 3] = a; gridIndices[i + 4] = (ushort)(b + 1); gridIndices[i + 5] = (ushort)(a + 1);
            }
        if (cells == 0 || !UploadGrid(points, cells)) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        uint texture;
        if (cloudy)
        {
            Rlgl.EnableShader(program.Id);
            float amount = Math.Clamp(lighting.Clouds, 0f, 1f);
            var cloud = Vector3.Lerp(horizon, V3(graded(Color.White)), 0.7f) * 0.95f;
            RL.SetShaderValue(program, locCloud, cloud, UniformType.Vec3);
            RL.SetShaderValue(program, locEdge, new Vector2(0.62f - amount * 0.3f, 0.78f - amount * 0.2f), UniformType.Vec2);
            texture = res.Get(clouds).Id;
        }
        else
        {
            Rlgl.EnableShader(shaders.VertexColour.Id);
            var vignette = rich ? new Vector3(0f, frame.Vignette.Y, frame.Vignette.Z) : frame.Vignette;
            RL.SetShaderValue(shaders.VertexColour, shaders.VertexColourVignette, vignette, UniformType.Vec3);
            // The grid lies on the view's far plane already.
            RL.SetShaderValueMatrix(shaders.VertexColour, shaders.VertexColourMvp, Matrix4x4.Identity);
            texture = res.White.Id;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(gridVao);
        Rlgl.DrawVertexArrayElements(0, cells * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    // The grid's mesh on the driver's side: its corners' places and colours, rewritten each frame with their
    // cloud coordinates (uv), and the cells in view.
    readonly Vector3[] gridPositions = new Vector3[(Columns + 1) * (Rows + 1)];
    readonly RColor[] gridColours = new RColor[(Columns + 1) * (Rows + 1)];
    readonly ushort[] gridIndices = new ushort[Columns * Rows * 6];
    uint gridVao, gridPositionBuffer, gridUvBuffer, gridColourBuffer, gridIndexBuffer;

    /// <summary>Hands the grid's first <paramref name="points"/> corners and <paramref name="cells"/> cells to the driver, making its buffers on first use.</summary>
    bool UploadGrid(int points, int cells)
    {
        fixed (Vector3* p = gridPositions)
        fixed (Vector2* t = uv)
        fixed (RColor* c = gridColours)
        fixed (ushort* i = gridIndices)
        {
            if (gridVao == 0)
            {
                gridVao = Rlgl.LoadVertexArray();
                if (gridVao == 0) return false;
                Rlgl.EnableVertexArray(gridVao);
                // The attribute slots raylib binds its programs' inputs to: position, texture coordinates, colour.
                gridPositionBuffer = Rlgl.LoadVertexBuffer(p, gridPositions.Length * sizeof(Vector3), true);
                Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(0);
                gridUvBuffer = Rlgl.LoadVertexBuffer(t, uv.Length * sizeof(Vector2), true);
                Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(1);
                gridColourBuffer = Rlgl.LoadVertexBuffer(c, gridColours.Length * sizeof(RColor), true);
                Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
                Rlgl.EnableVertexAttribute(3);
                gridIndexBuffer = Rlgl.LoadVertexBufferElement(i, gridIndices.Length * sizeof(ushort), true);
                Rlgl.DisableVertexArray();
            }
            Rlgl.UpdateVertexBuffer(gridPositionBuffer, p, points * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(gridUvBuffer, t, points * sizeof(Vector2), 0);
            Rlgl.UpdateVertexBuffer(gridColourBuffer, c, points * sizeof(RColor), 0);
            Rlgl.EnableVertexArray(gridVao);
            Rlgl.UpdateVertexBufferElements(gridIndexBuffer, i, cells * 6 * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
        return true;
    }

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    bool Hidden(int c, int r)
    {
        int k = r * (columns + 1) + c, below = k + columns + 1;
        return MathF.Max(MathF.Max(rise[k], rise[k + 1]), MathF.Max(rise[below], rise[below + 1])) < BelowHorizon;
    }

    /// <summary>The vignette at a point of the view (−1…1 across and down), as the mesh programs work it out per pixel.</summary>
    internal static float Vignette(float strength, float x, float y)
    {
        if (strength <= 0f) return 1f;
        float px = x * 0.5f, py = y * 0.5f;
        return 1f - strength * MathUtil.SmoothStep(0.25f, 0.75f, (px * px + py * py) * 1.6f);
    }

    static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// A tiling field of cloud: a few octaves of smooth value noise on a torus of lattice points, so that the
    /// picture wraps without a seam; red holds the density, which the sky shader shapes into cloud and gap.
    /// </summary>
    internal static Texture2D CloudTexture(int size = 256, int seed = 11)
    {
        var t = new Texture2D(size, size, "sky clouds") { BlendMipLevels = false, Mipmapped = false };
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
        if (gridVao == 0) return;
        Rlgl.UnloadVertexArray(gridVao);
        foreach (var b in new[] { gridPositionBuffer, gridUvBuffer, gridColourBuffer, gridIndexBuffer }) Rlgl.UnloadVertexBuffer(b);
    }
}
