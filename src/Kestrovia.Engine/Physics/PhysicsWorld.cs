using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrovia.Engine;

/// <summary>
/// The scene's physics world: bodies for rigidbodies and static colliders, ray casts, trigger overlaps and contact
/// reports. Runs single-threaded at the loop's fixed step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly World world;
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<Rigidbody> stepping = new();
    readonly HashSet<Collider> colliders = new();
    readonly HashSet<Collider> pending = new();
    readonly StaticRayGrid staticRays = new();
    readonly PairSetTrimmer pairTrimmer;
    readonly SweepCulling sweeps;
    int staticLayers;   // layers that hold any static scenery
    int untidyShapes;   // scenery shapes added since the tree was last tidied
    /// <summary>Scenery shapes that must arrive before the tree is tidied: a track, not a gate or a barrier box.</summary>
    const int TidyAfterShapes = 256;
    readonly TriggerFilter triggerFilter;
    readonly LayerFilter layerFilter;
    readonly bool[,] ignoredLayerPairs = new bool[32, 32];
    HashSet<(Collider trigger, Collider other)> overlaps = new(), previousOverlaps = new();
    readonly List<(Collider a, Collider b, Vector3 point, Vector3 normal, float speed)> newContacts = new();
    readonly Action<Arbiter> onBeginCollide;
    bool disposed;
    float stepDt = 0.02f;

    // Ray cast state for the cached filter delegates (everything runs on the main thread).
    int rayMask;
    Rigidbody? rayIgnore;
    readonly DynamicTree.RayCastFilterPre rayPre;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World();
        world.Gravity = new JVector(0, -9.81f, 0);
        world.AllowDeactivation = false;   // a sleeping body would stop reporting its trigger overlaps
        world.SolverIterations = (6, 2);
        triggerFilter = new TriggerFilter(this);
        layerFilter = new LayerFilter(this);
        world.NarrowPhaseFilter = triggerFilter;
        world.BroadPhaseFilter = layerFilter;
        rayPre = RayPre;
        pairTrimmer = new PairSetTrimmer(world.DynamicTree);
        sweeps = new SweepCulling(world.DynamicTree, staticRays, ignoredLayerPairs, rigidbodies);
        // The tree is tidied once after scenery arrives (see Step) instead of a little on every step: nearly all of
        // its leaves are scenery that never moves, and re-sorting them step after step buys nothing.
        world.DynamicTree.EnableAutomaticOptimization = false;
        world.DynamicTree.Filter = ShapeOwner.NotSameBody;
        onBeginCollide = OnBeginCollide;
    }

    public Scene Scene { get; }

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJitter();
    }

    /// <summary>Number of bodies in the simulation (moving and static).</summary>
    public int BodyCount => world.RigidBodies.Count;

    /// <summary>Slots in the broad phase's table of overlapping pairs (walked in full every step).</summary>
    internal int PairSlots => world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Colliders on these two layers pass through each other.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        ignoredLayerPairs[a & 31, b & 31] = ignore;
        ignoredLayerPairs[b & 31, a & 31] = ignore;
        // Contacts already made would otherwise keep pushing.
        foreach (var rb in rigidbodies) rb.Body?.Raw.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => ignoredLayerPairs[a & 31, b & 31];

    // ---- registration, from the components' enable and disable ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.Body != null) return;
        var body = new PhysicsBody(world.CreateRigidBody(), rb);
        body.Raw.Tag = rb;
        body.Raw.BeginCollide += onBeginCollide;
        rb.Body = body;
        rigidbodies.Add(rb);
        body.Teleport(rb.Transform.Position, rb.Transform.Rotation, true);
        // Colliders already live under it now belong to it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (colliders.Contains(c)) { Detach(c); pending.Add(c); }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        foreach (var c in colliders.ToArray())
            if (c.AttachedRigidbody == rb) { Detach(c); if (!c.IsDestroyed && c.IsActiveAndEnabled) pending.Add(c); }
        rb.Body.Raw.BeginCollide -= onBeginCollide;
        if (!disposed) world.Remove(rb.Body.Raw);
        rb.Body = null;
        rigidbodies.Remove(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (disposed) return;
        colliders.Add(c);
        pending.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        colliders.Remove(c);
        pending.Remove(c);
        Detach(c);
    }

    /// <summary>Builds the shapes of colliders that came alive since the last step.</summary>
    void Flush()
    {
        if (pending.Count == 0) return;
        var touched = new HashSet<Rigidbody>();
        foreach (var c in pending)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                var rb = FindBody(c);
                if (rb != null) { Attach(c, rb); touched.Add(rb); }
                else AttachStatic(c);
            }
            catch (Exception e)
            {
                Log.Error($"collider on '{c.SceneObject.Name}' left out of physics: {e.Message}");
            }
        }
        pending.Clear();
        foreach (var rb in touched) rb.Body?.UpdateMass();
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    void Attach(Collider c, Rigidbody rb)
    {
        var body = rb.Body!;
        // The collider's pose relative to the body's object, then shifted so the body's origin is its centre of mass.
        Matrix4x4.Invert(rb.Transform.WorldMatrix, out var inv);
        var rel = c.Transform.WorldMatrix * inv;
        var shapes = BuildShapes(c, rel, -rb.CenterOfMass, dynamic: true);
        foreach (var s in shapes) { body.Raw.AddShape(s, MassInertiaUpdateMode.Preserve); ShapeOwner.Set(s, c); }
        c.AttachedRigidbody = rb;
        c.Handle = new ColliderShapes(shapes, null);
        body.Raw.Friction = c.Friction;
        body.Raw.Restitution = c.Restitution;
    }

    void AttachStatic(Collider c)
    {
        var raw = world.CreateRigidBody();
        raw.MotionType = MotionType.Static;
        raw.Tag = c;
        raw.Friction = c.Friction;
        raw.Restitution = c.Restitution;
        List<RigidBodyShape> shapes;
        if (c is MeshCollider)
        {
            // Triangles go in world space; the static body stays at the origin.
            shapes = BuildShapes(c, c.Transform.WorldMatrix, Vector3.Zero, dynamic: false);
        }
        else
        {
            // A box keeps its pose on the body, its scale in the shape.
            var m = c.Transform.WorldMatrix;
            Matrix4x4.Decompose(m, out var scale, out var rot, out var pos);
            raw.Position = pos.ToJitter();
            raw.Orientation = rot.ToJitter();
            shapes = BuildShapes(c, Matrix4x4.CreateScale(scale), Vector3.Zero, dynamic: false);
        }
        raw.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes)
        {
            ShapeOwner.Set(s, c);
            if (s is SceneryTriangle tri) tri.CachePlane();
            // Scenery never moves: off the list of proxies the broad phase refreshes every step, or a track's
            // thousands of road triangles would cost a millisecond a step.
            if (world.DynamicTree.IsActive(s)) world.DynamicTree.DeactivateProxy(s);
            staticRays.Add(s, c);
        }
        staticLayers |= 1 << (c.Layer & 31);
        untidyShapes += shapes.Count;
        c.AttachedRigidbody = null;
        c.Handle = new ColliderShapes(shapes, raw);
    }

    static List<RigidBodyShape> BuildShapes(Collider c, Matrix4x4 pose, Vector3 shift, bool dynamic)
    {
        var list = new List<RigidBodyShape>();
        switch (c)
        {
            case BoxCollider box:
            {
                Matrix4x4.Decompose(pose, out var scale, out var rot, out var pos);
                var size = Vector3.Abs(box.Size * scale);
                size = Vector3.Max(size, new Vector3(1e-3f));
                var centre = Vector3.Transform(box.Center * scale, rot) + pos + shift;
                if (centre.LengthSquared() < 1e-12f && rot.IsIdentity) list.Add(new OwnedBoxShape(size.ToJitter()));
                else list.Add(new OwnedTransformedShape(new BoxShape(size.ToJitter()), centre.ToJitter(), JMatrix.CreateFromQuaternion(rot.ToJitter())));
                break;
            }
            case MeshCollider mc when mc.Mesh != null:
            {
                if (dynamic) throw new InvalidOperationException("mesh colliders only serve as static scenery");
                var v = mc.Mesh.Vertices;
                var tris = new List<JTriangle>();
                foreach (var sub in mc.Mesh.SubMeshes)
                    for (int i = 0; i + 2 < sub.Length; i += 3)
                    {
                        var a = Vector3.Transform(v[sub[i]], pose) + shift;
                        var b = Vector3.Transform(v[sub[i + 1]], pose) + shift;
                        var d = Vector3.Transform(v[sub[i + 2]], pose) + shift;
                        if (Vector3.Cross(b - a, d - a).LengthSquared() < 1e-12f) continue;   // degenerate
                        tris.Add(new JTriangle(a.ToJitter(), b.ToJitter(), d.ToJitter()));
                    }
                if (tris.Count == 0) break;
                var mesh = new TriangleMesh(tris.ToArray());
                for (int i = 0; i < mesh.Indices.Length; i++) list.Add(new SceneryTriangle(mesh, i));
                break;
            }
        }
        return list;
    }

    void Detach(Collider c)
    {
        if (c.Handle is not ColliderShapes cs) return;
        foreach (var s in cs.Shapes) ShapeOwner.Set(s, null);
        if (cs.StaticBody != null) foreach (var s in cs.Shapes) staticRays.Remove(s);
        if (!disposed)
        {
            if (cs.StaticBody != null) world.Remove(cs.StaticBody);
            else if (c.AttachedRigidbody?.Body is { } body)
            {
                foreach (var s in cs.Shapes) body.Raw.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                body.UpdateMass();
            }
        }
        c.Handle = null;
        c.AttachedRigidbody = null;
        foreach (var pair in previousOverlaps.Where(p => p.trigger == c || p.other == c).ToArray()) previousOverlaps.Remove(pair);
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        Flush();
        stepDt = dt;
        if (untidyShapes >= TidyAfterShapes)
        {
            // Every leaf reinserted once, in an order of its own (the same for every run): some milliseconds, at load.
            untidyShapes = 0;
            var order = new Random(17);
            world.DynamicTree.Optimize(order.NextDouble, 1, 1f, false);
        }
        pairTrimmer.Trim();
        foreach (var rb in rigidbodies) rb.Body!.PreStep();
        sweeps.Choose(dt);

        (previousOverlaps, overlaps) = (overlaps, previousOverlaps);
        overlaps.Clear();
        newContacts.Clear();
        world.Step(dt, false);

        // A copy: a body's pose write can reach code that adds or removes bodies.
        stepping.Clear();
        stepping.AddRange(rigidbodies);
        foreach (var rb in stepping) rb.Body?.PostStep();
        stepping.Clear();
        DispatchTriggers();
        DispatchContacts();
    }

    void DispatchTriggers()
    {
        foreach (var pair in overlaps)
            if (!previousOverlaps.Contains(pair)) NotifyTrigger(pair, enter: true);
        foreach (var pair in previousOverlaps)
            if (!overlaps.Contains(pair)) NotifyTrigger(pair, enter: false);
    }

    static void NotifyTrigger((Collider trigger, Collider other) pair, bool enter)
    {
        // Both sides hear of it: the trigger's object about the visitor, the visitor's object about the trigger.
        Tell(pair.trigger.SceneObject, pair.other, enter);
        Tell(pair.other.AttachedRigidbody?.SceneObject ?? pair.other.SceneObject, pair.trigger, enter);
    }

    static void Tell(SceneObject obj, Collider other, bool enter)
    {
        if (obj.IsDestroyed) return;
        foreach (var comp in obj.Components.ToArray())
        {
            if (!comp.IsActiveAndEnabled) continue;
            if (enter) comp.CallTriggerEnter(other);
            else comp.CallTriggerExit(other);
        }
    }

    void DispatchContacts()
    {
        foreach (var (a, b, point, normal, speed) in newContacts)
        {
            TellContact(a, new Collision { Other = b, Point = point, Normal = -normal, RelativeSpeed = speed });
            TellContact(b, new Collision { Other = a, Point = point, Normal = normal, RelativeSpeed = speed });
        }
    }

    static void TellContact(Collider self, Collision collision)
    {
        var obj = self.AttachedRigidbody?.SceneObject ?? self.SceneObject;
        if (obj.IsDestroyed) return;
        foreach (var comp in obj.Components.ToArray())
            if (comp.IsActiveAndEnabled) comp.CallCollisionEnter(collision);
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        var ca = OwnerOf(arbiter.Body1);
        var cb = OwnerOf(arbiter.Body2);
        if (ca == null || cb == null) return;
        // Each pair is raised on both bodies when both are moving: report it once.
        if (arbiter.Body1.Tag is Rigidbody && arbiter.Body2.Tag is Rigidbody && newContacts.Any(n => n.a == cb && n.b == ca)) return;
        var p1 = arbiter.Body1.Position.ToNumerics();
        var p2 = arbiter.Body2.Position.ToNumerics();
        var point = (p1 + p2) * 0.5f;
        var normal = Vector3.UnitY;
        try
        {
            ref var data = ref arbiter.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = p1 + data.Contact0.RelativePosition1.ToNumerics();
                normal = data.Contact0.Normal.ToNumerics();
            }
        }
        catch (Exception) { /* contact data not ready: the body centres serve */ }
        var rel = arbiter.Body1.Velocity.ToNumerics() - arbiter.Body2.Velocity.ToNumerics();
        newContacts.Add((ca, cb, point, normal, rel.Length()));
    }

    Collider? OwnerOf(RigidBody body)
    {
        if (body.Tag is Collider c) return c;
        if (body.Tag is Rigidbody rb)
            foreach (var s in body.Shapes)
                if (ShapeOwner.Of(s) is { IsTrigger: false } owner) return owner;
        return null;
    }

    // ---- queries ----

    /// <summary>
    /// The nearest non-trigger collider along a ray, on the layers of the mask, leaving out one body (a car's own).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, Rigidbody? ignore = null)
    {
        hit = default;
        if (disposed || !(maxDistance > 0f) || direction.LengthSquared() < 1e-12f) return false;
        Flush();
        var dir = Vector3.Normalize(direction);
        // Short rays (wheels, shadows) and rays that only look for moving bodies (a driver's look-ahead) skip the
        // broad phase's tree: scenery from the grid of columns, then the few moving bodies one by one.
        float best = maxDistance;
        var normal = Vector3.Zero;
        Collider? owner = null;
        RigidBodyShape? shape = null;
        if ((layerMask & staticLayers) != 0)
        {
            staticRays.Cast(origin, dir, maxDistance, layerMask, out bool handled, ref best, ref normal, ref owner, ref shape);
            if (!handled) return RaycastTree(origin, dir, maxDistance, out hit, layerMask, ignore);
        }
        foreach (var s in MovingShapes(ignore))
        {
            var bounds = s.WorldBoundingBox;
            if (!StaticRayGrid.SegmentMeetsBox(origin, dir, best, bounds.Min.ToNumerics(), bounds.Max.ToNumerics())) continue;
            if (!TryQueryable(s, layerMask, out var c)) continue;
            if (!s.RayCast(origin.ToJitter(), dir.ToJitter(), out var n, out float lambda) || !(lambda <= best)) continue;
            best = lambda;
            normal = n.ToNumerics();
            owner = c;
            shape = s;
        }
        if (owner == null) return false;
        hit = MakeHit(origin, dir, best, normal, owner);
        return true;
    }

    MovingShapeCursor MovingShapes(Rigidbody? ignore) => new(rigidbodies, ignore);

    /// <summary>The shapes of every moving body but one, walked without an allocation (queries run every step).</summary>
    struct MovingShapeCursor(List<Rigidbody> bodies, Rigidbody? ignore)
    {
        int body;
        int shape = -1;

        public RigidBodyShape Current { get; private set; } = null!;

        public readonly MovingShapeCursor GetEnumerator() => this;

        public bool MoveNext()
        {
            for (; body < bodies.Count; body++, shape = -1)
            {
                var rb = bodies[body];
                if (rb == ignore || rb.Body == null) continue;
                var shapes = rb.Body.Raw.Shapes;
                if (++shape < shapes.Count)
                {
                    Current = shapes[shape];
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The collider of a shape that queries on this mask may find: a solid one on one of its layers.</summary>
    bool TryQueryable(RigidBodyShape s, int layerMask, out Collider c) =>
        (c = ShapeOwner.Of(s)!) != null && !c.IsTrigger && (layerMask & (1 << (c.Layer & 31))) != 0;

    /// <summary>
    /// Whether a ray of at most <paramref name="radius"/> from <paramref name="point"/> could hit anything on the
    /// mask's layers (leaving out one body): false means every such ray misses, so a caller can skip its rays.
    /// </summary>
    public bool AnyColliderNear(Vector3 point, float radius, int layerMask, Rigidbody? ignore = null)
    {
        if (disposed || !(radius > 0f)) return false;
        // Scenery is not looked at here: a mask that takes it in always has rays worth casting.
        if ((layerMask & staticLayers) != 0) return true;
        Flush();
        float r2 = radius * radius;
        foreach (var s in MovingShapes(ignore))
        {
            var bounds = s.WorldBoundingBox;
            var nearest = Vector3.Clamp(point, bounds.Min.ToNumerics(), bounds.Max.ToNumerics());
            if (Vector3.DistanceSquared(nearest, point) <= r2 && TryQueryable(s, layerMask, out _)) return true;
        }
        return false;
    }

    static RaycastHit MakeHit(Vector3 origin, Vector3 dir, float distance, Vector3 normal, Collider owner)
    {
        var n = normal;
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        if (Vector3.Dot(n, dir) > 0f) n = -n;   // a triangle hit from below still faces the ray
        return new RaycastHit(origin + dir * distance, n, distance, owner);
    }

    /// <summary>The same query through the broad phase's tree: long rays, and the reference the fast path must match.</summary>
    internal bool RaycastTree(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, Rigidbody? ignore = null)
    {
        hit = default;
        if (disposed || !(maxDistance > 0f) || direction.LengthSquared() < 1e-12f) return false;
        Flush();
        var dir = Vector3.Normalize(direction);
        rayMask = layerMask;
        rayIgnore = ignore;
        bool found = world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, rayPre, null,
            out var proxy, out var normal, out var lambda);
        rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || ShapeOwner.Of(shape) is not { } owner) return false;
        if (lambda > maxDistance) return false;
        hit = MakeHit(origin, dir, lambda, normal.ToNumerics(), owner);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || ShapeOwner.Of(shape) is not { } c) return false;
        if (c.IsTrigger || (rayMask & (1 << (c.Layer & 31))) == 0) return false;
        return rayIgnore == null || c.AttachedRigidbody != rayIgnore;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in rigidbodies) rb.Body = null;
        foreach (var c in colliders) { c.Handle = null; c.AttachedRigidbody = null; }
        rigidbodies.Clear();
        colliders.Clear();
        pending.Clear();
        world.Dispose();
    }

    sealed record ColliderShapes(List<RigidBodyShape> Shapes, RigidBody? StaticBody);

    /// <summary>Trigger shapes record their overlaps and never push back.</summary>
    sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ShapeOwner.Of(shapeA);
            var b = ShapeOwner.Of(shapeB);
            if (a == null || b == null) return true;
            // Checked here too: the broad phase filters a pair only when it first forms.
            if (owner.ignoredLayerPairs[a.Layer & 31, b.Layer & 31]) return false;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            if (a.IsTrigger && !b.IsTrigger) owner.overlaps.Add((a, b));
            else if (b.IsTrigger && !a.IsTrigger) owner.overlaps.Add((b, a));
            return false;
        }
    }

    sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ShapeOwner.Of(proxyA, out var sa) is not { } a || ShapeOwner.Of(proxyB, out var sb) is not { } b) return true;
            if (a.AttachedRigidbody != null && a.AttachedRigidbody == b.AttachedRigidbody) return false;
            if (owner.ignoredLayerPairs[a.Layer & 31, b.Layer & 31]) return false;
            // A body well clear of a scenery triangle's plane cannot touch it this step: neither the contact test
            // nor the swept test could find anything, and a track holds many such pairs under every car.
            if (sa is SceneryTriangle ta && sb!.RigidBody.MotionType != MotionType.Static) return !SweepCulling.ClearOfPlane(ta, sb, owner.stepDt);
            if (sb is SceneryTriangle tb && sa!.RigidBody.MotionType != MotionType.Static) return !SweepCulling.ClearOfPlane(tb, sa, owner.stepDt);
            return true;
        }
    }
}
