/*
 * Assembles the test-drive scene in code, geometry included. Build computes one closed line of
 * points and derives the rest from it: the road and its edge bands, the cones and barriers, the
 * start pose and the waypoints handed to the director. The line does not repeat its first point,
 * so code that walks it wraps the index. The hub is created ahead of the director, which spawns a
 * player car of its own only if it finds none when it starts.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Vehicles;

namespace Kestrovia.Scenes;

/// <summary>
/// A flat test ground with a coned loop: the player drives the selected car dressed from the profile, and three
/// computer cars set up at random around the player's upgrades lap the loop.
/// </summary>
public static class TestDriveScene
{
    public const int Opponents = 3;
    /// <summary>
    /// The road surface, edge bands, cones and barriers are all placed from this width, so they
    /// move together when it changes.
    /// </summary>
    public const float RoadWidth = 14f;
    /// <summary>The side of the square test ground, metres.</summary>
    public const float GroundSize = 800f;

    /// <summary>The loop's centre line: a wavy oval with three fast lobes and tighter bends between them.</summary>
    public static Vector3[] LoopPoints(int count = 48)
    {
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float t = i * MathF.PI * 2f / count;
            // Scales an ellipse of half axes 130 and 80 by a factor that swings between 0.82 and
            // 1.18 three times a lap. With 48 points, i = 4 gives t = 30 degrees, r = 1.18 and a
            // point near (132.8, 0, 47.2).
            float r = 1f + 0.18f * MathF.Sin(3f * t);
            pts[i] = new Vector3(130f * r * MathF.Cos(t), 0f, 80f * r * MathF.Sin(t));
        }
        return pts;
    }

    public static Scene Build()
    {
        VehiclePackage.Install();
        var scene = new Scene("testdrive");
        var loop = LoopPoints();
        var start = loop[0];
        // The first segment sets the heading on the grid, so cars start off in the order of the
        // points. This needs at least two distinct points.
        var startDir = Vector3.Normalize(loop[1] - loop[0]);
        var startRot = MathUtil.LookRotation(startDir, Vector3.UnitY);

        // The camera stands on the grid first: a first car is spawned under it.
        var camObj = scene.CreateObject("Camera");
        camObj.Transform.SetPositionAndRotation(start + Vector3.UnitY * 2f, startRot);
        scene.MainCamera = camObj.AddComponent(new Camera { FieldOfView = 65f });

        // The hub runs first: it loads the profile, spawns the selected car and dresses it. It never saves here.
        var hubObject = scene.CreateObject("Game state");
        hubObject.AddComponent(new Stats
        {
            loadOnStart = true,
            savePeriodically = false,
            settings = StartingProfile.Settings(Quality.Names.Count),
            tuning = StartingProfile.Tuning(),
            carSetup = StartingProfile.CarSetup(),
            startingRecords = StartingProfile.Records(Quality.Names.Count),
        });
        hubObject.AddComponent<LoadSave>();
        CarTemplates.AddSpawner(hubObject, camObj.Transform);

        BuildGround(scene, loop);

        var waypoints = new List<Transform>();
        // Waypoint i stands on loop point i; the director depends on that order to find the way
        // ahead.
        for (int i = 0; i < loop.Length; i++)
        {
            var w = scene.CreateObject($"Waypoint {i}");
            w.Transform.Position = loop[i];
            waypoints.Add(w.Transform);
        }

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(55, -35, 0));
        sun.AddComponent(new Light { Intensity = 1.1f });

        camObj.AddComponent<ChaseCamera>();
        scene.CreateObject("Test drive").AddComponent(new TestDriveDirector
        {
            waypoints = waypoints,
            gridOrigin = start,
            gridRotation = startRot,
        });
        // Escape (or P) pauses, with the way back to the garage.
        PauseMenu.Build(scene);
        return scene;
    }

    static void BuildGround(Scene scene, Vector3[] loop)
    {
        var ground = scene.CreateObject("Ground");
        // The collider is 1 high, so centring it at -0.5 puts its top at height 0, level with the
        // loop points.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(GroundSize, 1, GroundSize), Layer = PhysicsLayers.Ground, Friction = 0.9f });
        var grass = new Material("lit", "grass");
        grass.SetColor("_Color", new Color(0.3f, 0.45f, 0.25f));
        // The corners are half of GroundSize written out, so they must change along with it. The
        // local height of 0.5 cancels the object's -0.5 and brings the grass level with the
        // collider's top.
        var groundMesh = Quad(new Vector3(-400, 0.5f, -400), new Vector3(400, 0.5f, 400));
        MeshRenderer.Attach(ground, groundMesh, grass);

        var road = scene.CreateObject("Road");
        var asphalt = new Material("lit", "asphalt");
        asphalt.SetColor("_Color", new Color(0.18f, 0.18f, 0.2f));
        // The road is given a mesh but no collider here; the ground's box lies beneath it. Heights
        // of 0.02 for the road and 0.03 for its edges keep the layers from coinciding with the
        // grass and flickering.
        MeshRenderer.Attach(road, Ribbon(loop, RoadWidth, 0.02f), asphalt);
        var kerb = new Material("lit", "kerb");
        kerb.SetColor("_Color", new Color(0.85f, 0.85f, 0.85f));
        var lines = scene.CreateObject("Road edges");
        MeshRenderer.Attach(lines, Edges(loop, RoadWidth, 0.6f, 0.03f), kerb);

        // Cones along both edges, and barrier blocks on the outside of the bends to catch the brave.
        var coneMesh = Cone();
        var orange = new Material("lit", "cone");
        orange.SetColor("_Color", new Color(1f, 0.45f, 0.05f));
        var barrierMat = new Material("lit", "barrier");
        barrierMat.SetColor("_Color", new Color(0.8f, 0.1f, 0.1f));
        var block = Quad(default, default, box: true);
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            var dir = Vector3.Normalize(b - a);
            // A horizontal unit vector across the road: travel along +Z gives +X. Offsets
            // multiplied by it are therefore true distances.
            var side = Vector3.Cross(Vector3.UnitY, dir);
            foreach (float s in new[] { -1f, 1f })
            {
                var cone = scene.CreateObject("Cone");
                // 7 + 0.8 puts each cone 7.8 from the centre line, just clear of the road's edge.
                cone.Transform.Position = a + side * s * (RoadWidth / 2f + 0.8f);
                MeshRenderer.Attach(cone, coneMesh, orange);
            }
            // Adding the length first keeps the index from going negative: i = 0 gives 47 on 48
            // points.
            var prev = loop[(i + loop.Length - 1) % loop.Length];
            // For unit vectors the size of this value is the sine of the angle between the
            // incoming and outgoing segments.
            float turn = Vector3.Cross(Vector3.Normalize(a - prev), dir).Y;
            // 0.09 is a turn of about 5.2 degrees at one point. A lap of 48 points averages 360 /
            // 48 = 7.5, so straighter stretches get no barrier. The limit depends on the spacing:
            // more points make each turn smaller and would thin the barriers out.
            if (MathF.Abs(turn) > 0.09f)
            {
                var barrier = scene.CreateObject("Barrier");
                float outside = turn > 0f ? 1f : -1f;
                barrier.Transform.SetPositionAndRotation(a + side * outside * (RoadWidth / 2f + 9f) + Vector3.UnitY * 0.6f,
                    MathUtil.LookRotation(dir, Vector3.UnitY));
                // Stretches the unit cube to 1 wide, 1.2 high and 10 long along the road; the lift
                // of 0.6 above is half that height, so it stands on the ground.
                barrier.Transform.LocalScale = new Vector3(1f, 1.2f, 10f);
                barrier.AddComponent(new BoxCollider { Size = Vector3.One, Layer = PhysicsLayers.Obstacle });
                MeshRenderer.Attach(barrier, block, barrierMat);
            }
        }
    }

    /// <summary>
    /// Gives a flat rectangle at the height of min.Y or, with box set, a unit cube for which both
    /// corners are ignored.
    /// </summary>
    static Mesh Quad(Vector3 min, Vector3 max, bool box = false)
    {
        var mesh = new Mesh();
        if (box)
        {
            // A unit cube about the origin.
            var v = new List<Vector3>();
            var idx = new List<int>();
            Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            foreach (var n in axes)
            {
                // The helper axis must not be parallel to the normal, or the cross product below
                // would be zero; top and bottom therefore use X, the sides Y.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var w = Vector3.Cross(n, u);
                int b = v.Count;
                // Faces do not share corners, which makes 24 vertices and lets each face have its
                // own normal.
                foreach (var (su, sw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) }) v.Add((n + u * su + w * sw) * 0.5f);
                idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
            }
            mesh.Vertices = v.ToArray();
            mesh.SubMeshes.Add(idx.ToArray());
        }
        else
        {
            mesh.Vertices = new[] { new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, min.Y, max.Z) };
            // 80 repeats across 800 metres make one texture repeat every 10 metres.
            mesh.UVs = new[] { new Vector2(0, 0), new Vector2(80, 0), new Vector2(80, 80), new Vector2(0, 80) };
            mesh.SubMeshes.Add(new[] { 0, 2, 1, 0, 3, 2 });
        }
        mesh.RecalculateNormals();
        mesh.Apply();
        return mesh;
    }

    /// <summary>A flat band of the given width along a closed line, facing up.</summary>
    static Mesh Ribbon(Vector3[] line, float width, float y)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        int n = line.Length;
        for (int i = 0; i < n; i++)
        {
            // Taking the direction from the neighbours on both sides makes adjoining segments meet
            // without a gap. It needs three or more points: with two, both neighbours are the same
            // point and the direction is zero.
            var tangent = Vector3.Normalize(line[(i + 1) % n] - line[(i + n - 1) % n]);
            var side = Vector3.Cross(Vector3.UnitY, tangent);
            v.Add(line[i] - side * width / 2f + Vector3.UnitY * y);
            v.Add(line[i] + side * width / 2f + Vector3.UnitY * y);
        }
        for (int i = 0; i < n; i++)
        {
            // Point i owns vertices 2i and 2i + 1, one on each side. The last of 48 segments joins
            // 94 and 95 back to 0 and 1, closing the band.
            int a = i * 2, b = ((i + 1) % n) * 2;
            // Both windings, so the band shows whichever way the loop runs.
            idx.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
        }
        var mesh = new Mesh { Vertices = v.ToArray() };
        mesh.SubMeshes.Add(idx.ToArray());
        // Set directly, because the triangles face both ways and would give opposing normals.
        mesh.Normals = v.Select(_ => Vector3.UnitY).ToArray();
        mesh.Apply();
        return mesh;
    }

    /// <summary>
    /// Builds two ribbons, one along each side of the road, and joins them into one mesh so that a
    /// single renderer draws both.
    /// </summary>
    static Mesh Edges(Vector3[] line, float width, float band, float y)
    {
        var inner = new List<Vector3>();
        var outer = new List<Vector3>();
        int n = line.Length;
        for (int i = 0; i < n; i++)
        {
            var tangent = Vector3.Normalize(line[(i + 1) % n] - line[(i + n - 1) % n]);
            var side = Vector3.Cross(Vector3.UnitY, tangent);
            // Pulls the band's centre in by half its width, so its outer rim meets the road's
            // edge: 7 - 0.3 = 6.7, covering 6.4 to 7.
            inner.Add(line[i] - side * (width / 2f - band / 2f));
            outer.Add(line[i] + side * (width / 2f - band / 2f));
        }
        var a = Ribbon(inner.ToArray(), band, y);
        var b = Ribbon(outer.ToArray(), band, y);
        var mesh = new Mesh { Vertices = a.Vertices.Concat(b.Vertices).ToArray() };
        // The second ribbon's indices count from zero, so they are shifted past the first one's
        // vertices, 96 for a 48-point line.
        mesh.SubMeshes.Add(a.SubMeshes[0].Concat(b.SubMeshes[0].Select(i => i + a.Vertices.Length)).ToArray());
        mesh.Normals = mesh.Vertices.Select(_ => Vector3.UnitY).ToArray();
        mesh.Apply();
        return mesh;
    }

    /// <summary>
    /// Ten triangles from a rim of radius 0.22 up to a tip at 0.7, with no base.
    /// </summary>
    static Mesh Cone()
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        const int seg = 10;
        var tip = new Vector3(0, 0.7f, 0);
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.PI * 2f / seg, a1 = (i + 1) * MathF.PI * 2f / seg;
            var p0 = new Vector3(MathF.Cos(a0) * 0.22f, 0, MathF.Sin(a0) * 0.22f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.22f, 0, MathF.Sin(a1) * 0.22f);
            int b = v.Count;
            // The tip and rim points are repeated for each triangle, so the recalculated normals
            // stay flat per facet instead of blending around the cone.
            v.Add(p0); v.Add(tip); v.Add(p1);
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }
        var mesh = new Mesh { Vertices = v.ToArray() };
        mesh.SubMeshes.Add(idx.ToArray());
        mesh.RecalculateNormals();
        mesh.Apply();
        return mesh;
    }
}
