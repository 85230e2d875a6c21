using System.Numerics;
using Cheesefall.Platform;
using Xunit;
using static Cheesefall.Tests.Platform.Physics.PhysicsScene;

namespace Cheesefall.Tests.Platform.Physics;

public sealed class RigidbodyTests
{
    [Theory]
    // mode, vector along x on a body of mass 2 -> velocity x after the call, after one step, after two
    [InlineData(ForceMode.Force, 10f, 0f, 0.1f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 10f, 0f, 0.2f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 5f, 5f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f, 10f, 10f)]
    public void AddForceModes(ForceMode mode, float amount, float now, float afterOne, float afterTwo)
    {
        var w = new World { RethrowErrors = true };
        var go = new GameObject(w, "body");
        var rb = go.AddComponent<Rigidbody>(r => { r.mass = 2f; r.useGravity = false; });
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(now, rb.velocity.X, 5);
        w.Step(0.02f); // exactly one fixed step
        Assert.Equal(afterOne, rb.velocity.X, 5);
        Assert.Equal(afterOne * 0.02f, go.transform.Position.X, 5); // semi-implicit Euler
        w.Step(0.02f);
        Assert.Equal(afterTwo, rb.velocity.X, 5);
    }

    [Fact]
    public void GravityConstraintsAndTurningAboutTheCentreOfMass()
    {
        var w = new World { RethrowErrors = true };
        w.Physics.Gravity = new Vector3(0, -10, 0);
        var go = new GameObject(w, "debris");
        go.transform.LocalPosition = new Vector3(0, 5, 0);
        var col = go.AddComponent<BoxCollider>(c => { c.center = new Vector3(2, 0, 0); c.isTrigger = true; });
        var rb = go.AddComponent<Rigidbody>(r =>
        {
            r.velocity = new Vector3(1, 0, 1);
            r.angularVelocity = new Vector3(0, MathF.PI, 0); // half a turn per second
            r.constraints = RigidbodyConstraints.FreezePositionZ;
        });
        Assert.Same(rb, col.attachedRigidbody);
        Assert.Equal(new Vector3(2, 0, 0), rb.centerOfMass);

        for (int i = 0; i < 50; i++) w.Step(0.02f); // 1 s

        Assert.Equal(-10f, rb.velocity.Y, 4);
        Assert.Equal(0f, rb.velocity.Z);
        // The box's middle moved like a point (semi-implicit: y drops by g·dt²·n(n+1)/2) while it turned half round.
        var middle = go.transform.TransformPoint(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(3f, 5f - 10f * 0.02f * 0.02f * 50 * 51 / 2, 0), middle, new Vec3Tolerance(1e-3f));
        Assert.Equal(new Vector3(-1, 0, 0), go.transform.Right, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void DetachedSliceStaysPutUntilABodyOnItTakesItsParts()
    {
        var w = NewWorld();
        var tower = new GameObject(w, "tower");
        var slice = new GameObject(w, "slice");
        slice.transform.SetParent(tower.transform, false);
        var parts = new AnnularSectorCollider[4];
        for (int i = 0; i < 4; i++) parts[i] = Part(w, "p" + i, slice.transform, 90 * i, 90 * i + 90);
        var (ball, _, log) = Ball(w, OnRing(45, 1.25f, RestY() + 0.1f));
        Frames(w, 30);
        Assert.Single(log.collisions);
        Assert.Equal(4, w.Physics.StaticColliderCount);

        // Detached from the tower, the parts are still static colliders, now in the slice's own frame.
        slice.transform.SetParent(null, true);
        Frames(w, 30);
        Assert.Single(log.collisions);
        Assert.Equal(RestY(), ball.transform.Position.Y, 4);

        var body = slice.AddComponent<Rigidbody>();
        foreach (var p in parts)
        {
            Assert.Same(body, p.attachedRigidbody);
            p.isTrigger = true;
        }
        Assert.Equal(0, w.Physics.StaticColliderCount);
        Frames(w, 30);
        Assert.True(slice.transform.Position.Y < -1f);
        Assert.True(ball.transform.Position.Y < -1f);

        // Gone with its object, the body hands nothing back.
        Obj.Destroy(slice);
        w.Step(1f / 60f);
        Assert.Equal(0, w.Physics.StaticColliderCount);
        Assert.Equal(1, w.Physics.BodyCount);
    }
}
