using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Race;

namespace Kestrovia.Scenes.Tracks;

/// <summary>
/// Builds a circuit in a scene from its centre line: road, kerbs, markings, run-off, barriers with colliders,
/// embankments, ground, scenery, sky and light, and the race furniture (waypoints, checkpoints, grid, finish).
/// </summary>
public static class TrackBuilder
{
    public const float GroundLevel = -0.15f;
    /// <summary>How far the lowest point of the track's surface stands above the ground.</summary>
    const float RoadClearance = 0.15f;
    const float WallHeight = 1.1f;
    const float WallThickness = 0.6f;
    const float SampleSpacing = 3f;
    /// <summary>Track samples per mesh piece: pieces small enough to be left out when off screen.</summary>
    const int ChunkSamples = 60;
    /// <summary>Samples per stretch of a piece that a view leaves out when it does not see it (30 m).</summary>
    const int SectionSamples = 10;
    /// <summary>Beyond this distance (metres) a stretch of track is drawn with its cheaper far mesh.</summary>
    const float FarDetailDistance = 150f;
    /// <summary>Beyond this distance a stretch is drawn as its distant outline: road, run-off, walls, embankments.</summary>
    const float DistantDetailDistance = 350f;
    /// <summary>Track samples per collider piece: larger pieces are fewer entries in the physics broad phase.</summary>
    const int ColliderChunkSamples = 120;

    static readonly Color32 White = new(235, 235, 235);
    static readonly Color32 KerbRed = new(200, 30, 30);
    static readonly Color32 Dark = new(25, 25, 28);

    public static TrackLayout Build(Scene scene, TrackDefinition def)
    {
        // Banked bends and dips would take the inside of the track under the ground; such samples are lifted
        // so that the lowest point of the surface, walls included, stays at the height of the flat road.
        var spline = new TrackSpline(def.ControlPoints, SampleSpacing, def.MaxBankDegrees, def.BankPerCurvature,
            Edge(def) + WallThickness, GroundLevel + RoadClearance);
        var root = scene.CreateObject("Track");
        var theme = def.Theme;

        BuildSurface(scene, root, spline, def);
        BuildBarriers(scene, root, spline, def);
        var (min, max) = Bounds(spline, def);
        BuildGround(scene, root, min, max, theme);
        TrackScenery.Build(scene, root, spline, def, min, max);
        BuildSkyAndLight(scene, theme);

        var race = scene.CreateObject("Race layout", root.Transform);
        var waypoints = PlaceWaypoints(scene, race, spline, def);
        var checkpoints = PlaceCheckpoints(scene, race, spline, def);
        var grid = PlaceGrid(scene, race, spline, def);
        var finish = PlaceFinish(scene, race, spline, def);
        var endArea = BuildGantry(scene, race, spline, def, 0f, "Finish gantry", chequered: true);
        var startFrame = spline.At(TrackLayout.GridFrontDistance + 10f);
        var startGantry = BuildGantry(scene, race, spline, def, TrackLayout.GridFrontDistance + 10f, "Start gantry", chequered: false);
        var startLights = BuildStartLights(scene, startGantry, startFrame, def);

        return new TrackLayout
        {
            Definition = def, Spline = spline, Waypoints = waypoints, Checkpoints = checkpoints, SpawnPoints = grid,
            Finish = finish, StartArea = startLights, EndArea = endArea, BoundsMin = min, BoundsMax = max,
        };
    }

    static float Edge(TrackDefinition def) => def.RoadWidth / 2f + def.KerbWidth + def.RunOffWidth;

    static (Vector3 min, Vector3 max) Bounds(TrackSpline spline, TrackDefinition def)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in spline.Frames) { min = Vector3.Min(min, f.Position); max = Vector3.Max(max, f.Position); }
        float pad = Edge(def) + 10f;
        return (min - new Vector3(pad, 0, pad), max + new Vector3(pad, 0, pad));
    }

    static SceneObject Piece(Scene scene, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        MeshRenderer.Attach(obj, mesh, material);
        return obj;
    }

    /// <summary>
    /// The material of what stands up from the ground (the scenery, the gantries): matt and lit per vertex. Their
    /// faces are flat, and lit per pixel their faint highlight cost the field view of five cars 3-5 ms of the raster
    /// threads' time a frame.
    /// </summary>
    internal static Material Scenery(string name) => new("scenery", name) { Color = Color.White };

    /// <summary>The road's and the ground's material: lit per vertex, grained and shadowed per pixel (they fill most of the view).</summary>
    static Material Terrain(string name) => new("terrain", name) { Color = Color.White };

    // ---- the road ----

    /// <summary>
    /// Everything the track itself shows, stretch by stretch: run-off, kerbs, asphalt, markings, both walls and the
    /// embankments in one mesh per stretch, so that a stretch is one draw and stretches off screen are left out.
    /// </summary>
    static void BuildSurface(Scene scene, SceneObject root, TrackSpline spline, TrackDefinition def)
    {
        var theme = def.Theme;
        float half = def.RoadWidth / 2f, kerb = half + def.KerbWidth, edge = Edge(def), outer = edge + WallThickness;
        var asphalt = theme.Asphalt.ToColor32();
        var runOff = theme.RunOff.ToColor32();
        var barrier = theme.Barrier.ToColor32();
        var stripe = theme.BarrierStripe.ToColor32();
        var ground = Shade(theme.Ground.ToColor32(), 0.85f);
        var frames = spline.Frames;
        // Subtle bands across the asphalt make speed readable; kerbs and barriers alternate their colours.
        Color32 Tarmac(int k) => (k / 4) % 2 == 0 ? asphalt : Shade(asphalt, 0.93f);
        Color32 KerbColour(int k) => (k / 2) % 2 == 0 ? KerbRed : White;
        // The walls' stripes are the rhythm of everything that meets them: the run-off at their foot and the
        // embankment under them break where a stripe does (see TrackBands.Band).
        int WallStripe(int k) => (k / 3) % 2;
        Color32 WallColour(int k) => WallStripe(k) == 0 ? barrier : stripe;
        // Run-off, kerb, asphalt, kerb, run-off from barrier to barrier.
        void Surface(TrackBands w, TrackFrame a, TrackFrame b, int k)
        {
            Strip(w, a, b, -edge, 0f, -kerb, 0f, runOff, WallStripe(k));
            Strip(w, a, b, -kerb, 0.04f, -half, 0.04f, KerbColour(k));
            Asphalt(w, a, b, half, Tarmac(k));
            Strip(w, a, b, half, 0.04f, kerb, 0.04f, KerbColour(k));
            Strip(w, a, b, kerb, 0f, edge, 0f, runOff, WallStripe(k));
        }

        // The asphalt with the two darker lanes that the tyres have worn into it.
        void Asphalt(TrackBands w, TrackFrame a, TrackFrame b, float halfWidth, Color32 tarmac)
        {
            float lane = halfWidth * 0.42f, lw = Math.Min(0.5f, halfWidth * 0.1f);
            var worn = Shade(tarmac, 0.9f);
            float[] edges = { -halfWidth, -lane - lw, -lane + lw, lane - lw, lane + lw, halfWidth };
            for (int i = 0; i + 1 < edges.Length; i++)
                Strip(w, a, b, edges[i], 0f, edges[i + 1], 0f, i == 1 || i == 3 ? worn : tarmac);
        }

        var meshes = Spans("track", frames, 1, ChunkSamples, (w, a, b, k) =>
        {
            Surface(w, a, b, k);

            // Solid edge lines and a dashed centre line.
            Strip(w, a, b, -half + 0.35f, 0.02f, -half + 0.65f, 0.02f, White);
            Strip(w, a, b, half - 0.65f, 0.02f, half - 0.35f, 0.02f, White);
            if (k % 4 == 0) Strip(w, a, b, -0.15f, 0.02f, 0.15f, 0.02f, White);

            var colour = WallColour(k);
            // Right wall: inner face, top, outer face.
            Strip(w, a, b, edge, 0f, edge, WallHeight, colour);
            Strip(w, a, b, edge, WallHeight, outer, WallHeight, colour);
            Strip(w, a, b, outer, WallHeight, outer, 0f, Shade(colour, 0.8f));
            // Left wall, mirrored.
            Strip(w, a, b, -edge, WallHeight, -edge, 0f, colour);
            Strip(w, a, b, -outer, WallHeight, -edge, WallHeight, colour);
            Strip(w, a, b, -outer, 0f, -outer, WallHeight, Shade(colour, 0.8f));

            // Raised road: an embankment from the foot of each wall down to the ground.
            Embankment(w, a, b, outer, ground, WallStripe(k));
            Embankment(w, a, b, -outer, ground, WallStripe(k));
        });
        // Seen from afar, a stretch keeps its colours and shape at half the samples, without the markings and
        // the walls' tops and backs.
        var farMeshes = Spans("track far", frames, 2, ChunkSamples, (w, a, b, k) =>
        {
            Surface(w, a, b, k);
            Strip(w, a, b, edge, 0f, edge, WallHeight, WallColour(k));
            Strip(w, a, b, -edge, WallHeight, -edge, 0f, WallColour(k));
            // Without the walls' tops and backs nothing meets the embankments here: they run on freely.
            Embankment(w, a, b, outer, ground);
            Embankment(w, a, b, -outer, ground);
        });
        // Farther still, a few hundred metres off, the kerbs are under a pixel wide and the samples could be
        // four times as far apart: asphalt, run-off, the walls' inner faces and the embankments. Every band of it
        // meets another whose colour changes at each of its samples, so nothing runs on.
        var distantMeshes = Spans("track distant", frames, 4, ChunkSamples, (w, a, b, k) =>
        {
            Strip(w, a, b, -edge, 0f, -half, 0f, runOff);
            Strip(w, a, b, -half, 0f, half, 0f, Tarmac(k));
            Strip(w, a, b, half, 0f, edge, 0f, runOff);
            Strip(w, a, b, edge, 0f, edge, WallHeight, WallColour(k));
            Strip(w, a, b, -edge, WallHeight, -edge, 0f, WallColour(k));
            Embankment(w, a, b, outer, ground);
            Embankment(w, a, b, -outer, ground);
        }, merge: false);
        var material = Terrain("track");
        material.MainTexture = TrackTextures.Surface();
        material.EnableKeyword(Material.DetailKeyword);
        bool standIns = farMeshes.Count == meshes.Count && distantMeshes.Count == meshes.Count;
        for (int i = 0; i < meshes.Count; i++)
        {
            var piece = Piece(scene, root, $"Track {i}", meshes[i], material).GetComponent<MeshRenderer>()!;
            if (!standIns) continue;
            piece.FarMesh = farMeshes[i];
            piece.FarDistance = FarDetailDistance;
            piece.DistantMesh = distantMeshes[i];
            piece.DistantDistance = DistantDetailDistance;
        }
        var line = new MeshBuilder("finish line");
        FinishLine(line, spline, def);
        foreach (var m in line.Finish()) Piece(scene, root, "Finish line", m, material);

        // The wheels ride on a coarser copy of the surface: one quad from barrier to barrier every few samples.
        // Fewer, larger triangles keep the broad phase's list of pairs under each car short.
        var colliderMeshes = Spans("road collider", frames, 2, ColliderChunkSamples, (w, a, b, _) => Strip(w, a, b, -edge - 0.5f, 0f, edge + 0.5f, 0f, White), merge: false);
        var colliders = scene.CreateObject("Road colliders", root.Transform);
        foreach (var m in colliderMeshes)
            scene.CreateObject("Road collider", colliders.Transform).AddComponent(new MeshCollider { Mesh = m, Layer = PhysicsLayers.Ground, Friction = 1f });
    }

    static void FinishLine(MeshBuilder marks, TrackSpline spline, TrackDefinition def)
    {
        float half = def.RoadWidth / 2f;
        const int across = 14, along = 3;
        float cell = def.RoadWidth / across;
        for (int j = 0; j < along; j++)
        {
            var a = spline.At(-along * cell / 2 + j * cell);
            var b = spline.At(-along * cell / 2 + (j + 1) * cell);
            for (int i = 0; i < across; i++)
            {
                var colour = (i + j) % 2 == 0 ? White : Dark;
                Strip(marks, a, b, -half + i * cell, 0.03f, -half + (i + 1) * cell, 0.03f, colour);
            }
        }
    }

    /// <summary>
    /// The meshes of one pass along the track: <paramref name="span"/> writes the bands between every
    /// <paramref name="step"/>-th sample and the next, and a new mesh starts every <paramref name="chunk"/> samples.
    /// With <paramref name="merge"/>, a band runs on along a straight (see <see cref="TrackBands"/>).
    /// </summary>
    static List<Mesh> Spans(string name, IReadOnlyList<TrackFrame> frames, int step, int chunk, Action<TrackBands, TrackFrame, TrackFrame, int> span,
        bool merge = true)
    {
        var w = new MeshBuilder(name);
        new TrackBands(w, merge).Sweep(frames, step, SectionSamples, chunk, span);
        return w.Finish();
    }

    /// <summary>A band across the road between two samples (see the quad's own overload), run on along a straight.</summary>
    static void Strip(TrackBands w, TrackFrame a, TrackFrame b, float x0, float y0, float x1, float y1, Color32 colour, int group = 0) =>
        w.Band((x0, y0, x1, y1), a, b, colour, (m, from, to) => Strip(m, from, to, x0, y0, x1, y1, colour), group);

    /// <summary>A quad between two track samples across one band of the cross-section (p0 to p1, facing forward × (p1 − p0)).</summary>
    /// <remarks>The grain's coordinates run along the track by distance and across it by lateral offset plus
    /// height, so that walls get grain as well as the road.</remarks>
    static void Strip(MeshBuilder w, TrackFrame a, TrackFrame b, float x0, float y0, float x1, float y1, Color32 colour)
    {
        const float k = 1f / TrackTextures.SurfaceTile;
        // The last stretch closes the loop at distance 0: carry on past the length so the grain does not jump.
        float da = a.Distance, db = b.Distance < a.Distance ? a.Distance + Vector3.Distance(a.Position, b.Position) : b.Distance;
        Vector3 p0 = a.At(x0, y0), p1 = b.At(x0, y0), p2 = b.At(x1, y1), p3 = a.At(x1, y1);
        // The band's own face, for the side it shows; each sample's cross-section gives the normal at its edge.
        var face = Vector3.Cross(p1 - p0, p3 - p0);
        w.SweptQuad(p0, p1, p2, p3, CrossSectionNormal(a, x1 - x0, y1 - y0, face), CrossSectionNormal(b, x1 - x0, y1 - y0, face), colour,
            new Vector2((x0 + y0) * k, da * k), new Vector2((x0 + y0) * k, db * k), new Vector2((x1 + y1) * k, db * k), new Vector2((x1 + y1) * k, da * k));
    }

    /// <summary>The normal of a band across the road at one sample, turned to the side <paramref name="face"/> shows.</summary>
    static Vector3 CrossSectionNormal(TrackFrame f, float across, float up, Vector3 face)
    {
        var n = Vector3.Cross(f.Right * across + f.Up * up, f.Forward);
        if (n.LengthSquared() < 1e-12f) return face.LengthSquared() > 1e-12f ? Vector3.Normalize(face) : f.Up;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, face) < 0f ? -n : n;
    }

    static Color32 Shade(Color32 c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    // ---- barriers and embankments ----

    static void BuildBarriers(Scene scene, SceneObject root, TrackSpline spline, TrackDefinition def)
    {
        float edge = Edge(def);
        var frames = spline.Frames;
        int n = frames.Count;
        // Colliders: one mesh per stretch of track holding both walls as long boxes, one per run of samples that
        // stays nearly straight. A few large static pieces cost the physics far less than hundreds of small ones.
        var holder = scene.CreateObject("Barrier colliders", root.Transform);
        var boxes = new MeshBuilder("barrier colliders");
        int start = 0;
        while (start < n)
        {
            int end = start + 1;
            var dir0 = frames[start].Forward;
            while (end < start + 5 && end < n && Vector3.Dot(frames[end].Forward, dir0) > 0.9985f) end++;
            foreach (float side in new[] { -1f, 1f })
                WallBox(boxes, frames[start], frames[end % n], side * (edge + WallThickness / 2f));
            if (end / ColliderChunkSamples != start / ColliderChunkSamples) boxes.Cut();
            start = end;
        }
        foreach (var m in boxes.Finish())
            scene.CreateObject("Barrier collider", holder.Transform).AddComponent(new MeshCollider { Mesh = m, Layer = PhysicsLayers.Obstacle, Friction = 0.2f });
    }

    /// <summary>An embankment band (known by its side: no strip lies at a lift of -1), run on along a straight.</summary>
    static void Embankment(TrackBands w, TrackFrame a, TrackFrame b, float lateral, Color32 colour, int group = 0) =>
        w.Band((lateral, -1f, lateral, -1f), a, b, colour, (m, from, to) => Embankment(m, from, to, lateral, colour), group);

    static void Embankment(MeshBuilder w, TrackFrame a, TrackFrame b, float lateral, Color32 colour)
    {
        var ta = a.At(lateral);
        var tb = b.At(lateral);
        float side = MathF.Sign(lateral);
        float dropA = ta.Y - GroundLevel, dropB = tb.Y - GroundLevel;
        if (dropA < 0.05f && dropB < 0.05f) return;
        var outA = Vector3.Normalize(new Vector3(a.Right.X, 0, a.Right.Z)) * side;
        var outB = Vector3.Normalize(new Vector3(b.Right.X, 0, b.Right.Z)) * side;
        var ga = new Vector3(ta.X, GroundLevel, ta.Z) + outA * (0.3f + dropA * 1.4f);
        var gb = new Vector3(tb.X, GroundLevel, tb.Z) + outB * (0.3f + dropB * 1.4f);
        if (side > 0) w.Quad(ta, tb, gb, ga, colour);
        else w.Quad(ga, gb, tb, ta, colour);
    }

    static void WallBox(MeshBuilder w, TrackFrame a, TrackFrame b, float lateral)
    {
        var p0 = a.At(lateral);
        var p1 = b.At(lateral);
        var along = p1 - p0;
        float length = along.Length();
        if (length < 0.01f) return;
        var fwd = along / length;
        var up = Vector3.Normalize(a.Up + b.Up);
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        up = Vector3.Cross(fwd, right);
        // A little longer than the run so that neighbouring boxes overlap at the joints, and taller than it
        // looks so that a car riding the top of it cannot climb over.
        w.Box((p0 + p1) / 2f + up * 0.9f, right * (WallThickness / 2f), up * 1.2f, fwd * (length / 2f + 0.4f), White, bottom: true);
    }

    static void BuildGround(Scene scene, SceneObject root, Vector3 min, Vector3 max, TrackTheme theme)
    {
        float pad = 900f;
        var w = new MeshBuilder("ground");
        var c = theme.Ground.ToColor32();
        float x0 = min.X - pad, x1 = max.X + pad, z0 = min.Z - pad, z1 = max.Z + pad;
        // A grid of tiles with a little variation, so that the ground is not one flat colour, laid in blocks of
        // four by four that a view leaves out when it does not see them.
        const int tiles = 16, block = 4;
        float tw = (x1 - x0) / tiles, td = (z1 - z0) / tiles;
        var rng = new Random(7);
        // The shades drawn row by row, as the grid always had them; the tiles then go in block by block.
        var shades = new float[tiles, tiles];
        for (int i = 0; i < tiles; i++)
            for (int j = 0; j < tiles; j++) shades[i, j] = 0.92f + (float)rng.NextDouble() * 0.1f;
        const float k = 1f / TrackTextures.GroundTile;
        for (int bi = 0; bi < tiles; bi += block)
            for (int bj = 0; bj < tiles; bj += block)
            {
                w.Section();
                for (int i = bi; i < bi + block; i++)
                    for (int j = bj; j < bj + block; j++)
                    {
                        float x = x0 + i * tw, z = z0 + j * td;
                        w.Quad(new(x, GroundLevel, z), new(x, GroundLevel, z + td), new(x + tw, GroundLevel, z + td), new(x + tw, GroundLevel, z), Shade(c, shades[i, j]),
                            new Vector2(x, z) * k, new Vector2(x, z + td) * k, new Vector2(x + tw, z + td) * k, new Vector2(x + tw, z) * k);
                    }
            }
        var mat = Terrain("ground");
        mat.MainTexture = TrackTextures.Ground();
        mat.EnableKeyword(Material.DetailKeyword);
        foreach (var m in w.Finish()) Piece(scene, root, "Ground", m, mat);
        var collider = scene.CreateObject("Ground collider", root.Transform);
        collider.Transform.Position = new Vector3((x0 + x1) / 2f, GroundLevel - 1f, (z0 + z1) / 2f);
        collider.AddComponent(new BoxCollider { Size = new Vector3(x1 - x0, 2f, z1 - z0), Layer = PhysicsLayers.Ground });
    }

    static void BuildSkyAndLight(Scene scene, TrackTheme theme)
    {
        var l = scene.Lighting;
        l.SkyTop = theme.SkyTop;
        l.SkyHorizon = theme.SkyHorizon;
        l.FogColor = theme.SkyHorizon;
        l.FogDensity = theme.FogDensity;
        l.Ambient = theme.Ambient;
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(theme.SunEuler);
        var light = sun.AddComponent<Light>();
        light.Color = theme.SunColor;
        light.Intensity = theme.SunIntensity;
    }

    // ---- race furniture ----

    static Transform Marker(Scene scene, SceneObject parent, string name, TrackFrame f, float lateral = 0f, float lift = 0f)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        obj.Transform.Position = f.At(lateral, lift);
        obj.Transform.Rotation = MathUtil.LookRotation(f.Forward, f.Up);
        return obj.Transform;
    }

    /// <summary>
    /// Once round from just ahead of the grid to just past the finish line: a car snaps to waypoint 0 on the
    /// grid, and reaches the last one only after it has crossed the line.
    /// </summary>
    static Transform[] PlaceWaypoints(Scene scene, SceneObject parent, TrackSpline spline, TrackDefinition def)
    {
        var holder = scene.CreateObject("Waypoints", parent.Transform);
        float first = TrackLayout.FirstWaypointDistance;
        float last = spline.Length + TrackLayout.LastWaypointDistance;
        int legs = Math.Max(2, (int)MathF.Round((last - first) / def.WaypointSpacing));
        float step = (last - first) / legs;
        var list = new Transform[legs + 1];
        for (int i = 0; i <= legs; i++) list[i] = Marker(scene, holder, $"Waypoint {i}", spline.At(first + i * step), 0f, 0.5f);
        return list;
    }

    static Transform[] PlaceCheckpoints(Scene scene, SceneObject parent, TrackSpline spline, TrackDefinition def)
    {
        var holder = scene.CreateObject("Checkpoints", parent.Transform);
        var distances = new List<float>();
        for (float s = spline.Length - 12f; s > TrackLayout.FirstWaypointDistance + def.CheckpointSpacing * 0.5f; s -= def.CheckpointSpacing)
            distances.Add(s);
        distances.Reverse();
        float width = 2f * Edge(def);
        var list = new Transform[distances.Count];
        for (int i = 0; i < distances.Count; i++)
        {
            var t = Marker(scene, holder, $"Checkpoint {i + 1}", spline.At(distances[i]), 0f, 3f);
            t.SceneObject.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 6f, 3f), Layer = PhysicsLayers.Trigger });
            t.SceneObject.AddComponent<CheckPoint>();
            list[i] = t;
        }
        return list;
    }

    /// <summary>Two staggered columns behind the start lights, all nearer to waypoint 0 than to any other.</summary>
    static Transform[] PlaceGrid(Scene scene, SceneObject parent, TrackSpline spline, TrackDefinition def)
    {
        var holder = scene.CreateObject("Grid", parent.Transform);
        var slots = new Transform[def.GridSlots];
        var w = new MeshBuilder("grid boxes");
        for (int k = 0; k < slots.Length; k++)
        {
            int row = k / 2, col = k % 2;
            float s = TrackLayout.GridFrontDistance - row * TrackLayout.RowGap - col * TrackLayout.Stagger;
            float lateral = col == 0 ? -def.RoadWidth * 0.22f : def.RoadWidth * 0.22f;
            var f = spline.At(s);
            slots[k] = Marker(scene, holder, $"Grid slot {k + 1}", f, lateral, 0.6f);
            // The painted box of the slot: a bar across the front and two short side lines.
            var fa = spline.At(s + 2.6f);
            var fb = spline.At(s + 2.9f);
            Strip(w, fa, fb, lateral - 1.3f, 0.025f, lateral + 1.3f, 0.025f, White);
            var sa = spline.At(s - 2.5f);
            Strip(w, sa, fa, lateral - 1.3f, 0.025f, lateral - 1.1f, 0.025f, White);
            Strip(w, sa, fa, lateral + 1.1f, 0.025f, lateral + 1.3f, 0.025f, White);
        }
        var mat = Terrain("grid markings");
        foreach (var m in w.Finish()) Piece(scene, holder, "Grid markings", m, mat);
        return slots;
    }

    static SceneObject PlaceFinish(Scene scene, SceneObject parent, TrackSpline spline, TrackDefinition def)
    {
        var t = Marker(scene, parent, "Finish", spline.At(0f), 0f, 3f);
        t.SceneObject.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * Edge(def), 6f, 3f), Layer = PhysicsLayers.Trigger });
        t.SceneObject.AddComponent<EndPoint>();
        return t.SceneObject;
    }

    static SceneObject BuildGantry(Scene scene, SceneObject parent, TrackSpline spline, TrackDefinition def, float distance, string name, bool chequered)
    {
        var f = spline.At(distance);
        var obj = scene.CreateObject(name, parent.Transform);
        var w = new MeshBuilder(name);
        float span = Edge(def) + 1.2f, height = 7f;
        var up = Vector3.UnitY;
        var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0, f.Forward.Z));
        var right = Vector3.Cross(up, fwd);
        var metal = new Color32(70, 72, 80);
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = f.At(side * span);
            w.Box(new Vector3(foot.X, foot.Y + height / 2f, foot.Z), right * 0.35f, up * (height / 2f), fwd * 0.35f, metal);
        }
        var top = f.At(0f) + up * height;
        w.Box(top, right * span, up * 0.9f, fwd * 0.3f, chequered ? Dark : new Color32(30, 60, 140));
        if (chequered)
        {
            // A chequered banner on both faces of the beam.
            const int cells = 16;
            float cw = 2f * span / cells;
            for (int i = 0; i < cells; i++)
                for (int j = 0; j < 2; j++)
                {
                    if ((i + j) % 2 == 1) continue;
                    var c0 = top - right * span + right * (i * cw) + up * (-0.9f + j * 0.9f);
                    foreach (float face in new[] { -1f, 1f })
                    {
                        var o = fwd * (0.31f * face);
                        var a = c0 + o; var b = c0 + right * cw + o; var c = b + up * 0.9f; var d = a + up * 0.9f;
                        if (face > 0) w.Quad(a, b, c, d, White);
                        else w.Quad(a, d, c, b, White);
                    }
                }
        }
        var mat = Scenery(name);
        foreach (var m in w.Finish()) MeshRenderer.Attach(obj, m, mat);
        return obj;
    }

    static SceneObject BuildStartLights(Scene scene, SceneObject gantry, TrackFrame f, TrackDefinition def)
    {
        var red = Lamps(scene, gantry, f, "Start lights", new Color32(255, 30, 20), new Color(1f, 0.15f, 0.1f));
        // The green row lights at GO, when the red one goes out (the red row is the race's start area).
        var green = Lamps(scene, gantry, f, "Start lights green", new Color32(40, 255, 70), new Color(0.15f, 1f, 0.25f));
        green.SetActive(false);
        gantry.AddComponent(new StartLamps { red = red, green = green });
        return red;
    }

    static SceneObject Lamps(Scene scene, SceneObject gantry, TrackFrame f, string name, Color32 vertexColour, Color glow)
    {
        var lights = scene.CreateObject(name, gantry.Transform);
        var w = new MeshBuilder(name);
        var up = Vector3.UnitY;
        var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0, f.Forward.Z));
        var right = Vector3.Cross(up, fwd);
        var centre = f.At(0f) + up * 7f - fwd * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            var p = centre + right * ((i - 2) * 1.4f);
            w.Box(p, right * 0.5f, up * 0.5f, fwd * 0.1f, vertexColour, bottom: true);
        }
        var mat = new Material("emissive", name) { Color = glow };
        mat.SetFloat("_Emission", 1f);
        foreach (var m in w.Finish()) MeshRenderer.Attach(lights, m, mat);
        return lights;
    }
}
