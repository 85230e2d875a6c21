/*
 * Holds a box as its two corner points and derives centre, size and extents from them on each
 * read. Growing, expanding or transforming a box returns a new value and leaves the source as it
 * was. A box whose Min exceeds its Max on some axis counts as empty, and the corners are stored
 * unsorted so that this state can exist.
 */
using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>An axis-aligned box, world or local depending on where it comes from.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public readonly Vector3 Min;
    public readonly Vector3 Max;

    /// <summary>
    /// A negative size component gives Min above Max on that axis, hence an empty box.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        var half = size * 0.5f;
        Min = center - half;
        Max = center + half;
    }

    /// <summary>
    /// The unused bool only sets this overload apart from the centre and size one; the corners are
    /// kept as given.
    /// </summary>
    Bounds(Vector3 min, Vector3 max, bool _)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// Sorts the corners per axis, so they may come in any order: (3,0,0) and (1,2,0) give Min
    /// (1,0,0), Max (3,2,0).
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new(SimVector.Min(min, max), SimVector.Max(min, max), true);

    /// <summary>A box that contains nothing and intersects nothing; encapsulating into it gives the other operand.</summary>
    public static Bounds Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue), true);

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    /// <summary>
    /// Strict comparison: a flat or single-point box is not empty.
    /// </summary>
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes that merely touch count as intersecting.
    /// </summary>
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Bounds Encapsulate(Vector3 p) => new(SimVector.Min(Min, p), SimVector.Max(Max, p), true);
    public Bounds Encapsulate(in Bounds o) => new(SimVector.Min(Min, o.Min), SimVector.Max(Max, o.Max), true);
    /// <summary>
    /// Each side moves by the amount, so sizes change by twice it; -2 on a box of size 2 leaves it
    /// empty.
    /// </summary>
    public Bounds Expand(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount), true);

    /// <summary>The world box of a local box under a row-vector matrix (System.Numerics convention).</summary>
    public static Bounds Transform(in Bounds local, in Matrix4x4 m)
    {
        var c = SimVector.TransformPoint(local.Center, m);
        var e = local.Extents;
        // Absolute values add up the reach of each local axis: a quarter turn about Z takes
        // extents (2,1,1) to (1,2,1).
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - w, c + w, true);
    }

    public bool Equals(Bounds o) => Min == o.Min && Max == o.Max;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => "Bounds(min " + Min + ", max " + Max + ")";
}
