/*
 * Compares the simulation's own maths with the platform's, scalar functions by distance in ulps
 * and vector operations by a small tolerance. Both pairs each result with the platform's by
 * function name, and Ulps measures how far apart the two are; the range test and the atan2 test
 * accept a distance of one. Bit patterns are pinned separately, because agreement to within one
 * ulp would still let two machines differ. The random inputs come from fixed seeds, so a failure
 * comes back on the next run.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Maths;

/// <summary>
/// The simulation's own maths against the platform's double functions rounded to float (near enough the correctly
/// rounded answer): within 1 ulp everywhere the game goes and well beyond it, and the right answers at the edges.
/// </summary>
public sealed class SimMathTests
{
    /// <summary>Floats between a and b (1: neighbours; the two zeros are 0 apart).</summary>
    static long Ulps(float a, float b)
    {
        // Equality comes first so that the two zeros, and infinities of the same sign, count as no
        // distance.
        if (a == b) return 0;
        // Two NaNs agree whatever their bits, while NaN against a number is as far apart as can be
        // and fails any limit.
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : long.MaxValue;
        // Float bits are a sign and a magnitude, so negative values are mirrored to make
        // neighbouring floats neighbouring integers: the smallest positive float maps to 1, both
        // zeros to 0 and the smallest negative to -1. The result is long because the distance
        // between two large floats of opposite sign does not fit an int.
        static long Ordered(float f)
        {
            int i = BitConverter.SingleToInt32Bits(f);
            return i < 0 ? -(long)(i & int.MaxValue) : i;
        }
        return Math.Abs(Ordered(a) - Ordered(b));
    }

    /// <summary>
    /// Most functions get a narrow range and a far wider one. Tan's first stops short of its pole
    /// near 1.5708 and its second crosses many, and exp ends at 88 because a float overflows just
    /// above 88.7.
    /// </summary>
    public static TheoryData<string, float, float> Ranges() => new()
    {
        { "sin", -10f, 10f }, { "sin", -1e5f, 1e5f }, { "cos", -10f, 10f }, { "cos", -1e5f, 1e5f },
        { "tan", -1.5f, 1.5f }, { "tan", -1000f, 1000f },
        { "atan", -4f, 4f }, { "atan", -1e6f, 1e6f }, { "asin", -1f, 1f }, { "acos", -1f, 1f },
        { "exp", -20f, 20f }, { "exp", -100f, 88f }, { "log", 1e-6f, 4f }, { "log", 1f, 3e38f },
    };

    /// <summary>
    /// Log is the default arm, so a misspelt name would be tested as log and not refused.
    /// </summary>
    static (float mine, float platform) Both(string f, float x) => f switch
    {
        "sin" => (SimMath.Sin(x), (float)Math.Sin(x)),
        "cos" => (SimMath.Cos(x), (float)Math.Cos(x)),
        "tan" => (SimMath.Tan(x), (float)Math.Tan(x)),
        "atan" => (SimMath.Atan(x), (float)Math.Atan(x)),
        "asin" => (SimMath.Asin(x), (float)Math.Asin(x)),
        "acos" => (SimMath.Acos(x), (float)Math.Acos(x)),
        "exp" => (SimMath.Exp(x), (float)Math.Exp(x)),
        _ => (SimMath.Log(x), (float)Math.Log(x)),
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Within_one_ulp_of_the_platform_in_double(string f, float lo, float hi)
    {
        var random = new Random(26);
        long worst = 0;
        float at = 0;
        for (int i = 0; i < 100_000; i++)
        {
            // Half evenly over the range, half spread over its magnitudes (small arguments get their share).
            float x = i % 2 == 0 ? lo + (hi - lo) * (float)random.NextDouble()
                : (lo < 0 && random.Next(2) == 0 ? -1 : 1) * MathF.Max(lo > 0 ? lo : 1e-7f, (lo > 0 ? hi / lo : MathF.Max(-lo, hi) / 1e-7f) is var r && lo > 0
                    ? lo * MathF.Pow(r, (float)random.NextDouble()) : 1e-7f * MathF.Pow(r, (float)random.NextDouble()));
            // The spread over magnitudes can overshoot a lopsided range: for exp from -100 to 88
            // magnitudes reach 100, so a positive 95 is dropped here.
            if (x < lo || x > hi) continue;
            var (mine, platform) = Both(f, x);
            long u = Ulps(mine, platform);
            // The worst argument is kept so that the failure message gives an input to reproduce
            // it with.
            if (u > worst) { worst = u; at = x; }
        }
        Assert.True(worst <= 1, f + " is " + worst + " ulps from the platform's at " + at.ToString("R"));
    }

    [Fact]
    public void Atan2_takes_every_quadrant_and_the_edges_as_the_platform_does()
    {
        var random = new Random(7);
        for (int i = 0; i < 50_000; i++)
        {
            float y = (float)(random.NextDouble() * 2 - 1) * 100f, x = (float)(random.NextDouble() * 2 - 1) * 100f;
            Assert.True(Ulps(SimMath.Atan2(y, x), (float)Math.Atan2(y, x)) <= 1, "atan2(" + y + ", " + x + ")");
        }
        // Each value is paired with each, 64 pairs in all, covering signed zeros, infinities and
        // NaN on either side.
        float[] edges = [0f, -0f, 1f, -1f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-30f];
        foreach (float y in edges)
            foreach (float x in edges)
                Assert.True(Ulps(SimMath.Atan2(y, x), (float)Math.Atan2(y, x)) <= 1, "atan2(" + y + ", " + x + ")");
    }

    [Fact]
    public void The_edges_are_the_platforms()
    {
        // Compared as bits, since -0 equals 0 as a number and a lost sign would go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(SimMath.Sin(-0f)));
        Assert.Equal(1f, SimMath.Cos(0f));
        Assert.True(float.IsNaN(SimMath.Sin(float.PositiveInfinity)) && float.IsNaN(SimMath.Cos(float.NaN)));
        Assert.True(float.IsNaN(SimMath.Asin(1.0001f)) && float.IsNaN(SimMath.Log(-1f)));
        Assert.Equal(float.NegativeInfinity, SimMath.Log(0f));
        // The true value, about 2.7e43, is beyond the largest float, near 3.4e38, and the next
        // one, about 1e-87, is below the smallest, so they must end at infinity and at zero.
        Assert.Equal(float.PositiveInfinity, SimMath.Exp(100f));
        Assert.Equal(0f, SimMath.Exp(-200f));
        Assert.Equal(SimMath.PI / 2, SimMath.Asin(1f));
        Assert.Equal(8f, SimMath.Pow(2f, 3f));
    }

    /// <summary>
    /// A few answers as bits: what every machine and build must get. A machine whose arithmetic rounds otherwise (or a
    /// change that moves a result) fails here before any replay does.
    /// </summary>
    [Theory]
    [InlineData("sin", 0.5f, 0x3EF57744)]
    [InlineData("sin", 100f, 0xBF01A12E)]
    [InlineData("cos", 2f, 0xBED51133)]
    [InlineData("tan", 0.7f, 0x3F57A036)]
    [InlineData("atan", 3f, 0x3F9FE0BB)]
    [InlineData("asin", 0.3f, 0x3E9C00AD)]
    [InlineData("exp", 1.5f, 0x408F69FF)]
    [InlineData("log", 10f, 0x40135D8E)]
    public void The_same_bits_everywhere(string f, float x, uint bits) =>
        Assert.Equal(bits.ToString("X8"), ((uint)BitConverter.SingleToInt32Bits(Both(f, x).mine)).ToString("X8"));

    [Fact]
    public void The_vector_operations_agree_with_System_Numerics_to_rounding()
    {
        var random = new Random(3);
        float R() => (float)(random.NextDouble() * 2 - 1);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            var q2 = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            var v = new Vector3(R(), R(), R()) * 10f;
            // The x scale falls between about -0.5 and 1.5, so mirrored and strongly flattened
            // matrices occur as well as plain ones.
            var s = new Vector3(0.5f + R() * R(), 1f + R() * 0.3f, 2f);
            Near(Vector3.Transform(v, q), SimVector.Rotate(v, q));
            Near(q * q2, SimVector.Mul(q, q2));
            Near(Quaternion.Inverse(q), SimVector.Inverse(q));
            float yaw = R() * 4, pitch = R() * 4, roll = R() * 4;
            Near(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), SimVector.FromYawPitchRoll(yaw, pitch, roll));
            Near(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), SimVector.FromAxisAngle(Vector3.UnitY, yaw));
            Near(Quaternion.Slerp(q, q2, 0.3f), SimVector.Slerp(q, q2, 0.3f));
            // System.Numerics multiplies row vectors from the left, so this product scales first,
            // then rotates, then moves, and Trs has to combine its arguments in that order.
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(v);
            var mine = SimVector.Trs(s, q, v);
            Near(Vector3.Transform(v, m), SimVector.TransformPoint(v, mine));
            Near(Vector3.Transform(v, m * m), SimVector.TransformPoint(v, SimVector.Multiply(mine, mine)));
            Assert.True(Matrix4x4.Invert(m, out var inv));
            Assert.True(SimVector.InvertAffine(mine, out var myInv));
            var w = new Vector3(R(), R(), R()) * 3f;
            // The tolerance is ten times wider because inverting divides by the scale, and a small
            // x scale magnifies the rounding.
            Near(Vector3.Transform(w, inv), SimVector.TransformPoint(w, myInv), 1e-3f);
            Near(Vector3.Cross(v, s), SimVector.Cross(v, s));
            Near(Vector3.Normalize(v), SimVector.Normalize(v));
        }
        // A scale of zero flattens space to a point and has no inverse, which must be reported by
        // the return value.
        Assert.False(SimVector.InvertAffine(Matrix4x4.CreateScale(0f), out _));
    }

    /// <summary>
    /// The tolerance is absolute up to length 1 and grows with the expected vector beyond that: at
    /// length 15 it allows 0.0015.
    /// </summary>
    static void Near(Vector3 a, Vector3 b, float within = 1e-4f) =>
        Assert.True((a - b).Length() <= within * MathF.Max(1f, a.Length()), a + " against " + b);

    /// <summary>
    /// Sums the differences of the components, so a quaternion and its negation count as different
    /// although they turn a vector alike: the sign has to match too.
    /// </summary>
    static void Near(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z) + MathF.Abs(a.W - b.W) <= 1e-5f, a + " against " + b);
}
