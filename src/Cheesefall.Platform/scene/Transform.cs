using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent/child order.
/// World values are computed from the chain of parents and cached until something up the chain moves.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    bool dirty = true;
    // The world rotation, worked out along the parents when first asked after a change (as the matrix is).
    Quaternion worldRotation = Quaternion.Identity;
    bool rotationDirty = true;

    /// <summary>Bumped whenever this transform's world matrix may have changed (used by caches elsewhere).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Back to a new transform's values for an object made new again: identity pose, no parent, no children. The
    /// version only ever grows (caches elsewhere compare against it).
    /// </summary>
    internal void ResetForRevive()
    {
        localPosition = Vector3.Zero;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
        parent = null;
        children.Clear();
        localToWorld = Matrix4x4.Identity;
        dirty = true;
        worldRotation = Quaternion.Identity;
        rotationDirty = true;
        Version++;
    }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty) Recompute();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            SimVector.InvertAffine(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : SimVector.TransformPoint(localPosition, parent.LocalToWorld);
        set => LocalPosition = parent == null ? value : SimVector.TransformPoint(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent == null) return localRotation;
            if (rotationDirty)
            {
                worldRotation = SimVector.Normalize(SimVector.Mul(parent.Rotation, localRotation));
                rotationDirty = false;
            }
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : SimVector.Normalize(SimVector.Mul(SimVector.Inverse(parent.Rotation), value));
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => SimVector.Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Up => SimVector.Rotate(Vector3.UnitY, Rotation);
    public Vector3 Right => SimVector.Rotate(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => SimVector.TransformPoint(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => SimVector.TransformPoint(world, WorldToLocal);

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = SimVector.Normalize(SimVector.Mul(localRotation, MathUtil.FromEulerDegrees(eulerDegrees)));

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root), appended as last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept;
    /// without it the local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        if (parent != null) ListRefs.Remove(parent.children, this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.world.OnReparented(gameObject);

        if (worldPositionStays)
        {
            if (parent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                SimVector.InvertAffine(parent.LocalToWorld, out var inv);
                localPosition = SimVector.TransformPoint(wp, inv);
                localRotation = SimVector.Normalize(SimVector.Mul(SimVector.Inverse(parent.Rotation), wr));
                var ps = parent.LossyScale;
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Room for <paramref name="count"/> children, so a parent that fills up in play never grows its list.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>Moves this transform to the end of its parent's children (drawn last, on top).</summary>
    public void SetAsLastSibling()
    {
        if (parent == null) { gameObject.world.MoveRootToEnd(gameObject); return; }
        ListRefs.Remove(parent.children, this);
        parent.children.Add(this);
    }

    public int GetSiblingIndex() => parent == null ? gameObject.world.RootIndex(gameObject) : ListRefs.IndexOf(parent.children, this);

    /// <summary>Detaches every child to the root, keeping world values.</summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    /// <summary>First child (depth-first, self excluded) with the given name, active or not.</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name == name) return children[i];
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i].Find(name);
            if (t != null) return t;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    void MarkDirty()
    {
        rotationDirty = true;
        if (dirty && Version != 0) { Version++; MarkChildrenDirty(); return; }
        dirty = true;
        Version++;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        dirty = true;
        rotationDirty = true;
        Version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void Recompute()
    {
        var local = SimVector.Trs(localScale, localRotation, localPosition);
        localToWorld = parent == null ? local : SimVector.Multiply(local, parent.LocalToWorld);
        dirty = false;
    }
}
