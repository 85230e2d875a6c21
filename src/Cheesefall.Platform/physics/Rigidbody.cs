using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass-dependent) acting for the next physics step only: velocity changes by F / mass · dt.</summary>
    Force,
    /// <summary>An impulse: velocity changes by F / mass at once.</summary>
    Impulse,
    /// <summary>Velocity changes by the vector at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting for the next physics step only: velocity changes by a · dt.</summary>
    Acceleration,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (and the colliders on it and below it) move under velocity and gravity, semi-implicit Euler
/// per physics step. There is no contact solver and no restitution: a body sweeps its non-trigger colliders
/// (as spheres: exact for a <see cref="SphereCollider"/>, the bounding sphere of other shapes; the sweep ignores
/// the body's own turning) against static colliders and stops moving into what it hits, sliding along it in its
/// free axes; the game sets bounce velocities itself. A surface the body cannot move away from in its free axes
/// (a wall turned into a ball that may only move vertically) is reported but let through.
/// <para>Bodies do not collide with each other; a body's trigger colliders report overlaps with sweeping
/// bodies. A body added at run time takes over the colliders of its object and its children.</para>
/// <para>A kinematic body is not moved by the simulation and does not sweep; its triggers still report overlaps.</para>
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>World velocity, units per second. A value set in a callback applies from the next step.</summary>
    public Vector3 velocity;
    /// <summary>World angular velocity in radians per second (axis times rate); turns the object about its centre of mass.</summary>
    public Vector3 angularVelocity;
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;

    /// <summary>
    /// Adds to the body's motion. Force and Acceleration are summed and act during the next physics step only
    /// (so a Force of F changes the velocity by exactly F / mass · dt); Impulse and VelocityChange change the
    /// velocity at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: forceAcc += force; break;
            case ForceMode.Acceleration: accelAcc += force; break;
            case ForceMode.Impulse: velocity += force / SafeMass; break;
            case ForceMode.VelocityChange: velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    /// <summary>
    /// Where the body is drawn this frame: between its last two physics states, by the part of a step the clock has
    /// run past the last one (so a ball stepped at 50 Hz moves on every frame at 60 or 144 Hz, one step behind). Its
    /// transform's own pose when it did not move in the last step, when the simulation is off, or when something
    /// else has moved it since. Drawing only: the simulation never reads it.
    /// </summary>
    public void GetDrawnPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        var p = physics;
        if (p == null || !p.SimulationOn || interpStep != p.StepCount || t.Version != syncedVersion)
        {
            position = t.Position;
            rotation = t.Rotation;
            return;
        }
        var clock = p.World.Clock;
        float a = clock.FixedDeltaTime > 0 ? (float)(clock.FixedBacklog / clock.FixedDeltaTime) : 1f;
        a = a < 0f ? 0f : a > 1f ? 1f : a;
        position = SimVector.Lerp(prevPos, pos, a);
        rotation = prevRot == rot ? rot : SimVector.Slerp(prevRot, rot, a);
    }

    /// <summary>The position of <see cref="GetDrawnPose"/>.</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            GetDrawnPose(out var p, out _);
            return p;
        }
    }

    /// <summary>World position of the object (the same as its transform's).</summary>
    public Vector3 position
    {
        get => transform.Position;
        set => transform.Position = value;
    }

    /// <summary>
    /// Centre of mass in the object's local space; rotation turns about it. Unless set, it is the mean of the
    /// colliders' middles, recomputed when they change.
    /// </summary>
    public Vector3 centerOfMass
    {
        get { if (comAuto && shapeDirty && physics != null) physics.RefreshShapes(this); return com; }
        set { com = value; comAuto = false; comOffsetValid = false; }
    }

    /// <summary>Goes back to the automatic centre of mass.</summary>
    public void ResetCenterOfMass() { comAuto = true; shapeDirty = true; }

    /// <summary>The colliders this body moves (including disabled ones).</summary>
    public int ColliderCount => colliderCount;
    public Collider GetCollider(int index) => (uint)index < (uint)colliderCount ? colliders[index] : throw new ArgumentOutOfRangeException(nameof(index));

    // ---------------------------------------------------------------- engine side

    internal float SafeMass => mass > 1e-6f ? mass : 1e-6f;

    internal PhysicsWorld? physics;
    internal Transform tr = null!;
    internal bool activeCached;
    internal bool hasTrigger;
    internal Vector3 forceAcc, accelAcc;

    internal Collider[] colliders = new Collider[2];
    internal int colliderCount;
    /// <summary>Colliders, their shapes or their activity changed: bound radius and centre of mass are stale.</summary>
    internal bool shapeDirty = true;
    internal Vector3 com;
    internal bool comAuto = true;
    /// <summary>The rotation of one step for <see cref="turnFor"/> and <see cref="turnDt"/>.</summary>
    internal Quaternion turn = Quaternion.Identity;
    internal Vector3 turnFor;
    internal float turnDt;
    /// <summary>rot · (com · scale): where the centre of mass sits from the origin, in world axes.</summary>
    internal Vector3 comOffset;
    internal bool comOffsetValid;
    /// <summary>Every collider of the body lies within <see cref="boundRadius"/> of pos + rot·boundOffset.</summary>
    internal float boundRadius;
    internal Vector3 boundOffset;
    /// <summary>|boundOffset| + boundRadius: the colliders' reach from the body's origin in any rotation.</summary>
    internal float boundReach;

    // World state the simulation integrates; re-read when the transform was changed by someone else.
    internal Vector3 pos;
    internal Quaternion rot = Quaternion.Identity;
    internal Vector3 scale = Vector3.One;
    internal int syncedVersion;
    internal bool synced;
    Transform? cachedParent;
    int parentVersion;
    Matrix4x4 parentInv = Matrix4x4.Identity;
    Quaternion parentRotInv = Quaternion.Identity;

    // The state before the last step, for drawing between the two (see GetDrawnPose).
    internal Vector3 prevPos;
    internal Quaternion prevRot = Quaternion.Identity;
    internal int interpStep = -1;

    /// <summary>The step <paramref name="step"/> is about to move the body: what it holds now becomes the previous state.</summary>
    internal void KeepPreviousState(int step)
    {
        prevPos = pos;
        prevRot = rot;
        interpStep = step;
    }

    // Touching sets of this step and the last; begins are the difference.
    internal Contact[] touchNow = new Contact[8];
    internal int nowCount;
    internal Contact[] touchPrev = new Contact[8];
    internal int prevCount;
    internal bool sweptThisStep;

    internal void MarkShapesDirty() => shapeDirty = true;

    internal void AddColliderInternal(Collider c)
    {
        if (colliderCount == colliders.Length) Array.Resize(ref colliders, colliders.Length * 2);
        colliders[colliderCount++] = c;
        c.body = this;
        shapeDirty = true;
    }

    internal void RemoveColliderInternal(Collider c)
    {
        for (int i = 0; i < colliderCount; i++)
        {
            if (colliders[i] != c) continue;
            Array.Copy(colliders, i + 1, colliders, i, colliderCount - i - 1);
            colliders[--colliderCount] = null!;
            break;
        }
        if (c.body == this) c.body = null;
        shapeDirty = true;
    }

    internal void SyncFromTransform()
    {
        var t = tr;
        if (synced && t.Version == syncedVersion) return;
        pos = t.Position;
        rot = t.Rotation;
        var s = t.LossyScale;
        if (s != scale) { scale = s; shapeDirty = true; }
        comOffsetValid = false;
        syncedVersion = t.Version;
        synced = true;
    }

    internal void WriteTransform(bool moved, bool rotated)
    {
        if (!moved && !rotated) return;
        var t = tr;
        var parent = t.Parent;
        if (parent == null)
        {
            if (moved) t.LocalPosition = pos;
            if (rotated) t.LocalRotation = rot;
        }
        else
        {
            if (parent != cachedParent || parent.Version != parentVersion)
            {
                parentInv = parent.WorldToLocal;
                parentRotInv = SimVector.Inverse(parent.Rotation);
                cachedParent = parent;
                parentVersion = parent.Version;
            }
            if (moved) t.LocalPosition = SimVector.TransformPoint(pos, parentInv);
            if (rotated) t.LocalRotation = SimVector.Mul(parentRotInv, rot); // both unit already
        }
        syncedVersion = t.Version;
    }

    internal void AddTouch(in Contact c)
    {
        for (int i = 0; i < nowCount; i++)
            if (touchNow[i].other == c.other && touchNow[i].trigger == c.trigger) return;
        if (nowCount == touchNow.Length) Array.Resize(ref touchNow, touchNow.Length * 2);
        touchNow[nowCount++] = c;
    }

    internal bool WasTouching(Collider other, bool trigger)
    {
        for (int i = 0; i < prevCount; i++)
            if (touchPrev[i].other == other && touchPrev[i].trigger == trigger) return true;
        return false;
    }

    /// <summary>This step's set becomes the last one.</summary>
    internal void RollTouching()
    {
        int stale = prevCount;
        (touchPrev, touchNow) = (touchNow, touchPrev);
        prevCount = nowCount;
        Array.Clear(touchNow, 0, stale);
        nowCount = 0;
    }

    /// <summary>Drops every entry of both touching sets that names <paramref name="c"/>.</summary>
    internal void ForgetTouches(Collider c)
    {
        nowCount = Forget(touchNow, nowCount, c);
        prevCount = Forget(touchPrev, prevCount, c);
    }

    static int Forget(Contact[] set, int count, Collider c)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (set[i].other == c || set[i].own == c) continue;
            set[kept++] = set[i];
        }
        if (kept < count) Array.Clear(set, kept, count - kept);
        return kept;
    }

    internal void ClearTouching()
    {
        Array.Clear(touchNow, 0, nowCount);
        Array.Clear(touchPrev, 0, prevCount);
        nowCount = prevCount = 0;
    }

    protected internal override bool ResetForReuse()
    {
        velocity = angularVelocity = default;
        mass = 1f;
        useGravity = true;
        isKinematic = false;
        constraints = RigidbodyConstraints.None;
        physics = null;
        tr = null!;
        activeCached = hasTrigger = false;
        forceAcc = accelAcc = default;
        Array.Clear(colliders);
        colliderCount = 0;
        shapeDirty = true;
        com = default;
        comAuto = true;
        turn = Quaternion.Identity;
        turnFor = default;
        turnDt = 0f;
        comOffset = default;
        comOffsetValid = false;
        boundRadius = 0f;
        boundOffset = default;
        boundReach = 0f;
        pos = default;
        rot = Quaternion.Identity;
        scale = Vector3.One;
        syncedVersion = 0;
        synced = false;
        cachedParent = null;
        parentVersion = 0;
        parentInv = Matrix4x4.Identity;
        parentRotInv = Quaternion.Identity;
        prevPos = default;
        prevRot = Quaternion.Identity;
        interpStep = -1;
        Array.Clear(touchNow);
        Array.Clear(touchPrev);
        nowCount = prevCount = 0;
        sweptThisStep = false;
        return true;
    }

    protected internal override void OnAttached()
    {
        tr = transform;
        gameObject.World.Physics.AddBody(this);
    }
    protected internal override void OnRemoved() => physics?.RemoveBody(this);

    protected internal override void OnActiveChanged(bool active)
    {
        activeCached = active;
        synced = false;
    }
}

/// <summary>One entry of a body's touching set.</summary>
internal struct Contact
{
    public Collider other;
    public Collider own;
    public bool trigger;
    public Vector3 point, normal, relativeVelocity;
}
