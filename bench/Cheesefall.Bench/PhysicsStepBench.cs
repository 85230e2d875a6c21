using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cheesefall.Platform;

namespace Cheesefall.Bench;

/// <summary>
/// One physics step of a playing scene: 25 slices 3 units apart (11 plates, a wall and a gem each: 325 static
/// colliders) under a root that turns every step, one bouncing ball (sent back to the top when it has fallen
/// through), and 200 trigger debris bodies falling and thrown back up when they have fallen too far, so the
/// state stays steady.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    const float Dt = 0.02f;
    const int Slices = 25;
    const int DebrisCount = 200;
    const float Track = 1.25f;

    World world = null!;
    Driver driver = null!;

    /// <summary>Whether the debris also spin (the game only throws them; spinning costs a turn about the centre of mass each).</summary>
    [Params(false, true)]
    public bool SpinningDebris { get; set; }

    sealed class Bouncer : Behaviour
    {
        public Rigidbody body = null!;
        public override void OnCollisionEnter(Collision collision) => body.velocity = new Vector3(0, 5f, 0);
    }

    /// <summary>Turns the tower and keeps the ball and the debris in play.</summary>
    sealed class Driver : Behaviour
    {
        public bool fromWorld;
        public Transform tower = null!;
        public Rigidbody ball = null!;
        public Rigidbody[] debris = null!;
        public Vector3[] home = null!;
        public Vector3[] throwVelocity = null!;
        float yaw;
        int next;

        public override void FixedUpdate()
        {
            if (fromWorld) Advance();
        }

        public void Advance()
        {
            yaw += 90f * Dt; // a quarter turn per second
            tower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            if (ball.transform.Position.Y < -3f * Slices)
            {
                ball.transform.Position = new Vector3(0, 1f, -Track);
                ball.velocity = Vector3.Zero;
            }
            // A tenth of the debris per step is enough to catch those that fell out of play.
            for (int k = 0; k < debris.Length / 10; k++)
            {
                int i = next;
                next = (next + 1) % debris.Length;
                var d = debris[i];
                if (d.pos.Y > home[i].Y - 12f) continue;
                d.transform.LocalPosition = home[i];
                d.velocity = throwVelocity[i];
            }
        }
    }

    void Build(bool fromWorld)
    {
        Cheesefall.Platform.Debug.ToStderr = false;
        world = new World(random: new SeededRandom(7)) { RethrowErrors = true };
        var rng = new Random(7);
        var tower = new GameObject(world, "tower");
        for (int k = 0; k < Slices; k++)
        {
            var slice = new GameObject(world, "slice " + k);
            slice.transform.SetParent(tower.transform, false);
            slice.transform.LocalPosition = new Vector3(0, -3f * k, 0);
            int gap = (k * 5 + 3) % 12, wall = (gap + 6) % 12;
            for (int j = 0; j < 12; j++)
            {
                float s = 30f * j;
                if (j == gap)
                {
                    var gem = new GameObject(world, "gem");
                    gem.transform.SetParent(slice.transform, false);
                    double mid = (s + 15) * Math.PI / 180;
                    gem.transform.LocalPosition = new Vector3((float)Math.Cos(mid) * Track, 0.75f, -(float)Math.Sin(mid) * Track);
                    gem.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
                    continue;
                }
                var plate = new GameObject(world, "plate");
                plate.transform.SetParent(slice.transform, false);
                plate.AddComponent<AnnularSectorCollider>(c => c.Set(0.5f, 2f, s, s + 30f, -0.3f, 0f));
                if (j == wall)
                {
                    var w = new GameObject(world, "wall");
                    w.transform.SetParent(slice.transform, false);
                    w.AddComponent<AnnularSectorCollider>(c => c.Set(0.5f, 2f, s + 12f, s + 18f, 0f, 1.1f));
                }
            }
        }

        var ballGo = new GameObject(world, "ball");
        ballGo.transform.Position = new Vector3(0, 1f, -Track);
        ballGo.AddComponent<SphereCollider>(c => c.radius = 0.25f);
        var ball = ballGo.AddComponent<Rigidbody>(b => b.constraints =
            RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation);
        ballGo.AddComponent<Bouncer>(b => b.body = ball);

        var debris = new Rigidbody[DebrisCount];
        var home = new Vector3[DebrisCount];
        var throwV = new Vector3[DebrisCount];
        for (int g = 0; g < DebrisCount / 10; g++)
        {
            // A passed slice: its parts under one root, each its own falling trigger body.
            var passed = new GameObject(world, "passed " + g);
            passed.transform.Position = new Vector3(0, -3f * (g % 4), 0);
            for (int j = 0; j < 10; j++)
            {
                int i = g * 10 + j;
                float s = 30f * j;
                var part = new GameObject(world, "debris " + i);
                part.transform.SetParent(passed.transform, false);
                part.AddComponent<AnnularSectorCollider>(c => { c.Set(0.5f, 2f, s, s + 30f, -0.3f, 0f); c.isTrigger = true; });
                double mid = (s + 15) * Math.PI / 180;
                var outward = new Vector3((float)Math.Cos(mid), 0, -(float)Math.Sin(mid));
                throwV[i] = outward * (2f + (float)rng.NextDouble() * 3f) + new Vector3(0, 2f + (float)rng.NextDouble() * 4f, 0);
                home[i] = new Vector3(0, (float)rng.NextDouble() * -6f, 0);
                part.transform.LocalPosition = home[i];
                debris[i] = part.AddComponent<Rigidbody>(b =>
                {
                    b.velocity = throwV[i];
                    var spin = new Vector3((float)rng.NextDouble() * 2f - 1f, 1f, (float)rng.NextDouble() * 2f - 1f);
                    if (SpinningDebris) b.angularVelocity = spin;
                });
            }
        }

        driver = new GameObject(world, "driver").AddComponent<Driver>(d =>
        {
            d.fromWorld = fromWorld;
            d.tower = tower.transform;
            d.ball = ball;
            d.debris = debris;
            d.home = home;
            d.throwVelocity = throwV;
        });

        // Warm up: grow every array to the scene's size and reach the steady state.
        for (int i = 0; i < 2000; i++) Step();
    }

    [GlobalSetup(Target = nameof(PhysicsStep))]
    public void SetupPhysics() => Build(fromWorld: false);

    [GlobalSetup(Target = nameof(WorldStep))]
    public void SetupWorld() => Build(fromWorld: true);

    void Step()
    {
        if (driver.fromWorld) world.Step(Dt);
        else
        {
            driver.Advance();
            world.Physics.Step(Dt);
        }
    }

    /// <summary>The physics step alone (tower turn and respawns included).</summary>
    [Benchmark(Baseline = true)]
    public void PhysicsStep()
    {
        driver.Advance();
        world.Physics.Step(Dt);
    }

    /// <summary>A whole frame of exactly one fixed step.</summary>
    [Benchmark]
    public void WorldStep() => world.Step(Dt);
}
