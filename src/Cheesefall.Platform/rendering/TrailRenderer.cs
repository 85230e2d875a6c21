using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// A ribbon behind a moving object. Every frame it records the object's world position (when it has moved at
/// least <see cref="minVertexDistance"/>), with the game time, and forgets points older than <see cref="time"/>.
/// The host draws the points (and the object's current position as the head) as a camera-facing strip whose
/// width and colour go from the start values at the head to the end values at the tail. Fixed capacity:
/// recording never allocates; when full the oldest point goes.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    /// <summary>How long a point stays, seconds of game time.</summary>
    public float time = 0.5f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.White;
    /// <summary>Colour at the tail; null: the start colour fading to transparent.</summary>
    public Color? endColor;
    public float minVertexDistance = 0.05f;
    /// <summary>While false no new points are recorded; old ones still age away.</summary>
    public bool emitting = true;

    public const int Capacity = 128;

    readonly Vector3[] positions = new Vector3[Capacity];
    readonly double[] times = new double[Capacity];
    int head; // index of the oldest point
    int count;
    // The last point recorded, remembered after it ages away, so an object at rest does not keep re-adding itself.
    Vector3 lastRecorded;
    bool hasLast;

    public int PointCount => count;

    /// <summary>Recorded point <paramref name="i"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int i) => positions[(head + i) % Capacity];

    /// <summary>Game time at which point <paramref name="i"/> was recorded.</summary>
    public double GetTime(int i) => times[(head + i) % Capacity];

    /// <summary>Forgets every point (after a teleport, so the trail does not stretch across the jump).</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
        hasLast = false;
    }

    /// <summary>Colour at a fraction of the trail's length, 0 at the head, 1 at the tail.</summary>
    public Color ColorAt(float t)
    {
        var end = endColor ?? startColor.WithAlpha(0f);
        return Color.Lerp(startColor, end, t);
    }

    public float WidthAt(float t) => MathUtil.Lerp(startWidth, endWidth, MathUtil.Clamp01(t));

    public override void Awake() => Clear();

    public override void Update() => Record(gameObject.World.Clock.GameTime);

    /// <summary>Ages out old points and records the current position; the world's frame does this every Update.</summary>
    public void Record(double now)
    {
        while (count > 0 && now - times[head] > time)
        {
            head = (head + 1) % Capacity;
            count--;
        }
        if (!emitting || time <= 0f) return;
        var p = transform.Position;
        if (hasLast && Vector3.DistanceSquared(p, lastRecorded) < minVertexDistance * minVertexDistance) return;
        if (count == Capacity)
        {
            head = (head + 1) % Capacity;
            count--;
        }
        int at = (head + count) % Capacity;
        positions[at] = p;
        times[at] = now;
        count++;
        lastRecorded = p;
        hasLast = true;
    }
}
