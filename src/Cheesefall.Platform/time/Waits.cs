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

/// <summary>
/// A routine started by <see cref="Behaviour.StartCoroutine"/> (or a repeating call). The engine reuses its own
/// state once a routine ends, so this is a handle: it reads done for good once its routine has ended or was
/// stopped, whatever runs in that state later.
/// </summary>
public readonly struct Coroutine
{
    readonly RoutineSlot? slot;
    readonly int generation;

    internal Coroutine(RoutineSlot slot)
    {
        this.slot = slot;
        generation = slot.generation;
    }

    /// <summary>The routine's state while it is this routine's; null once it has ended.</summary>
    internal RoutineSlot? Live => slot != null && slot.generation == generation && !slot.done ? slot : null;

    public bool IsDone => Live == null;
}
