using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Tests.Platform.Physics;

/// <summary>Records physics callbacks; optionally bounces its body on every contact begin.</summary>
sealed class ContactLog : Behaviour
{
    public readonly List<Collision> collisionCopies = new();
    public readonly List<Collider> collisions = new();
    public readonly List<Collider> triggers = new();
    public readonly List<float> heightsAtBegin = new();
    /// <summary>When above zero, each contact begin sets the body's vertical velocity to this.</summary>
    public float bounceSpeed;
    /// <summary>Counting only (no lists), for the allocation test.</summary>
    public bool countOnly;
    public int collisionCount, triggerCount;

    public override void OnCollisionEnter(Collision collision)
    {
        collisionCount++;
        if (!countOnly)
        {
            collisions.Add(collision.collider);
            heightsAtBegin.Add(transform.Position.Y);
            // The engine reuses the object; keep a copy.
            var copy = new Collision();
            copy.Set(collision.collider, collision.point, collision.normal, collision.relativeVelocity);
            collisionCopies.Add(copy);
        }
        if (bounceSpeed > 0)
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.velocity = new Vector3(rb.velocity.X, bounceSpeed, rb.velocity.Z);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        triggerCount++;
        if (!countOnly) triggers.Add(other);
    }
}

/// <summary>Builds small tower scenes: parts are 0.3 thick with their top at the given height.</summary>
static class PhysicsScene
{
    public const float BallRadius = 0.25f;

    /// <summary>Where a ball resting on a top at <paramref name="top"/> sits.</summary>
    public static float RestY(float top = 0f) => top + BallRadius + PhysicsWorld.ContactOffset;

    public static World NewWorld() => new() { RethrowErrors = true };

    public static Vector3 OnRing(float deg, float radius, float y)
    {
        double a = deg * Math.PI / 180.0;
        return new Vector3((float)(Math.Cos(a) * radius), y, (float)(-Math.Sin(a) * radius));
    }

    public static AnnularSectorCollider Part(World w, string name, Transform? parent, float start, float end,
        float top = 0f, float inner = 0.5f, float outer = 2f, float thickness = 0.3f)
    {
        var go = new GameObject(w, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<ContactLog>();
        return go.AddComponent<AnnularSectorCollider>(c => c.Set(inner, outer, start, end, top - thickness, top));
    }

    /// <summary>A ball that only moves vertically, like the game's.</summary>
    public static (Rigidbody body, SphereCollider collider, ContactLog log) Ball(World w, Vector3 position)
    {
        var go = new GameObject(w, "ball");
        go.transform.Position = position;
        var col = go.AddComponent<SphereCollider>(c => c.radius = BallRadius);
        var rb = go.AddComponent<Rigidbody>(r => r.constraints =
            RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation);
        var log = go.AddComponent<ContactLog>();
        return (rb, col, log);
    }

    public static ContactLog Log(Component c) => c.GetComponent<ContactLog>()!;

    public static void Frames(World w, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) w.Step(dt);
    }
}

sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
