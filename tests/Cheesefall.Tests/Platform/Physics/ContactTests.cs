/*
 * Checks which contacts the physics reports between a ball and ring-shaped plates, walls and
 * triggers, and where the ball ends up. Each test builds a small world with the PhysicsScene
 * helpers, steps it frame by frame and reads the ContactLog on the ball, often also the one on the
 * part it met. The common rule is one begin or enter per real meeting: resting, sliding over seams
 * and fast passes must neither repeat a contact nor miss one. Heights are compared with RestY, the
 * ball's height when lying on a plate.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;
using static Cheesefall.Tests.Platform.Physics.PhysicsScene;

namespace Cheesefall.Tests.Platform.Physics;

public sealed class ContactTests
{
    [Fact]
    public void DroppedBallGetsOneBeginAndRests()
    {
        var w = NewWorld();
        var plate = Part(w, "plate", null, 0, 90);
        var (rb, ballCol, log) = Ball(w, OnRing(45, 1.25f, 1f));

        Frames(w, 150); // 2.5 s: about 0.45 s of fall, then 2 s at rest

        var c = Assert.Single(log.collisionCopies);
        Assert.Same(plate, c.collider);
        // The plate has no body of its own, so the contact names a collider but no rigidbody.
        Assert.Null(c.rigidbody);
        Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.999f);
        Assert.Equal(0f, c.point.Y, 3);
        Assert.True(c.relativeVelocity.Y < -3f);
        // Both sides hear of the contact, each being told of the other's collider.
        Assert.Same(ballCol, Assert.Single(Log(plate).collisions));
        Assert.Equal(RestY(), rb.transform.Position.Y, 4);
        Assert.True(rb.velocity.Length() < 1e-3f);
        Assert.Empty(log.triggers);
    }

    [Fact]
    public void BouncingBallGetsOneBeginPerBounce()
    {
        var w = NewWorld();
        Part(w, "plate", null, 0, 90);
        var (rb, _, log) = Ball(w, OnRing(45, 1.25f, 1f));
        log.bounceSpeed = 5f;

        float peakSinceBegin = float.MinValue;
        int seen = 0;
        for (int f = 0; f < 300; f++) // 5 s
        {
            w.Step(1f / 60f);
            if (log.collisions.Count > seen)
            {
                // The count may rise by only one in a frame; two begins at once would mean that a
                // single landing was reported twice.
                Assert.Equal(seen + 1, log.collisions.Count);
                // Between two begins the ball went right up (apex about 1.27 above rest).
                if (seen > 0) Assert.True(peakSinceBegin > RestY() + 1f, "begin without a bounce at frame " + f);
                seen = log.collisions.Count;
                // Restarted at each landing, so the peak belongs to the flight since the last
                // begin and not to an earlier, higher one.
                peakSinceBegin = float.MinValue;
            }
            peakSinceBegin = MathF.Max(peakSinceBegin, rb.transform.Position.Y);
        }
        // A launch at 5 under a gravity of about 9.81 returns after roughly 1.02 s. With the first
        // landing near 0.45 s, the others come near 1.47, 2.49, 3.51 and 4.53 s, and a sixth would
        // fall after the 5 s run.
        Assert.Equal(5, log.collisions.Count);
        foreach (float y in log.heightsAtBegin) Assert.Equal(RestY(), y, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(60f)]
    public void TriggerGetsOneEnterPerPass(float speed)
    {
        var w = NewWorld();
        var tgo = new GameObject(w, "diamond");
        tgo.transform.Position = new Vector3(0, 2, 0);
        var tlog = tgo.AddComponent<ContactLog>();
        var trigger = tgo.AddComponent<BoxCollider>(c => { c.size = new Vector3(3, 0.05f, 3); c.isTrigger = true; });
        var (rb, ballCol, log) = Ball(w, new Vector3(0.3f, 3f, 0));
        // Without gravity the speed stays as given, so the frame count below fits and the final
        // velocity can be compared with the starting one.
        rb.useGravity = false;
        rb.velocity = new Vector3(0, -speed, 0);

        // Enough frames to travel 2.5 units, plus five: 305 frames at speed 0.5. At speed 60 the
        // ball covers a whole unit per frame, twenty times the box's thickness, so testing only
        // where it stands after each frame could miss the trigger.
        int frames = (int)MathF.Ceiling(2.5f / speed * 60f) + 5;
        Frames(w, frames);

        Assert.True(rb.transform.Position.Y < 2f - 0.3f);
        Assert.Same(trigger, Assert.Single(log.triggers));
        Assert.Same(ballCol, Assert.Single(tlog.triggers));
        Assert.Empty(log.collisions);
        // A trigger reports the ball but doesn't slow it.
        Assert.Equal(-speed, rb.velocity.Y, 4);
    }

    [Fact]
    public void NothingMovesOrFiresWhileSimulationIsOff()
    {
        var w = NewWorld();
        var plate = Part(w, "plate", null, 0, 90);
        var start = OnRing(45, 1.25f, 0.6f);
        var (rb, _, log) = Ball(w, start);
        rb.velocity = new Vector3(0, -3, 0);
        var debris = new GameObject(w, "debris");
        var drb = debris.AddComponent<Rigidbody>(r => r.velocity = new Vector3(1, 2, 3));
        debris.AddComponent<BoxCollider>(c => c.isTrigger = true);

        w.Physics.SimulationOn = false;
        // Turning the plate into the ball while off must not count as a sweep later.
        for (int f = 0; f < 60; f++)
        {
            plate.transform.LocalEulerAngles = new Vector3(0, f, 0);
            w.Step(1f / 60f);
        }
        // Compared exactly, with no tolerance: while simulation is off, neither gravity nor
        // velocity may change anything. The debris is checked too, so the switch covers every body
        // here and not just the ball.
        Assert.Equal(start, rb.transform.Position);
        Assert.Equal(new Vector3(0, -3, 0), rb.velocity);
        Assert.Equal(Vector3.Zero, debris.transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), drb.velocity);
        Assert.Empty(log.collisions);

        // Back at its first angle before simulation resumes, so the ball has a plate below it and
        // one ordinary landing is all that should be reported.
        plate.transform.LocalEulerAngles = Vector3.Zero;
        w.Physics.SimulationOn = true;
        Frames(w, 60);
        Assert.Single(log.collisions);
        Assert.Equal(RestY(), rb.transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(120f)]
    public void FastBallDoesNotPassThroughAPlate(float speed)
    {
        var w = NewWorld();
        var plate = Part(w, "plate", null, 0, 90, top: 0f, thickness: 0.3f);
        var (rb, _, log) = Ball(w, OnRing(45, 1.25f, 3f));
        rb.velocity = new Vector3(0, -speed, 0);

        float lowest = float.MaxValue;
        for (int f = 0; f < 60; f++)
        {
            w.Step(1f / 60f);
            lowest = MathF.Min(lowest, rb.transform.Position.Y);
        }
        // At 30, 60 and 120 the ball moves 0.5, 1 and 2 units per frame, each more than the
        // plate's 0.3. The lowest height is followed through the whole run, since a ball that sank
        // in and was pushed back out would still end at RestY.
        Assert.True(lowest >= RestY() - PhysicsWorld.ContactOffset, "went down to " + lowest);
        Assert.Same(plate, Assert.Single(log.collisions));
        Assert.Equal(RestY(), rb.transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ColliderTurnedTriggerLetsTheBallPass(bool throwAsDebris)
    {
        var w = NewWorld();
        var plate = Part(w, "plate", null, 0, 90);
        var (rb, ballCol, log) = Ball(w, OnRing(45, 1.25f, 0.5f));
        Frames(w, 60);
        Assert.Single(log.collisions);

        // Changed while the ball is lying on it: the support has to vanish and the existing touch
        // has to turn into one trigger enter, with no further collision.
        plate.isTrigger = true;
        if (throwAsDebris)
        {
            // As a passed slice does: the part becomes a falling body, thrown up and out for one step.
            var drb = plate.gameObject.AddComponent<Rigidbody>();
            // The collider must belong to the new body as soon as it is added, before any step
            // runs.
            Assert.Same(drb, plate.attachedRigidbody);
            drb.AddForce(new Vector3(150, 150, -150), ForceMode.Force);
        }
        Frames(w, 60);

        Assert.True(rb.transform.Position.Y < -1f, "ball at " + rb.transform.Position.Y);
        Assert.Single(log.collisions);
        Assert.Same(plate, Assert.Single(log.triggers));
        Assert.Same(ballCol, Assert.Single(Log(plate).triggers));
    }

    /// <summary>A slice of twelve 30° plates with two missing, turning under a resting ball.</summary>
    [Fact]
    public void TurningTowerSlidesPartsUnderTheBallUntilItFallsThroughTheGap()
    {
        var w = NewWorld();
        var tower = new GameObject(w, "tower");
        var slice = new GameObject(w, "slice");
        slice.transform.SetParent(tower.transform, false);
        var parts = new AnnularSectorCollider?[12];
        // Plates 4 and 5 are left out, which opens a gap from 120° to 180°.
        for (int i = 0; i < 12; i++)
            if (i != 4 && i != 5) parts[i] = Part(w, "p" + i, slice.transform, 30 * i, 30 * i + 30);
        var (rb, _, log) = Ball(w, OnRing(345, 1.25f, RestY() + 0.2f));
        Frames(w, 30);
        Assert.Same(parts[11], Assert.Single(log.collisions));

        float yaw = 0;
        bool fell = false;
        for (int f = 0; f < 200 && !fell; f++)
        {
            // At 1.5° a frame the ball, starting at 345° over plate 11, crosses the first seam at
            // 330° after 10 frames and reaches the gap's edge at 180° after 110. The limit of 200
            // frames leaves time to fall.
            yaw += 1.5f;
            tower.transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            w.Step(1f / 60f);
            float y = rb.transform.Position.Y;
            // Still well over a plate (the ball's relative angle is 345 - yaw): no bump at any seam.
            if (345 - yaw > 185)
            {
                Assert.True(y <= RestY() + 1e-4f, "bumped up to " + y + " at yaw " + yaw);
                Assert.True(rb.velocity.Y <= 1e-4f);
                Assert.Equal(RestY(), y, 3);
            }
            fell = y < -0.5f;
        }

        Assert.True(fell, "the ball never fell through the gap");
        var expected = new[] { parts[11], parts[10], parts[9], parts[8], parts[7], parts[6] };
        // The ball's angle relative to the tower goes down as the tower turns up, so the plates
        // come in falling order, each reported once even though the ball never leaves the surface.
        Assert.Equal(expected, log.collisions);
    }

    [Fact]
    public void WallTurnedPastTheBallWithinOneStepStillHitsIt()
    {
        var w = NewWorld();
        var tower = new GameObject(w, "tower");
        Part(w, "floor", tower.transform, 0, 360);
        // With its top at 1.1 and a thickness of 1.1 the wall reaches down to height 0, where the
        // ball's floor is, so the ball can't slip beneath it.
        var wall = Part(w, "wall", tower.transform, 40, 43, top: 1.1f, thickness: 1.1f);
        var (rb, ballCol, log) = Ball(w, OnRing(10, 1.25f, RestY()));
        Frames(w, 10);
        Assert.Single(log.collisions);

        // A sixth of a turn in one step: the wall is clear of the ball before and after, and goes through it between.
        tower.transform.LocalEulerAngles = new Vector3(0, -60, 0);
        // The wall goes from 40..43° to -20..-17° in this one step, crossing the ball at 10°. Only
        // a test of the path between the two positions can find the hit.
        w.Step(0.02f);

        Assert.Equal(2, log.collisions.Count);
        Assert.Same(wall, log.collisions[1]);
        Assert.Same(ballCol, Assert.Single(Log(wall).collisions));
        // The ball can only move vertically, so it is not shoved aside; it stays on the floor.
        Assert.Equal(RestY(), rb.transform.Position.Y, 4);
    }

    [Fact]
    public void RestingAcrossASeamIsNotABump()
    {
        var w = NewWorld();
        var tower = new GameObject(w, "tower");
        var a = Part(w, "a", tower.transform, 0, 30);
        var b = Part(w, "b", tower.transform, 30, 60);
        var (rb, _, log) = Ball(w, OnRing(30, 1.25f, RestY() + 0.1f));
        Frames(w, 30);
        // Landing on the seam touches both plates at once.
        Assert.Equal(2, log.collisions.Count);
        Assert.Contains(a, log.collisions);
        Assert.Contains(b, log.collisions);

        // Rock the tower across the seam (±1.5° at radius 1.25: both plates stay within the skin).
        for (int f = 0; f < 120; f++)
        {
            // 1.5° at radius 1.25 is a shift of about 0.033 to either side, so the ball's centre
            // keeps changing from one plate to the other while it touches both.
            tower.transform.LocalEulerAngles = new Vector3(0, 1.5f * MathF.Sin(f * 0.3f), 0);
            w.Step(1f / 60f);
            Assert.Equal(RestY(), rb.transform.Position.Y, 4);
            Assert.True(rb.velocity.Y <= 1e-4f);
        }
        // Still the two begins from the landing: moving the weight from plate to plate must not
        // start a new contact.
        Assert.Equal(2, log.collisions.Count);
    }
}
