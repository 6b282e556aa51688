using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>A lamp's place and size in its mesh's own space, for the glow drawn around it.</summary>
public readonly record struct LampSpot(Vector3 Centre, float Radius);

/// <summary>
/// Finds the separate lamps in a sub-mesh: a car's pair of headlights or a row of start lamps is one mesh, but
/// each lamp glows on its own. Triangles that share a corner (by position, since flat-shaded faces do not share
/// vertices) belong to the same lamp.
/// </summary>
public static class LampSpots
{
    public static LampSpot[] Find(Mesh mesh, int subMesh)
    {
        if (subMesh < 0 || subMesh >= mesh.SubMeshes.Count) return Array.Empty<LampSpot>();
        var indices = mesh.SubMeshes[subMesh];
        var vertices = mesh.Vertices;
        var parent = new Dictionary<int, int>();
        // One representative vertex per position, so that faces meeting at a corner join up.
        var byPosition = new Dictionary<(int, int, int), int>();
        int Root(int v)
        {
            while (parent[v] != v) v = parent[v] = parent[parent[v]];
            return v;
        }
        int Node(int index)
        {
            var p = vertices[index];
            var key = ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f));
            if (!byPosition.TryGetValue(key, out int node))
            {
                node = index;
                byPosition[key] = node;
                parent[node] = node;
            }
            return node;
        }
        void Join(int a, int b)
        {
            a = Root(a); b = Root(b);
            if (a != b) parent[a] = b;
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            if ((uint)indices[t] >= (uint)vertices.Length || (uint)indices[t + 1] >= (uint)vertices.Length || (uint)indices[t + 2] >= (uint)vertices.Length) continue;
            int a = Node(indices[t]), b = Node(indices[t + 1]), c = Node(indices[t + 2]);
            Join(a, b);
            Join(b, c);
        }
        var boxes = new Dictionary<int, (Vector3 min, Vector3 max)>();
        foreach (var node in byPosition.Values)
        {
            int root = Root(node);
            var p = vertices[node];
            boxes[root] = boxes.TryGetValue(root, out var box) ? (Vector3.Min(box.min, p), Vector3.Max(box.max, p)) : (p, p);
        }
        return boxes.Values.Select(b => new LampSpot((b.min + b.max) / 2f, (b.max - b.min).Length() / 2f)).ToArray();
    }
}
