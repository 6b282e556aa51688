/*
 * Steps small scenes by hand and checks what the physics does to transforms, velocities, contacts,
 * triggers and rays, and how its own tables grow and shrink. GroundScene supplies a floor and
 * Crate puts a dynamic box above it; the tests then call PhysicsStep directly, with no GameLoop
 * involved. TriggerLog and ContactLog collect the callbacks raised during those steps. Start
 * heights, speeds and step counts are worked out from the crate's size, the floor's height and Dt,
 * so changing one of these means checking the others.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// The speeds below are chosen against this step: at 150 m/s a body moves 1.5 m between two
    /// steps.
    /// </summary>
    const float Dt = 0.01f;

    static Scene GroundScene(bool meshGround = false)
    {
        var scene = new Scene("physics");
        var ground = scene.CreateObject("ground");
        if (meshGround)
        {
            var mesh = new Mesh
            {
                Vertices = new[] { new Vector3(-50, 0, -50), new Vector3(50, 0, -50), new Vector3(50, 0, 50), new Vector3(-50, 0, 50) },
            };
            // Both triangles are wound to face up: for 0, 2, 1 the edges (100, 0, 100) and (100,
            // 0, 0) have the cross product (0, 10000, 0). Swapping two indices would turn a face
            // downward.
            mesh.SubMeshes.Add(new[] { 0, 2, 1, 0, 3, 2 });
            ground.AddComponent(new MeshCollider { Mesh = mesh, Layer = PhysicsLayers.Ground });
        }
        else
        {
            // A box 1 m high centred at -0.5 has its top at y = 0, level with the mesh floor, so
            // the same expected heights serve both.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 100), Layer = PhysicsLayers.Ground });
        }
        return scene;
    }

    /// <summary>
    /// The crate is a unit cube centred on its transform, so at rest on either floor it sits at y =
    /// 0.5.
    /// </summary>
    static (SceneObject obj, Rigidbody rb) Crate(Scene scene, Vector3 at, string tag = "Untagged")
    {
        var obj = scene.CreateObject("crate");
        obj.Tag = tag;
        obj.Transform.Position = at;
        var rb = obj.AddComponent(new Rigidbody { Mass = 10f });
        obj.AddComponent(new BoxCollider { Size = Vector3.One });
        return (obj, rb);
    }

    static void Run(Scene scene, float seconds)
    {
        // The cast drops a part step: 0.015 s runs one step.
        for (int i = 0; i < (int)(seconds / Dt); i++) scene.PhysicsStep(Dt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_its_transform_follows(bool meshGround)
    {
        var scene = GroundScene(meshGround);
        var (obj, rb) = Crate(scene, new Vector3(0, 3, 0));
        Run(scene, 3f);
        // The exact rest height is 0.5; the range leaves room for the solver to let the box sink
        // in or hover a little.
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.56f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Moving_the_transform_by_hand_teleports_the_body_and_stops_it()
    {
        var scene = GroundScene();
        var (obj, rb) = Crate(scene, new Vector3(0, 5, 0));
        Run(scene, 0.5f);
        // The crate is falling when it is moved, so it has speed to lose. The target height of 0.5
        // is its resting height, so the step that follows gives it nowhere to fall.
        obj.Transform.Position = new Vector3(20, 0.5f, 3);
        scene.PhysicsStep(Dt);
        Assert.True(Vector3.Distance(obj.Transform.Position, new Vector3(20, 0.5f, 3)) < 0.05f);
        Assert.True(rb.Velocity.Length() < 0.2f);
    }

    [Fact]
    public void A_ray_reports_hit_point_normal_and_collider_and_respects_mask_and_ignored_body()
    {
        var scene = GroundScene();
        var (_, rb) = Crate(scene, new Vector3(0, 2, 0));

        // No step has run yet, so the query has to take in objects that were only just created.
        // The crate's top is at 2 + 0.5 = 2.5, which is 7.5 m below the start.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out var hit));
        Assert.Equal(2.5f, hit.Point.Y, 2);
        Assert.Equal(7.5f, hit.Distance, 2);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f);
        Assert.Same(rb, hit.Rigidbody);

        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out hit, ignore: rb));
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Equal(PhysicsLayers.Ground, hit.Collider.Layer);

        // The mask has one bit per layer, and neither the floor nor the crate is on the vehicle
        // layer.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out _, layerMask: 1 << PhysicsLayers.Vehicle));
        // Five metres down from y = 10 ends at y = 5, well above the crate's top at 2.5.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f, out _), "out of reach");
    }

    sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Tag);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Tag);
    }

    [Fact]
    public void A_trigger_reports_enter_once_and_exit_with_the_visitors_tag_without_pushing_it()
    {
        var scene = GroundScene();
        var gate = scene.CreateObject("gate");
        gate.Transform.Position = new Vector3(0, 1, 5);
        gate.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 1), IsTrigger = true, Layer = PhysicsLayers.Trigger });
        var log = gate.AddComponent(new TriggerLog());

        var (obj, rb) = Crate(scene, new Vector3(0, 0.5f, 0), "Player");
        rb.UseGravity = false;
        // The velocity is set again before each step, so nothing can slow the crate for long: 200
        // steps of 0.05 m carry it 10 m. The gate spans z = 4.5 to 5.5, so the crate overlaps it
        // while its centre is between z = 4 and 6, and it is clear again well before the end.
        for (int i = 0; i < 200; i++) { rb.Velocity = new Vector3(0, 0, 5); scene.PhysicsStep(Dt); }

        Assert.Equal(new[] { "enter Player", "exit Player" }, log.Events);
        Assert.True(obj.Transform.Position.Z > 9f, "the trigger must not stop the crate");
        // The ray ends at y = 1.5, inside the gate, whose top is at 2, and above the floor, so the
        // gate is the one thing it could hit.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, 3.5f, out _), "rays pass through triggers");
    }

    sealed class ContactLog : Component
    {
        public readonly List<Collision> Hits = new();
        protected override void OnCollisionEnter(Collision c) => Hits.Add(c);
    }

    [Fact]
    public void Bodies_on_ignored_layers_pass_through_and_others_report_a_contact()
    {
        var scene = GroundScene();
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 1), Layer = PhysicsLayers.Obstacle });

        var (obj, rb) = Crate(scene, new Vector3(0, 0.6f, 0));
        var contacts = obj.AddComponent(new ContactLog());
        // The crate is driven for 20 steps, at most 1.2 m, and has to coast the rest of the 4 m
        // between its front and the wall.
        for (int i = 0; i < 150; i++) { if (i < 20) rb.Velocity = new Vector3(0, 0, 6); scene.PhysicsStep(Dt); }
        Assert.True(obj.Transform.Position.Z < 4.6f, "the wall stops the crate");
        // The crate starts slightly above the floor and reports that contact too, so the wall is
        // looked for among the hits and not expected to be the first.
        Assert.True(contacts.Hits.Any(h => h.Other.SceneObject == wall), string.Join(",", contacts.Hits.Select(h => h.Other.SceneObject.Name)));

        // Crate sets no layer on its collider, so the pair to ignore is Default with Obstacle.
        scene.Physics.IgnoreLayerCollision(PhysicsLayers.Default, PhysicsLayers.Obstacle);
        // The vertical speed is kept, so gravity and the floor go on acting while the crate is
        // driven forward.
        for (int i = 0; i < 150; i++) { rb.Velocity = new Vector3(0, rb.Velocity.Y, 6); scene.PhysicsStep(Dt); }
        Assert.True(obj.Transform.Position.Z > 6f, "ignored layers pass through");
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world()
    {
        var scene = GroundScene();
        var (obj, _) = Crate(scene, new Vector3(0, 2, 0));
        scene.PhysicsStep(Dt);
        int before = scene.Physics.BodyCount;
        scene.DestroyImmediate(obj);
        scene.PhysicsStep(Dt);
        // Comparing with the earlier count makes the check independent of whether the floor counts
        // as a body.
        Assert.Equal(before - 1, scene.Physics.BodyCount);
        // The ray may still hit the floor at y = 0; only a hit higher up would mean that the crate
        // is still there.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out var hit) && hit.Point.Y > 0.1f);
    }

    [Fact]
    public void A_fast_body_with_continuous_collision_does_not_pass_through_a_thin_wall()
    {
        var scene = GroundScene();
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 10);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 0.3f) });
        var (obj, rb) = Crate(scene, new Vector3(0, 1f, 0));
        rb.UseGravity = false;
        rb.ContinuousCollision = true;   // without it the box is through and gone within a step or two
        scene.PhysicsStep(Dt);
        rb.Velocity = new Vector3(0, 0, 150f);   // 1.5 m a step against a wall 0.3 m thick
        // Unhindered, 30 steps would carry the crate 45 m, far beyond the wall at z = 10.
        for (int i = 0; i < 30; i++) scene.PhysicsStep(Dt);
        Assert.True(obj.Transform.Position.Z < 10f, $"went through to z = {obj.Transform.Position.Z}");
    }

    // Bodies well clear of a scenery triangle skip its tests; whatever they do, they must still meet the ground.
    [Theory]
    [InlineData(0f, -40f, 0f, 0f, false)]     // dropped fast from high up
    [InlineData(0f, -40f, 0f, 0f, true)]
    [InlineData(0f, -150f, 0f, 0f, true)]     // more than its own size in a step: only the sweep can catch it
    [InlineData(45f, -3f, 0f, 0f, true)]      // skimming in fast and low, as a car lands from a crest
    [InlineData(30f, -8f, 0f, 25f, true)]     // tumbling end over end on the way down
    [InlineData(30f, 0f, 0f, 0f, false)]      // sliding along the ground at speed
    public void A_body_reaching_a_mesh_ground_in_any_way_lands_on_it(float along, float down, float sideways, float spin, bool continuous)
    {
        var scene = GroundScene(meshGround: true);
        // A case with no downward speed starts at rest height and slides; the others start 6 m up.
        // Starting at x = -30 keeps the fastest case on the mesh: 45 m/s for 1.5 s ends at x =
        // 37.5, and the edge is at 50.
        var (obj, rb) = Crate(scene, new Vector3(-30f, down == 0f ? 0.5f : 6f, 0));
        rb.ContinuousCollision = continuous;
        scene.PhysicsStep(Dt);
        rb.Velocity = new Vector3(along, down, sideways);
        rb.AngularVelocity = new Vector3(0, 0, spin);
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            scene.PhysicsStep(Dt);
            // The lowest point is kept, not the last one, so a body that sinks through and is
            // pushed back up still fails.
            lowest = MathF.Min(lowest, obj.Transform.Position.Y);
        }
        Assert.True(lowest > 0.2f, $"sank to y = {lowest}");
    }

    [Fact]
    public void Two_fast_bodies_with_continuous_collision_meet_head_on_instead_of_passing_through()
    {
        var scene = GroundScene();
        var (a, ra) = Crate(scene, new Vector3(-20, 1f, 0));
        // The centres start 40.25 m apart. After 17 steps 40.25 - 17 * 2.3 = 1.15 m is left and
        // the next step gives -1.15 m, so no step ends with the crates overlapping, and a test of
        // end positions alone would miss the meeting.
        var (b, rbB) = Crate(scene, new Vector3(20.25f, 1f, 0));   // steps of 2.3 m jump from 1.15 m apart to 1.15 m past
        foreach (var rb in new[] { ra, rbB }) { rb.UseGravity = false; rb.ContinuousCollision = true; }
        for (int i = 0; i < 5; i++) scene.PhysicsStep(Dt);   // at rest, far apart: nothing to sweep for
        ra.Velocity = new Vector3(100f, 0, 0);      // together 2.3 m a step, over twice a crate's size
        rbB.Velocity = new Vector3(-130f, 0, 0);
        for (int i = 0; i < 40; i++) scene.PhysicsStep(Dt);
        Assert.True(a.Transform.Position.X < b.Transform.Position.X, $"passed through: a at {a.Transform.Position.X}, b at {b.Transform.Position.X}");
    }

    [Fact]
    public void The_pair_table_grows_for_a_crowd_and_shrinks_back_without_losing_contacts()
    {
        var scene = GroundScene();
        scene.PhysicsStep(Dt);
        Assert.True(scene.Physics.PairSlots <= 1024, $"{scene.Physics.PairSlots} slots for an empty scene");

        // A crowd: 20 x 20 crates side by side on the ground, each touching the ground and its neighbours.
        var crates = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
                crates.Add(Crate(scene, new Vector3(-20 + i * 1.02f, 0.52f, -20 + j * 1.02f)).obj);
        Run(scene, 0.5f);
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 0.4f, 0.6f));

        // The first crate stays, so its contact with the floor has to survive the shrinking of the
        // table; its height is checked at the end.
        foreach (var c in crates.Skip(1)) scene.DestroyImmediate(c);
        Run(scene, 0.1f);
        Assert.True(scene.Physics.PairSlots <= 1024, $"still {scene.Physics.PairSlots} slots after the crowd left");
        // A body added after the shrink shows that new pairs are still found. It lands clear of
        // where the crowd stood, which ended near x = -0.6.
        var (dropped, _) = Crate(scene, new Vector3(10, 4, 10));
        Run(scene, 2f);
        Assert.InRange(dropped.Transform.Position.Y, 0.45f, 0.56f);
        Assert.InRange(crates[0].Transform.Position.Y, 0.45f, 0.56f);
    }
}
