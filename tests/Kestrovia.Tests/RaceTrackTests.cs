using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Race;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Tests;

/// <summary>Each circuit is laid out for a one-lap race: these are the rules the race logic relies on.</summary>
public class RaceTrackTests
{
    public static TheoryData<string> Tracks => new(TrackCatalog.All.Select(t => t.SceneName));

    static TrackLayout Layout(string name)
    {
        Time.Reset();
        var loop = new GameLoop(new HeadlessPlatform());
        var scene = new Scene(name);
        loop.SetScene(scene);
        return TrackBuilder.Build(scene, TrackCatalog.Find(name)!);
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void No_part_of_the_surface_lies_under_the_ground(string name)
    {
        // Banked bends tilt the surface about its centre line and dips take it down: neither may sink an edge
        // under the ground, which would then cover the road and carry the cars on its own flat top.
        var t = Layout(name);
        var def = t.Definition;
        float edge = def.RoadWidth / 2f + def.KerbWidth + def.RunOffWidth;
        foreach (var f in t.Spline.Frames)
            Assert.True(Math.Min(f.At(-edge).Y, f.At(edge).Y) > TrackBuilder.GroundLevel, $"{name}: the surface is under the ground {f.Distance:0} m along the lap");
        // The lift keeps the track's shape: a flat stretch stays at the ground's height plus the clearance.
        Assert.InRange(t.Spline.Frames.Min(f => f.Position.Y), TrackBuilder.GroundLevel, TrackBuilder.GroundLevel + 1f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_grid_slot_snaps_to_waypoint_zero(string name)
    {
        var t = Layout(name);
        Assert.True(t.SpawnPoints.Length >= 6);
        foreach (var slot in t.SpawnPoints)
        {
            float toFirst = Vector3.Distance(slot.Position, t.Waypoints[0].Position);
            for (int i = 1; i < t.Waypoints.Length; i++)
                Assert.True(Vector3.Distance(slot.Position, t.Waypoints[i].Position) > toFirst + 1f,
                    $"{slot.SceneObject.Name} is as near to waypoint {i} as to waypoint 0");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Last_waypoint_is_reached_only_after_the_finish_line_and_before_the_grid(string name)
    {
        var t = Layout(name);
        var spline = t.Spline;
        var finish = t.Finish.Transform.Position;
        var last = t.Waypoints[^1].Position;
        var minDist = new RacePosition().minDist;
        // A car on the racing line loses control when within minDist of the last waypoint: past the finish by then.
        float lastAlong = spline.Frames[spline.NearestFrame(last)].Distance;
        Assert.InRange(lastAlong - minDist, 1f, TrackLayout.GridFrontDistance);
        Assert.True(Flat(last, finish) > minDist);
        float backSlot = t.SpawnPoints.Min(s => spline.Frames[spline.NearestFrame(s.Position)].Distance);
        Assert.True(lastAlong < backSlot);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Waypoints_go_once_round_in_order_and_leave_no_leg_shorter_than_the_reach(string name)
    {
        var t = Layout(name);
        float reach = new RacePosition().minDist;
        float covered = 0;
        for (int i = 1; i < t.Waypoints.Length; i++)
        {
            float leg = Flat(t.Waypoints[i - 1].Position, t.Waypoints[i].Position);
            Assert.InRange(leg, reach + 1f, 40f);
            covered += leg;
        }
        Assert.InRange(covered, t.Spline.Length * 0.95f, t.Spline.Length * 1.02f);
        // One and a half to three minutes at racing pace: 3.5 to 7 km.
        Assert.InRange(t.Spline.Length, 3500f, 7000f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_road_never_runs_over_itself(string name)
    {
        var t = Layout(name);
        var f = t.Spline.Frames;
        float width = 2f * (t.Definition.RoadWidth / 2f + t.Definition.KerbWidth + t.Definition.RunOffWidth) + 4f;
        float len = t.Spline.Length;
        for (int i = 0; i < f.Count; i += 3)
            for (int j = i + 1; j < f.Count; j += 3)
            {
                float along = MathF.Abs(f[j].Distance - f[i].Distance);
                along = MathF.Min(along, len - along);
                if (along < 2f * width) continue;
                Assert.True(Flat(f[i].Position, f[j].Position) > width,
                    $"the road at {f[i].Distance:0} m comes within {Flat(f[i].Position, f[j].Position):0} m of itself at {f[j].Distance:0} m");
            }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Checkpoints_are_spread_along_the_lap_with_the_last_before_the_finish(string name)
    {
        var t = Layout(name);
        Assert.True(t.Checkpoints.Length >= 6);
        var spline = t.Spline;
        var along = t.Checkpoints.Select(c => spline.Frames[spline.NearestFrame(c.Position)].Distance).ToArray();
        Assert.Equal(along.OrderBy(a => a), along);
        Assert.InRange(spline.Length - along[^1], 3f, 40f);
        Assert.True(along[0] > TrackLayout.GridFrontDistance);
        Assert.All(t.Checkpoints, c => Assert.NotNull(c.SceneObject.GetComponent<CheckPoint>()));
        var trigger = t.Finish.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.NotNull(t.Finish.GetComponent<EndPoint>());
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_stretch_has_cheaper_far_and_distant_meshes_over_the_same_ground(string name)
    {
        var t = Layout(name);
        var stretches = t.Finish.Scene.FindComponents<MeshRenderer>(includeInactive: true).Where(r => r.SceneObject.Name.StartsWith("Track ")).ToList();
        Assert.True(stretches.Count > 3);
        foreach (var r in stretches)
        {
            Assert.NotNull(r.FarMesh);
            Assert.NotNull(r.DistantMesh);
            // A third cheaper at least: a bend's stand-ins have half the samples, a straight's bands run on in one
            // quad whatever the spacing, so there the markings and the walls' tops and backs are what they save.
            Assert.True(r.FarMesh!.TriangleCount * 3 < r.Mesh!.TriangleCount * 2, $"{r.SceneObject.Name}: {r.FarMesh.TriangleCount} far, {r.Mesh!.TriangleCount} near");
            Assert.True(r.DistantMesh!.TriangleCount * 3 < r.FarMesh.TriangleCount * 2, $"{r.SceneObject.Name}: {r.DistantMesh.TriangleCount} distant, {r.FarMesh.TriangleCount} far");
            Assert.True(r.FarDistance < r.DistantDistance, r.SceneObject.Name);
            // Each stand-in covers the stretch it replaces: a mesh of another stretch would leave a gap.
            var near = Box(r.Mesh);
            foreach (var standIn in new[] { r.FarMesh, r.DistantMesh })
            {
                var far = Box(standIn);
                Assert.True(Vector3.Distance(near.min, far.min) < 10f && Vector3.Distance(near.max, far.max) < 10f, r.SceneObject.Name);
            }
        }
    }

    static (Vector3 min, Vector3 max) Box(Mesh m) =>
        (m.Vertices.Aggregate(new Vector3(float.MaxValue), Vector3.Min), m.Vertices.Aggregate(new Vector3(float.MinValue), Vector3.Max));

    /// <summary>
    /// Where a corner of one band lies inside another band's edge, the rasterizer can leave pinholes along it: the
    /// bands that meet must break at the same samples, however far each of them runs on along a straight.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void No_corner_of_the_road_lies_inside_another_band_s_edge(string name)
    {
        var t = Layout(name);
        foreach (var r in t.Finish.Scene.FindComponents<MeshRenderer>(includeInactive: true).Where(r => r.SceneObject.Name.StartsWith("Track ")))
            foreach (var mesh in new[] { r.Mesh!, r.FarMesh!, r.DistantMesh! })
            {
                var (edge, corner) = CornerInsideAnEdge(mesh);
                Assert.True(edge == null, $"{name} {mesh.Name}: the corner {corner} lies inside the edge {edge}");
            }
    }

    /// <summary>The first edge found with another corner of the mesh lying inside it (more than 5 mm from its ends, within 1 mm of it).</summary>
    static (string? Edge, Vector3 Corner) CornerInsideAnEdge(Mesh mesh)
    {
        // Corners by the metre cell they lie in, so that each edge is tried only against the corners near it.
        var cells = new Dictionary<(int, int, int), List<Vector3>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        foreach (var p in mesh.Vertices.Distinct())
        {
            if (!cells.TryGetValue(Cell(p), out var list)) cells[Cell(p)] = list = new List<Vector3>();
            list.Add(p);
        }
        foreach (var idx in mesh.SubMeshes)
            for (int t = 0; t < idx.Length; t += 3)
                for (int e = 0; e < 3; e++)
                {
                    Vector3 a = mesh.Vertices[idx[t + e]], b = mesh.Vertices[idx[t + (e + 1) % 3]];
                    var ab = b - a;
                    float length = ab.Length();
                    if (length < 0.02f) continue;
                    var dir = ab / length;
                    var (lo, hi) = (Cell(Vector3.Min(a, b)), Cell(Vector3.Max(a, b)));
                    for (int x = lo.Item1; x <= hi.Item1; x++)
                        for (int y = lo.Item2; y <= hi.Item2; y++)
                            for (int z = lo.Item3; z <= hi.Item3; z++)
                            {
                                if (!cells.TryGetValue((x, y, z), out var near)) continue;
                                foreach (var p in near)
                                {
                                    float along = Vector3.Dot(p - a, dir);
                                    if (along < 0.005f || along > length - 0.005f) continue;
                                    if ((a + dir * along - p).LengthSquared() < 1e-6f) return ($"{a}-{b}", p);
                                }
                            }
                }
        return (null, default);
    }

    [Fact]
    public void Meshes_fit_sixteen_bit_indices()
    {
        var t = Layout("race_desert");
        var renderers = t.Finish.Scene.FindComponents<MeshRenderer>(includeInactive: true);
        Assert.All(renderers, r => Assert.True((r.Mesh?.Vertices.Length ?? 0) <= 65535, r.SceneObject.Name));
    }
}

public class TrackPickerTests
{
    [Fact]
    public void Every_track_of_the_picker_opens_a_race_scene_and_has_its_own_picture()
    {
        var shipped = Kestrovia.Content.GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"));
        foreach (var content in new[] { shipped, Kestrovia.Content.GameContent.Defaults() })
            foreach (var t in content.Tracks)
            {
                Assert.True(SceneCatalog.Contains(t.SceneName!), $"the picker's '{t.Title}' names no scene ('{t.SceneName}')");
                var picture = TrackPicture.For(t.SceneName);
                Assert.NotNull(picture);
                Assert.True(picture!.Pixels.Distinct().Count() > 8, "the tile is nearly blank");
            }
    }
    /// <summary>
    /// A new player sees the later circuits behind the lock's veil: their tiles, squinted at (an 8 by 8 thumbnail),
    /// must still differ from one another by a clear margin, not only by the shape of the road. (Two green-and-blue
    /// tiles of a road on grass under a sky came to 13 of 441; a stadium skyline against a pine wood comes to 23.)
    /// </summary>
    [Fact]
    public void Each_circuit_s_tile_reads_apart_from_the_others_at_a_glance_even_behind_the_lock()
    {
        var content = Kestrovia.Content.GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"));
        var veil = GarageInterface.LockVeil;
        var thumbs = content.Tracks.Select(t => (t.Title, thumb: Thumbnail(TrackPicture.For(t.SceneName)!, veil))).ToArray();
        Assert.True(thumbs.Length >= 3);
        for (int i = 0; i < thumbs.Length; i++)
            for (int j = i + 1; j < thumbs.Length; j++)
            {
                float d = thumbs[i].thumb.Zip(thumbs[j].thumb, Vector3.Distance).Average();
                Assert.True(d >= 18f, $"'{thumbs[i].Title}' and '{thumbs[j].Title}' differ by only {d:0.0} of 441 behind the lock");
            }
    }

    static Vector3[] Thumbnail(Texture2D picture, Color veil)
    {
        const int n = 8;
        var cells = new Vector3[n * n];
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                cells[y * n / picture.Height * n + x * n / picture.Width] += new Vector3(c.R, c.G, c.B);
            }
        var over = new Vector3(veil.R, veil.G, veil.B) * 255f;
        float perCell = picture.Width * picture.Height / (float)(n * n);
        return cells.Select(c => Vector3.Lerp(c / perCell, over, veil.A)).ToArray();
    }
}
