using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>A sphere. Scale: meant to be uniform; the largest axis of the object's world scale sizes the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center_;
    float radius_ = 0.5f;
    Vector3 sc;
    float sr;

    protected internal override bool ResetForReuse()
    {
        ResetColliderForReuse();
        center_ = default;
        radius_ = 0.5f;
        sc = default;
        sr = 0f;
        return true;
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => center_; set { center_ = value; ShapeChanged(); } }

    /// <summary>Radius in the object's local units.</summary>
    public float radius { get => radius_; set { radius_ = MathF.Max(0f, value); ShapeChanged(); } }

    internal override Bounds ComputeLocalBounds() => new(center_, new Vector3(2f * radius_));

    internal override void PrepareScaled(Vector3 s)
    {
        sc = center_ * s;
        sr = radius_ * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        scaledMin = sc - new Vector3(sr);
        scaledMax = sc + new Vector3(sr);
    }

    internal override float Distance(Vector3 p, out Vector3 normal)
    {
        var d = p - sc;
        float len = SimVector.Length(d);
        normal = len > 1e-12f ? d / len : Vector3.UnitY;
        return len - sr;
    }

    internal override float LowerBound(Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = SimVector.LengthSquared(ab);
        float t = len2 > 1e-20f ? Math.Clamp(SimVector.Dot(sc - a, ab) / len2, 0f, 1f) : 0f;
        return SimVector.Distance(a + ab * t, sc) - sr;
    }

    internal override Vector3 LocalCenter => center_;

    internal override void SweepSphere(out Vector3 center, out float radius)
    {
        center = center_;
        radius = radius_;
    }

    /// <summary>A mesh of this sphere in the object's local space.</summary>
    public Mesh BuildMesh(int rings = 12, int sectors = 24)
    {
        var m = ShapeMeshes.Sphere(radius_, rings, sectors);
        if (center_ != Vector3.Zero) ShapeMeshes.Offset(m, center_);
        return m;
    }
}
