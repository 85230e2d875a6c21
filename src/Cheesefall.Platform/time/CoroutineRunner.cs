using System.Collections;

namespace Cheesefall.Platform;

/// <summary>
/// Runs routines and repeating calls. A routine's first step runs when it is started; afterwards it resumes
/// once per frame at most, after every Update. A routine stops when it ends, when it is stopped, or when its
/// behaviour's object is removed or deactivated.
/// </summary>
public sealed class CoroutineRunner
{
    readonly World world;
    readonly List<Coroutine> running = new(32);

    internal CoroutineRunner(World world) => this.world = world;

    public int Count => running.Count;
    /// <summary>Routines and repeating calls started since the world began (each start allocates its state).</summary>
    public long Started { get; private set; }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        Started++;
        var co = new Coroutine { owner = owner, top = routine };
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Repeat(Behaviour owner, Action method, float time, float rate)
    {
        Started++;
        var co = new Coroutine { owner = owner, repeatAction = method, repeatRate = rate };
        co.resumeFrame = world.Clock.FrameCount + 1;
        co.resumeGameTime = world.Clock.GameTime + time;
        co.resumeRealTime = double.NegativeInfinity;
        // A call "now" still waits for the routine phase of this frame, like every other resume.
        co.resumeFrame = world.Clock.FrameCount;
        running.Add(co);
    }

    internal void Stop(Coroutine co) => co.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner && running[i].repeatAction == null) running[i].IsDone = true;
    }

    internal void CancelRepeats(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner && running[i].repeatAction != null) running[i].IsDone = true;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].IsDone = true;
    }

    /// <summary>The routine phase of the frame.</summary>
    internal void ResumeAll()
    {
        var clock = world.Clock;
        int count = running.Count; // routines started now have had their first step already
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            var owner = co.owner;
            if (owner.destroyed || !owner.gameObject.activeInHierarchy) { co.IsDone = true; continue; }
            if (clock.FrameCount < co.resumeFrame) continue;
            if (clock.GameTime < co.resumeGameTime - 1e-9) continue;
            if (clock.RealTime < co.resumeRealTime - 1e-9) continue;
            if (co.waitingFor != null && !co.waitingFor.IsDone) continue;
            if (co.until != null)
            {
                bool ok;
                try { ok = co.until(); }
                catch (Exception e) { world.ReportError(owner, e); co.IsDone = true; continue; }
                if (!ok) continue;
                co.until = null;
            }
            co.waitingFor = null;
            if (co.repeatAction != null) { RunRepeat(co); continue; }
            Advance(co);
        }
        running.RemoveAll(static c => c.IsDone);
    }

    void RunRepeat(Coroutine co)
    {
        if (!co.owner.enabled) { Reschedule(co); return; }
        try { co.repeatAction!(); }
        catch (Exception e) { world.ReportError(co.owner, e); }
        Reschedule(co);
    }

    void Reschedule(Coroutine co)
    {
        if (co.repeatRate < 0) { co.IsDone = true; return; }
        co.resumeFrame = world.Clock.FrameCount + 1;
        co.resumeGameTime += co.repeatRate;
    }

    /// <summary>Runs the routine until its next wait.</summary>
    void Advance(Coroutine co)
    {
        var clock = world.Clock;
        while (!co.IsDone)
        {
            var top = co.top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { world.ReportError(co.owner, e); co.IsDone = true; return; }
            if (co.IsDone) return; // stopped from inside itself
            if (!more)
            {
                var outer = co.outer;
                if (outer == null || outer.Count == 0) { co.top = null; co.IsDone = true; return; }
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
                case Coroutine other: co.waitingFor = other; co.resumeFrame = clock.FrameCount; return;
                case IEnumerator nested:
                    (co.outer ??= new List<IEnumerator>(2)).Add(top);
                    co.top = nested;
                    continue;
                default: return; // anything else waits one frame
            }
        }
    }
}
