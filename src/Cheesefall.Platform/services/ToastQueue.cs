namespace Cheesefall.Platform;

/// <summary>
/// Short notices waiting to be drawn. Any thread may post; the main thread advances the queue and draws the one
/// in front. Notices never overlap: each gets its full time on screen, then the next one comes up.
/// </summary>
public sealed class ToastQueue
{
    /// <summary>Seconds on screen of a short and a long notice, fades included.</summary>
    public const float ShortSeconds = 2f, LongSeconds = 3.5f;
    /// <summary>Seconds of fade at either end.</summary>
    public const float FadeSeconds = 0.2f;
    /// <summary>Waiting notices beyond this many are dropped, so a burst can't fill the next minute.</summary>
    public const int MaxWaiting = 8;

    readonly object gate = new();
    readonly Queue<(string text, float seconds)> waiting = new();
    string? current;
    float currentSeconds, age;
    int posted;

    public void Post(string text, float seconds = ShortSeconds)
    {
        lock (gate)
        {
            posted++;
            if (waiting.Count >= MaxWaiting) return;
            waiting.Enqueue((text, seconds));
        }
    }

    /// <summary>Notices posted since the queue was made, dropped ones included.</summary>
    public int PostedCount { get { lock (gate) return posted; } }

    public int WaitingCount { get { lock (gate) return waiting.Count; } }

    /// <summary>Moves the front notice on by <paramref name="realDt"/> seconds; returns the one to draw, or null.</summary>
    public string? Advance(float realDt)
    {
        lock (gate)
        {
            if (current != null)
            {
                age += realDt;
                if (age >= currentSeconds) current = null;
            }
            if (current == null && waiting.Count > 0)
            {
                (current, currentSeconds) = waiting.Dequeue();
                age = 0;
            }
            return current;
        }
    }

    /// <summary>The notice on screen, or null.</summary>
    public string? Current { get { lock (gate) return current; } }

    /// <summary>Opacity of the notice on screen: fades in and out at its ends.</summary>
    public float Alpha
    {
        get
        {
            lock (gate)
            {
                if (current == null) return 0;
                float a = MathF.Min(age / FadeSeconds, (currentSeconds - age) / FadeSeconds);
                return Math.Clamp(a, 0f, 1f);
            }
        }
    }

    public void Clear()
    {
        lock (gate) { waiting.Clear(); current = null; age = 0; }
    }
}
