using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A mesh of a fixed number of quads whose corners and colours change while the game runs (tyre marks, smoke):
/// every array is made once, a quad that shows nothing is folded into a point (its triangles have no area and
/// cost no pixels), and <see cref="Apply"/> hands the changed mesh to the renderer, which uploads it again.
/// One buffer is one mesh, drawn in one call.
/// </summary>
public sealed class QuadBuffer
{
    readonly Vector3[] vertices;
    readonly Color32[] colors;
    readonly Vector2[] uvs;
    readonly bool pinned;

    /// <param name="capacity">The quads the mesh holds, at most 16383 (one upload piece).</param>
    /// <param name="pinnedPoint">Adds a point that no triangle uses but the mesh's bounds take in (see <see cref="Pin"/>).</param>
    public QuadBuffer(int capacity, string name, bool pinnedPoint = false)
    {
        if (capacity < 1 || capacity > 16383) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "1 to 16383 quads");
        Capacity = capacity;
        pinned = pinnedPoint;
        int n = capacity * 4 + (pinned ? 1 : 0);
        vertices = new Vector3[n];
        colors = new Color32[n];
        uvs = new Vector2[n];
        var normals = new Vector3[n];
        Array.Fill(normals, Vector3.UnitY);
        var indices = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, i = q * 6;
            // Corners 0-1-2-3 go round the quad; each triangle's cross(b - a, c - a) points at the side that shows.
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
            uvs[v] = new Vector2(0f, 0f); uvs[v + 1] = new Vector2(0f, 1f); uvs[v + 2] = new Vector2(1f, 1f); uvs[v + 3] = new Vector2(1f, 0f);
        }
        Mesh = new Mesh { Name = name, Vertices = vertices, Normals = normals, UVs = uvs, Colors = colors };
        Mesh.SubMeshes.Add(indices);
    }

    public int Capacity { get; }
    public Mesh Mesh { get; }

    /// <summary>
    /// Sets one quad. Corners go round it: seen from the side that shows, (c1 - c0) then (c2 - c0) turn the same
    /// way as "forward" then "right" seen from above. Colours are per edge: c0 and c3 take <paramref name="back"/>,
    /// c1 and c2 <paramref name="front"/>.
    /// </summary>
    public void Set(int quad, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Color32 back, Color32 front)
    {
        int v = quad * 4;
        vertices[v] = c0; vertices[v + 1] = c1; vertices[v + 2] = c2; vertices[v + 3] = c3;
        colors[v] = back; colors[v + 1] = front; colors[v + 2] = front; colors[v + 3] = back;
    }

    /// <summary>Sets one quad with a colour per corner (see the other overload for the corners' order).</summary>
    public void Set(int quad, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Color32 k0, Color32 k1, Color32 k2, Color32 k3)
    {
        int v = quad * 4;
        vertices[v] = c0; vertices[v + 1] = c1; vertices[v + 2] = c2; vertices[v + 3] = c3;
        colors[v] = k0; colors[v + 1] = k1; colors[v + 2] = k2; colors[v + 3] = k3;
    }

    /// <summary>Changes only a quad's colours (a mark fading out).</summary>
    public void SetColors(int quad, Color32 back, Color32 front)
    {
        int v = quad * 4;
        colors[v] = back; colors[v + 1] = front; colors[v + 2] = front; colors[v + 3] = back;
    }

    /// <summary>Folds a quad into a point: it draws nothing until it is set again.</summary>
    public void Hide(int quad, Vector3 at)
    {
        int v = quad * 4;
        vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = at;
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = Color32.Clear;
    }

    /// <summary>Folds every quad into one point.</summary>
    public void HideAll(Vector3 at)
    {
        Array.Fill(vertices, at, 0, Capacity * 4);
        Array.Fill(colors, Color32.Clear, 0, Capacity * 4);
    }

    public Vector3 Corner(int quad, int corner) => vertices[quad * 4 + corner];
    public Color32 CornerColor(int quad, int corner) => colors[quad * 4 + corner];

    /// <summary>
    /// Moves the unused point that the bounds take in. The renderer orders translucent meshes far to near by the
    /// centre of their bounds: a decal on the road pins it far below the world so that it draws before whatever
    /// translucent stands on the road (smoke over the marks, not the marks over the smoke).
    /// </summary>
    public void Pin(Vector3 point)
    {
        if (!pinned) throw new InvalidOperationException("this buffer was made without a pinned point");
        vertices[^1] = point;
    }

    /// <summary>
    /// Draws only <paramref name="count"/> quads from <paramref name="first"/> on, going on from quad 0 past the last
    /// one; the rest are left out of the draw rather than drawn as points. A count of the whole buffer draws it all.
    /// </summary>
    public void ShowRun(int first, int count)
    {
        count = Math.Clamp(count, 0, Capacity);
        first = ((first % Capacity) + Capacity) % Capacity;
        Mesh.Shown = count == Capacity ? null : new TriangleRun(first * 2, count * 2);
    }

    /// <summary>Hands the changes to the renderer.</summary>
    public void Apply() => Mesh.Apply();
}
