using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>The top of a static hierarchy: its world matrix at the last step and at this one.</summary>
internal sealed class FrameAnchor
{
    public Transform t = null!;
    public int refs;
    public int index;
    public bool valid;
    public int version;
    public Matrix4x4 prevM, currM;
    public bool moved;
    /// <summary>The top got a parent of its own: its colliders must find their new top (and maybe a body).</summary>
    public bool stale;
    /// <summary>Bumped when the world-height row of the matrix changes: height ranges below it are stale.</summary>
    public int yVersion = 1;
    int invStamp = -1;
    Matrix4x4 currInv;

    /// <summary>
    /// Back to a new anchor's state for its next top. <see cref="yVersion"/> only grows: a collider's record of the
    /// last one it saw must never match by chance.
    /// </summary>
    public void Clear()
    {
        t = null!;
        refs = 0;
        index = 0;
        valid = false;
        version = 0;
        prevM = currM = default;
        moved = false;
        stale = false;
        yVersion++;
        invStamp = -1;
        currInv = default;
    }

    public Matrix4x4 CurrentInverse(int stamp)
    {
        if (invStamp != stamp)
        {
            SimVector.InvertAffine(currM, out currInv);
            invStamp = stamp;
        }
        return currInv;
    }

    public void Refresh(bool reset)
    {
        int v = t.Version;
        stale = t.Parent != null;
        if (!valid || reset)
        {
            currM = t.LocalToWorld;
            prevM = currM;
            version = v;
            moved = false;
            valid = true;
            yVersion++;
            invStamp = -1;
        }
        else if (v != version)
        {
            prevM = currM;
            currM = t.LocalToWorld;
            version = v;
            moved = true;
            invStamp = -1;
            if (currM.M12 != prevM.M12 || currM.M22 != prevM.M22 || currM.M32 != prevM.M32 || currM.M42 != prevM.M42) yVersion++;
        }
        else if (moved)
        {
            prevM = currM;
            moved = false;
        }
    }
}

public sealed partial class PhysicsWorld
{
    FrameAnchor[] anchors = new FrameAnchor[64];
    int anchorCount;
    readonly Dictionary<Transform, FrameAnchor> anchorOf = new();
    // Anchors no collider holds any more, for the next top (a new tower after a reload, a slice on its own).
    readonly Stack<FrameAnchor> freeAnchors = new(64);
    float[] staticLow = new float[256];
    float[] staticHigh = new float[256];

    FrameAnchor AcquireAnchor(Transform top, bool reset)
    {
        if (!anchorOf.TryGetValue(top, out var a))
        {
            a = freeAnchors.Count > 0 ? freeAnchors.Pop() : new FrameAnchor();
            a.t = top;
            anchorOf.Add(top, a);
            if (anchorCount == anchors.Length) Array.Resize(ref anchors, anchorCount * 2);
            a.index = anchorCount;
            anchors[anchorCount++] = a;
            a.Refresh(reset);
        }
        a.refs++;
        return a;
    }

    void ReleaseAnchor(Collider c)
    {
        var a = c.anchor;
        c.anchor = null;
        c.frameValid = false;
        if (a == null || --a.refs > 0) return;
        anchorOf.Remove(a.t);
        var last = anchors[--anchorCount];
        anchors[a.index] = last;
        last.index = a.index;
        anchors[anchorCount] = null!;
        a.Clear();
        freeAnchors.Push(a);
    }

    void RefreshStatics()
    {
        bool reset = resetFrames;
        resetFrames = false;
        for (int i = 0; i < anchorCount; i++) anchors[i].Refresh(reset);
        if (staticLow.Length < statics.Length)
        {
            Array.Resize(ref staticLow, statics.Length);
            Array.Resize(ref staticHigh, statics.Length);
        }
        for (int i = 0; i < staticCount; i++)
        {
            var c = statics[i];
            if (!c.enabled || !c.activeCached)
            {
                if (c.anchor != null) ReleaseAnchor(c);
                staticLow[i] = float.MaxValue;
                staticHigh[i] = float.MinValue;
                continue;
            }
            var t = c.tr;
            var a = c.anchor;
            if (a == null || !c.frameValid || reset || a.stale || t.Version - a.version != c.anchorDelta)
            {
                var top = t;
                while (top.Parent != null) top = top.Parent;
                var parent = t.Parent;
                if (a == null || a.t != top || parent != c.cachedParent)
                {
                    // Moved in the hierarchy: under a body it goes with that body from now on.
                    c.cachedParent = parent;
                    var b = FindBody(t, null);
                    if (b != null)
                    {
                        RemoveStaticAt(i--);
                        b.AddColliderInternal(c);
                        continue;
                    }
                }
                a = Rebase(c, top, reset);
            }
            if (c.ySeenAnchor != a.yVersion || c.ySeenShape != c.shapeVersion || c.relStamp == stamp) UpdateHeights(c, a);
            staticLow[i] = c.yLow;
            staticHigh[i] = c.yHigh;
        }
    }

    /// <summary>Takes the collider's pose relative to the top of its hierarchy again (first use, or something in between moved).</summary>
    FrameAnchor Rebase(Collider c, Transform top, bool reset)
    {
        var t = c.tr;
        bool fresh = !c.frameValid || reset || c.anchor == null || c.anchor.t != top;
        if (c.anchor == null || c.anchor.t != top)
        {
            if (c.anchor != null) ReleaseAnchor(c);
            c.anchor = AcquireAnchor(top, reset);
        }
        var a = c.anchor;
        var rel = SimVector.Multiply(t.LocalToWorld, a.CurrentInverse(stamp));
        if (fresh) c.relStamp = 0;
        else
        {
            c.prevRel = c.currRel;
            c.relStamp = stamp;
        }
        c.currRel = rel;
        c.anchorDelta = t.Version - a.version;
        c.frameValid = true;
        return a;
    }

    static void HeightRange(in Bounds local, in Matrix4x4 m, out float low, out float high)
    {
        var c = local.Center;
        var e = local.Extents;
        float y = c.X * m.M12 + c.Y * m.M22 + c.Z * m.M32 + m.M42;
        float h = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        low = y - h;
        high = y + h;
    }

    void UpdateHeights(Collider c, FrameAnchor a)
    {
        var lb = c.LocalBounds;
        HeightRange(lb, SimVector.Multiply(c.currRel, a.currM), out float low, out float high);
        bool relMoved = c.relStamp == stamp;
        if (a.moved || relMoved)
        {
            // Both poses of this step. The range may stay wider than needed until the next change: harmless.
            HeightRange(lb, SimVector.Multiply(relMoved ? c.prevRel : c.currRel, a.prevM), out float pl, out float ph);
            low = MathF.Min(low, pl);
            high = MathF.Max(high, ph);
        }
        c.yLow = low;
        c.yHigh = high;
        c.ySeenAnchor = a.yVersion;
        c.ySeenShape = c.shapeVersion;
    }

    /// <summary>World matrices, scaled shape and both frames of a static collider, once per step and only for those near a body.</summary>
    bool Prepare(Collider c)
    {
        if (c.prepStamp == stamp) return c.prepOk;
        c.prepStamp = stamp;
        var a = c.anchor!;
        bool relMoved = c.relStamp == stamp;
        c.moved = a.moved || relMoved;
        c.currM = SimVector.Multiply(c.currRel, a.currM);
        bool ok = RigidFrame.From(c.currM, out c.currFrame, out var s);
        if (c.moved)
        {
            c.prevM = SimVector.Multiply(relMoved ? c.prevRel : c.currRel, a.prevM);
            ok &= RigidFrame.From(c.prevM, out c.prevFrame, out _);
        }
        else c.prevFrame = c.currFrame;
        if (ok) c.EnsureScaled(s);
        c.prepOk = ok;
        return ok;
    }
}
