using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// Position and orthonormal axes of a world matrix with its scale taken out. Shapes are evaluated in this
/// frame with their sizes multiplied by the scale, so distances come out in world units.
/// </summary>
internal struct RigidFrame
{
    public Vector3 O, X, Y, Z;

    /// <summary>False when an axis has (nearly) zero scale; such a shape takes no part in collisions.</summary>
    public static bool From(in Matrix4x4 m, out RigidFrame f, out Vector3 scale)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = SimVector.Length(x), sy = SimVector.Length(y), sz = SimVector.Length(z);
        scale = new Vector3(sx, sy, sz);
        f.O = new Vector3(m.M41, m.M42, m.M43);
        if (sx < 1e-12f || sy < 1e-12f || sz < 1e-12f)
        {
            f.X = Vector3.UnitX; f.Y = Vector3.UnitY; f.Z = Vector3.UnitZ;
            return false;
        }
        f.X = x / sx;
        f.Y = y / sy;
        f.Z = z / sz;
        return true;
    }

    public static void FromPose(Vector3 position, Quaternion rotation, out RigidFrame f)
    {
        var m = SimVector.FromQuaternion(rotation);
        f.O = position;
        f.X = new Vector3(m.M11, m.M12, m.M13);
        f.Y = new Vector3(m.M21, m.M22, m.M23);
        f.Z = new Vector3(m.M31, m.M32, m.M33);
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - O;
        return new Vector3(SimVector.Dot(d, X), SimVector.Dot(d, Y), SimVector.Dot(d, Z));
    }

    public readonly Vector3 DirToWorld(Vector3 v) => X * v.X + Y * v.Y + Z * v.Z;
    public readonly Vector3 ToWorld(Vector3 v) => O + X * v.X + Y * v.Y + Z * v.Z;
}
