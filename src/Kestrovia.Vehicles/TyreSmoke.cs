using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// Soft puffs of tyre smoke and dust for every car of a scene: a fixed pool, drawn facing the camera in one mesh
/// and one draw. A puff rises, grows and fades; its vertex colours carry its opacity. The cheapest quality level
/// draws none. On a software renderer translucent pixels are dear: a puff is a hexagon, thick in the middle and
/// clear at its rim, shaded from its vertex colours alone (no texture to fetch, no clear corners to fill), and puffs
/// stay smallish and thin out close to the camera, where one would cover much of the view.
/// </summary>
public sealed class TyreSmoke : Component
{
    public const int DefaultCapacity = 96;
    /// <summary>Quads per puff: a hexagon fan around its middle, two triangles to a quad.</summary>
    const int QuadsPerPuff = 3;

    readonly int capacity;
    QuadBuffer? quads;
    MeshRenderer? renderer;
    Vector3[] position = Array.Empty<Vector3>(), velocity = Array.Empty<Vector3>();
    float[] age = Array.Empty<float>(), life = Array.Empty<float>(), size0 = Array.Empty<float>(), size1 = Array.Empty<float>(), peak = Array.Empty<float>();
    Color32[] colour = Array.Empty<Color32>();
    int next, shownLast, highWater;

    /// <summary>No puff grows wider than this share of its distance from the camera.</summary>
    public float maxScreenShare = 0.12f;
    /// <summary>Puffs nearer the camera than this fade out entirely, metres; they are whole again twice as far.</summary>
    public float nearFade = 2f;

    public TyreSmoke() : this(DefaultCapacity) { }

    public TyreSmoke(int capacity) => this.capacity = Math.Clamp(capacity, 1, 4096);

    // The hexagon's corners on a unit circle, in the camera's right and up.
    static readonly Vector2[] Hexagon = Enumerable.Range(0, 6)
        .Select(k => new Vector2(MathF.Cos(k * MathF.PI / 3f + 0.3f), MathF.Sin(k * MathF.PI / 3f + 0.3f))).ToArray();

    /// <summary>The scene's smoke, made on first use.</summary>
    public static TyreSmoke In(Scene scene) =>
        scene.FindComponent<TyreSmoke>() ?? scene.CreateObject("Tyre smoke").AddComponent<TyreSmoke>();

    /// <summary>Whether the quality level draws smoke and dust: every level but the cheapest.</summary>
    public static bool Shown => !RenderSettings.Current.Equals(RenderSettings.Low);

    public int Capacity => capacity;
    /// <summary>Puffs alive now.</summary>
    public int Live { get; private set; }
    public QuadBuffer Quads => quads ??= Build();
    public MeshRenderer Renderer { get { _ = Quads; return renderer!; } }

    QuadBuffer Build()
    {
        var q = new QuadBuffer(capacity * QuadsPerPuff, "tyre smoke");
        position = new Vector3[capacity];
        velocity = new Vector3[capacity];
        age = new float[capacity];
        life = new float[capacity];
        size0 = new float[capacity];
        size1 = new float[capacity];
        peak = new float[capacity];
        colour = new Color32[capacity];
        var mat = new Material("unlit", "tyre smoke") { Color = new Color(1f, 1f, 1f, 0.99f) };
        renderer = MeshRenderer.Attach(SceneObject, q.Mesh, mat);
        renderer.CastShadows = false;
        renderer.Enabled = false;
        quads = q;
        return q;
    }

    /// <summary>
    /// Starts a puff (the oldest gives way when the pool is full): where, how it drifts, its colour, its width at
    /// birth and at the end, how long it lives and its opacity at its thickest; <paramref name="age"/> starts it
    /// some seconds into its life (a cloud that was already there).
    /// </summary>
    public void Emit(Vector3 at, Vector3 drift, Color32 tint, float startSize, float endSize, float seconds, float opacity, float age = 0f)
    {
        if (!Shown) return;
        _ = Quads;
        int i = next;
        next = (next + 1) % capacity;
        if (this.age[i] >= life[i]) Live++;
        position[i] = at;
        velocity[i] = drift;
        life[i] = MathF.Max(0.05f, seconds);
        this.age[i] = Math.Clamp(age, 0f, life[i] * 0.95f);
        size0[i] = startSize;
        size1[i] = endSize;
        peak[i] = Math.Clamp(opacity, 0f, 1f);
        colour[i] = tint;
    }

    protected override void OnLateUpdate()
    {
        if (quads == null) return;
        if (Live == 0 && shownLast == 0) return;
        if (!Shown) Clear();
        float dt = Time.DeltaTime;
        var cam = Scene.MainCamera;
        var camPos = cam?.Transform.Position ?? Vector3.Zero;
        var right = cam?.Transform.Right ?? Vector3.UnitX;
        var up = cam?.Transform.Up ?? Vector3.UnitY;
        int live = 0, shown = 0;
        Vector3 anchor = default;
        for (int i = 0; i < capacity; i++)
        {
            if (age[i] >= life[i]) continue;
            age[i] += dt;
            if (age[i] >= life[i]) continue;
            live++;
            // Drifts up and slows down in the air.
            velocity[i] *= MathF.Max(0f, 1f - 1.6f * dt);
            velocity[i].Y += 0.5f * dt;
            position[i] += velocity[i] * dt;
            float t = age[i] / life[i];
            float dist = Vector3.Distance(position[i], camPos);
            float half = 0.5f * MathUtil.Lerp(size0[i], size1[i], MathF.Sqrt(t));
            half = MathF.Min(half, 0.5f * maxScreenShare * dist);
            // Quick to thicken, slow to thin out, gone near the lens.
            float alpha = peak[i] * MathF.Min(1f, t * 8f) * (1f - t) * (1f - t)
                          * Math.Clamp((dist - nearFade) / nearFade, 0f, 1f);
            byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
            if (a == 0 || half <= 0f) continue;
            var c = colour[i] with { A = a };
            var rim = colour[i] with { A = 0 };
            var p = position[i];
            // Going round the hexagon with the clock as the camera sees it, each quad a pair of triangles of
            // the fan: middle, corner k, k + 1, k + 2.
            for (int k = 0; k < 6; k += 2)
            {
                var h0 = Hexagon[k]; var h1 = Hexagon[k + 1]; var h2 = Hexagon[(k + 2) % 6];
                quads.Set(shown * QuadsPerPuff + k / 2, p,
                    p + (right * h2.X + up * h2.Y) * half, p + (right * h1.X + up * h1.Y) * half, p + (right * h0.X + up * h0.Y) * half,
                    c, rim, rim, rim);
            }
            if (shown == 0) anchor = p;
            shown++;
        }
        // Folded quads sit on a live puff, so the mesh's bounds hold only what shows.
        highWater = Math.Max(highWater, shown);
        for (int i = shown * QuadsPerPuff; i < highWater * QuadsPerPuff; i++) quads.Hide(i, anchor);
        Live = live;
        shownLast = shown;
        quads.Apply();
        if (renderer != null) renderer.Enabled = shown > 0;
    }

    /// <summary>Puts every puff out at once (the quality level dropped to the cheapest).</summary>
    public void Clear()
    {
        // A pool never drawn (the cheapest level from the start) has nothing to put out.
        for (int i = 0; i < age.Length; i++) age[i] = life[i];
        Live = 0;
    }
}
