using System.Numerics;
using Cheesefall.Platform;
using RlColor = Raylib_cs.Color;

namespace Cheesefall.Desktop;

/// <summary>Conversions between the engine's types and raylib's, each written once.</summary>
internal static class RlMath
{
    /// <summary>
    /// raylib's Matrix4x4 is the transpose of System.Numerics' (column vectors against row vectors): every
    /// matrix handed to raylib goes through here.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static RlColor ToRl(Color c, float alphaScale) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaScale));

    public static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    /// <summary>Packs a colour as RGBA bytes (sort keys, instancing groups).</summary>
    public static uint Pack(RlColor c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
}
