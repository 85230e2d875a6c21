namespace Cheesefall.Platform;

/// <summary>Yielded by a routine: resume in the first frame at or after this much game time has passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yielded by a routine: resume in the first frame at or after this much real time has passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Yielded by a routine: resume in the first frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A running routine, as returned by <see cref="Behaviour.StartCoroutine"/>.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    /// <summary>The routine running now; the routines it was nested in wait below it (a list only once nesting happens).</summary>
    internal System.Collections.IEnumerator? top;
    internal List<System.Collections.IEnumerator>? outer;
    internal long resumeFrame;
    internal double resumeGameTime;
    internal double resumeRealTime;
    internal Func<bool>? until;
    internal Coroutine? waitingFor;
    public bool IsDone { get; internal set; }

    // Repeating calls reuse the same slot.
    internal Action? repeatAction;
    internal float repeatRate;
}
