/*
 * Measures that stepping a busy scene allocates nothing on the calling thread once it has warmed
 * up. Three slices turn under a bouncing ball, each with a gap holding a trigger gem, while twelve
 * debris bodies fall and are thrown up again. The nested Driver runs in the fixed step and keeps
 * that motion going indefinitely. Frames runs once to warm up and once between two readings of the
 * allocation counter, and the logs' counters then show that contacts really occurred in the
 * measured part.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;
using static Cheesefall.Tests.Platform.Physics.PhysicsScene;

namespace Cheesefall.Tests.Platform.Physics;

public sealed class StepAllocationTests
{
    /// <summary>Turns the tower and throws debris back up once it has fallen far enough.</summary>
    sealed class Driver : Behaviour
    {
        public Transform tower = null!;
        public Rigidbody ball = null!;
        public readonly List<Rigidbody> debris = new();
        public readonly List<Vector3> debrisHome = new();
        float yaw;

        public override void FixedUpdate()
        {
            // Two degrees per fixed step brings the gaps round under the ball, which itself only
            // moves vertically.
            yaw += 2f;
            tower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            // The lowest slice has its top at -6, so below -8 the ball has left the tower and
            // needs a restart to keep making contacts. The restart point is the one it is first
            // created at.
            if (ball.transform.Position.Y < -8f)
            {
                ball.transform.Position = new Vector3(0, 1f, -1.25f);
                ball.velocity = Vector3.Zero;
            }
            for (int i = 0; i < debris.Count; i++)
            {
                var d = debris[i];
                if (d.transform.Position.Y > -6f) continue;
                d.transform.LocalPosition = debrisHome[i];
                d.velocity = new Vector3(0, 4, 0);
            }
        }
    }

    [Fact]
    public void StepsDoNotAllocateOnceWarm()
    {
        var w = NewWorld();
        var tower = new GameObject(w, "tower");
        for (int k = 0; k < 3; k++)
        {
            var slice = new GameObject(w, "slice " + k);
            slice.transform.SetParent(tower.transform, false);
            slice.transform.LocalPosition = new Vector3(0, -3f * k, 0);
            for (int j = 0; j < 12; j++)
            {
                // The gap moves from slice to slice: index 3, then 8, then 13 % 12 = 1. The ball
                // therefore cannot drop straight through all three at one tower angle.
                if (j == (k * 5 + 3) % 12)
                {
                    var gem = new GameObject(w, "gem");
                    gem.transform.SetParent(slice.transform, false);
                    // The gem sits at the middle of the missing plate's 30°, at the ball's own
                    // radius of 1.25. For j = 3 that is 105°.
                    gem.transform.LocalPosition = OnRing(30 * j + 15, 1.25f, 0.5f);
                    gem.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
                    continue;
                }
                Part(w, "plate", slice.transform, 30 * j, 30 * j + 30);
            }
        }
        var (rb, _, log) = Ball(w, new Vector3(0, 1f, -1.25f));
        log.bounceSpeed = 5f;
        // List growth in the log would otherwise show up as allocation by the step.
        log.countOnly = true;
        var driver = new GameObject(w, "driver").AddComponent<Driver>(d => { d.tower = tower.transform; d.ball = rb; });
        var pile = new GameObject(w, "passed slice");
        for (int i = 0; i < 12; i++)
        {
            var part = new GameObject(w, "debris " + i);
            part.transform.SetParent(pile.transform, false);
            part.AddComponent<AnnularSectorCollider>(c => { c.Set(0.5f, 2f, 30 * i, 30 * i + 30, -0.3f, 0f); c.isTrigger = true; });
            // Starting speeds rise from 1 to 6.5, so the pieces do not all reach the reset height
            // together.
            var body = part.AddComponent<Rigidbody>(b => { b.velocity = new Vector3(0, 1 + i * 0.5f, 0); b.angularVelocity = new Vector3(0.5f, 1, 0); });
            driver.debris.Add(body);
            driver.debrisHome.Add(Vector3.Zero);
        }

        // The plates' logs too: the test's own lists must not count.
        var logs = new List<ContactLog>();
        w.FindAll(logs);
        foreach (var l in logs) l.countOnly = true;

        // First-time work, such as buffers growing to size, falls into these 600 frames (10 s) and
        // stays out of the measurement.
        Frames(w, 600);
        int begins = log.collisionCount, enters = log.triggerCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(w, 600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // An idle scene would also allocate nothing, so the zero counts only if at least four
        // bounces and one trigger enter fell within the measured frames.
        Assert.True(log.collisionCount > begins + 3, "no bounces while measuring");
        Assert.True(log.triggerCount > enters, "no trigger enters while measuring");
        Assert.Equal(0, allocated);
    }
}
