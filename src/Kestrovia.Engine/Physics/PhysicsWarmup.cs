using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// Puts the physics through its paces once, on a small throwaway scene, while a game is still loading. The code
/// that finds and resolves contacts (box against box, box against road and barrier triangles, swept tests, trigger
/// and contact reports) is otherwise compiled the moment a race's cars first touch something: a stall of a tenth
/// of a second or more in the middle of the first lap.
/// </summary>
public static class PhysicsWarmup
{
    const float Dt = 0.01f;
    static bool done;

    /// <summary>Runs the warm-up scene, once per process; later calls return at once.</summary>
    public static void Run()
    {
        if (done) return;
        done = true;
        Scene? scene = null;
        try
        {
            scene = Build();
            var world = scene.Physics;
            var rays = new[] { new Vector3(0, 5, 0), new Vector3(-6, 3, 2), new Vector3(6, 3, -2) };
            for (int i = 0; i < 80; i++)
            {
                scene.PhysicsStep(Dt);
                foreach (var from in rays)
                {
                    world.Raycast(from, -Vector3.UnitY, 8f, out _, ~(1 << PhysicsLayers.Trigger));
                    world.Raycast(from, Vector3.UnitZ, 40f, out _, 1 << PhysicsLayers.Vehicle);
                    world.AnyColliderNear(from, 10f, 1 << PhysicsLayers.Vehicle);
                }
            }
        }
        catch (Exception e)
        {
            // Only time is lost: the same code compiles when a race first needs it.
            Log.Warning($"physics warm-up skipped: {e.Message}");
        }
        finally
        {
            scene?.Unload();
        }
    }

    static Scene Build()
    {
        var scene = new Scene("physics warm-up");
        // A road of triangles with a barrier of triangles standing across it, a box wall, and a trigger gate.
        var road = new Mesh
        {
            Vertices = new[]
            {
                new Vector3(-40, 0, -40), new Vector3(40, 0, -40), new Vector3(40, 0, 40), new Vector3(-40, 0, 40),
                new Vector3(-40, 0, 12), new Vector3(40, 0, 12), new Vector3(40, 2, 12), new Vector3(-40, 2, 12),
            },
        };
        road.SubMeshes.Add(new[] { 0, 2, 1, 0, 3, 2 });
        road.SubMeshes.Add(new[] { 4, 5, 6, 4, 6, 7 });
        scene.CreateObject("road").AddComponent(new MeshCollider { Mesh = road, Layer = PhysicsLayers.Ground });
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(-12, 1, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 2, 20), Layer = PhysicsLayers.Obstacle });
        var gate = scene.CreateObject("gate");
        gate.Transform.Position = new Vector3(0, 1, 4);
        gate.AddComponent(new BoxCollider { Size = new Vector3(30, 2, 1), IsTrigger = true, Layer = PhysicsLayers.Trigger });

        // Car-like boxes: two meeting head on, one driven into the barrier, one dropped spinning onto the road,
        // one pushed into the wall.
        Box(scene, new Vector3(-4, 0.6f, 0), new Vector3(25, 0, 0), Vector3.Zero);
        Box(scene, new Vector3(4, 0.6f, 0), new Vector3(-25, 0, 0), Vector3.Zero);
        Box(scene, new Vector3(0, 0.6f, 6), new Vector3(0, 0, 40), Vector3.Zero);
        Box(scene, new Vector3(6, 3f, -6), new Vector3(5, -20, 0), new Vector3(3, 0, 8));
        Box(scene, new Vector3(-8, 0.6f, -4), new Vector3(-30, 0, 2), Vector3.Zero);
        return scene;
    }

    static void Box(Scene scene, Vector3 at, Vector3 velocity, Vector3 spin)
    {
        var obj = scene.CreateObject("box");
        obj.Transform.Position = at;
        var rb = obj.AddComponent(new Rigidbody { Mass = 1200f, ContinuousCollision = true, CenterOfMass = new Vector3(0, -0.2f, 0) });
        obj.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.1f, 4.2f), Layer = PhysicsLayers.Vehicle });
        rb.Velocity = velocity;
        rb.AngularVelocity = spin;
    }
}
