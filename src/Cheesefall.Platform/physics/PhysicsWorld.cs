using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// The world's collision layer: static colliders, rigid bodies and their contact and trigger callbacks.
/// <see cref="World"/> calls <see cref="Step"/> once per fixed step while <see cref="SimulationOn"/>.
/// <para>Per step: bodies integrate velocity (semi-implicit Euler, gravity and the forces added since the last
/// step); a dynamic body with non-trigger colliders sweeps them (as spheres) against the static colliders and
/// collides-and-slides; then each sweeping body's touching set is formed — colliders it hit during the sweep,
/// colliders within <see cref="ContactSkin"/> at the end, static triggers along its path, triggers of other bodies
/// it overlaps at the end — and what is in the set now but was not in the last step's set is reported, after the
/// whole step, with OnCollisionEnter / OnTriggerEnter on both objects.</para>
/// <para>Static colliders are swept in their own frame: the body's start is taken into the collider's frame of
/// the last step and its end into this step's, so a collider moved or turned into a body is still a sweep.</para>
/// <para>Broad phase: a static collider keeps its pose relative to the top of its hierarchy (the tower root), so
/// turning the tower changes one matrix, not one per part; each step a static collider costs a version check, and
/// only those whose world height range meets a moving body's get world matrices and the exact test.</para>
/// <para>Nothing here allocates once the arrays have grown to the scene's size; one thread, same inputs, same results.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly World world;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        // Made at the start: a step with more contacts than any before it would otherwise make them in play.
        for (int i = 0; i < collisionPool.Length; i++) collisionPool[i] = new Collision();
    }

    /// <summary>The world this physics belongs to.</summary>
    public World World => world;

    bool simulationOn = true;
    bool resetFrames;

    /// <summary>The global simulation switch: while off, nothing moves and no callbacks fire.</summary>
    public bool SimulationOn
    {
        get => simulationOn;
        set
        {
            // Whatever was moved while paused is a teleport, not a sweep.
            if (value && !simulationOn) resetFrames = true;
            simulationOn = value;
        }
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>True when the next step takes whatever moved since the last as a teleport (the switch came back on).</summary>
    internal bool TeleportPending
    {
        get => resetFrames;
        set => resetFrames = value;
    }

    /// <summary>A sweeping sphere stops this far from what it hits (world units).</summary>
    public const float ContactOffset = 0.005f;
    /// <summary>A collider within this distance of a body at the end of a step still counts as touching it.</summary>
    public const float ContactSkin = 0.01f;
    /// <summary>How much further than <see cref="ContactOffset"/> the sweep may get before it notices (so never into the surface).</summary>
    internal const float Slack = 0.004f;
    internal const float TriggerSlack = 0.002f;
    const int MaxSlides = 4;
    const int MaxMarch = 64;
    const float ApproachEps = 1e-6f;
    /// <summary>Below this (squared length of the normal's free part) the body cannot move away from a contact.</summary>
    const float MinResolvable = 0.05f;

    public int StaticColliderCount => staticCount;
    public int BodyCount => bodyCount;

    Collider[] statics = new Collider[256];
    int staticCount;
    Rigidbody[] bodies = new Rigidbody[64];
    int bodyCount;
    /// <summary>Per body (same index): bounding sphere of its triggers this step, radius below zero when none.</summary>
    Vector4[] bodySphere = new Vector4[64];
    readonly List<Collider> scratch = new(32);

    int stamp;
    int sweepStamp;

    // Per sweep scratch.
    Collider[] cand = new Collider[64];
    bool[] candIgnored = new bool[64];
    int candCount;
    Vector3[] sphOff = new Vector3[4];
    float[] sphR = new float[4];
    Collider[] sphCol = new Collider[4];
    int sphCount;
    readonly Vector3[] segA = new Vector3[MaxSlides + 1];
    readonly Vector3[] segB = new Vector3[MaxSlides + 1];
    readonly float[] segTa = new float[MaxSlides + 1];
    readonly float[] segTb = new float[MaxSlides + 1];
    int segCount;

    struct PendingEvent
    {
        public Rigidbody body;
        public Collider own, other;
        public bool trigger;
        public Vector3 point, normal, relativeVelocity;
    }

    PendingEvent[] events = new PendingEvent[32];
    int eventCount;
    Collision[] collisionPool = new Collision[16];
    int collisionsUsed;

    // ---------------------------------------------------------------- registration

    internal void AddCollider(Collider c)
    {
        if (c.physics == this) return;
        c.physics = this;
        c.activeCached = c.gameObject.activeInHierarchy;
        c.cachedParent = c.tr.Parent;
        c.frameValid = false;
        var b = FindBody(c.tr, null);
        if (b != null) b.AddColliderInternal(c);
        else AddStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.physics != this) return;
        if (c.body != null) c.body.RemoveColliderInternal(c);
        else RemoveStatic(c);
        c.physics = null;
        // A removed collider may be made new again later (reused copies): no touching set may still name it, or its
        // next first touch would read as one that goes on. (It is in no set of this step any more either way.)
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            if (b.nowCount + b.prevCount > 0) b.ForgetTouches(c);
        }
    }

    /// <summary>Adds every body's state (position, rotation, velocities), in this world's order, to a replay's hash.</summary>
    internal void DigestBodies(ref BitDigest d)
    {
        d.Add(bodyCount);
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            d.Add(b.pos);
            d.Add(b.rot);
            d.Add(b.velocity);
            d.Add(b.angularVelocity);
        }
    }

    /// <summary>Room for <paramref name="count"/> bodies at once, so none added in play grows the arrays.</summary>
    internal void ReserveBodies(int count)
    {
        if (bodies.Length < count) Array.Resize(ref bodies, count);
        if (bodySphere.Length < count) Array.Resize(ref bodySphere, count);
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.physics == this) return;
        b.physics = this;
        b.activeCached = b.gameObject.activeInHierarchy;
        b.synced = false;
        b.shapeDirty = true;
        if (bodyCount == bodies.Length) Array.Resize(ref bodies, bodies.Length * 2);
        bodies[bodyCount++] = b;
        // Take over the colliders below, unless a body nearer to them already has them.
        scratch.Clear();
        b.gameObject.GetComponentsInChildren(scratch, includeInactive: true);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.physics != this || c.body == b) continue;
            if (c.body == null) { RemoveStatic(c); b.AddColliderInternal(c); }
            else if (b.tr.IsChildOf(c.body.tr)) { c.body.RemoveColliderInternal(c); b.AddColliderInternal(c); }
        }
        scratch.Clear();
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b.physics != this) return;
        for (int i = 0; i < bodyCount; i++)
        {
            if (bodies[i] != b) continue;
            Array.Copy(bodies, i + 1, bodies, i, bodyCount - i - 1);
            bodies[--bodyCount] = null!;
            break;
        }
        while (b.colliderCount > 0)
        {
            var c = b.colliders[0];
            b.RemoveColliderInternal(c);
            var nb = FindBody(c.tr, b);
            if (nb != null) nb.AddColliderInternal(c);
            else AddStatic(c);
        }
        b.ClearTouching();
        b.physics = null;
    }

    void AddStatic(Collider c)
    {
        if (staticCount == statics.Length) Array.Resize(ref statics, statics.Length * 2);
        c.body = null;
        c.frameValid = false;
        statics[staticCount++] = c;
    }

    void RemoveStatic(Collider c)
    {
        for (int i = 0; i < staticCount; i++)
            if (statics[i] == c) { RemoveStaticAt(i); return; }
    }

    void RemoveStaticAt(int i)
    {
        var c = statics[i];
        Array.Copy(statics, i + 1, statics, i, staticCount - i - 1);
        statics[--staticCount] = null!;
        ReleaseAnchor(c);
    }

    static Rigidbody? FindBody(Transform from, Rigidbody? except)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb != except && !rb.destroyed && rb.physics != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// A body collider whose own parent changed may now belong to another body, or be static. True when it
    /// left <paramref name="b"/>.
    /// </summary>
    bool ReassignIfMoved(Rigidbody b, Collider c)
    {
        var p = c.tr.Parent;
        if (p == c.cachedParent) return false;
        c.cachedParent = p;
        var nb = FindBody(c.tr, null);
        if (nb == b) return false;
        b.RemoveColliderInternal(c);
        if (nb != null) nb.AddColliderInternal(c);
        else AddStatic(c);
        return true;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>One physics step of <paramref name="dt"/> seconds, callbacks included (they run at its end).</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        stamp++;
        RefreshStatics();
        if (bodySphere.Length < bodies.Length) Array.Resize(ref bodySphere, bodies.Length);

        // Free bodies first, so sweeping bodies see every trigger where it ends up this step.
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            b.sweptThisStep = false;
            bodySphere[i].W = -1f;
            if (!b.activeCached) continue;
            bool solid = false, trigger = false;
            for (int j = 0; j < b.colliderCount; j++)
            {
                var c = b.colliders[j];
                // A collider on the body's own object stays with it wherever the object goes.
                if (c.tr != b.tr && ReassignIfMoved(b, c)) { j--; continue; }
                if (!c.enabled || !c.activeCached) continue;
                if (c.isTrigger) trigger = true;
                else solid = true;
            }
            b.hasTrigger = trigger;
            b.SyncFromTransform();
            if (b.shapeDirty) RefreshShapes(b);
            if (b.isKinematic) b.forceAcc = b.accelAcc = default;
            else if (solid) { b.sweptThisStep = true; continue; }
            else Integrate(b, dt, sweep: false);
            if (trigger) bodySphere[i] = BoundSphere(b);
        }
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            if (!b.sweptThisStep) continue;
            Integrate(b, dt, sweep: true, self: i);
            if (b.hasTrigger) bodySphere[i] = BoundSphere(b);
        }

        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            if (!b.sweptThisStep)
            {
                if (b.nowCount + b.prevCount > 0) b.ClearTouching();
                continue;
            }
            for (int k = 0; k < b.nowCount; k++)
            {
                ref var t = ref b.touchNow[k];
                if (!b.WasTouching(t.other, t.trigger)) QueueEvent(b, t);
            }
            b.RollTouching();
        }

        Dispatch();
    }

    /// <summary>
    /// A sphere about the body's origin holding its colliders whatever the rotation (the tight one, about
    /// pos + rot·boundOffset, is only worked out for bodies that pass this test).
    /// </summary>
    static Vector4 BoundSphere(Rigidbody b) => new(b.pos, b.boundReach);

    /// <summary>The body's bounding sphere (kept in its rotation frame) and its automatic centre of mass.</summary>
    internal void RefreshShapes(Rigidbody b)
    {
        b.shapeDirty = false;
        var t = b.tr;
        var bodyM = t.LocalToWorld;
        var bodyPos = new Vector3(bodyM.M41, bodyM.M42, bodyM.M43);
        var bodyRot = t.Rotation;
        SimVector.InvertAffine(bodyM, out var inv);
        var comSum = Vector3.Zero;
        var centerSum = Vector3.Zero;
        int n = 0, all = 0;
        for (int i = 0; i < b.colliderCount; i++)
        {
            var c = b.colliders[i];
            var m = c.tr.LocalToWorld;
            centerSum += SimVector.TransformPoint(c.LocalBounds.Center, m);
            all++;
            if (!c.enabled || !c.activeCached) continue;
            comSum += SimVector.TransformPoint(SimVector.TransformPoint(c.LocalCenter, m), inv);
            n++;
        }
        var center = all > 0 ? centerSum / all : bodyPos;
        float r = 0f;
        for (int i = 0; i < b.colliderCount; i++)
        {
            var c = b.colliders[i];
            var m = c.tr.LocalToWorld;
            var lb = c.LocalBounds;
            float s = MathF.Max(SimVector.Length(new Vector3(m.M11, m.M12, m.M13)),
                MathF.Max(SimVector.Length(new Vector3(m.M21, m.M22, m.M23)), SimVector.Length(new Vector3(m.M31, m.M32, m.M33))));
            r = MathF.Max(r, SimVector.Length(SimVector.TransformPoint(lb.Center, m) - center) + SimVector.Length(lb.Extents) * s);
        }
        b.boundRadius = r;
        b.boundOffset = SimVector.Rotate(center - bodyPos, SimVector.Inverse(bodyRot));
        b.boundReach = SimVector.Length(b.boundOffset) + r;
        if (b.comAuto) b.com = n > 0 ? comSum / n : Vector3.Zero;
        b.comOffsetValid = false;
    }

    static Vector3 PositionMask(RigidbodyConstraints k) => (k & RigidbodyConstraints.FreezePosition) == 0 ? Vector3.One : new(
        (k & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    static Vector3 RotationMask(RigidbodyConstraints k) => (k & RigidbodyConstraints.FreezeRotation) == 0 ? Vector3.One : new(
        (k & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    /// <summary>The rotation by angular velocity <paramref name="w"/> (|w|² = <paramref name="wl2"/>) over <paramref name="dt"/>.</summary>
    static Quaternion StepTurn(Vector3 w, float wl2, float dt)
    {
        float h2 = wl2 * dt * dt * 0.25f; // (half the angle)²
        if (h2 < 0.01f)
        {
            // Series to fifth order, exact in float for the small turns of one step: sin(h)/|w| and cos(h).
            float sinOverW = 0.5f * dt * (1f - h2 * (1f / 6f) * (1f - h2 * 0.05f));
            float cos = 1f - h2 * 0.5f * (1f - h2 * (1f / 12f) * (1f - h2 * (1f / 30f)));
            return new Quaternion(w * sinOverW, cos);
        }
        float wl = MathF.Sqrt(wl2);
        var (sin, c) = SimMath.SinCos(0.5f * wl * dt);
        return new Quaternion(w * (sin / wl), c);
    }

    /// <summary>Physics steps taken since the world began (a body's drawn pose tells its last two states by it).</summary>
    internal int StepCount => stamp;

    void Integrate(Rigidbody b, float dt, bool sweep, int self = -1)
    {
        b.KeepPreviousState(stamp);
        var mask = PositionMask(b.constraints);
        var acc = b.forceAcc / b.SafeMass + b.accelAcc;
        if (b.useGravity) acc += Gravity;
        b.forceAcc = b.accelAcc = default;
        var v = (b.velocity + acc * dt) * mask;

        var w = b.angularVelocity * RotationMask(b.constraints);
        float wl2 = SimVector.LengthSquared(w);
        bool rotated = wl2 * dt * dt > 1e-18f;
        var newRot = b.rot;
        var pivotShift = Vector3.Zero;
        if (rotated)
        {
            // The turn of one step; the same every step while the angular velocity is.
            if (w != b.turnFor || dt != b.turnDt)
            {
                b.turn = StepTurn(w, wl2, dt);
                b.turnFor = w;
                b.turnDt = dt;
            }
            newRot = SimVector.Mul(b.turn, b.rot);
            // Back to unit length; the product of two unit quaternions is off by rounding only, so one Newton step does.
            float k = 1.5f - 0.5f * (newRot.X * newRot.X + newRot.Y * newRot.Y + newRot.Z * newRot.Z + newRot.W * newRot.W);
            newRot = new Quaternion(newRot.X * k, newRot.Y * k, newRot.Z * k, newRot.W * k);
            // Turn about the centre of mass, not the object's origin.
            if (b.com != Vector3.Zero)
            {
                var local = b.com * b.scale;
                if (!b.comOffsetValid) b.comOffset = SimVector.Rotate(local, b.rot);
                var after = SimVector.Rotate(local, newRot);
                pivotShift = (b.comOffset - after) * mask;
                b.comOffset = after;
                b.comOffsetValid = true;
            }
        }

        var start = b.pos;
        var end = sweep ? Sweep(b, start, ref v, dt, self) : start + v * dt;
        end += pivotShift;
        b.velocity = v;
        b.pos = end;
        b.rot = newRot;
        b.WriteTransform(end != start, rotated);
    }

    // ---------------------------------------------------------------- callbacks

    void QueueEvent(Rigidbody b, in Contact t)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new PendingEvent
        {
            body = b, own = t.own, other = t.other, trigger = t.trigger,
            point = t.point, normal = t.normal, relativeVelocity = t.relativeVelocity,
        };
    }

    Collision RentCollision()
    {
        if (collisionsUsed == collisionPool.Length) Array.Resize(ref collisionPool, collisionPool.Length * 2);
        return collisionPool[collisionsUsed++] ??= new Collision();
    }

    void Dispatch()
    {
        int n = eventCount;
        if (n == 0) return;
        collisionsUsed = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = events[i];
                if (!e.other.IsAlive || !e.own.IsAlive || !e.body.IsAlive) continue;
                if (e.trigger)
                {
                    e.body.gameObject.SendTriggerEnter(e.other);
                    e.other.gameObject.SendTriggerEnter(e.own);
                }
                else
                {
                    var mine = RentCollision();
                    mine.Set(e.other, e.point, e.normal, e.relativeVelocity);
                    e.body.gameObject.SendCollisionEnter(mine);
                    var theirs = RentCollision();
                    theirs.Set(e.own, e.point, -e.normal, -e.relativeVelocity);
                    e.other.gameObject.SendCollisionEnter(theirs);
                }
            }
        }
        finally
        {
            Array.Clear(events, 0, n);
            eventCount = 0;
        }
    }
}

/// <summary>The current world's physics switch and gravity.</summary>
public static class Physics
{
    public static bool SimulationOn
    {
        get => World.Current.Physics.SimulationOn;
        set => World.Current.Physics.SimulationOn = value;
    }

    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }
}
