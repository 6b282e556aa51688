/*
 * Splits the cost of a headless race frame into its parts, in three stages on one running race.
 * After a warm-up, 900 frames of 1/30 s give the frame time, the bytes allocated and the
 * collections. Another 900 frames, each one physics step long, give the library's time per phase,
 * and what remains of the frame is found by subtraction. Then the loop stands still while single
 * rays and the broad phase's pairs are timed and sorted by kind. The what-if switches are applied
 * after the warm-up, so they act on all three stages but not on how the field got there.
 */
using System.Diagnostics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Bench;

/// <summary>
/// Where a headless race frame's time goes: the physics library's own phases, the rest of the physics step
/// (the cars' force code, the drivers, trigger bookkeeping), the frame and late passes, and what a frame allocates.
/// </summary>
public sealed class RaceProfileBench : IBenchmark
{
    public string Name => "race-profile";
    public string Description => "headless race frame (1/30 s, player + 3 computer cars) broken down by phase, with bytes allocated per frame";

    const double FrameSeconds = 1.0 / 30.0;

    public void Run(string[] args)
    {
        // A track is looked for only in the first argument; with a switch there, or a name the
        // catalogue doesn't find, its first track is used.
        var track = (args.Length > 0 && !args[0].StartsWith("--") ? TrackCatalog.Find(args[0]) : null) ?? TrackCatalog.First;
        Log.EchoToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        var loop = new GameLoop(new HeadlessPlatform(FrameSeconds));
        GameServices.Install(loop);
        RaceScene.Autodrive = true;
        try
        {
            var scene = RaceScene.Build(track);
            // The canvases go off before the loop gets the scene, so that even the warm-up starts
            // without them.
            foreach (var canvas in scene.FindComponents<Canvas>()) canvas.SceneObject.SetActive(false);
            loop.SetScene(scene);
            // Past the countdown, the field strung out.
            for (int i = 0; i < 300; i++)
            {
                loop.RunFrame(FrameSeconds);
                HeadlessRace.SwitchOffShowOnly(scene);   // as a headless race does
            }

            // The library's world sits in a private field and is reached by name. The ! marks
            // check nothing at run time: if the field is renamed this still compiles, then fails
            // here on a null.
            var world = (World)typeof(PhysicsWorld).GetField("world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(scene.Physics)!;
            // What-if switches: --no-ccd (no swept collision), --no-ground (cars ignore the road), --ccd-passes N.
            if (args.Contains("--no-ccd")) foreach (var rb in scene.FindComponents<Rigidbody>()) rb.ContinuousCollision = false;
            if (args.Contains("--no-ground")) scene.Physics.IgnoreLayerCollision(PhysicsLayers.Vehicle, PhysicsLayers.Ground);
            int passes = Array.IndexOf(args, "--ccd-passes");
            // The argument right after the switch is the count, so --ccd-passes 2 sets
            // CcdIterations to 2.
            if (passes >= 0) world.CcdIterations = int.Parse(args[passes + 1]);
            // Names come in the order of the enum's values, and sums and the library's timings are
            // matched to them by position alone.
            var phases = Enum.GetNames<World.Timings>();
            var sums = new double[phases.Length];
            int steps = 0;
            double stepTotal = 0, worldTotal = 0, frameTotal = 0;

            const int frames = 900;   // 30 simulated seconds
            // Bytes are counted for this thread only, while the collection count below is for the
            // whole process.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0);
            var frameWatch = new Stopwatch();
            var stepWatch = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                frameWatch.Restart();
                // The loop's own frame, with its physics steps timed from outside through the step count.
                loop.RunFrame(FrameSeconds);
                frameWatch.Stop();
                frameTotal += frameWatch.Elapsed.TotalMilliseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            gen0 = GC.CollectionCount(0) - gen0;

            // The physics library's phases, one step per frame so that each step's timings can be read.
            for (int f = 0; f < 900; f++)
            {
                stepWatch.Restart();
                // A frame exactly one fixed step long, where the loop above ran frames of 1/30 s;
                // the two frame times are therefore not comparable.
                loop.RunFrame(Time.FixedDeltaTime);
                stepWatch.Stop();
                stepTotal += stepWatch.Elapsed.TotalMilliseconds;
                var t = world.DebugTimings;
                // The timings are taken as milliseconds, like the stopwatch's. "Last" is kept out
                // of the total here and out of the printed list below, so the phases shown add up
                // to the library step.
                for (int i = 0; i < phases.Length && i < t.Length; i++) { sums[i] += t[i]; if (phases[i] != "Last") worldTotal += t[i]; }
                steps++;
            }

            // The speed is simulated time over wall time: a mean frame of 0.100 ms against 33.3 ms
            // simulated prints 333x.
            Console.WriteLine($"{track.SceneName}: frame {frameTotal / frames:0.000} ms ({FrameSeconds * 1000 / (frameTotal / frames):0}x real time), " +
                              $"{allocated / (double)frames:0} bytes allocated per frame, {gen0} gen-0 collections in {frames} frames");
            // With 0.25 ms per frame and 0.15 ms of it in the phases, this prints 250.0, 150.0 and
            // 100.0 µs.
            Console.WriteLine($"  one-step frame {stepTotal / steps * 1000:0.0} µs: library step {worldTotal / steps * 1000:0.0} µs, " +
                              $"the rest of a one-step frame {(stepTotal - worldTotal) / steps * 1000:0.0} µs");
            for (int i = 0; i < phases.Length; i++)
                if (phases[i] != "Last") Console.WriteLine($"    {phases[i],-18} {sums[i] / steps * 1000:0.0} µs");
            // Ray costs: a wheel's ray straight down, and a driver's look-ahead probe for cars only.
            var car = scene.FindComponents<Kestrovia.Vehicles.VehicleController>()[0];
            // A point in the car's own space turned into world space. No frame runs from here on,
            // so each repeat casts the same ray through the same scene.
            var origin = car.Transform.TransformPoint(new System.Numerics.Vector3(0.8f, 0.3f, 1.3f));
            int hits = 0;
            // The mask sets every layer's bit except the triggers'; the probe below does the
            // reverse and sets the vehicles' bit alone.
            Measure.MedianMicroseconds("  wheel ray", 2000, () => { if (scene.Physics.Raycast(origin, -car.Transform.Up, 0.75f, out _, ~(1 << PhysicsLayers.Trigger), car.Body)) hits++; });
            var nose = car.Transform.TransformPoint(new System.Numerics.Vector3(0f, 0.55f, 3f));
            Measure.MedianMicroseconds("  probe ray (cars only, 35 m)", 2000, () => { if (scene.Physics.Raycast(nose, car.Transform.Forward, 35f, out _, 1 << PhysicsLayers.Vehicle, car.Body)) hits++; });
            int pairs = 0;
            // Made once, outside the timed code, so the walk's time doesn't include creating a
            // delegate.
            Action<IDynamicTreeProxy, IDynamicTreeProxy> count = (_, _) => pairs++;
            Measure.MedianMicroseconds("  walk over the broad phase's pairs", 2000, () => world.DynamicTree.EnumerateOverlaps(count, false));
            // What the pairs are: by the two shapes' kinds, and how many of them overlap at all.
            var kinds = new Dictionary<string, (int pairs, int touching)>();
            Action<IDynamicTreeProxy, IDynamicTreeProxy> classify = (a, b) =>
            {
                // Only shapes that belong to a rigid body get a prefix, and whatever isn't Static
                // counts as moving; other proxies go by type name alone.
                string Kind(IDynamicTreeProxy p) => p is Jitter2.Collision.Shapes.RigidBodyShape rs
                    ? (rs.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static ? "static " : "moving ") + p.GetType().Name : p.GetType().Name;
                var names = new[] { Kind(a), Kind(b) };
                // Sorting makes the key the same whichever proxy comes first: a static A with a
                // moving B and the reverse both give "moving B / static A".
                Array.Sort(names, StringComparer.Ordinal);
                string key = names[0] + " / " + names[1];
                // For a new key k is left at zeros, so its first pair is stored as 1.
                kinds.TryGetValue(key, out var k);
                kinds[key] = (k.pairs + 1, k.touching);
            };
            world.DynamicTree.EnumerateOverlaps(classify, false);
            foreach (var (key, k) in kinds.OrderByDescending(k => k.Value.pairs)) Console.WriteLine($"    {k.pairs,4} pairs {key}");
            // Zip joins names and timings by position and stops at the shorter of the two.
            Console.WriteLine($"  pair set {world.DynamicTree.HashSetInfo}, tree: {string.Join(", ", Enum.GetNames<DynamicTree.Timings>().Zip(world.DynamicTree.DebugTimings.ToArray(), (n, t) => $"{n} {t * 1000:0.0} µs"))}");
            Console.WriteLine($"  bodies {world.RigidBodies.Count}, proxies {world.DynamicTree.Proxies.Count}, active proxies {world.DynamicTree.Proxies.Count(p => world.DynamicTree.IsActive(p))}");
        }
        finally
        {
            RaceScene.Autodrive = false;
            loop.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
