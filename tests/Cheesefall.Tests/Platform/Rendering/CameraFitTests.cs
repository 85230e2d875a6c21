/*
 * Checks how a camera with keepWidthOfAspect set adapts its vertical field of view to the window
 * shape. At that aspect or wider the set angle of 50° holds; in narrower windows it grows so the
 * visible width stays the same, up to MaxFieldOfView. Make sets the window size on the shared
 * world, and cameras that follow the window read it from there.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Rendering;

public class CameraFitTests
{
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };

    Camera Make(float keep, Vector2 window)
    {
        world.Input.ScreenSize = window;
        var go = new GameObject(world, "cam") { tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>(c => { c.fieldOfView = 50f; c.keepWidthOfAspect = keep; });
    }

    /// <summary>
    /// Half the visible width at distance 1: the tangent of half the vertical angle gives the half
    /// height, and the aspect turns that into width.
    /// </summary>
    static float HalfWidthSlope(Camera c) => MathF.Tan(c.EffectiveFieldOfView * MathUtil.Deg2Rad * 0.5f) * c.aspect;

    [Theory]
    [InlineData(540, 960)]   // the shape it was built for
    [InlineData(900, 700)]   // wider: more at the sides, same height
    [InlineData(4000, 400)]
    public void AtTheKeptShapeOrWiderTheFieldOfViewStays(int w, int h)
    {
        var c = Make(0.5625f, new Vector2(w, h));
        Assert.Equal(50f, c.EffectiveFieldOfView, 3);
    }

    [Theory]
    [InlineData(400, 900)]
    [InlineData(300, 1000)]
    [InlineData(100, 400)]
    public void NarrowerWindowsWidenTheViewToKeepTheWidth(int w, int h)
    {
        var reference = Make(0f, new Vector2(540, 960));
        // Read this before the next Make: the reference camera's aspect follows the window, which
        // that call resizes. The value is tan 25° · 0.5625, about 0.262.
        float keptSlope = HalfWidthSlope(reference);
        var c = Make(0.5625f, new Vector2(w, h));
        Assert.True(c.EffectiveFieldOfView > 50f);
        // At 400 by 900 the aspect is 0.444, so the half-angle's tangent must rise to 0.262 /
        // 0.444 = 0.59, a field of view of about 61°.
        Assert.Equal(keptSlope, HalfWidthSlope(c), 3);
        // What the renderer and the picking helpers use agrees with it: a point at the kept width's edge lands
        // on the window's edge.
        var edge = c.transform.Position + new Vector3(keptSlope * 10f, 0, 10f);
        Assert.Equal(w, c.WorldToScreenPoint(edge).X, 1);
        var m = c.ProjectionMatrix;
        Assert.Equal(1f / MathF.Tan(c.EffectiveFieldOfView * MathUtil.Deg2Rad * 0.5f), m.M22, 4);
    }

    [Theory]
    [InlineData(1, 16384)]
    [InlineData(64, 16384)]
    public void ExtremeNarrownessStaysFiniteAndCapped(int w, int h)
    {
        var c = Make(0.5625f, new Vector2(w, h));
        // Keeping the width at 1 by 16384 would take an angle of about 179.97°, where the tangent
        // explodes and the projection scales shrink towards zero.
        Assert.Equal(Camera.MaxFieldOfView, c.EffectiveFieldOfView, 3);
        var m = c.ProjectionMatrix;
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22) && m.M11 > 0 && m.M22 > 0);
    }

    [Fact]
    public void WithoutAShapeToKeepTheFieldOfViewIsFixed()
    {
        var c = Make(0f, new Vector2(200, 1000));
        Assert.Equal(50f, c.EffectiveFieldOfView);
    }
}
