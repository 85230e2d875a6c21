using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// A collision shape on an object, with an exact signed distance function. Colliders of objects with no
/// <see cref="Rigidbody"/> on themselves or an ancestor are static: they stay put in their parent's frame
/// and may be moved freely by moving the objects (a turning tower costs nothing). Colliders under a body move
/// with it. A trigger reports overlaps and never blocks. Disabled colliders and colliders of inactive objects
/// are ignored.
/// <para>Scale: the object's world scale is taken from its matrix (no skew: a rotated child of a non-uniformly
/// scaled parent is not represented exactly). Each shape documents which scales it takes exactly.</para>
/// <para>The body a collider belongs to is found when the collider or the body is added or removed, and when the
/// collider's own parent changes; reparenting an ancestor under another body later is not noticed.</para>
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Overlaps are reported with OnTriggerEnter and nothing is blocked. May change at any time.</summary>
    public bool isTrigger;

    /// <summary>A disabled collider takes no part in the simulation.</summary>
    public bool enabled = true;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => body;

    /// <summary>The collider's box in world space, from its shape and the object's current matrix.</summary>
    public Bounds bounds => Bounds.Transform(LocalBounds, transform.LocalToWorld);

    /// <summary>The shape's box in the object's own (unscaled) space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (localBoundsVersion != shapeVersion) { localBounds = ComputeLocalBounds(); localBoundsVersion = shapeVersion; }
            return localBounds;
        }
    }

    /// <summary>Signed distance of a world point to the shape (negative inside), in world units.</summary>
    public float SignedDistance(Vector3 worldPoint)
    {
        if (!RigidFrame.From(transform.LocalToWorld, out var f, out var s)) return float.PositiveInfinity;
        EnsureScaled(s);
        return Distance(f.ToLocal(worldPoint), out _);
    }

    // ---------------------------------------------------------------- engine side

    internal Rigidbody? body;
    internal PhysicsWorld? physics;
    /// <summary>The object's transform, kept to save the hop through the object on every step.</summary>
    internal Transform tr = null!;
    internal bool activeCached;
    internal Transform? cachedParent;

    /// <summary>Bumped by every shape setter; caches below compare against it.</summary>
    internal int shapeVersion = 1;
    Bounds localBounds;
    int localBoundsVersion;
    int scaledVersion;
    Vector3 scaledFor;
    internal Vector3 scaledMin, scaledMax;

    // A static collider's pose is kept relative to the top of its hierarchy (its anchor, e.g. the tower
    // root): turning the tower only moves the anchor, and nothing per collider needs recomputing.
    internal FrameAnchor? anchor;
    /// <summary>transform.Version minus the anchor's when <see cref="currRel"/> was taken. Transform bumps every
    /// descendant's Version along with its own, so the anchor's changes bump both alike and this difference moves
    /// only when something from this collider up to (not including) the anchor changed.</summary>
    internal int anchorDelta;
    internal Matrix4x4 prevRel, currRel;
    /// <summary>The step the relative pose last changed in (then <see cref="prevRel"/> is the one before).</summary>
    internal int relStamp;
    internal bool frameValid;
    /// <summary>World height range (both poses of this step) for the broad phase.</summary>
    internal float yLow, yHigh;
    internal int ySeenAnchor, ySeenShape;
    // Prepared per step, only for the few colliders near a moving body.
    internal int prepStamp;
    internal bool prepOk;
    internal bool moved;
    internal Matrix4x4 prevM, currM;
    internal RigidFrame prevFrame, currFrame;
    internal int candStamp;

    protected void ShapeChanged()
    {
        shapeVersion++;
        if (body != null) body.shapeDirty = true;
    }

    internal void EnsureScaled(Vector3 scale)
    {
        if (scaledVersion == shapeVersion && scaledFor == scale) return;
        PrepareScaled(scale);
        scaledVersion = shapeVersion;
        scaledFor = scale;
    }

    /// <summary>The shape's box in the object's own space (unscaled).</summary>
    internal abstract Bounds ComputeLocalBounds();

    /// <summary>Caches the shape's sizes multiplied by the object's world scale, and <see cref="scaledMin"/>/<see cref="scaledMax"/>.</summary>
    internal abstract void PrepareScaled(Vector3 scale);

    /// <summary>
    /// Signed distance and outward unit normal at a point of the scaled frame (see <see cref="RigidFrame"/>).
    /// Near an edge between a flat face and its neighbour the face's normal is returned, so a body sliding across
    /// the seam of two flush shapes is not kicked by the edge.
    /// </summary>
    internal abstract float Distance(Vector3 p, out Vector3 normal);

    /// <summary>A value no greater than the signed distance anywhere on the segment a-b (scaled frame).</summary>
    internal abstract float LowerBound(Vector3 a, Vector3 b);

    /// <summary>A representative middle of the shape in the object's own space (used for a body's centre of mass).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The sphere a body sweeps this shape as (exact for a sphere), in the object's own space.</summary>
    internal virtual void SweepSphere(out Vector3 center, out float radius)
    {
        var b = LocalBounds;
        center = b.Center;
        radius = SimVector.Length(b.Extents);
    }

    /// <summary>Whether the segment a-b, inflated by <paramref name="r"/>, reaches the scaled shape box.</summary>
    internal bool SegmentNearShape(Vector3 a, Vector3 b, float r)
    {
        var mn = SimVector.Min(a, b) - new Vector3(r);
        var mx = SimVector.Max(a, b) + new Vector3(r);
        return mn.X <= scaledMax.X && mx.X >= scaledMin.X && mn.Y <= scaledMax.Y && mx.Y >= scaledMin.Y && mn.Z <= scaledMax.Z && mx.Z >= scaledMin.Z;
    }

    /// <summary>Within this distance of a flat face's edge, the face's own normal is used (world units).</summary>
    internal const float EdgeBand = 0.05f;

    /// <summary>Minimum over the segment of |x - c| - h along one axis, for values xa, xb at the ends.</summary>
    internal static float SlabMin(float xa, float xb, float c, float h)
    {
        float da = xa - c, db = xb - c;
        if (da * db <= 0) return -h;
        return MathF.Min(MathF.Abs(da), MathF.Abs(db)) - h;
    }

    /// <summary>The collider's own fields back to a new one's; each shape resets its own and calls this.</summary>
    protected void ResetColliderForReuse()
    {
        isTrigger = false;
        enabled = true;
        body = null;
        physics = null;
        tr = null!;
        activeCached = false;
        cachedParent = null;
        shapeVersion = 1;
        localBounds = default;
        localBoundsVersion = 0;
        scaledVersion = 0;
        scaledFor = default;
        scaledMin = scaledMax = default;
        anchor = null;
        anchorDelta = 0;
        prevRel = currRel = default;
        relStamp = 0;
        frameValid = false;
        yLow = yHigh = 0f;
        ySeenAnchor = ySeenShape = 0;
        prepStamp = 0;
        prepOk = false;
        moved = false;
        prevM = currM = default;
        prevFrame = currFrame = default;
        candStamp = 0;
    }

    protected internal override void OnAttached()
    {
        tr = transform;
        gameObject.World.Physics.AddCollider(this);
    }
    protected internal override void OnRemoved() => physics?.RemoveCollider(this);

    protected internal override void OnActiveChanged(bool active)
    {
        activeCached = active;
        frameValid = false;
        body?.MarkShapesDirty();
    }
}

/// <summary>
/// A contact that has just begun, as handed to OnCollisionEnter. The engine reuses these objects: read what
/// you need during the callback and do not keep the reference.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Contact point in world space (on the other collider's surface).</summary>
    public Vector3 point { get; internal set; }
    /// <summary>Contact normal in world space, pointing from the other collider towards the receiver.</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>Velocity of the receiver relative to the other collider at the contact, before the contact took effect.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    internal void Set(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        collider = other;
        rigidbody = other.body;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }
}
