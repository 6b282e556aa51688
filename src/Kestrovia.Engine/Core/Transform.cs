/*
 * Stores a local pose and derives the world pose from the chain of parents. Each local setter
 * marks this transform and its descendants dirty; the next read of WorldMatrix rebuilds the
 * matrix, parents first, and InverseTransformPoint inverts it only when asked. The world setters
 * turn their value into a local one through the parent, so the local fields stay the only source
 * of the pose. SetParent also keeps the child lists and the live state of the components in step
 * with the tree.
 */
using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>Position, rotation and scale relative to a parent; world values are derived on demand.</summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Matrix4x4 inverseMatrix = Matrix4x4.Identity;
    bool dirty = true;
    bool inverseValid;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised so that rounding in repeated turns cannot build up into a length other than one,
    /// which the matrix and the products below rely on.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                // Row-vector order: the left factor applies first. A child at local x 1 under an
                // unrotated parent at x 10 with scale 2 lands at 1 * 2 + 10 = 12.
                worldMatrix = Parent == null ? local : local * Parent.WorldMatrix;
                dirty = false;
                inverseValid = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        // Undoes the parent's matrix: with that same parent, asking for world x 12 stores (12 -
        // 10) / 2 = 1.
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. Scale
        // plays no part.
        get => Parent == null ? localRotation : Quaternion.Concatenate(localRotation, Parent.Rotation);
        // Takes the parent's turn back out: a world yaw of 90 under a parent yawed by 30 stores a
        // local yaw of 60.
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    /// <summary>
    /// Uses the rotation alone, so a direction keeps its length whatever the scale or position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Cars ask this several times a step while standing still in between: invert once per pose.
        var m = WorldMatrix;
        // WorldMatrix has to be read before this test, because a rebuild clears the flag;
        // otherwise the inverse of an earlier pose could be used.
        if (!inverseValid)
        {
            Matrix4x4.Invert(m, out inverseMatrix);
            inverseValid = true;
        }
        return Vector3.Transform(world, inverseMatrix);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target within a millionth of a unit gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>Re-parents this transform; keeps the world pose when asked to.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // Climbs from the new parent to the root before anything is changed. A loop in the tree
        // would make WorldMatrix and ActiveInHierarchy recurse without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        // The world pose and live state are read while the old parent is still in place, since
        // they depend on it.
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasLive = SceneObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            // Only position and rotation are kept. The local scale is untouched, so the world size
            // changes under a parent of another scale.
            Position = worldPos;
            Rotation = worldRot;
        }
        // Needed when the pose is not kept: no setter has run then, and the cached matrix still
        // includes the old parent.
        MarkDirty();
        bool isLive = SceneObject.ActiveInHierarchy;
        // Moving an active object under an inactive parent, or back out, changes its live state
        // without any flag being set.
        if (wasLive != isLive) SceneObject.PropagateLiveChange(isLive);
    }

    /// <summary>
    /// Looks at direct children only and returns the first with that name, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    internal void DetachAll()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    void MarkDirty()
    {
        // A dirty transform's descendants are dirty already: computing any of them cleans this one first.
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }
}
