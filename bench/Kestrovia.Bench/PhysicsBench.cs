/*
 * Runs two headless benchmarks of cars driven by the computer. PhysicsBench builds its own scene
 * of ground, walls and cars for each car count, runs it until the cars are moving and then times
 * single frames. TestDriveBench takes a scene from the catalogue, simulates it for a given time
 * and prints the frame cost, then how each driver got on. Both reset the static clock before they
 * make their loop, so that a run does not begin with the time left by an earlier one.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Bench;

/// <summary>Cost of one physics step with 1 and 5 cars driving among 50 static walls, everything a frame does included.</summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "car physics per step: 1 and 5 computer-driven cars, 50 walls, 100 Hz, one thread (--mesh: on a 20000-triangle ground)";

    public void Run(string[] args)
    {
        foreach (int cars in new[] { 1, 5 })
        {
            var (loop, scene) = Build(cars, args.Contains("--mesh"));
            // Each frame advances the clock by exactly one fixed step, so the time of a frame
            // stands for the cost of a step. It is read after Build, which resets Time.
            double step = Time.FixedDeltaTime;
            for (int i = 0; i < 300; i++) loop.RunFrame(step);   // off the grid and up to speed
            // Only the five-car case is held to a target; with one car the null leaves the verdict
            // out of the printed line.
            Measure.MedianMicroseconds($"{cars} car(s), {scene.Physics.BodyCount} bodies, per step", 500, () => loop.RunFrame(step),
                targetMicroseconds: cars == 5 ? 200 : null);
            loop.Shutdown();
        }
    }

    static (GameLoop, Scene) Build(int cars, bool meshGround)
    {
        Time.Reset();
        var loop = new GameLoop(new HeadlessPlatform(Time.FixedDeltaTime));
        VehiclePackage.Install();
        var scene = new Scene("physics bench");
        var ground = scene.CreateObject("ground");
        // Both grounds have their surface at y = 0: the box is 1 m high about this point, and the
        // mesh's vertices lie 0.5 m above it.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        if (meshGround)
        {
            // A tiled ground of 20000 triangles, as a race track's road is.
            var mesh = new Mesh();
            var v = new List<Vector3>();
            var idx = new List<int>();
            // 101 by 101 vertices, 10 m apart, from -500 to 500 on both axes. The inner loop runs
            // along z, so vertex (i, j) has index i * 101 + j, which the triangles below rely on.
            for (int i = 0; i <= 100; i++) for (int j = 0; j <= 100; j++) v.Add(new Vector3(-500 + i * 10, 0.5f, -500 + j * 10));
            for (int i = 0; i < 100; i++) for (int j = 0; j < 100; j++)
            {
                // The cell's first corner; a + 1 is its neighbour in z and a + 101 its neighbour
                // in x. Cell (1, 2) gives a = 103 and the triangles 103, 104, 205 and 103, 205,
                // 204. Both wind the same way, with their right-handed normals up, and 100 * 100
                // cells of two make the 20000.
                int a = i * 101 + j;
                idx.AddRange(new[] { a, a + 1, a + 102, a, a + 102, a + 101 });
            }
            mesh.Vertices = v.ToArray();
            mesh.SubMeshes.Add(idx.ToArray());
            ground.AddComponent(new MeshCollider { Mesh = mesh, Layer = PhysicsLayers.Ground });
        }
        else ground.AddComponent(new BoxCollider { Size = new Vector3(1000, 1, 1000), Layer = PhysicsLayers.Ground });
        // The fixed seed puts the walls in the same places on every run and for both car counts,
        // so the figures can be compared.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            // Walls scattered outside the loop, where the broad phase still has to sort them.
            var wall = scene.CreateObject("wall");
            // The radius runs from 230 to 290 m, and z is squeezed to 0.7 of it below: a quarter
            // turn at 230 m lands at z = 161.
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = 230f + (float)rng.NextDouble() * 60f;
            wall.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r * 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            wall.AddComponent(new BoxCollider { Size = new Vector3(8, 2, 1), Layer = PhysicsLayers.Obstacle });
        }
        var points = TestDriveScene.LoopPoints();
        var dir = Vector3.Normalize(points[1] - points[0]);
        for (int i = 0; i < cars; i++)
        {
            // The cars queue behind the first waypoint, 9 m apart and facing the second, so the
            // fifth stands 36 m back. The design index wraps round if there are fewer designs than
            // cars.
            var obj = CarModels.Template(CarModels.Designs[i % CarModels.Designs.Count])
                .Build(scene, points[0] - dir * (9f * i) + Vector3.UnitY * 0.3f, MathUtil.LookRotation(dir, Vector3.UnitY));
            obj.GetComponent<VehicleController>()!.FollowWaypoints(points);
        }
        loop.SetScene(scene);
        return (loop, scene);
    }
}

/// <summary>Runs the test drive headless for a while: frame cost and how the computer cars get on.</summary>
public sealed class TestDriveBench : IBenchmark
{
    public string Name => "testdrive";
    public string Description => "a driving scene (the test drive, or the one named) simulated headless for 120 s: frame cost and computer laps";

    public void Run(string[] args)
    {
        Time.Reset();
        // The process id in the name keeps benchmark processes running side by side out of each
        // other's folder.
        DataDirectory.Path = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Environment.ProcessId);
        DataDirectory.Ensure();
        var loop = new GameLoop(new HeadlessPlatform(1.0 / 60.0));
        GameServices.Install(loop);
        // Set before the scene is built, so that it already holds while the cars are being set up.
        RaceScene.Autodrive = args.Contains("--autodrive");
        string name = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "testdrive";
        var built = SceneCatalog.Build(name);
        if (built == null) return;
        loop.SetScene(built);
        var sw = Stopwatch.StartNew();
        int seconds = 120;
        int at = Array.IndexOf(args, "--seconds");
        // A missing or unreadable number after --seconds leaves the 120 s default. The seconds are
        // simulated, not wall time: 30 means 1800 frames, run as fast as they go.
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var given)) seconds = given;
        int frames = seconds * 60;
        var chunk = Stopwatch.StartNew();
        bool trace = args.Contains("--trace");
        for (int i = 0; i < frames; i++)
        {
            loop.RunFrame(1.0 / 60.0);
            // True on the last frame of each simulated minute: i = 3599 prints minute 1. A
            // remainder shorter than a minute gets no line of its own but counts in the total.
            if (i % 3600 == 3599)
            {
                Console.WriteLine($"  minute {i / 3600 + 1}: {chunk.Elapsed.TotalMilliseconds * 1000 / 3600:0} µs per frame");
                chunk.Restart();
            }
            // Once per simulated second. Both stopwatches keep running here, so with --trace the
            // frame costs include the printing.
            if (trace && i % 60 == 0)
                foreach (var ai in loop.Scene!.FindComponents<ComputerDriver>().Take(args.Contains("--all") ? 9 : 1))
                {
                    var c = ai.GetComponent<VehicleController>()!;
                    Console.WriteLine($"t={i / 60} {ai.SceneObject.Name} ctl={c.ControlEnabled} pos={c.Transform.Position} wp={ai.CurrentWaypoint} v={c.SpeedKmh:0} thr={c.throttleInput:0.0} brk={c.brakeInput:0.0} steer={c.steerInput:0.0} gear={c.CurrentGear} up={c.Transform.Up.Y:0.00} resets={ai.Resets} {ai.LastResetReason}");
                }
        }
        sw.Stop();
        Console.WriteLine($"{frames} frames at 60 Hz in {sw.Elapsed.TotalMilliseconds:0} ms: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame");
        // Asks the loop for its scene instead of reusing the built one, so the drivers listed are
        // those of the scene running at the end.
        foreach (var ai in loop.Scene!.FindComponents<ComputerDriver>())
        {
            var car = ai.GetComponent<VehicleController>()!;
            Console.WriteLine($"  {ai.SceneObject.Name,-18} laps {ai.LapsCompleted}, waypoint {ai.CurrentWaypoint}, resets {ai.Resets} ({ai.LastResetReason}), top speed {car.maxSpeed:0} km/h, torque {car.maxEngineTorque:0}");
        }
        // Each step may give null, in which case the line below prints "none" for the car and
        // blanks for the rest.
        var player = Kestrovia.Game.Platform.VehiclePlatform.Registry?.ActivePlayerVehicle;
        var pai = player?.SceneObject.GetComponent<ComputerDriver>();
        Console.WriteLine($"  player car: {player?.SceneObject.Name ?? "none"} at {player?.SceneObject.Transform.Position}, control {player?.ControlEnabled}, computer waypoint {pai?.CurrentWaypoint}, resets {pai?.Resets} {pai?.LastResetReason}");
        Console.WriteLine($"  race result: {Kestrovia.Game.Race.RaceStats.Instance?.LastResult}");
        loop.Shutdown();
        // Comes after the shutdown, so that the loop has finished with the folder; one that cannot
        // be deleted for an IOException is left behind without failing the run.
        try { Directory.Delete(DataDirectory.Path, true); } catch (IOException) { }
    }
}
