using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using RRenderTexture = Raylib_cs.RenderTexture2D;

namespace Kestrovia.Engine;

/// <summary>An uploaded mesh: per sub-mesh, one or more GPU meshes (16-bit indices cap each piece at 65535 vertices).</summary>
internal sealed class GpuMesh
{
    public required Mesh Source;
    public required RaylibResources Owner;
    public RMesh[][] Parts = Array.Empty<RMesh[]>();
    public int Version = -1;
    public Vector3 Centre;
    public float Radius;
    public long LastUsedFrame;
    /// <summary>Whether any vertex has a colour other than white: only then do its programs pass colours on.</summary>
    public bool Coloured;
    /// <summary>The separate lamps of each part, found when first asked for (see <see cref="LampSpots"/>).</summary>
    public LampSpot[]?[]? Spots;
    public int SpotsVersion = -1;

    /// <summary>
    /// The run of a sub-mesh's triangles to draw (see <see cref="Mesh.Shown"/>), or null for all of them: it applies
    /// to the first sub-mesh uploaded in one piece, what a ring of quads always is.
    /// </summary>
    public TriangleRun? ShownRun(int subMesh) => subMesh == 0 && Parts.Length > 0 && Parts[0].Length == 1 ? Source.Shown : null;

    /// <summary>The bounded stretches of the first sub-mesh (see <see cref="Mesh.Sections"/>), or null to draw it whole.</summary>
    public MeshSection[]? Sections;

    /// <summary>
    /// The run of the first sub-mesh's triangles from the first stretch that <paramref name="inView"/> sees to the
    /// last, in a world placed by <paramref name="world"/>; false when it sees none. Without stretches, or for
    /// another sub-mesh, the run is null (all of it, or its <see cref="Mesh.Shown"/> run).
    /// </summary>
    public bool VisibleRun<T>(int subMesh, in Matrix4x4 world, float scale, ref T inView, out TriangleRun? run) where T : struct, ISphereTest
    {
        run = ShownRun(subMesh);
        if (subMesh != 0 || Sections == null || run != null) return true;
        int first = -1, last = -1;
        for (int i = 0; i < Sections.Length; i++)
        {
            var sec = Sections[i];
            if (!inView.Sees(Vector3.Transform(sec.Centre, world), sec.Radius * scale)) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return false;
        int start = Sections[first].Start;
        run = new TriangleRun(start, Sections[last].Start + Sections[last].Count - start);
        return true;
    }
}

/// <summary>A stretch of a mesh's triangles and the sphere round it, in the mesh's own space.</summary>
internal readonly record struct MeshSection(int Start, int Count, Vector3 Centre, float Radius);

/// <summary>Whether a view sees a sphere given in world space.</summary>
internal interface ISphereTest
{
    bool Sees(Vector3 centre, float radius);
}

internal sealed class GpuTexture
{
    public required Texture2D Source;
    public required RaylibResources Owner;
    public RTexture Texture;
    public int Version = -1;
    public long LastUsedFrame;
}

internal sealed class GpuRenderTarget
{
    public required RenderTexture Source;
    public required RaylibResources Owner;
    public RRenderTexture Target;
    /// <summary>
    /// A plain copy of the target's last finished picture, which is what gets sampled (see
    /// <see cref="RaylibResources.CopyDrawnTargets"/>); none until the first copy.
    /// </summary>
    public RTexture Picture;
    /// <summary>Whether the target has been drawn into since its picture was last copied.</summary>
    public bool Drawn;
    public long LastUsedFrame;
}

/// <summary>
/// Lazily uploads meshes and textures, uploads them again after they change, and frees what no frame has used
/// for a while (an object that was destroyed, a scene that was left).
/// </summary>
internal sealed unsafe class RaylibResources : IDisposable
{
    /// <summary>Frames a resource may go unused before it is freed; a hidden menu car comes back without a hitch.</summary>
    public const int UnusedFramesBeforeFree = 600;

    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    readonly List<GpuRenderTarget> targets = new();
    int[] remap = Array.Empty<int>();
    readonly List<int> chunkVertices = new();
    readonly List<ushort> chunkIndices = new();
    readonly List<RMesh> partBuffer = new();

    public long Frame;
    public RTexture White;
    public RTexture Clear;

    public RaylibResources()
    {
        White = MakeSolid(new Color32(255, 255, 255, 255));
        Clear = MakeSolid(new Color32(0, 0, 0, 0));
    }

    static RTexture MakeSolid(Color32 c)
    {
        var img = RL.GenImageColor(1, 1, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return tex;
    }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    // ---- meshes ----

    /// <summary>The separate lamps in one part of an uploaded mesh, worked out once per version of the mesh.</summary>
    public LampSpot[] Spots(GpuMesh gm, int part)
    {
        if (gm.Spots == null || gm.SpotsVersion != gm.Version || gm.Spots.Length != gm.Parts.Length)
        {
            gm.Spots = new LampSpot[]?[gm.Parts.Length];
            gm.SpotsVersion = gm.Version;
        }
        if ((uint)part >= (uint)gm.Spots.Length) return Array.Empty<LampSpot>();
        return gm.Spots[part] ??= LampSpots.Find(gm.Source, part);
    }

    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.SubMeshes.Count == 0) return null;
        if (mesh.BackendHandle is not GpuMesh gm || gm.Owner != this)
        {
            gm = new GpuMesh { Source = mesh, Owner = this };
            mesh.BackendHandle = gm;
            meshes.Add(gm);
        }
        if (gm.Version != mesh.Version)
        {
            FreeParts(gm);
            Upload(gm);
            gm.Version = mesh.Version;
            mesh.BackendVersion = mesh.Version;
        }
        gm.LastUsedFrame = Frame;
        return gm;
    }

    void Upload(GpuMesh gm)
    {
        var mesh = gm.Source;
        int vc = mesh.Vertices.Length;
        if (mesh.Normals.Length != vc) mesh.RecalculateNormals();
        if (remap.Length < vc) remap = new int[Math.Max(vc, remap.Length * 2)];

        var (min, max) = mesh.Bounds();
        gm.Centre = (min + max) * 0.5f;
        gm.Coloured = Array.Exists(mesh.Colors, c => c != Color32.White);
        gm.Radius = (max - min).Length() * 0.5f;

        gm.Parts = new RMesh[mesh.SubMeshes.Count][];
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var idx = mesh.SubMeshes[s];
            partBuffer.Clear();
            Array.Fill(remap, -1, 0, vc);
            chunkVertices.Clear();
            chunkIndices.Clear();
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                if (chunkVertices.Count > 65535 - 3)
                {
                    partBuffer.Add(BuildChunk(mesh));
                    foreach (int v in chunkVertices) remap[v] = -1;
                    chunkVertices.Clear();
                    chunkIndices.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    if ((uint)v >= (uint)vc) { Log.Warning($"mesh '{mesh.Name}' has index {v} outside its {vc} vertices; triangle skipped"); goto nextTriangle; }
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    if (remap[v] < 0) { remap[v] = chunkVertices.Count; chunkVertices.Add(v); }
                    chunkIndices.Add((ushort)remap[v]);
                }
            nextTriangle:;
            }
            if (chunkIndices.Count > 0) partBuffer.Add(BuildChunk(mesh));
            gm.Parts[s] = partBuffer.ToArray();
        }
        gm.Sections = BoundSections(mesh, gm.Parts);
    }

    /// <summary>
    /// The spheres round the stretches of a mesh's first sub-mesh, when it came up in one piece with every
    /// triangle (a triangle skipped for a bad index would shift the stretches' runs); null otherwise.
    /// </summary>
    internal static MeshSection[]? BoundSections(Mesh mesh, RMesh[][] parts)
    {
        var starts = mesh.Sections;
        if (starts == null || starts.Length < 2 || parts.Length == 0 || parts[0].Length != 1) return null;
        var idx = mesh.SubMeshes[0];
        int total = idx.Length / 3;
        if (parts[0][0].TriangleCount != total || starts[0] != 0) return null;
        var sections = new MeshSection[starts.Length];
        for (int i = 0; i < starts.Length; i++)
        {
            int start = starts[i], end = i + 1 < starts.Length ? starts[i + 1] : total;
            if (end <= start || end > total) return null;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = start * 3; k < end * 3; k++)
            {
                var v = mesh.Vertices[idx[k]];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            sections[i] = new MeshSection(start, end - start, (min + max) * 0.5f, (max - min).Length() * 0.5f);
        }
        return sections;
    }

    RMesh BuildChunk(Mesh mesh)
    {
        int n = chunkVertices.Count;
        var m = new RMesh { VertexCount = n, TriangleCount = chunkIndices.Count / 3 };
        // raylib frees these with its own allocator when the mesh is unloaded.
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(chunkIndices.Count * sizeof(ushort)));
        var vs = mesh.Vertices; var ns = mesh.Normals; var uvs = mesh.UVs; var cs = mesh.Colors;
        bool hasUv = uvs.Length == vs.Length, hasC = cs.Length == vs.Length;
        for (int i = 0; i < n; i++)
        {
            int v = chunkVertices[i];
            var p = vs[v]; var nn = ns[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var uv = hasUv ? uvs[v] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            var c = hasC ? cs[v] : Color32.White;
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        var span = CollectionsMarshal.AsSpan(chunkIndices);
        span.CopyTo(new Span<ushort>(m.Indices, span.Length));
        RL.UploadMesh(ref m, false);
        return m;
    }

    static void FreeParts(GpuMesh gm)
    {
        foreach (var part in gm.Parts)
            foreach (var m in part) RL.UnloadMesh(m);
        gm.Parts = Array.Empty<RMesh[]>();
    }

    // ---- textures ----

    /// <summary>The GPU texture of a picture, a camera target, or null for something else.</summary>
    public RTexture? Get(Texture? texture) => texture switch
    {
        Texture2D t => Get(t),
        RenderTexture rt => Picture(rt),
        _ => null,
    };

    /// <summary>
    /// The GPU texture a program samples for a texture: the sheet a picture was packed on, with the picture's area
    /// there, or the texture itself, all of it.
    /// </summary>
    public RTexture? Sampled(Texture? texture, out Vector4 area)
    {
        if (texture is Texture2D { OnSheet: { } place })
        {
            area = place.Area;
            return Get(place.Sheet.Texture);
        }
        area = new Vector4(0f, 0f, 1f, 1f);
        return Get(texture);
    }

    /// <summary>What sampling a camera target shows: its copied picture, or the target itself before the first copy.</summary>
    RTexture Picture(RenderTexture rt)
    {
        var gt = Target(rt);
        return gt.Picture.Id != 0 ? gt.Picture : gt.Target.Texture;
    }

    public RTexture Get(Texture2D tex)
    {
        if (tex.BackendHandle is not GpuTexture gt || gt.Owner != this)
        {
            gt = new GpuTexture { Source = tex, Owner = this };
            tex.BackendHandle = gt;
            textures.Add(gt);
        }
        if (gt.Version != tex.Version)
        {
            fixed (Color32* p = tex.Pixels)
            {
                if (gt.Texture.Id == 0)
                {
                    var img = new Raylib_cs.Image
                    {
                        Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1,
                        Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                    };
                    gt.Texture = RL.LoadTextureFromImage(img);
                }
                else RL.UpdateTexture(gt.Texture, p);
            }
            // Mipmaps and trilinear filtering keep liveries and far textures from sparkling.
            if (tex.Mipmapped) RL.GenTextureMipmaps(ref gt.Texture);
            RL.SetTextureFilter(gt.Texture, !tex.BlendTexels ? Raylib_cs.TextureFilter.Point
                : tex.BlendMipLevels ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(gt.Texture, tex.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            gt.Version = tex.Version;
            tex.BackendVersion = tex.Version;
        }
        gt.LastUsedFrame = Frame;
        return gt.Texture;
    }

    public RRenderTexture GetTarget(RenderTexture rt) => Target(rt).Target;

    GpuRenderTarget Target(RenderTexture rt)
    {
        if (rt.BackendHandle is not GpuRenderTarget gt || gt.Owner != this)
        {
            gt = new GpuRenderTarget { Source = rt, Owner = this };
            gt.Target = RL.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
            RL.SetTextureFilter(gt.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(gt.Target.Texture, Raylib_cs.TextureWrap.Clamp);
            rt.BackendHandle = gt;
            targets.Add(gt);
        }
        gt.LastUsedFrame = Frame;
        return gt;
    }

    /// <summary>Notes that a camera has drawn into the target this frame: its picture is copied at the next frame's start.</summary>
    public void TargetDrawn(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuRenderTarget gt && gt.Owner == this) gt.Drawn = true;
    }

    /// <summary>
    /// Copies the pictures drawn into camera targets last frame into plain textures, which the frame then samples.
    /// On a software driver, sampling a texture that is also a render target (the minimap in the interface) made
    /// the calling thread wait for every batch handed over before, about half a millisecond a frame; a plain copy
    /// costs no wait. Called at the start of a frame, once the last one is on screen, so the copy waits for
    /// nothing either. The picture shown is one frame old.
    /// </summary>
    public void CopyDrawnTargets()
    {
        if (!GlCopy.Available) return;
        foreach (var gt in targets)
        {
            if (!gt.Drawn) continue;
            gt.Drawn = false;
            var t = gt.Target.Texture;
            if (gt.Picture.Id != 0 && (gt.Picture.Width != t.Width || gt.Picture.Height != t.Height))
            {
                RL.UnloadTexture(gt.Picture);
                gt.Picture = default;
            }
            if (gt.Picture.Id == 0)
            {
                uint id = Raylib_cs.Rlgl.LoadTexture(null, t.Width, t.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0) continue;
                gt.Picture = new RTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                RL.SetTextureFilter(gt.Picture, Raylib_cs.TextureFilter.Bilinear);
                RL.SetTextureWrap(gt.Picture, Raylib_cs.TextureWrap.Clamp);
            }
            GlCopy.FromFramebuffer(gt.Target.Id, gt.Picture.Id, t.Width, t.Height);
        }
    }
    // ---- housekeeping ----

    /// <summary>Frees what has not been drawn for a while. Cheap enough to call every frame; works once a second.</summary>
    public void Sweep()
    {
        if (Frame % 60 != 0) return;
        long limit = Frame - UnusedFramesBeforeFree;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var gm = meshes[i];
            if (gm.LastUsedFrame >= limit) continue;
            FreeParts(gm);
            if (gm.Source.BackendHandle == gm) { gm.Source.BackendHandle = null; gm.Source.BackendVersion = -1; }
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var gt = textures[i];
            if (gt.LastUsedFrame >= limit) continue;
            FreeTexture(gt);
            textures.RemoveAt(i);
        }
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var gt = targets[i];
            if (gt.LastUsedFrame >= limit) continue;
            FreeTarget(gt);
            targets.RemoveAt(i);
        }
    }

    static void FreeTexture(GpuTexture gt)
    {
        if (gt.Texture.Id != 0) RL.UnloadTexture(gt.Texture);
        gt.Texture = default;
        if (gt.Source.BackendHandle == gt) { gt.Source.BackendHandle = null; gt.Source.BackendVersion = -1; }
    }

    static void FreeTarget(GpuRenderTarget gt)
    {
        RL.UnloadRenderTexture(gt.Target);
        if (gt.Picture.Id != 0) RL.UnloadTexture(gt.Picture);
        gt.Picture = default;
        if (gt.Source.BackendHandle == gt) gt.Source.BackendHandle = null;
    }

    /// <summary>
    /// Frees every mesh, texture and render target uploaded so far (the scene that drew them has ended). Whatever
    /// the next scene draws is uploaded again on first use, a car kept across the change included.
    /// </summary>
    public void FreeAll()
    {
        foreach (var gm in meshes)
        {
            FreeParts(gm);
            if (gm.Source.BackendHandle == gm) { gm.Source.BackendHandle = null; gm.Source.BackendVersion = -1; }
        }
        foreach (var gt in textures) FreeTexture(gt);
        foreach (var gt in targets) FreeTarget(gt);
        meshes.Clear(); textures.Clear(); targets.Clear();
    }

    public void Dispose()
    {
        FreeAll();
        RL.UnloadTexture(White);
        RL.UnloadTexture(Clear);
    }
}
