using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Feel;

public class BallSquashTests
{
    static BallSquash Squash => Player_Controller.instance!.GetComponent<BallSquash>()!;

    [Fact]
    public void TheBallSquashesOnLandingAndComesBackWithoutTouchingItsCollider()
    {
        var f = FeelPlay.Playing();
        var q = Squash;
        var collider = Player_Controller.instance!.GetComponent<SphereCollider>()!;
        float radius = collider.radius;
        var scale = FeelPlay.Ball.LocalScale;
        FeelPlay.LandWithCombo(f, 0);
        Assert.InRange(q.LastFall, 2.5f, 4f); // a plain bounce's height
        var s = q.look.drawScale;
        Assert.InRange(s.Y, 1f - BallSquash.MaxSquash, 0.95f);
        Assert.True(s.X > 1f && s.X == s.Z);
        // Flattened onto the plate: the drawn bottom stays where the ball touches.
        Assert.Equal(-Tuning.BallRadius, q.look.drawPivot.Y);
        Assert.Equal(radius, collider.radius);
        Assert.Equal(scale, FeelPlay.Ball.LocalScale);
        f.Frames((int)(BallSquash.SquashTime * 60) + 2);
        Assert.Equal(Vector3.One, q.look.drawScale);
    }

    [Fact]
    public void AFastFallStretchesTheBall()
    {
        var f = FeelPlay.Playing();
        var body = Player_Controller.instance!.thisRigidbody;
        Physics.SimulationOn = false; // held in the air, falling fast
        body.velocity = new Vector3(0, -32f, 0);
        f.Frames(1);
        var s = Squash.look.drawScale;
        Assert.True(s.Y > 1.1f, "stretched to " + s.Y);
        Assert.True(s.X < 1f);
        body.velocity = new Vector3(0, -12f, 0); // a plain bounce's speed: no stretch
        f.Frames(1);
        Assert.Equal(Vector3.One, Squash.look.drawScale);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]     // a plain bounce: the burst as set
    [InlineData(6f, 2.5f, 3.1f)] // from two slices higher
    [InlineData(12f, 3f, 3f)]    // capped
    public void TheSplashBurstScalesWithTheFall(float extra, float min, float max)
    {
        var f = FeelPlay.Playing();
        var paint = Player_Controller.instance!.GetComponent<Paint_Management>()!.paintParticleSystem;
        int baseBurst = Squash.PlainBurst;
        var body = Player_Controller.instance!.thisRigidbody;
        for (int i = 0; i < 120 && !(body.velocity.Y < -2f && FeelPlay.Ball.Position.Y > 1.2f); i++) f.Frames(1);
        // Lift the ball higher up its fall, as a drop from higher up would bring it.
        if (extra > 0f)
        {
            FeelPlay.Ball.Position += new Vector3(0, extra, 0);
            f.Frames(1);
        }
        paint.Clear();
        for (int i = 0; i < 120 && paint.particleCount == 0; i++) f.Frames(1);
        float k = paint.particleCount / (float)baseBurst;
        Assert.InRange(k, min * 0.9f, max * 1.1f);
        Assert.Equal(paint.burstCount, paint.particleCount);
    }
}
