/*
 * Pins down camera selection, aspect, projection and screen mapping, then the choice of main light
 * and the direction of computed mesh normals. Cameras are made in a fresh world per test, tagged
 * as main unless told otherwise, and the order of creation matters to the lookups. Screen points
 * are in pixels with y growing downwards and carry the depth in Z. Cameras look along +z.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Rendering;

public class CameraTests
{
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };

    Camera Make(string name, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject(world, name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void DefaultsMatchACommonPerspectiveCamera()
    {
        var c = Make("cam");
        Assert.Equal(60f, c.fieldOfView);
        Assert.Equal(0.3f, c.nearClipPlane);
        Assert.Equal(1000f, c.farClipPlane);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraOnAnActiveObject()
    {
        // Three cameras that must be skipped come first, each failing one condition, so a lookup
        // that ignored tag, enabled or active state would return the wrong one.
        var untagged = Make("plain", "Untagged");
        var off = Make("off");
        off.enabled = false;
        var hidden = Make("hidden");
        hidden.gameObject.SetActive(false);
        var first = Make("first");
        var second = Make("second");

        Assert.Same(first, Camera.main);
        Assert.Same(first, Camera.MainOf(world));
        first.enabled = false;
        Assert.Same(second, Camera.main);
        hidden.gameObject.SetActive(true);
        // The reactivated camera wins over second, so its place follows creation order and not the
        // time it became active.
        Assert.Same(hidden, Camera.main);
        _ = untagged;
    }

    [Fact]
    public void MainForgetsADestroyedCamera()
    {
        var a = Make("a");
        var b = Make("b");
        Obj.Destroy(a.gameObject);
        // The lookup is checked after a step has run, not in the moment right after Destroy.
        world.Step(0.016f);
        Assert.Same(b, Camera.main);
        Obj.Destroy(b.gameObject);
        world.Step(0.016f);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void MainBelongsToTheCurrentWorld()
    {
        var mine = Make("mine");
        var other = new World(random: new SeededRandom(2));
        Assert.Null(Camera.MainOf(other));
        // Makes the result independent of which world was current after the second one was
        // created, since Camera.main takes no world argument.
        world.MakeCurrent();
        Assert.Same(mine, Camera.main);
    }

    [Fact]
    public void AspectFollowsTheWindowUntilSet()
    {
        var c = Make("cam");
        world.Input.ScreenSize = new Vector2(540, 960);
        Assert.Equal(0.5625f, c.aspect, 5);
        world.Input.ScreenSize = new Vector2(1000, 500);
        Assert.Equal(2f, c.aspect, 5);
        // An assigned aspect overrides the window, so the resize that follows has no effect until
        // ResetAspect.
        c.aspect = 1.5f;
        world.Input.ScreenSize = new Vector2(540, 960);
        Assert.Equal(1.5f, c.aspect, 5);
        c.ResetAspect();
        Assert.Equal(0.5625f, c.aspect, 5);
    }

    /// <summary>
    /// The default field of view is 60° and tan 30° = 0.57735. One unit aside at depth 10 is 0.1 /
    /// 0.57735 = 0.173 of the half height, or 83 pixels of 480. Sideways, dividing by the aspect
    /// and scaling by 270 gives the same 83 pixels, so pixels are square.
    /// </summary>
    [Theory]
    // world point relative to a camera at the origin looking along +z -> expected screen side
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(1f, 0f, 10f, 270f + 1f / 10f / 0.57735f / 0.5625f * 270f, 480f)]
    [InlineData(0f, 1f, 10f, 270f, 480f - 1f / 10f / 0.57735f * 480f)]
    public void WorldToScreenLooksAlongForwardWithRightToTheRightAndUpUp(float x, float y, float z, float sx, float sy)
    {
        world.Input.ScreenSize = new Vector2(540, 960);
        var c = Make("cam");
        var p = c.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void ScreenToWorldUndoesWorldToScreenForATurnedCamera()
    {
        world.Input.ScreenSize = new Vector2(540, 960);
        var c = Make("cam");
        c.transform.Position = new Vector3(1, 5, -8);
        c.transform.Rotation = MathUtil.FromEulerDegrees(25, 40, 0);
        var world0 = new Vector3(0.5f, -1f, 3f);
        var s = c.WorldToScreenPoint(world0);
        // The depth in s.Z picks the one point along the pixel's ray that matches, so the round
        // trip needs the whole vector and not only X and Y.
        var back = c.ScreenToWorldPoint(s);
        Assert.Equal(world0.X, back.X, 3);
        Assert.Equal(world0.Y, back.Y, 3);
        Assert.Equal(world0.Z, back.Z, 3);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheClipRange()
    {
        var c = Make("cam");
        // Depth is positive ahead of the camera, and the division by W below yields the clip
        // value: -1 at the near plane, 1 at the far one.
        var near = Vector4.Transform(new Vector4(0, 0, c.nearClipPlane, 1), c.ProjectionMatrix);
        var far = Vector4.Transform(new Vector4(0, 0, c.farClipPlane, 1), c.ProjectionMatrix);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void FirstEnabledLightIsTheSceneLight()
    {
        Assert.Null(Light.MainOf(world));
        var off = new GameObject(world, "off").AddComponent<Light>(l => l.enabled = false);
        var on = new GameObject(world, "on").AddComponent<Light>();
        // A pitch of 90° turns forward to straight down, hence a direction with y = -1.
        on.transform.Rotation = MathUtil.FromEulerDegrees(90, 0, 0);
        Assert.Same(on, Light.MainOf(world));
        Assert.Equal(-1f, on.direction.Y, 4);
        _ = off;
    }
}

/// <summary>
/// Fixes the winding rule that mesh builders and normal computation must share; reversing it would
/// turn computed normals to the back of each triangle.
/// </summary>
public class MeshTests
{
    [Fact]
    public void RecalculatedNormalsPointToTheSideTheTriangleIsCounterClockwiseFrom()
    {
        var m = new Mesh("tri")
        {
            vertices = [new Vector3(0, 0, 5), new Vector3(1, 0, 5), new Vector3(0, 1, 5)],
            triangles = [0, 1, 2],
        };
        m.RecalculateNormals();
        // a=(0,0) b=(1,0) c=(0,1) runs counter-clockwise for a viewer on the -z side looking along +z
        // (x right, y up), so that is the front.
        Assert.All(m.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }
}
