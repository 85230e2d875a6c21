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
/// <para>Nothing here allocates once the arrays have grown to the scene's size; one thread, same inputs, same results.</para>
/// </summary>
public sealed class PhysicsWorld
{
    readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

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
    Bounds[] staticBox = new Bounds[256];
    int staticCount;
    Rigidbody[] bodies = new Rigidbody[64];
    int bodyCount;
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
        c.cachedParent = c.transform.Parent;
        c.frameValid = false;
        var b = FindBody(c.transform, null);
        if (b != null) b.AddColliderInternal(c);
        else AddStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.physics != this) return;
        if (c.body != null) c.body.RemoveColliderInternal(c);
        else RemoveStatic(c);
        c.physics = null;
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
            else if (b.transform.IsChildOf(c.body.transform)) { c.body.RemoveColliderInternal(c); b.AddColliderInternal(c); }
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
            var nb = FindBody(c.transform, b);
            if (nb != null) nb.AddColliderInternal(c);
            else AddStatic(c);
        }
        b.ClearTouching();
        b.physics = null;
    }

    void AddStatic(Collider c)
    {
        if (staticCount == statics.Length)
        {
            Array.Resize(ref statics, statics.Length * 2);
            Array.Resize(ref staticBox, statics.Length);
        }
        c.body = null;
        c.frameValid = false;
        statics[staticCount] = c;
        staticBox[staticCount] = Bounds.Empty;
        staticCount++;
    }

    void RemoveStatic(Collider c)
    {
        for (int i = 0; i < staticCount; i++)
            if (statics[i] == c) { RemoveStaticAt(i); return; }
    }

    void RemoveStaticAt(int i)
    {
        Array.Copy(statics, i + 1, statics, i, staticCount - i - 1);
        Array.Copy(staticBox, i + 1, staticBox, i, staticCount - i - 1);
        statics[--staticCount] = null!;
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

    /// <summary>Colliders whose own parent changed may now belong to another body (or none).</summary>
    void CheckParents()
    {
        for (int i = 0; i < staticCount; i++)
        {
            var c = statics[i];
            var p = c.transform.Parent;
            if (p == c.cachedParent) continue;
            c.cachedParent = p;
            var b = FindBody(c.transform, null);
            if (b == null) continue;
            RemoveStaticAt(i--);
            b.AddColliderInternal(c);
        }
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            for (int j = 0; j < b.colliderCount; j++)
            {
                var c = b.colliders[j];
                var p = c.transform.Parent;
                if (p == c.cachedParent) continue;
                c.cachedParent = p;
                var nb = FindBody(c.transform, null);
                if (nb == b) continue;
                b.RemoveColliderInternal(c);
                j--;
                if (nb != null) nb.AddColliderInternal(c);
                else AddStatic(c);
            }
        }
    }

    // ---------------------------------------------------------------- the step

    /// <summary>One physics step of <paramref name="dt"/> seconds, callbacks included (they run at its end).</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        stamp++;
        CheckParents();
        RefreshStatics();

        // Free bodies first, so sweeping bodies see every trigger where it ends up this step.
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            b.sweptThisStep = false;
            if (!b.activeCached) continue;
            b.SyncFromTransform();
            if (b.shapeDirty) RefreshShapes(b);
            if (b.isKinematic) { b.forceAcc = b.accelAcc = default; continue; }
            if (HasSolidCollider(b)) { b.sweptThisStep = true; continue; }
            Integrate(b, dt, sweep: false);
        }
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            if (b.sweptThisStep) Integrate(b, dt, sweep: true);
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

    static bool HasSolidCollider(Rigidbody b)
    {
        for (int i = 0; i < b.colliderCount; i++)
        {
            var c = b.colliders[i];
            if (!c.isTrigger && c.enabled && c.activeCached) return true;
        }
        return false;
    }

    void RefreshStatics()
    {
        bool reset = resetFrames;
        resetFrames = false;
        for (int i = 0; i < staticCount; i++)
        {
            var c = statics[i];
            if (!c.enabled || !c.activeCached)
            {
                c.frameValid = false;
                staticBox[i] = Bounds.Empty;
                continue;
            }
            var t = c.transform;
            int ver = t.Version;
            if (!c.frameValid || reset)
            {
                c.currM = t.LocalToWorld;
                c.prevM = c.currM;
                c.currBox = Bounds.Transform(c.LocalBounds, c.currM);
                c.prevBox = c.currBox;
                c.seenVersion = ver;
                c.seenShapeVersion = c.shapeVersion;
                c.moved = false;
                c.frameValid = true;
            }
            else if (ver != c.seenVersion || c.seenShapeVersion != c.shapeVersion)
            {
                c.prevM = c.currM;
                c.prevBox = c.currBox;
                c.currM = t.LocalToWorld;
                c.currBox = Bounds.Transform(c.LocalBounds, c.currM);
                c.seenVersion = ver;
                c.seenShapeVersion = c.shapeVersion;
                c.moved = true;
            }
            else if (c.moved)
            {
                c.prevM = c.currM;
                c.prevBox = c.currBox;
                c.moved = false;
            }
            if (c.moved)
            {
                // Both poses, grown by how far the shape moved: covers what it sweeps through for modest turns.
                var box = c.prevBox.Encapsulate(c.currBox);
                staticBox[i] = box.Expand((c.currBox.Center - c.prevBox.Center).Length());
            }
            else staticBox[i] = c.currBox;
        }
    }

    /// <summary>Scaled shape and both frames of a static collider, once per step and only for those near a body.</summary>
    bool Prepare(Collider c)
    {
        if (c.prepStamp == stamp) return c.prepOk;
        c.prepStamp = stamp;
        bool ok = RigidFrame.From(c.currM, out c.currFrame, out var s);
        if (c.moved) ok &= RigidFrame.From(c.prevM, out c.prevFrame, out _);
        else c.prevFrame = c.currFrame;
        if (ok) c.EnsureScaled(s);
        c.prepOk = ok;
        return ok;
    }

    /// <summary>A world point at step time <paramref name="tau"/> (0 start, 1 end) in a static collider's frame.</summary>
    static Vector3 Local(Collider c, Vector3 p, float tau)
    {
        var b = c.currFrame.ToLocal(p);
        if (!c.moved || tau >= 1f) return b;
        var a = c.prevFrame.ToLocal(p);
        return tau <= 0f ? a : a + (b - a) * tau;
    }

    static Vector3 SurfaceVelocity(Collider c, Vector3 point, float dt)
    {
        if (!c.moved) return Vector3.Zero;
        var before = c.prevFrame.ToWorld(c.currFrame.ToLocal(point));
        return (point - before) / dt;
    }

    internal void RefreshShapes(Rigidbody b)
    {
        b.shapeDirty = false;
        var bodyM = b.transform.LocalToWorld;
        var bodyPos = new Vector3(bodyM.M41, bodyM.M42, bodyM.M43);
        Matrix4x4.Invert(bodyM, out var inv);
        float r = 0f;
        var sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < b.colliderCount; i++)
        {
            var c = b.colliders[i];
            var m = c.transform.LocalToWorld;
            var wb = Bounds.Transform(c.LocalBounds, m);
            r = MathF.Max(r, (wb.Center - bodyPos).Length() + wb.Extents.Length());
            if (!c.enabled || !c.activeCached) continue;
            sum += Vector3.Transform(Vector3.Transform(c.LocalCenter, m), inv);
            n++;
        }
        b.boundRadius = r;
        if (b.comAuto) b.com = n > 0 ? sum / n : Vector3.Zero;
    }

    static Vector3 PositionMask(RigidbodyConstraints k) => new(
        (k & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    static Vector3 RotationMask(RigidbodyConstraints k) => new(
        (k & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (k & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    void Integrate(Rigidbody b, float dt, bool sweep)
    {
        var mask = PositionMask(b.constraints);
        var acc = b.forceAcc / b.SafeMass + b.accelAcc;
        if (b.useGravity) acc += Gravity;
        b.forceAcc = b.accelAcc = default;
        var v = (b.velocity + acc * dt) * mask;

        var w = b.angularVelocity * RotationMask(b.constraints);
        float wl = w.Length();
        bool rotated = wl * dt > 1e-9f;
        var newRot = b.rot;
        var pivotShift = Vector3.Zero;
        if (rotated)
        {
            newRot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / wl, wl * dt) * b.rot);
            // Turn about the centre of mass, not the object's origin.
            if (b.com != Vector3.Zero)
            {
                var local = b.com * b.scale;
                pivotShift = (Vector3.Transform(local, b.rot) - Vector3.Transform(local, newRot)) * mask;
            }
        }

        var start = b.pos;
        var end = sweep ? Sweep(b, start, ref v, dt) : start + v * dt;
        end += pivotShift;
        b.velocity = v;
        b.pos = end;
        b.rot = newRot;
        b.WriteTransform(end != start, rotated);
    }

    // ---------------------------------------------------------------- sweeping

    int PrepareSpheres(Rigidbody b)
    {
        sphCount = 0;
        for (int i = 0; i < b.colliderCount; i++)
        {
            var c = b.colliders[i];
            if (c.isTrigger || !c.enabled || !c.activeCached) continue;
            var m = c.transform.LocalToWorld;
            c.SweepSphere(out var lc, out var lr);
            float s = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            if (sphCount == sphR.Length)
            {
                Array.Resize(ref sphOff, sphCount * 2);
                Array.Resize(ref sphR, sphCount * 2);
                Array.Resize(ref sphCol, sphCount * 2);
            }
            sphOff[sphCount] = Vector3.Transform(lc, m) - b.pos;
            sphR[sphCount] = lr * s;
            sphCol[sphCount] = c;
            sphCount++;
        }
        return sphCount;
    }

    void Gather(in Bounds q)
    {
        for (int i = 0; i < staticCount; i++)
        {
            if (!staticBox[i].Intersects(q)) continue;
            var c = statics[i];
            if (c.candStamp == sweepStamp) continue;
            c.candStamp = sweepStamp;
            if (!Prepare(c)) continue;
            if (candCount == cand.Length)
            {
                Array.Resize(ref cand, candCount * 2);
                Array.Resize(ref candIgnored, candCount * 2);
            }
            cand[candCount] = c;
            candIgnored[candCount] = false;
            candCount++;
        }
    }

    void AddSegment(Vector3 a, Vector3 b, float ta, float tb)
    {
        if (segCount == segA.Length) return;
        segA[segCount] = a;
        segB[segCount] = b;
        segTa[segCount] = ta;
        segTb[segCount] = tb;
        segCount++;
    }

    static bool Inside(in Bounds outer, in Bounds inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>Moves body <paramref name="b"/> from <paramref name="p0"/> by v·dt against the static colliders; returns where it ends.</summary>
    Vector3 Sweep(Rigidbody b, Vector3 p0, ref Vector3 v, float dt)
    {
        if (PrepareSpheres(b) == 0) return p0 + v * dt;
        sweepStamp++;
        candCount = 0;
        segCount = 0;
        var mask = PositionMask(b.constraints);

        var offMin = new Vector3(float.MaxValue);
        var offMax = new Vector3(float.MinValue);
        for (int s = 0; s < sphCount; s++)
        {
            offMin = Vector3.Min(offMin, sphOff[s] - new Vector3(sphR[s]));
            offMax = Vector3.Max(offMax, sphOff[s] + new Vector3(sphR[s]));
        }
        var pad = new Vector3(ContactSkin + ContactOffset + Slack + 0.01f);
        offMin -= pad;
        offMax += pad;

        var segStart = p0;
        var rem = v * dt;
        float tau0 = 0f;
        var query = Bounds.FromMinMax(Vector3.Min(segStart, segStart + rem) + offMin, Vector3.Max(segStart, segStart + rem) + offMax);
        Gather(query);

        for (int iter = 0; iter < MaxSlides; iter++)
        {
            var end = segStart + rem;
            var box = Bounds.FromMinMax(Vector3.Min(segStart, end) + offMin, Vector3.Max(segStart, end) + offMax);
            if (!Inside(query, box)) { query = query.Encapsulate(box); Gather(query); }

            float bestT = 2f, bestD = 0f;
            int bestK = -1, bestS = -1;
            var bestN = Vector3.Zero;
            for (int k = 0; k < candCount; k++)
            {
                var c = cand[k];
                if (c.isTrigger || candIgnored[k]) continue;
                for (int s = 0; s < sphCount; s++)
                {
                    var la = Local(c, segStart + sphOff[s], tau0);
                    var le = Local(c, end + sphOff[s], 1f);
                    float r = sphR[s];
                    if (!c.SegmentNearShape(la, le, r + ContactOffset + Slack)) continue;
                    float t = TimeOfImpact(c, la, le, r, ContactOffset, Slack, true, MathF.Min(bestT, 1f), out var n, out var d);
                    if (t >= 0f && t < bestT) { bestT = t; bestK = k; bestS = s; bestN = n; bestD = d; }
                }
            }
            if (bestK < 0)
            {
                AddSegment(segStart, end, tau0, 1f);
                segStart = end;
                break;
            }

            var hitP = segStart + rem * bestT;
            float tauHit = tau0 + (1f - tau0) * bestT;
            AddSegment(segStart, hitP, tau0, tauHit);
            var hc = cand[bestK];
            var nW = hc.currFrame.DirToWorld(bestN);
            var center = hitP + sphOff[bestS];
            var point = center - nW * bestD;
            b.AddTouch(new Contact
            {
                other = hc, own = sphCol[bestS], trigger = false,
                point = point, normal = nW, relativeVelocity = v - SurfaceVelocity(hc, point, dt),
            });

            var rest = rem * (1f - bestT);
            var m = nW * mask;
            float mm = m.LengthSquared();
            segStart = hitP;
            tau0 = tauHit;
            if (mm < MinResolvable)
            {
                // The body can't move away from this one (its free axes are along the surface): let it pass.
                candIgnored[bestK] = true;
                rem = rest;
                continue;
            }
            // Push the rest of the motion (in the free axes) just enough that it no longer goes into the surface,
            // counting the collider's own motion; take the approaching part out of the velocity.
            var la2 = Local(hc, center, tauHit);
            var le2 = Local(hc, hitP + rest + sphOff[bestS], 1f);
            float dn = Vector3.Dot(le2 - la2, bestN);
            if (dn < 0f) rest += m * (-dn / mm);
            float vn = Vector3.Dot(v, nW);
            if (vn < 0f) v += m * (-vn / mm);
            rem = rest;
        }
        var final = segStart;

        // Still touching at the end (within the skin).
        for (int k = 0; k < candCount; k++)
        {
            var c = cand[k];
            if (c.isTrigger) continue;
            for (int s = 0; s < sphCount; s++)
            {
                var center = final + sphOff[s];
                var lp = c.currFrame.ToLocal(center);
                float r = sphR[s];
                if (!c.SegmentNearShape(lp, lp, r + ContactSkin)) continue;
                float d = c.Distance(lp, out var n);
                if (d - r > ContactSkin) continue;
                var nW = c.currFrame.DirToWorld(n);
                var point = center - nW * d;
                b.AddTouch(new Contact
                {
                    other = c, own = sphCol[s], trigger = false,
                    point = point, normal = nW, relativeVelocity = v - SurfaceVelocity(c, point, dt),
                });
                break;
            }
        }

        // Static triggers anywhere along the path.
        for (int k = 0; k < candCount; k++)
        {
            var c = cand[k];
            if (!c.isTrigger) continue;
            bool found = false;
            for (int g = 0; g < segCount && !found; g++)
            {
                for (int s = 0; s < sphCount; s++)
                {
                    var la = Local(c, segA[g] + sphOff[s], segTa[g]);
                    var le = Local(c, segB[g] + sphOff[s], segTb[g]);
                    float r = sphR[s];
                    if (!c.SegmentNearShape(la, le, r + TriggerSlack)) continue;
                    if (TimeOfImpact(c, la, le, r, 0f, TriggerSlack, false, 1f, out _, out _) < 0f) continue;
                    b.AddTouch(new Contact { other = c, own = sphCol[s], trigger = true, point = final + sphOff[s] });
                    found = true;
                    break;
                }
            }
        }

        OverlapBodyTriggers(b, final);
        return final;
    }

    /// <summary>Triggers of other bodies (falling debris) overlapping the body where it ends the step.</summary>
    void OverlapBodyTriggers(Rigidbody b, Vector3 final)
    {
        for (int j = 0; j < bodyCount; j++)
        {
            var o = bodies[j];
            if (o == b || !o.activeCached || o.colliderCount == 0 || !o.synced) continue;
            bool near = false;
            for (int s = 0; s < sphCount; s++)
            {
                float reach = o.boundRadius + sphR[s];
                if ((o.pos - (final + sphOff[s])).LengthSquared() <= reach * reach) { near = true; break; }
            }
            if (!near) continue;
            for (int i = 0; i < o.colliderCount; i++)
            {
                var c = o.colliders[i];
                if (!c.isTrigger || !c.enabled || !c.activeCached) continue;
                if (!RigidFrame.From(c.transform.LocalToWorld, out var f, out var sc)) continue;
                c.EnsureScaled(sc);
                for (int s = 0; s < sphCount; s++)
                {
                    var center = final + sphOff[s];
                    if (c.Distance(f.ToLocal(center), out _) - sphR[s] > 0f) continue;
                    b.AddTouch(new Contact { other = c, own = sphCol[s], trigger = true, point = center });
                    break;
                }
            }
        }
    }

    /// <summary>
    /// First parameter t in [0, tMax] of the segment a-b (collider frame) where a sphere of <paramref name="radius"/>
    /// comes within <paramref name="level"/> of the shape — for a blocking sweep, only while moving towards it — or
    /// -1. Conservative advancement on the signed distance: each step is no longer than the distance plus
    /// <paramref name="slack"/>, so the sphere never gets more than the slack past the level and cannot tunnel;
    /// the lower bound over the rest of the segment ends the search early when nothing can be hit.
    /// </summary>
    internal static float TimeOfImpact(Collider c, Vector3 a, Vector3 b, float radius, float level, float slack,
        bool blocking, float tMax, out Vector3 normal, out float distance)
    {
        var dir = b - a;
        float len = dir.Length();
        float t = 0f, tPrev = 0f;
        normal = Vector3.Zero;
        distance = 0f;
        for (int it = 0; it < MaxMarch; it++)
        {
            var p = a + dir * t;
            float d = c.Distance(p, out var n);
            float f = d - radius - level;
            if (f <= 0f)
            {
                if (!blocking) { normal = n; distance = d; return t; }
                float rate = Vector3.Dot(n, dir);
                if (rate < -ApproachEps)
                {
                    // Back up along the path to the level (exact for flat faces), but not before the last safe point.
                    float tb = t - f / rate;
                    if (tb < tPrev) tb = tPrev;
                    normal = n;
                    distance = d + rate * (tb - t);
                    return tb;
                }
            }
            if (t >= tMax || len <= 1e-9f) return -1f;
            var end = a + dir * tMax;
            float lb = c.LowerBound(p, end) - radius - level;
            if (lb >= 0f) return -1f;
            if (lb >= -slack)
            {
                // Within the slack all the way: fine for a graze, or for sliding along at rest; but a body
                // that ends up further in than it is now must stop at the level.
                if (!blocking) return -1f;
                float fEnd = c.Distance(end, out _) - radius - level;
                if (fEnd >= 0f || fEnd >= f - 1e-6f) return -1f;
            }
            tPrev = t;
            t = MathF.Min(t + MathF.Max(f + slack, slack) / len, tMax);
        }
        return -1f;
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
