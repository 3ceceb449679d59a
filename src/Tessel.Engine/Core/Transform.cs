// Position, rotation and scale of a scene object relative to its parent, with the world pose derived lazily.
using System.Numerics;
using Tessel.Engine.Mathematics;

namespace Tessel.Engine.Core;

public sealed partial class Transform
{
    /// <summary>
    /// Direct children in sibling order. A transform is in its parent's list exactly while its
    /// Parent points there, except briefly inside SetParent and during destruction, so the two must
    /// be changed together.
    /// </summary>
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    /// <summary>
    /// Every write normalises this value, so products built from it stay unit rotations.
    /// </summary>
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World pose cache, rebuilt on first read after this transform or an ancestor moved.
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Separate from worldDirty, so the matrix inversion is paid for only when WorldToLocal is
    /// read.
    /// </summary>
    private bool inverseDirty = true;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public Transform Root => Parent is null ? this : Parent.Root;

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumps whenever this transform's world pose may have changed (its own write or an ancestor's).</summary>
    public int Version { get; private set; }

    public string Name => SceneObject.Name;

    public Transform GetChild(int index) => children[index];

    /// <summary>A descendant by a slash-separated path of names, e.g. "Rig 1/RightFootIK". Inactive objects count.</summary>
    public Transform? Find(string path)
    {
        // Each level takes the first living child with the right name and does not backtrack. If
        // two children are called "A" and only the second contains "B", "A/B" gives null.
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            // Empty segments are skipped, so "A//B" equals "A/B", and an empty path returns this
            // transform itself.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current!.children)
            {
                if (child.SceneObject.IsAlive && child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>
    /// Objects without a parent take their place from the world's root list instead of a child
    /// list.
    /// </summary>
    public int SiblingIndex
    {
        get => Parent is null ? SceneObject.World.RootIndex(SceneObject) : Parent.children.IndexOf(this);
        set
        {
            var list = Parent is null ? null : Parent.children;
            if (list is null)
            {
                SceneObject.World.SetRootIndex(SceneObject, value);
                return;
            }

            // Removing first makes the clamp work on the shortened list. With [A, B, C], moving A
            // to 5 leaves [B, C], clamps to 2 and gives [B, C, A]. Order has no effect on poses,
            // so nothing is marked dirty.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>
    /// Relies on the setter clamping the index to the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// The walk starts at this transform, so a transform counts as a child of itself. SetParent
    /// depends on that to reject parenting an object to itself as well as to a descendant.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other) return true;
        }

        return false;
    }

    /// <summary>
    /// With worldPositionStays the local pose is recomputed to hold the world pose; otherwise the
    /// local values are kept and the object moves with its new parent. All checks come before the
    /// first change, so a rejected call leaves the hierarchy as it was.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant '{parent.Name}'.");
        if (parent is not null && parent.SceneObject.World != SceneObject.World) throw new InvalidOperationException("Objects of different worlds cannot be parented.");

        // Pose and activity must be read before the links change, because they are worked out
        // through the old parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null) SceneObject.World.RemoveRoot(SceneObject);
        else Parent.children.Remove(this);
        Parent = parent;
        if (parent is null) SceneObject.World.AddRoot(SceneObject);
        else parent.children.Add(this);

        if (worldPositionStays)
        {
            Quaternion parentRot = parent?.Rotation ?? Quaternion.Identity;
            // Undoes the parent's rotation, since world rotation is parent times local.
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * rot);
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 becomes a local scale of 0.5, axis by
            // axis.
            localScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
        }

        // Needed even when the local values are kept, because a new parent alone changes the world
        // pose of the whole subtree.
        MarkDirty();
        SceneObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    // ---- local pose ----
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    // ---- world pose ----
    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }
        // Converts through the parent's inverse matrix. Under an unrotated, unscaled parent at
        // (10, 0, 0), setting (12, 0, 0) stores a local position of (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotation, so it cannot express the
    /// skew that a rotated child gets under an unevenly scaled parent. It is not cached; each read
    /// walks to the root.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Must come before the inverseDirty test, because a refresh sets that flag.
            Refresh();
            if (inverseDirty)
            {
                // A zero scale on some axis leaves the matrix without an inverse. Identity is used
                // then, so InverseTransformPoint returns its input unchanged.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Each value goes through its own world setter, so Version rises by two. Both setters convert
    /// through the parent only, so neither write disturbs the other.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// Writes both fields before a single MarkDirty, so the subtree is walked once and Version
    /// rises by one.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector into world space with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        Vector3 dir = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Euler.ToQuaternion(eulerDegrees);
        // The right-hand factor of a quaternion product applies first. With q on the left the turn
        // is about world axes; with q on the right it is about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        Quaternion q = Rotations.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so the distance moved in world space equals the
    /// delta's length.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    internal void RemoveChildOnDestroy(Transform child) => children.Remove(child);

    /// <summary>
    /// Clears only the link. Unlike SetParent(null), it does not add the object to the world's
    /// roots, which would bring a retired object back into the scene.
    /// </summary>
    internal void DetachFromParentOnDestroy() => Parent = null;

    private void MarkDirty()
    {
        // Versions must bump through the whole subtree on every write (consumers compare them), so no early out.
        Version++;
        worldDirty = true;
        inverseDirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    private void Refresh()
    {
        // A clean transform has clean ancestors, because refreshing it refreshes them and
        // MarkDirty reaches every descendant. That is why this one flag is enough to trust the
        // cache.
        if (!worldDirty) return;
        // Vectors multiply from the left here, so scale applies first, then rotation, then
        // translation.
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            worldRotation = localRotation;
            worldPosition = localPosition;
            localToWorld = local;
        }
        else
        {
            // The parent's cached fields are read directly below, so they have to be current
            // first.
            Parent.Refresh();
            worldRotation = Quaternion.Normalize(Parent.worldRotation * localRotation);
            // For a parent at (10, 0, 0) with scale 2 and a child at local (1, 0, 0), the child's
            // translation becomes 1 * 2 + 10, or (12, 0, 0).
            localToWorld = local * Parent.localToWorld;
            worldPosition = localToWorld.Translation;
        }

        worldDirty = false;
        inverseDirty = true;
    }

    /// <summary>
    /// Returns a unchanged when b is practically zero, which keeps infinities and NaN out of
    /// localScale: 6 over 3 gives 2, but 6 over 0 gives 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
