/*
 * Builds one seeded scene of road mesh, rocks, triggers and four cars, then queries it with
 * thousands of repeatable random rays. One test takes RaycastTree as the reference for Raycast;
 * another holds AnyColliderNear to the promise that a false answer rules out a hit within that
 * reach; the last switches a piece of scenery off and on. TrackLikeScene takes one physics step
 * before it returns, and the tests take none, so the cars stay where that step left them.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Physics;

/// <summary>Ray casts answered from the grid of scenery columns and the moving bodies must match the broad phase's tree.</summary>
public class RaycastTests
{
    static Scene TrackLikeScene(out List<Rigidbody> bodies)
    {
        var scene = new Scene("rays");
        // The fixed seed gives the same rocks on each run. Adding or removing a draw shifts all
        // the values drawn after it.
        var rng = new Random(11);
        // A banked, rising strip of long thin quads along a curve, as a road collider is, with walls beside it.
        var mesh = new Mesh();
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int k = 0; k <= 40; k++)
        {
            // The last section is at 40 * 0.05 = 2 radians, so the strip covers a little under a
            // third of a circle of radius 60 while it climbs 6 m.
            float a = k * 0.05f;
            var centre = new Vector3(MathF.Cos(a) * 60f, k * 0.15f, MathF.Sin(a) * 60f);
            // The 0.2 tilts the road: 12 m out, the outer edge lies 2.4 m above the centre line
            // and the inner edge 2.4 m below it.
            var right = new Vector3(MathF.Cos(a), 0.2f, MathF.Sin(a));
            v.Add(centre - right * 12f);
            v.Add(centre + right * 12f);
            v.Add(centre + right * 12f + Vector3.UnitY * 1.5f);
            // The first section has no predecessor to be joined to.
            if (k == 0) continue;
            // Each section adds three vertices: inner edge, outer edge and wall top. For k = 2, p
            // = 3 and q = 6, so the road triangles are 3, 6, 7 and 3, 7, 4.
            int p = (k - 1) * 3, q = k * 3;
            idx.AddRange(new[] { p, q, q + 1, p, q + 1, p + 1 });               // road
            idx.AddRange(new[] { p + 1, q + 1, q + 2, p + 1, q + 2, p + 2 });   // wall on the outside
        }
        mesh.Vertices = v.ToArray();
        mesh.SubMeshes.Add(idx.ToArray());
        scene.CreateObject("road").AddComponent(new MeshCollider { Mesh = mesh, Layer = PhysicsLayers.Ground });

        var ground = scene.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -2f, 0);
        // The top of this box is at y = -1, and it reaches far beyond the road, so there is ground
        // below the slab at (200, 200) too.
        ground.AddComponent(new BoxCollider { Size = new Vector3(3000, 2, 3000), Layer = PhysicsLayers.Ground });
        for (int i = 0; i < 12; i++)
        {
            var box = scene.CreateObject("rock");
            box.Transform.SetPositionAndRotation(new Vector3(rng.Next(-70, 70), rng.Next(0, 4), rng.Next(-70, 70)),
                Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble(), 0f));
            box.AddComponent(new BoxCollider { Size = new Vector3(2 + rng.Next(6), 1 + rng.Next(3), 2 + rng.Next(6)), Layer = PhysicsLayers.Obstacle });
        }
        var gate = scene.CreateObject("gate");
        gate.Transform.Position = new Vector3(55, 1, 20);
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20, 6, 3), Layer = PhysicsLayers.Trigger });

        bodies = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var car = scene.CreateObject("car");
            car.Transform.SetPositionAndRotation(new Vector3(55 + i * 3, 1.5f, 15 + i * 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i));
            var rb = car.AddComponent(new Rigidbody { Mass = 1000, UseGravity = false });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1f, 4.4f), Center = new Vector3(0, 0.3f, 0), Layer = PhysicsLayers.Vehicle });
            var sensor = scene.CreateObject("sensor", car.Transform);
            // The sensor encloses the car's own box, so a ray from outside meets the trigger
            // first, and both queries have to treat it alike.
            sensor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3, 6), Layer = PhysicsLayers.Trigger });
            bodies.Add(rb);
        }
        scene.PhysicsStep(0.01f);
        return scene;
    }

    [Fact]
    public void Nothing_near_means_every_ray_of_that_reach_misses()
    {
        var scene = TrackLikeScene(out var bodies);
        var rng = new Random(9);
        int mask = 1 << PhysicsLayers.Vehicle;
        int near = 0, far = 0;
        for (int i = 0; i < 3000; i++)
        {
            float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
            var origin = bodies[i % 4].Transform.Position + new Vector3(F(-40, 40), F(-2, 3), F(-40, 40));
            float reach = F(2f, 20f);
            // The ignored car is the one after the car the origin is placed around, so ignoring it
            // can change the answer without emptying the neighbourhood.
            var ignore = bodies[(i + 1) % 4];
            bool anything = scene.Physics.AnyColliderNear(origin, reach, mask, ignore);
            // A true answer promises nothing about a given ray, so it is only counted; the false
            // answers are the ones put to the test.
            if (anything) { near++; continue; }
            far++;
            for (int k = 0; k < 8; k++)
            {
                var dir = new Vector3(F(-1, 1), F(-0.5f, 0.5f), F(-1, 1));
                Assert.False(scene.Physics.Raycast(origin, dir, reach, out _, mask, ignore), $"ray from {origin} hit while nothing was near");
            }
        }
        // Both outcomes must come up often, or the loop above would have proved little.
        Assert.True(near > 100 && far > 100, $"near {near}, far {far}");
        // Scenery layers are never ruled out, and a point inside a car is near it.
        Assert.True(scene.Physics.AnyColliderNear(new Vector3(500, 50, 500), 1f, 1 << PhysicsLayers.Ground));
        Assert.True(scene.Physics.AnyColliderNear(bodies[0].Transform.Position, 0.1f, mask));
        // The same point as before, with the car around it ignored. Its sensor is there too, but
        // on the trigger layer, which the mask leaves out.
        Assert.False(scene.Physics.AnyColliderNear(bodies[0].Transform.Position, 0.1f, mask, bodies[0]));
    }

    [Fact]
    public void Random_rays_give_the_same_answer_as_the_tree()
    {
        var scene = TrackLikeScene(out var bodies);
        var rng = new Random(5);
        // The masks range from all layers down to a single one, so scenery and moving bodies are
        // asked for both together and apart.
        int[] masks = { ~0, ~(1 << PhysicsLayers.Trigger), 1 << PhysicsLayers.Vehicle, 1 << PhysicsLayers.Ground, (1 << PhysicsLayers.Obstacle) | (1 << PhysicsLayers.Vehicle) };
        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
            var origin = new Vector3(F(-75, 75), F(-1, 8), F(-75, 75));
            // Every second ray starts close to a car, often inside its box or sensor. The index
            // steps through the cars: i = 6 gives 3 and i = 10 gives 5 % 4 = 1.
            if (i % 2 == 0) origin = bodies[i / 2 % 4].Transform.Position + new Vector3(F(-3, 3), F(-1, 2), F(-3, 3));
            var dir = i % 3 == 0 ? new Vector3(F(-0.2f, 0.2f), -1f, F(-0.2f, 0.2f)) : new Vector3(F(-1, 1), F(-0.5f, 0.2f), F(-1, 1));
            float length = i % 4 == 0 ? F(10f, 60f) : F(0.2f, 6f);
            int mask = masks[rng.Next(masks.Length)];
            var ignore = rng.Next(3) == 0 ? null : bodies[rng.Next(bodies.Count)];

            bool fast = scene.Physics.Raycast(origin, dir, length, out var a, mask, ignore);
            bool tree = scene.Physics.RaycastTree(origin, dir, length, out var b, mask, ignore);
            Assert.True(fast == tree, $"ray {i} from {origin} along {dir} ({length} m, mask {mask:x}): grid {fast}, tree {tree} ({b.Distance} m)");
            // Both queries missed, so there is no distance or normal to compare.
            if (!fast) continue;
            hits++;
            Assert.True(MathF.Abs(a.Distance - b.Distance) < 1e-3f, $"ray {i}: {a.Distance} m against {b.Distance} m");
            // && binds before ||, so this passes when the normals agree, or when the hits are
            // within 0.1 mm of each other on different colliders. That is a tie, such as where a
            // rock cuts through the road, and either surface may be reported.
            Assert.True(Vector3.Distance(a.Normal, b.Normal) < 1e-3f || MathF.Abs(a.Distance - b.Distance) < 1e-4f && a.Collider != b.Collider,
                $"ray {i}: normal {a.Normal} against {b.Normal}");
            // Distances further apart than that, though still within 1 mm, are no tie, so both
            // queries must name the same collider.
            if (MathF.Abs(a.Distance - b.Distance) > 1e-4f) Assert.Same(b.Collider, a.Collider);
        }
        Assert.True(hits > 800, $"only {hits} rays hit anything: the scene does not exercise the query");
    }

    [Fact]
    public void A_removed_scenery_piece_no_longer_stops_rays()
    {
        var scene = TrackLikeScene(out _);
        var rock = scene.CreateObject("slab");
        // The slab stands far from the road and the rocks. Its top is at y = 5.5, so a ray from y
        // = 8 meets it after 2.5 m.
        rock.Transform.Position = new Vector3(200, 5, 200);
        var box = rock.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4), Layer = PhysicsLayers.Obstacle });
        Assert.True(scene.Physics.Raycast(new Vector3(200, 8, 200), -Vector3.UnitY, 5f, out var hit));
        Assert.Same(box, hit.Collider);
        rock.SetActive(false);
        // No step runs after the slab is switched off, so the query has to notice the change by
        // itself. The reach is 15 m here because the ground is 9 m below the start; a 5 m ray
        // would end in the air at y = 3.
        Assert.True(scene.Physics.Raycast(new Vector3(200, 8, 200), -Vector3.UnitY, 15f, out hit));
        Assert.NotSame(box, hit.Collider);   // through to the ground below
        rock.SetActive(true);
        // With the short reach again, the slab is the one thing that can be hit, so a hit shows
        // that it is back.
        Assert.True(scene.Physics.Raycast(new Vector3(200, 8, 200), -Vector3.UnitY, 5f, out hit));
        Assert.Same(box, hit.Collider);
    }
}
