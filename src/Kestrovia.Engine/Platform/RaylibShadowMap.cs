using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RRenderTexture = Raylib_cs.RenderTexture2D;

namespace Kestrovia.Engine;

/// <summary>
/// The sun's shadow over the stretch of the world in front of the main camera: the casters' depth seen from the
/// sun, drawn once a frame into a depth texture that the lit programs compare against. The texture compares in the
/// sampler (one filtered lookup gives the four-texel soft edge): on a software driver that costs a fraction of four
/// fetches of a colour-packed depth unpacked in the program.
/// </summary>
internal sealed unsafe class RaylibShadowMap : IDisposable
{
    // Triangles facing the sun are left out of the map: the map then holds the casters' far sides, and a lit
    // surface never shades itself (the road and the ground, facing the sun, are not in it at all). Seen from the
    // sun those are GL's back faces, as they are for the camera.
    const int CullSunward = 1, CullShaded = 0;
    /// <summary>Half the side of the square the map covers (metres), and how far ahead of the camera it centres.</summary>
    public const float Reach = 22f, Ahead = 12f;
    /// <summary>The texture unit the lit programs read the map from.</summary>
    public const int Unit = 2;
    /// <summary>The depth the light's view spans (metres), centred on the covered square.</summary>
    const float DepthSpan = 260f;

    readonly RaylibResources res;
    readonly int size;
    readonly Raylib_cs.Shader program;
    readonly int locMvp;
    RRenderTexture target;
    uint depthTexture;

    // The compare mode is a sampler setting raylib's GL layer does not reach; these two entry points are GL 1.0's,
    // exported by the system's GL library for the current context.
    const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203,
        GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlLinear = 0x2601, GlWrapS = 0x2802, GlWrapT = 0x2803, GlClampToEdge = 0x812F;
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    static extern void GlBindTexture(int target, uint texture);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    static extern void GlTexParameteri(int target, int name, int value);

    public RaylibShadowMap(RaylibResources resources, int mapSize = 768)
    {
        res = resources;
        size = mapSize;
        program = RL.LoadShaderFromMemory(RaylibShaderSource.ShadowDepthVertex, RaylibShaderSource.ShadowDepth);
        if (program.Id == 0 || !RL.IsShaderValid(program)) Log.Error("the shadow depth shader did not compile; no sun shadows");
        locMvp = RL.GetShaderLocation(program, "mvp");
    }

    bool failed;

    public bool Valid => !failed && program.Id != 0 && RL.IsShaderValid(program);

    /// <summary>World to the map's clip space (row-vector layout), for the last map drawn.</summary>
    public Matrix4x4 LightViewProj { get; private set; }

    public uint TextureId => depthTexture;
    public int Size => size;

    /// <summary>Draws the map for a camera at <paramref name="camPos"/> looking along <paramref name="camFwd"/>.</summary>
    public int Render(IReadOnlyList<MeshRenderer> renderers, Vector3 sunTravel, Vector3 camPos, Vector3 camFwd)
    {
        if (target.Id == 0 && !CreateTarget()) return 0;
        var flat = new Vector3(camFwd.X, 0f, camFwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var focus = camPos + flat * Ahead;
        var l = sunTravel.LengthSquared() > 1e-8f ? Vector3.Normalize(sunTravel) : -Vector3.UnitY;
        var up = MathF.Abs(l.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var turn = Matrix4x4.CreateLookAt(Vector3.Zero, l, up);
        // The covered square moves in whole texels of the map, so that shadow edges hold still as the camera moves.
        var f = Vector3.Transform(focus, turn);
        float texel = 2f * Reach / size;
        f.X = MathF.Round(f.X / texel) * texel;
        f.Y = MathF.Round(f.Y / texel) * texel;
        var view = turn * Matrix4x4.CreateTranslation(-f.X, -f.Y, -f.Z - DepthSpan / 2f);
        var lightViewProj = view * Matrix4x4.CreateOrthographic(2f * Reach, 2f * Reach, 0.5f, DepthSpan);
        LightViewProj = lightViewProj;

        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Id);
        // Depth is only written with the test on.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullSunward);
        int drawn = 0;
        var over = new OverSquare(view, Reach * 1.45f);
        foreach (var r in renderers)
        {
            if (!r.CastShadows || r.Mesh == null || r.DrawMaterials.Length == 0) continue;
            var gm = res.Get(r.Mesh);
            if (gm == null) continue;
            var world = r.Transform.WorldMatrix;
            var centre = Vector3.Transform(gm.Centre, world);
            float scale = RaylibRenderer.MaxScale(world);
            float radius = gm.Radius * scale;
            // Only what stands over the covered square can shade it.
            if (!over.Sees(centre, radius)) continue;
            // A far stand-in is good enough from the sun's side.
            if (r.FarMesh != null && res.Get(r.FarMesh) is { } far) gm = far;
            Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(world * lightViewProj));
            bool mirrored = world.GetDeterminant() < 0f;
            if (mirrored) Rlgl.SetCullFace(CullShaded);
            for (int s = 0; s < gm.Parts.Length; s++)
            {
                if (!gm.VisibleRun(s, world, scale, ref over, out var run)) continue;
                foreach (var part in gm.Parts[s]) drawn += RaylibRenderer.DrawPiece(part, run).Calls;
            }
            if (mirrored) Rlgl.SetCullFace(CullSunward);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Off again, as a 3D view leaves it: the 2D batch that draws next (the smoothed view onto the window,
        // which the window's depth is never cleared for) would otherwise be tested against whatever depth a
        // lower level's view left there.
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
        return drawn;
    }

    /// <summary>Whether a sphere stands over the covered square, measured across the sun's direction.</summary>
    readonly struct OverSquare(Matrix4x4 view, float reach) : ISphereTest
    {
        public bool Sees(Vector3 centre, float radius)
        {
            var lc = Vector3.Transform(centre, view);
            return MathF.Abs(lc.X) <= reach + radius && MathF.Abs(lc.Y) <= reach + radius;
        }
    }

    bool CreateTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Log.Error("the shadow map's depth target could not be made; no sun shadows");
            if (depth != 0) Rlgl.UnloadTexture(depth);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            failed = true;
            return false;
        }
        try
        {
            GlBindTexture(GlTexture2D, depth);
            GlTexParameteri(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
            GlTexParameteri(GlTexture2D, GlCompareFunc, GlLequal);
            GlTexParameteri(GlTexture2D, GlMinFilter, GlLinear);
            GlTexParameteri(GlTexture2D, GlMagFilter, GlLinear);
            GlTexParameteri(GlTexture2D, GlWrapS, GlClampToEdge);
            GlTexParameteri(GlTexture2D, GlWrapT, GlClampToEdge);
            GlBindTexture(GlTexture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"the shadow map's compare mode could not be set ({e.Message}); no sun shadows");
            Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            failed = true;
            return false;
        }
        depthTexture = depth;
        target = new RRenderTexture
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
        return true;
    }

    public void Dispose()
    {
        if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        depthTexture = 0;
        target = default;
        if (program.Id != 0) RL.UnloadShader(program);
    }
}
