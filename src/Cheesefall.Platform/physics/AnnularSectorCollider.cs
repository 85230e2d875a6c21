using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// A slice of a thick ring around the object's local y axis: the plates and walls of a tower slice. This is the
/// collider that matches the generated part meshes exactly (<see cref="BuildMesh"/>).
/// <para>Angles are in degrees about +y of the object's local frame, in the sense of a positive turn about +y:
/// 0° points along +x, 90° along −z, 180° along −x, 270° along +z (direction (cos a, 0, −sin a)). So turning the
/// object by <c>LocalEulerAngles.y = t</c> moves a part at [s, e] to [s + t, e + t]. The sector runs from
/// <see cref="startAngle"/> up to <see cref="endAngle"/>; a smaller end gets 360° added (350 to 10 is a 20° slice
/// across 0°), and a span of 360° or more is a full ring with no end faces. An inner radius of 0 makes a pie slice.</para>
/// <para>Scale: the x and z scale should be equal (the larger one sizes the radii); any y scale is exact.</para>
/// </summary>
public sealed class AnnularSectorCollider : Collider
{
    float inner_ = 0.5f, outer_ = 1.5f, start_, end_ = 30f, yMin_ = -0.15f, yMax_ = 0.15f;

    // Scaled shape and its trigonometry.
    float ri, ro, yc, hy;
    float cm, sm, ch, sh; // cos/sin of the middle angle and of the half span
    bool full;

    public float innerRadius { get => inner_; set { inner_ = value; ShapeChanged(); } }
    public float outerRadius { get => outer_; set { outer_ = value; ShapeChanged(); } }
    /// <summary>Degrees about +y; see the class notes for the convention.</summary>
    public float startAngle { get => start_; set { start_ = value; ShapeChanged(); } }
    /// <summary>Degrees about +y; see the class notes for the convention.</summary>
    public float endAngle { get => end_; set { end_ = value; ShapeChanged(); } }
    /// <summary>Bottom of the slab in local y.</summary>
    public float yMin { get => yMin_; set { yMin_ = value; ShapeChanged(); } }
    /// <summary>Top of the slab in local y.</summary>
    public float yMax { get => yMax_; set { yMax_ = value; ShapeChanged(); } }

    protected internal override bool ResetForReuse()
    {
        ResetColliderForReuse();
        inner_ = 0.5f; outer_ = 1.5f; start_ = 0f; end_ = 30f; yMin_ = -0.15f; yMax_ = 0.15f;
        ri = ro = yc = hy = 0f;
        cm = sm = ch = sh = 0f;
        full = false;
        return true;
    }

    /// <summary>Sets the whole shape at once.</summary>
    public void Set(float innerRadius, float outerRadius, float startAngle, float endAngle, float yMin, float yMax)
    {
        inner_ = innerRadius; outer_ = outerRadius; start_ = startAngle; end_ = endAngle; yMin_ = yMin; yMax_ = yMax;
        ShapeChanged();
    }

    /// <summary>The angular span in degrees after the wrap rule, in (0, 360] (360 for a full ring).</summary>
    public float Span => SpanOf(start_, end_);

    internal static float SpanOf(float start, float end)
    {
        float span = end - start;
        if (span >= 360f) return 360f;
        while (span < 0f) span += 360f;
        return span;
    }

    float Inner => MathF.Max(0f, MathF.Min(inner_, outer_));
    float Outer => MathF.Max(0f, MathF.Max(inner_, outer_));
    float Bottom => MathF.Min(yMin_, yMax_);
    float Top => MathF.Max(yMin_, yMax_);

    /// <summary>The mesh players see for this collider (object space), with <paramref name="segmentsPerArc"/> steps
    /// along each arc; 0 picks about one step per 7.5°.</summary>
    public Mesh BuildMesh(int segmentsPerArc = 0)
    {
        float span = Span;
        if (segmentsPerArc <= 0) segmentsPerArc = Math.Max(1, (int)MathF.Ceiling(span / 7.5f));
        return ShapeMeshes.AnnularSector(Inner, Outer, start_, start_ + span, Bottom, Top, segmentsPerArc);
    }

    internal override Bounds ComputeLocalBounds()
    {
        float r0 = Inner, r1 = Outer, span = Span;
        var mn = new Vector3(float.MaxValue, Bottom, float.MaxValue);
        var mx = new Vector3(float.MinValue, Top, float.MinValue);
        if (span >= 360f)
        {
            mn.X = mn.Z = -r1;
            mx.X = mx.Z = r1;
            return Bounds.FromMinMax(mn, mx);
        }
        static void Add(float deg, float r, ref Vector3 lo, ref Vector3 hi)
        {
            double a = deg * (Math.PI / 180.0);
            float x = (float)(SimMath.Cos(a) * r), z = (float)(-SimMath.Sin(a) * r);
            lo.X = MathF.Min(lo.X, x); hi.X = MathF.Max(hi.X, x);
            lo.Z = MathF.Min(lo.Z, z); hi.Z = MathF.Max(hi.Z, z);
        }
        Add(start_, r0, ref mn, ref mx); Add(start_, r1, ref mn, ref mx);
        Add(start_ + span, r0, ref mn, ref mx); Add(start_ + span, r1, ref mn, ref mx);
        for (int k = 0; k < 4; k++)
        {
            float axisDeg = 90f * k;
            float rel = MathUtil.Wrap360(axisDeg - start_);
            if (rel <= span) Add(axisDeg, r1, ref mn, ref mx);
        }
        return Bounds.FromMinMax(mn, mx);
    }

    internal override void PrepareScaled(Vector3 s)
    {
        float sxz = MathF.Max(s.X, s.Z);
        ri = Inner * sxz;
        ro = Outer * sxz;
        float y0 = Bottom * s.Y, y1 = Top * s.Y;
        yc = 0.5f * (y0 + y1);
        hy = 0.5f * (y1 - y0);
        float span = Span;
        full = span >= 360f;
        double mid = (start_ + 0.5 * span) * (Math.PI / 180.0);
        double half = 0.5 * span * (Math.PI / 180.0);
        cm = (float)SimMath.Cos(mid); sm = (float)SimMath.Sin(mid);
        ch = (float)SimMath.Cos(half); sh = (float)SimMath.Sin(half);
        var lb = LocalBounds;
        var k = new Vector3(sxz, s.Y, sxz);
        scaledMin = lb.Min * k;
        scaledMax = lb.Max * k;
    }

    internal override float Distance(Vector3 p, out Vector3 normal)
    {
        float x = p.X, z = p.Z;
        float d2, gx, gz;
        if (full)
        {
            float rho = MathF.Sqrt(x * x + z * z);
            float rx = 1f, rz = 0f;
            if (rho > 1e-12f) { rx = x / rho; rz = z / rho; }
            float dOut = rho - ro;
            if (ri > 0 && ri - rho > dOut) { d2 = ri - rho; gx = -rx; gz = -rz; }
            else { d2 = dOut; gx = rx; gz = rz; }
        }
        else
        {
            // Frame of the sector's middle direction, folded onto the side of the +half-span edge.
            float u = x * cm - z * sm;
            float w = -x * sm - z * cm;
            float sw = w < 0 ? -1f : 1f;
            float wf = w * sw;
            float rho = MathF.Sqrt(u * u + wf * wf);
            float s = ch * wf - sh * u; // > 0: past the end face, outside the wedge
            float te = u * ch + wf * sh;
            float tc = te < ri ? ri : te > ro ? ro : te;
            float ex = u - tc * ch, ey = wf - tc * sh;
            float de = MathF.Sqrt(ex * ex + ey * ey);
            float gu, gw;
            if (s > 0)
            {
                d2 = de;
                if (de > 1e-12f) { gu = ex / de; gw = ey / de; }
                else { gu = -sh; gw = ch; }
            }
            else
            {
                float ru = 1f, rw = 0f;
                if (rho > 1e-12f) { ru = u / rho; rw = wf / rho; }
                if (rho > ro) { d2 = rho - ro; gu = ru; gw = rw; }
                else if (rho < ri) { d2 = ri - rho; gu = -ru; gw = -rw; }
                else
                {
                    float best = ro - rho; gu = ru; gw = rw;
                    if (ri > 0 && rho - ri < best) { best = rho - ri; gu = -ru; gw = -rw; }
                    if (de < best) { best = de; gu = -sh; gw = ch; }
                    d2 = -best;
                }
            }
            gw *= sw;
            gx = gu * cm - gw * sm;
            gz = -gu * sm - gw * cm;
        }
        float dyv = p.Y - yc;
        float gy = dyv >= 0 ? 1f : -1f;
        float dy = MathF.Abs(dyv) - hy;
        if (d2 > 0 && dy > 0)
        {
            float d = MathF.Sqrt(d2 * d2 + dy * dy);
            if (d2 <= dy && d2 < EdgeBand) normal = new Vector3(0, gy, 0);
            else if (dy < d2 && dy < EdgeBand) normal = new Vector3(gx, 0, gz);
            else normal = new Vector3(gx * d2, gy * dy, gz * d2) / d;
            return d;
        }
        if (d2 >= dy) { normal = new Vector3(gx, 0, gz); return d2; }
        normal = new Vector3(0, gy, 0);
        return dy;
    }

    internal override float LowerBound(Vector3 a, Vector3 b)
    {
        // The shape lies inside the y slab, the outer cylinder, outside the inner one and (for spans up to
        // 180°) inside the wedge; the distance is at least the distance to each of those along the segment.
        float lb = SlabMin(a.Y, b.Y, yc, hy);
        float ax = a.X, az = a.Z, dx = b.X - ax, dz = b.Z - az;
        float len2 = dx * dx + dz * dz;
        float t = len2 > 1e-20f ? Math.Clamp(-(ax * dx + az * dz) / len2, 0f, 1f) : 0f;
        float px = ax + dx * t, pz = az + dz * t;
        lb = MathF.Max(lb, MathF.Sqrt(px * px + pz * pz) - ro);
        if (ri > 0)
        {
            float ra = MathF.Sqrt(ax * ax + az * az), rb = MathF.Sqrt(b.X * b.X + b.Z * b.Z);
            lb = MathF.Max(lb, ri - MathF.Max(ra, rb));
        }
        if (!full && ch >= 0)
        {
            float ua = ax * cm - az * sm, wa = -ax * sm - az * cm;
            float ub = b.X * cm - b.Z * sm, wb = -b.X * sm - b.Z * cm;
            float upA = ch * wa - sh * ua, upB = ch * wb - sh * ub;
            float loA = -ch * wa - sh * ua, loB = -ch * wb - sh * ub;
            lb = MathF.Max(lb, MathF.Max(MathF.Min(upA, upB), MathF.Min(loA, loB)));
        }
        return lb;
    }

    internal override Vector3 LocalCenter
    {
        get
        {
            float y = 0.5f * (Bottom + Top);
            float span = Span;
            if (span >= 360f) return new Vector3(0, y, 0);
            double mid = (start_ + 0.5 * span) * (Math.PI / 180.0);
            float r = 0.5f * (Inner + Outer);
            return new Vector3((float)(SimMath.Cos(mid) * r), y, (float)(-SimMath.Sin(mid) * r));
        }
    }
}
