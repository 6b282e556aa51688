using System.Diagnostics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Bench;

/// <summary>
/// Building each circuit's scene from its definition (road, walls, ground, scenery, colliders and the minimap's
/// ribbon), headless: the part of a race's loading that the mesh building costs. Arguments: [rounds].
/// </summary>
public sealed class TrackBuildBench : IBenchmark
{
    public string Name => "track-build";
    public string Description => "building each circuit's scene and minimap from its definition, headless (ms per track)";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 7;
        foreach (var def in TrackCatalog.All)
        {
            var times = new List<double>();
            int triangles = 0, vertices = 0;
            for (int i = 0; i <= rounds; i++)
            {
                Time.Reset();
                var loop = new GameLoop(new HeadlessPlatform());
                var scene = new Scene(def.SceneName);
                loop.SetScene(scene);
                long t0 = Stopwatch.GetTimestamp();
                var layout = TrackBuilder.Build(scene, def);
                RaceMinimap.Build(scene, layout);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i == 0) continue;   // the first round also compiles the code
                times.Add(ms);
                triangles = vertices = 0;
                foreach (var m in scene.FindComponents<MeshRenderer>(includeInactive: true))
                    if (m.Mesh is { } mesh) { triangles += mesh.TriangleCount; vertices += mesh.Vertices.Length; }
            }
            times.Sort();
            Console.WriteLine($"{def.SceneName}: median {times[times.Count / 2]:0.0} ms, best {times[0]:0.0} ms; drawn meshes {triangles} triangles, {vertices} vertices");
        }
    }
}
