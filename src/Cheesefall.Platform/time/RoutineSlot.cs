namespace Cheesefall.Platform;

/// <summary>
/// The state of one running routine or repeating call. The runner keeps these and hands a finished one out again
/// for the next routine, with a new <see cref="generation"/> so that handles to the old routine read it as done.
/// </summary>
internal sealed class RoutineSlot
{
    public Behaviour owner = null!;
    /// <summary>The routine running now; the routines it was nested in wait below it (a list only once nesting happens).</summary>
    public System.Collections.IEnumerator? top;
    public List<System.Collections.IEnumerator>? outer;
    public long resumeFrame;
    public double resumeGameTime;
    public double resumeRealTime;
    public Func<bool>? until;
    public Coroutine waitingFor;
    public bool waiting;
    public bool done;
    public int generation;
    // Repeating calls use the same state.
    public Action? repeatAction;
    public float repeatRate;

    /// <summary>Clears everything a routine left, for the next one; its handles read done from now on.</summary>
    public void Release()
    {
        owner = null!;
        top = null;
        outer?.Clear();
        resumeFrame = 0;
        resumeGameTime = resumeRealTime = 0;
        until = null;
        waitingFor = default;
        waiting = false;
        done = false;
        repeatAction = null;
        repeatRate = 0f;
        generation++;
    }
}
