using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// A ribbon behind a moving object. Every frame it records the object's world position (when it has moved at
/// least <see cref="minVertexDistance"/>), with the game time, and forgets points older than <see cref="time"/>.
/// The host draws the points (and the object's current position as the head) as a camera-facing strip whose
/// width and colour go from the start values at the head to the end values at the tail (<see cref="BuildStrip"/>).
/// Fixed capacity: recording never allocates; when full the oldest point goes.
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
    /// <summary>Points in a drawn strip at the most: every recorded point and the head.</summary>
    public const int StripCapacity = Capacity + 1;

    readonly Vector3[] positions = new Vector3[Capacity];
    readonly double[] times = new double[Capacity];
    int head; // index of the oldest point
    int count;
    // The last point recorded, remembered after it ages away, so an object at rest does not keep re-adding itself.
    Vector3 lastRecorded;
    bool hasLast;
    // The strip's points and their ages, made on the first strip asked for (a headless game never asks).
    Vector3[]? stripPoints;
    float[]? stripAges;

    public int PointCount => count;

    /// <summary>As new, its arrays kept (emptied): a screen built again takes its trails from the last one's.</summary>
    protected internal override bool ResetForReuse()
    {
        time = 0.5f;
        startWidth = 0.2f;
        endWidth = 0;
        startColor = Color.White;
        endColor = null;
        minVertexDistance = 0.05f;
        emitting = true;
        Array.Clear(positions);
        Array.Clear(times);
        head = count = 0;
        lastRecorded = default;
        hasLast = false;
        if (stripPoints != null) Array.Clear(stripPoints);
        if (stripAges != null) Array.Clear(stripAges);
        return true;
    }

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

    /// <summary>
    /// The strip to draw at game time <paramref name="now"/>, seen from <paramref name="eye"/>: for each point, from
    /// the oldest still young enough to the head, its two edges (the point less and plus half the width, across the
    /// trail and the line of sight) and its colour. Where the trail runs straight at the eye it keeps the last
    /// direction across, <paramref name="across"/> at first. Returns the number of points, at most
    /// <see cref="StripCapacity"/>; fewer than two draw nothing.
    /// </summary>
    public int BuildStrip(double now, Vector3 eye, Vector3 across, Span<Vector3> left, Span<Vector3> right, Span<Color> colors)
    {
        if (time <= 0f) return 0;
        var points = stripPoints ??= new Vector3[StripCapacity];
        var ages = stripAges ??= new float[StripCapacity];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            float age = (float)((now - GetTime(i)) / time);
            if (age > 1f) continue;
            points[n] = GetPosition(i);
            ages[n] = age;
            n++;
        }
        // The object itself is the head, so the ribbon never lags a frame behind it.
        var head = transform.Position;
        if (emitting && (n == 0 || Vector3.DistanceSquared(head, points[n - 1]) > 1e-8f))
        {
            points[n] = head;
            ages[n] = 0f;
            n++;
        }
        if (n < 2) return n;
        var lastSide = across;
        for (int i = 0; i < n; i++)
        {
            var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - points[i]);
            float len = side.Length();
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            var half = side * (WidthAt(ages[i]) * 0.5f);
            left[i] = points[i] - half;
            right[i] = points[i] + half;
            colors[i] = ColorAt(ages[i]);
        }
        return n;
    }
}
