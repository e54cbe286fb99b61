using System.Numerics;

namespace Kiln;

/// <summary>
/// Placement of a scene object and its place in the ordered child tree. Every scene object has
/// exactly one; world values are derived from the parent chain and cached until something moves.
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> children = [];
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    bool worldDirty = true;
    static long lastStamp;

    internal Transform(SceneObject owner) : base(owner) { }

    public Transform? Parent => parent;

    /// <summary>The top of this transform's tree (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Children in order; do not change it while enumerating.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Set whenever the placement changes; callers clear it themselves.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Rises whenever this transform's own placement or parent changes (not when an ancestor moves),
    /// to a value above every stamp given before, so the highest stamp along a chain of transforms
    /// tells whether anything in that chain changed since it was last read.
    /// </summary>
    public long PlacementStamp { get; private set; } = Interlocked.Increment(ref lastStamp);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Restamp(); MarkMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Restamp(); MarkMoved(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Restamp(); MarkMoved(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(localScale)
                    * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Scale in world space, ignoring rotation and skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Moves by <paramref name="offset"/> along the object's own axes.</summary>
    public void Translate(Vector3 offset) => LocalPosition += Vector3.Transform(offset, localRotation);

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Re-parents, keeping the world placement or the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && (newParent.IsDestroyed || newParent.IsChildOf(this)))
        {
            Log.Error($"Cannot set the parent of {SceneObject.Name} to {newParent.SceneObject.Name}.");
            return;
        }
        Matrix4x4 world = LocalToWorldMatrix;
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            SceneObject.AdoptScene(newParent.SceneObject.Scene);
        }
        else
        {
            SceneObject.AdoptScene(SceneObject.Scene);
        }
        if (worldPositionStays)
        {
            Matrix4x4 parentInverse = newParent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
            if (Matrix4x4.Decompose(world * parentInverse, out Vector3 s, out Quaternion r, out Vector3 t))
            {
                localScale = s;
                localRotation = r;
                localPosition = t;
            }
        }
        Restamp();
        MarkMoved();
        SceneObject.Refresh();
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (Transform child in current.children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        if (parent is not null && !parent.SceneObject.IsBeingDestroyed) parent.children.Remove(this);
        parent = null;
    }

    internal void DropDestroyedChildren() => children.RemoveAll(static c => c.IsDestroyed);

    void Restamp() => PlacementStamp = Interlocked.Increment(ref lastStamp);

    void MarkMoved()
    {
        HasChanged = true;
        if (worldDirty) return;
        worldDirty = true;
        foreach (Transform child in children) child.MarkMoved();
    }
}
