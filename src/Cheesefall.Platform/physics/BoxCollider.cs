using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>An oriented box. Scale: any per-axis scale of the object's own frame is exact.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center_;
    Vector3 size_ = Vector3.One;
    Vector3 sc, he;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => center_; set { center_ = value; ShapeChanged(); } }

    /// <summary>Full edge lengths in the object's local units.</summary>
    public Vector3 size { get => size_; set { size_ = SimVector.Abs(value); ShapeChanged(); } }

    internal override Bounds ComputeLocalBounds() => new(center_, size_);

    internal override void PrepareScaled(Vector3 s)
    {
        sc = center_ * s;
        he = size_ * s * 0.5f;
        scaledMin = sc - he;
        scaledMax = sc + he;
    }

    internal override float Distance(Vector3 p, out Vector3 normal)
    {
        var q = p - sc;
        float sx = q.X < 0 ? -1f : 1f, sy = q.Y < 0 ? -1f : 1f, sz = q.Z < 0 ? -1f : 1f;
        float dx = MathF.Abs(q.X) - he.X, dy = MathF.Abs(q.Y) - he.Y, dz = MathF.Abs(q.Z) - he.Z;
        // Axis furthest out (or least deep inside): its face is the one to report near edges.
        int axis = dx >= dy ? (dx >= dz ? 0 : 2) : (dy >= dz ? 1 : 2);
        float dmax = axis == 0 ? dx : axis == 1 ? dy : dz;
        if (dmax <= 0)
        {
            normal = axis == 0 ? new Vector3(sx, 0, 0) : axis == 1 ? new Vector3(0, sy, 0) : new Vector3(0, 0, sz);
            return dmax;
        }
        float ox = MathF.Max(dx, 0), oy = MathF.Max(dy, 0), oz = MathF.Max(dz, 0);
        float d = MathF.Sqrt(ox * ox + oy * oy + oz * oz);
        bool faceOnly = axis switch
        {
            0 => oy < EdgeBand && oz < EdgeBand,
            1 => ox < EdgeBand && oz < EdgeBand,
            _ => ox < EdgeBand && oy < EdgeBand,
        };
        if (faceOnly)
            normal = axis == 0 ? new Vector3(sx, 0, 0) : axis == 1 ? new Vector3(0, sy, 0) : new Vector3(0, 0, sz);
        else
            normal = new Vector3(sx * ox, sy * oy, sz * oz) / d;
        return d;
    }

    internal override float LowerBound(Vector3 a, Vector3 b)
    {
        float lx = SlabMin(a.X, b.X, sc.X, he.X);
        float ly = SlabMin(a.Y, b.Y, sc.Y, he.Y);
        float lz = SlabMin(a.Z, b.Z, sc.Z, he.Z);
        return MathF.Max(lx, MathF.Max(ly, lz));
    }

    internal override Vector3 LocalCenter => center_;

    /// <summary>A mesh of this box in the object's local space.</summary>
    public Mesh BuildMesh() => ShapeMeshes.Box(center_, size_);
}
