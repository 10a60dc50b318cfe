/*
 * Holds a scene object's local position, rotation and scale, its links to parent and children, and
 * a cached world matrix and rotation. The placement setters store local values and end in
 * MarkDirty, which flags the whole subtree; nothing is recomputed until a world value is read,
 * when UpdateWorld combines the parent's values with its own. World setters convert into the
 * parent's space before storing, so the local values stay the single source. SetParent does the
 * checks and the scene bookkeeping and leaves the relinking to SetParentInternal.
 */
using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Placement of a scene object relative to its parent. The world is left-handed: +x right, +y up,
/// +z forward. World values are derived lazily from the parent chain and cached until something
/// up the chain changes.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// The order of this list is the sibling order. World also edits it directly when it destroys a
    /// child.
    /// </summary>
    internal readonly List<Transform> children = new(2);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Cache filled by UpdateWorld and valid only while worldDirty is false. The rotation is kept
    /// beside the matrix because scale in the matrix would distort a rotation read back from it.
    /// </summary>
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Hands out the live list, so reparenting or reordering children inside a foreach over it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Set by every change to this transform or any parent; cleared by whoever consumes it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Increases whenever the world placement may have changed.</summary>
    internal int Version { get; private set; }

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
            // Normalised so that composing many rotations does not let the length drift away from
            // 1.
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
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            // The parent's inverse matrix undoes its translation, rotation and scale. Under an
            // unrotated parent at x = 10 with scale 2, a world x of 14 is stored as (14 - 10) / 2
            // = 2.
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is inverse(parent) * world; quaternion
            // products do not commute, so the order matters.
            localRotation = parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix (System.Numerics convention): world = local * LocalToWorldMatrix.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted again on each read, as only the forward matrix is cached; keep the result when
    /// converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked once, not once per value.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale but not position.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    /// <summary>
    /// A local delta is rotated but not scaled, so (0, 0, 1) moves one world unit along Forward
    /// whatever the scale.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace)
        {
            // The right factor of a quaternion product acts first: here the current rotation and
            // then q about the world axes, in the other branch q first, about the object's own
            // axes.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        // The threshold is on the squared length, so a target nearer than 1e-6 units leaves the
        // rotation alone; it gives no usable heading.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root).
    /// With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        // Walks from the new parent up to its root. Meeting this transform, which includes
        // newParent being this transform itself, would close a loop, and the walks up the chain in
        // Root and UpdateWorld would not end.
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this)
            {
                EngineConsole.Error($"Cannot parent '{Name}' under its own child.", GameObject);
                return;
            }
        }

        var go = GameObject;
        var oldScene = go.scene;
        // Only a parentless object belongs in the scene's root list, so it leaves that list while
        // the old link still tells which case applies.
        if (parent is null)
        {
            oldScene?.RemoveRoot(go);
        }

        SetParentInternal(newParent, worldPositionStays);

        // Moving to the root keeps the old scene; moving under a parent takes over that parent's
        // scene.
        var newScene = newParent is null ? oldScene : newParent.GameObject.scene;
        if (newParent is null)
        {
            newScene?.AddRoot(go);
        }

        go.RefreshLiveness(newScene);
    }

    /// <summary>
    /// Relinks only: the caller must have ruled out cycles, and the scene's root list is not
    /// touched here.
    /// </summary>
    internal void SetParentInternal(Transform? newParent, bool worldPositionStays)
    {
        Vector3 worldPosition = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // Read before relinking, because afterwards these getters would combine the old local
            // values with the new parent.
            worldPosition = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = worldPosition;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPosition);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                // Divides out the new parent's scale per axis: a world scale of 6 under a parent
                // of 2 becomes a local 3.
                localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }

        // Needed even when the local values are kept, as a new parent changes the world placement.
        MarkDirty();
    }

    /// <summary>
    /// Falls through from the parent's list to the scene's root list, and to 0 for a root object
    /// without a scene.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.scene?.IndexOfRoot(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }

        parent.children.Remove(this);
        // Count is taken after the removal, so Count itself means last. In [a, b, c], moving a to
        // 1 gives [b, a, c]; int.MaxValue clamps to 2 and gives [b, c, a].
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; a path "a/b" walks child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match in sibling order and does not backtrack: with two children
            // named a, the path "a/b" looks for b only under the first.
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// There is no early exit when worldDirty is already set: HasChanged may have been cleared
    /// without a world value being read, and each change has to raise Version. The cost grows with
    /// the size of the subtree.
    /// </summary>
    private void MarkDirty()
    {
        // Children follow their parent, so they are marked too: consumers such as physics read
        // HasChanged on the moved object's descendants.
        HasChanged = true;
        Version++;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        // Row vectors apply factors from left to right: scale, rotate, translate, then the
        // parent's matrix. Quaternion products read the other way, which is why the parent's
        // rotation stands on the left below.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's properties refreshes it first, recursing up to the nearest
            // clean ancestor or the root.
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }

        worldDirty = false;
    }

    /// <summary>
    /// A parent axis scaled to almost zero cannot be divided out, so the dividend is returned
    /// unchanged instead of an infinity or NaN.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
