using System.Collections;

namespace Cheesefall.Platform;

/// <summary>
/// Runs routines and repeating calls. A routine's first step runs when it is started; afterwards it resumes
/// once per frame at most, after every Update. A routine stops when it ends, when it is stopped, or when its
/// behaviour's object is removed or deactivated. The state of a finished routine is kept and used for the next one,
/// so starting a routine allocates nothing here (the routine's own enumerator is the caller's).
/// </summary>
public sealed class CoroutineRunner
{
    readonly World world;
    readonly List<RoutineSlot> running = new(32);
    readonly Stack<RoutineSlot> free = new(32);

    internal CoroutineRunner(World world) => this.world = world;

    public int Count => running.Count;
    /// <summary>Routines and repeating calls started since the world began.</summary>
    public long Started { get; private set; }

    RoutineSlot Take(Behaviour owner)
    {
        Started++;
        var co = free.Count > 0 ? free.Pop() : new RoutineSlot();
        co.owner = owner;
        return co;
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = Take(owner);
        co.top = routine;
        if (routine is Routine r) r.Running = true;
        var handle = new Coroutine(co);
        running.Add(co);
        Advance(co);
        return handle;
    }

    internal void Repeat(Behaviour owner, Action method, float time, float rate)
    {
        var co = Take(owner);
        co.repeatAction = method;
        co.repeatRate = rate;
        co.resumeGameTime = world.Clock.GameTime + time;
        co.resumeRealTime = double.NegativeInfinity;
        // A call "now" still waits for the routine phase of this frame, like every other resume.
        co.resumeFrame = world.Clock.FrameCount;
        running.Add(co);
    }

    internal void Stop(Coroutine handle)
    {
        var co = handle.Live;
        if (co != null) co.done = true;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner && running[i].repeatAction == null) running[i].done = true;
    }

    internal void CancelRepeats(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner && running[i].repeatAction != null) running[i].done = true;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].done = true;
    }

    /// <summary>The routine phase of the frame.</summary>
    internal void ResumeAll()
    {
        var clock = world.Clock;
        int count = running.Count; // routines started now have had their first step already
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.done) continue;
            var owner = co.owner;
            if (owner.destroyed || !owner.gameObject.activeInHierarchy) { co.done = true; continue; }
            if (clock.FrameCount < co.resumeFrame) continue;
            if (clock.GameTime < co.resumeGameTime - 1e-9) continue;
            if (clock.RealTime < co.resumeRealTime - 1e-9) continue;
            if (co.waiting && !co.waitingFor.IsDone) continue;
            if (co.until != null)
            {
                bool ok;
                try { ok = co.until(); }
                catch (Exception e) { world.ReportError(owner, e); co.done = true; continue; }
                if (!ok) continue;
                co.until = null;
            }
            co.waitingFor = default;
            co.waiting = false;
            if (co.repeatAction != null) { RunRepeat(co); continue; }
            Advance(co);
        }
        // Finished routines leave the list in order; their state waits for the next routine.
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.done)
            {
                Stopped(co);
                co.Release();
                free.Push(co);
                continue;
            }
            running[kept++] = co;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>Routine objects still in a finished slot (it was stopped) are free to run again.</summary>
    static void Stopped(RoutineSlot co)
    {
        if (co.top is Routine r) r.Running = false;
        var outer = co.outer;
        if (outer == null) return;
        for (int i = 0; i < outer.Count; i++)
            if (outer[i] is Routine o) o.Running = false;
    }

    void RunRepeat(RoutineSlot co)
    {
        if (!co.owner.enabled) { Reschedule(co); return; }
        try { co.repeatAction!(); }
        catch (Exception e) { world.ReportError(co.owner, e); }
        Reschedule(co);
    }

    void Reschedule(RoutineSlot co)
    {
        if (co.repeatRate < 0) { co.done = true; return; }
        co.resumeFrame = world.Clock.FrameCount + 1;
        co.resumeGameTime += co.repeatRate;
    }

    /// <summary>Runs the routine until its next wait.</summary>
    void Advance(RoutineSlot co)
    {
        var clock = world.Clock;
        while (!co.done)
        {
            var top = co.top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { world.ReportError(co.owner, e); co.done = true; return; }
            if (co.done) return; // stopped from inside itself
            if (!more)
            {
                if (top is Routine ended) ended.Running = false;
                var outer = co.outer;
                if (outer == null || outer.Count == 0) { co.top = null; co.done = true; return; }
                co.top = outer[^1];
                outer.RemoveAt(outer.Count - 1);
                continue; // the enclosing routine goes on at once
            }
            co.resumeFrame = clock.FrameCount + 1;
            co.resumeGameTime = double.NegativeInfinity;
            co.resumeRealTime = double.NegativeInfinity;
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: co.resumeGameTime = clock.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime r: co.resumeRealTime = clock.RealTime + r.Seconds; return;
                case WaitUntil u: co.until = u.Condition; co.resumeFrame = clock.FrameCount; return;
                case Coroutine other: co.waitingFor = other; co.waiting = true; co.resumeFrame = clock.FrameCount; return;
                case IEnumerator nested:
                    (co.outer ??= new List<IEnumerator>(2)).Add(top);
                    co.top = nested;
                    if (nested is Routine n) n.Running = true;
                    continue;
                default: return; // anything else waits one frame
            }
        }
    }
}
