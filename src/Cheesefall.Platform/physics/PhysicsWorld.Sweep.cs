using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cheesefall.Platform;

public sealed partial class PhysicsWorld
{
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

    int PrepareSpheres(Rigidbody b)
    {
        sphCount = 0;
        for (int i = 0; i < b.colliderCount; i++)
        {
            var c = b.colliders[i];
            if (c.isTrigger || !c.enabled || !c.activeCached) continue;
            var m = c.tr.LocalToWorld;
            c.SweepSphere(out var lc, out var lr);
            float s = MathF.Max(SimVector.Length(new Vector3(m.M11, m.M12, m.M13)),
                MathF.Max(SimVector.Length(new Vector3(m.M21, m.M22, m.M23)), SimVector.Length(new Vector3(m.M31, m.M32, m.M33))));
            if (sphCount == sphR.Length)
            {
                Array.Resize(ref sphOff, sphCount * 2);
                Array.Resize(ref sphR, sphCount * 2);
                Array.Resize(ref sphCol, sphCount * 2);
            }
            sphOff[sphCount] = SimVector.TransformPoint(lc, m) - b.pos;
            sphR[sphCount] = lr * s;
            sphCol[sphCount] = c;
            sphCount++;
        }
        return sphCount;
    }

    /// <summary>Adds the static colliders whose height range meets the box's (the exact test is per collider, in its frame).</summary>
    void Gather(in Bounds q)
    {
        float low = q.Min.Y, high = q.Max.Y;
        for (int i = 0; i < staticCount; i++)
        {
            if (staticLow[i] > high || staticHigh[i] < low) continue;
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

    /// <summary>
    /// Moves body <paramref name="b"/> from <paramref name="p0"/> by v·dt against the static colliders; returns where
    /// it ends. The body's touches of the step are recorded on it: the parts it hits on the way and those still
    /// within the skin where it ends, the triggers it passes, and other bodies' triggers it ends in.
    /// </summary>
    Vector3 Sweep(Rigidbody b, Vector3 p0, ref Vector3 v, float dt, int self)
    {
        if (PrepareSpheres(b) == 0) return p0 + v * dt;
        sweepStamp++;
        candCount = 0;
        segCount = 0;
        var final = Slide(b, p0, ref v, dt);
        TouchesAtEnd(b, final, v, dt);
        TriggersAlongPath(b, final);
        OverlapBodyTriggers(b, final, self);
        return final;
    }

    /// <summary>
    /// Collide and slide: the body's spheres move along v·dt to the first part they hit, then on with the rest of the
    /// motion pushed out of that surface (and the approaching part taken out of <paramref name="v"/>), a few times at
    /// the most. The path goes into the segments for the trigger test; candidates are gathered as the path grows.
    /// </summary>
    Vector3 Slide(Rigidbody b, Vector3 p0, ref Vector3 v, float dt)
    {
        var mask = PositionMask(b.constraints);

        // How far the spheres (with the skin and slack) reach around the body's position.
        var offMin = new Vector3(float.MaxValue);
        var offMax = new Vector3(float.MinValue);
        for (int s = 0; s < sphCount; s++)
        {
            offMin = SimVector.Min(offMin, sphOff[s] - new Vector3(sphR[s]));
            offMax = SimVector.Max(offMax, sphOff[s] + new Vector3(sphR[s]));
        }
        var pad = new Vector3(ContactSkin + ContactOffset + Slack + 0.01f);
        offMin -= pad;
        offMax += pad;

        var segStart = p0;
        var rem = v * dt;
        float tau0 = 0f;
        var query = Bounds.FromMinMax(SimVector.Min(segStart, segStart + rem) + offMin, SimVector.Max(segStart, segStart + rem) + offMax);
        Gather(query);

        for (int iter = 0; iter < MaxSlides; iter++)
        {
            var end = segStart + rem;
            var box = Bounds.FromMinMax(SimVector.Min(segStart, end) + offMin, SimVector.Max(segStart, end) + offMax);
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
            float mm = SimVector.LengthSquared(m);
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
            float dn = SimVector.Dot(le2 - la2, bestN);
            if (dn < 0f) rest += m * (-dn / mm);
            float vn = SimVector.Dot(v, nW);
            if (vn < 0f) v += m * (-vn / mm);
            rem = rest;
        }
        return segStart;
    }

    /// <summary>Parts still touching the body where it ends the step (within the skin): one touch a part.</summary>
    void TouchesAtEnd(Rigidbody b, Vector3 final, Vector3 v, float dt)
    {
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
    }

    /// <summary>Static triggers anywhere along the path the slide took: one touch a trigger.</summary>
    void TriggersAlongPath(Rigidbody b, Vector3 final)
    {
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
    }

    /// <summary>Triggers of other bodies (falling debris) overlapping the body where it ends the step.</summary>
    void OverlapBodyTriggers(Rigidbody b, Vector3 final, int self)
    {
        var one = final + sphOff[0];
        for (int j = 0; j < bodyCount; j++)
        {
            if (sphCount == 1)
            {
                // One sphere (a ball): the first test as a scan of its own, to the next body it lets through.
                j = NextNearOne(j, self, one.X, one.Y, one.Z, sphR[0]);
                if (j < 0) break;
            }
            else
            {
                var sphere = bodySphere[j];
                if (sphere.W < 0f || j == self) continue;
                if (!SpheresReach(new Vector3(sphere.X, sphere.Y, sphere.Z), sphere.W, final)) continue;
            }
            var o = bodies[j];
            if (!SpheresReach(o.pos + SimVector.Rotate(o.boundOffset, o.rot), o.boundRadius, final)) continue;
            for (int i = 0; i < o.colliderCount; i++)
            {
                var c = o.colliders[i];
                if (!c.isTrigger || !c.enabled || !c.activeCached) continue;
                RigidFrame f;
                Vector3 sc;
                if (c.tr == o.tr)
                {
                    // The body's own pose: no need to bring the transform's matrix up to date.
                    RigidFrame.FromPose(o.pos, o.rot, out f);
                    sc = o.scale;
                }
                else if (!RigidFrame.From(c.tr.LocalToWorld, out f, out sc)) continue;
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
    /// The first body from <paramref name="from"/> on (not <paramref name="self"/>) whose trigger sphere meets the
    /// sphere of radius <paramref name="r"/> at (x, y, z), or -1: <see cref="SpheresReach"/> for one sphere, on
    /// plain numbers (the loop runs over every body of the world at every sweep).
    /// </summary>
    int NextNearOne(int from, int self, float x, float y, float z, float r)
    {
        var spheres = bodySphere.AsSpan(0, bodyCount);
        for (int j = from; j < spheres.Length; j++)
        {
            ref readonly var s = ref spheres[j];
            if (s.W < 0f || j == self) continue;
            float dx = s.X - x, dy = s.Y - y, dz = s.Z - z;
            float reach = s.W + r;
            if (dx * dx + dy * dy + dz * dz <= reach * reach) return j;
        }
        return -1;
    }

    /// <summary>Whether any of the swept body's spheres, the body at <paramref name="final"/>, meets the sphere of <paramref name="radius"/> at <paramref name="center"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool SpheresReach(Vector3 center, float radius, Vector3 final)
    {
        for (int s = 0; s < sphCount; s++)
        {
            float reach = radius + sphR[s];
            if (SimVector.LengthSquared(center - (final + sphOff[s])) <= reach * reach) return true;
        }
        return false;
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
        float len = SimVector.Length(dir);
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
                float rate = SimVector.Dot(n, dir);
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
}
