using System.Collections;

namespace Cheesefall.Platform;

/// <summary>
/// A routine written as a class rather than an iterator method, so that one object can run again and again: an
/// iterator method makes a new object at every call. <see cref="MoveNext"/> is a switch on <see cref="Step"/>;
/// each case does its work, sets <see cref="Current"/> to what it waits for and the step to the next case. Kept in
/// a <see cref="RoutinePool{T}"/>, which hands out one that is not running.
/// </summary>
public abstract class Routine : IEnumerator
{
    /// <summary>Where the routine stands: 0 before its first step.</summary>
    protected int Step;

    public object? Current { get; protected set; }

    /// <summary>True from its start until it ends or is stopped (its behaviour's object went, say).</summary>
    public bool Running { get; internal set; }

    public abstract bool MoveNext();

    /// <summary>Clears what a run left in the routine's own fields, before the next run.</summary>
    protected virtual void Restart() { }

    internal void Rewind()
    {
        Step = 0;
        Current = null;
        Restart();
    }

    void IEnumerator.Reset() => Rewind();
}
