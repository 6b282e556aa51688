using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// The dark marks sliding tyres leave on the road, for every car of a scene in one mesh and one draw. Marks are
/// short segments in a ring of fixed size: a new one takes the place of the oldest, so a long race never grows it.
/// A mark stays dark for a while, then fades out and is folded away.
/// </summary>
public sealed class TyreMarks : Component
{
    public const int DefaultCapacity = 2048;
    /// <summary>Seconds a mark lasts, its fade at the end included.</summary>
    public float lifetime = 24f;
    /// <summary>Seconds over which it fades out at the end of its life.</summary>
    public float fadeTime = 8f;
    /// <summary>Opacity of a mark left by a tyre sliding fully.</summary>
    public float opacity = 0.62f;
    /// <summary>Height above the surface; the material's depth bias does the rest.</summary>
    public float lift = 0.012f;
    /// <summary>How often fading marks are shaded again (a fade step is too small to see).</summary>
    public float fadeInterval = 0.25f;

    static readonly Color32 Rubber = new(18, 17, 16);
    // A pinned centre far below keeps the marks first among the translucent draws (see QuadBuffer.Pin).
    static readonly Vector3 PinBelow = new(0f, -20000f, 0f);

    readonly int capacity;
    QuadBuffer? quads;
    MeshRenderer? renderer;
    double[] born = Array.Empty<double>();
    float[] strengthBack = Array.Empty<float>(), strengthFront = Array.Empty<float>();
    bool[] live = Array.Empty<bool>();
    int next, used;
    bool dirty;
    double nextFade;
    long appliedFrame = long.MinValue / 2;

    public TyreMarks() : this(DefaultCapacity) { }

    public TyreMarks(int capacity) => this.capacity = Math.Clamp(capacity, 1, 16383);

    /// <summary>The scene's marks, made on first use.</summary>
    public static TyreMarks In(Scene scene) =>
        scene.FindComponent<TyreMarks>() ?? scene.CreateObject("Tyre marks").AddComponent<TyreMarks>();

    public int Capacity => capacity;
    /// <summary>Segments laid and not yet faded away.</summary>
    public int Showing { get; private set; }
    /// <summary>Segments laid since the scene began (the ring keeps the last <see cref="Capacity"/>).</summary>
    public long Laid { get; private set; }
    public QuadBuffer Quads => quads ??= Build();
    public MeshRenderer Renderer { get { _ = Quads; return renderer!; } }

    QuadBuffer Build()
    {
        var q = new QuadBuffer(capacity, "tyre marks", pinnedPoint: true);
        q.Pin(PinBelow);
        born = new double[capacity];
        strengthBack = new float[capacity];
        strengthFront = new float[capacity];
        live = new bool[capacity];
        // Colour × vertex colour, translucent; the bias keeps the marks in front of the road they lie on.
        var mat = new Material("unlit", "tyre marks") { Color = new Color(1f, 1f, 1f, 0.99f) };
        mat.SetFloat("_DepthBias", 3f);
        renderer = MeshRenderer.Attach(SceneObject, q.Mesh, mat);
        renderer.CastShadows = false;
        renderer.Enabled = false;
        quads = q;
        return q;
    }

    /// <summary>
    /// Lays one segment of a mark from the back edge (left, right) to the front edge, each with how hard the
    /// tyre slid there (0 to 1). Returns the ring slot it took.
    /// </summary>
    public int Lay(Vector3 backLeft, Vector3 backRight, Vector3 frontLeft, Vector3 frontRight, float backStrength, float frontStrength)
    {
        var q = Quads;
        if (used == 0) q.HideAll(frontLeft);
        int slot = next;
        next = (next + 1) % capacity;
        if (used < capacity) used++;
        born[slot] = Time.Now;
        if (!live[slot]) { live[slot] = true; Showing++; }
        strengthBack[slot] = Math.Clamp(backStrength, 0f, 1f);
        strengthFront[slot] = Math.Clamp(frontStrength, 0f, 1f);
        // Corners round the quad as seen from above: back left, front left, front right, back right.
        q.Set(slot, backLeft, frontLeft, frontRight, backRight, Shade(strengthBack[slot], 1f), Shade(strengthFront[slot], 1f));
        Laid++;
        dirty = true;
        return slot;
    }

    /// <summary>A mark's colour at a strength and a fade (1 fresh, 0 gone).</summary>
    Color32 Shade(float strength, float fade) =>
        Rubber with { A = (byte)Math.Clamp(MathF.Round(255f * opacity * strength * fade), 0f, 255f) };

    /// <summary>How much of a mark laid <paramref name="age"/> seconds ago still shows, 1 to 0.</summary>
    public float Fade(double age) =>
        age >= lifetime ? 0f : (float)Math.Clamp((lifetime - age) / Math.Max(1e-3, fadeTime), 0.0, 1.0);

    /// <summary>The opacity of the mark in a ring slot now, 0 to 1 (its back edge).</summary>
    public float OpacityOf(int slot) => quads == null ? 0f : quads.CornerColor(slot, 0).A / 255f;

    /// <summary>Takes every mark off the road at once.</summary>
    public void Clear()
    {
        if (quads == null || used == 0) return;
        Array.Clear(live);
        used = next = Showing = 0;
        quads.HideAll(Vector3.Zero);
        dirty = true;
    }

    protected override void OnLateUpdate()
    {
        if (quads == null) return;
        double now = Time.Now;
        if (now >= nextFade && Showing > 0)
        {
            nextFade = now + fadeInterval;
            for (int s = 0; s < used; s++)
            {
                if (!live[s]) continue;
                double age = now - born[s];
                if (age < lifetime - fadeTime) continue;
                float fade = Fade(age);
                if (fade > 0f) quads.SetColors(s, Shade(strengthBack[s], fade), Shade(strengthFront[s], fade));
                else { quads.Hide(s, quads.Corner(s, 0)); live[s] = false; Showing--; }
                dirty = true;
            }
        }
        // New marks go to the driver every other frame at most: a mark a frame late is never seen, and the
        // whole ring is sent each time.
        if (!dirty || Time.FrameCount - appliedFrame < 2) return;
        dirty = false;
        appliedFrame = Time.FrameCount;
        quads.Apply();
        // Marks are laid round the ring in turn and all live as long, so the oldest go first: those showing are
        // the last ones laid, one run of slots up to the newest. Only that run is drawn; early in a race it is a
        // few dozen of the ring's 2,048 slots.
        quads.ShowRun(next - Showing, Showing);
        if (renderer != null) renderer.Enabled = Showing > 0;
    }
}
