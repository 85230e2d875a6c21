/*
 * Checks when coroutine waits resume and repeating calls fire, and that the random sources keep to
 * their bounds and repeat. The timing tests start work on a small behaviour, advance the World
 * with Step and look at the frame or game time at which it ran. Step can take real time apart from
 * game time, so even the real-time wait is tested without sleeping.
 */
using System.Collections;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Scene;

public class TimeTests
{
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };

    /// <summary>
    /// Has no callbacks of its own; it only gives coroutines an object to belong to.
    /// </summary>
    sealed class Host : Behaviour { }

    sealed class Repeater : Behaviour
    {
        public Action<Repeater>? onStart;
        public override void Start() => onStart?.Invoke(this);
    }

    Host MakeHost() => new GameObject(world, "host").AddComponent<Host>();

    [Theory]
    [InlineData(0.005, 1)]   // a short wait lasts one frame at 60 fps
    [InlineData(0.0, 1)]     // never resumes in the frame it waited in
    [InlineData(0.05, 3)]    // 3 frames of 1/60 reach 0.05
    [InlineData(0.4, 24)]
    public void GameTimeWaitResumesInFirstFrameAtOrAfterItsTime(double seconds, int frames)
    {
        var h = MakeHost();
        world.Step(1 / 60f);
        int resumedAt = -1, frame = 0;
        h.StartCoroutine(Wait());
        // The limit of 100 frames ends the loop if the wait never resumes; resumedAt is then still
        // -1 and the check fails.
        while (resumedAt < 0 && frame < 100) { frame++; world.Step(1 / 60f); }
        // For 0.4 s, 24 frames of 1/60 s land right on the due time, so rounding in the clock must
        // not push the result to 25.
        Assert.Equal(frames, resumedAt);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds((float)seconds);
            resumedAt = frame;
        }
    }

    [Fact]
    public void RealTimeWaitIgnoresGameTime()
    {
        var h = MakeHost();
        bool done = false;
        h.StartCoroutine(Wait());
        // One second of game time is well past 0.4 s, so a wait on the wrong clock would end here.
        world.Step(1f, realDt: 0.1f); // a long game frame, little real time
        Assert.False(done);
        // Real time goes from 0.1 s to 0.4 s, which is just enough.
        for (int i = 0; i < 3; i++) world.Step(0.01f, realDt: 0.1f);
        Assert.True(done);

        IEnumerator Wait() { yield return new WaitForSecondsRealtime(0.4f); done = true; }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNestedRoutinesRunInline()
    {
        var h = MakeHost();
        var log = new List<string>();
        h.StartCoroutine(Outer());
        // No Step has run yet: StartCoroutine itself went through Outer into Inner, up to the
        // first null yield.
        Assert.Equal(new[] { "outer", "inner" }, log);
        world.Step(1 / 60f);
        Assert.Equal(new[] { "outer", "inner", "inner-end", "outer-end" }, log);

        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer-end"); }
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
    }

    [Fact]
    public void RoutineStopsWhenItsObjectIsDeactivated()
    {
        var h = MakeHost();
        int ticks = 0;
        h.StartCoroutine(Tick());
        world.Step(1 / 60f);
        h.gameObject.SetActive(false);
        world.Step(1 / 60f);
        h.gameObject.SetActive(true);
        world.Step(1 / 60f);
        // One tick at the start and one in the first step. Activating the object again does not
        // revive the routine.
        Assert.Equal(2, ticks);

        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void RepeatingCallRunsNowThenEveryPeriod()
    {
        var times = new List<double>();
        var h = new GameObject(world, "host").AddComponent<Repeater>(r => r.onStart = x => x.InvokeRepeating(() => times.Add(world.Clock.GameTime), 0f, 0.5f));
        for (int i = 0; i < 12; i++) world.Step(0.1f);
        // Start runs in the first frame, when game time is already 0.1 s. Calls then follow at 0.6
        // s and 1.1 s, and the twelve steps end at 1.2 s.
        Assert.Equal(3, times.Count);
        Assert.Equal(0.1, times[0], 3);
        Assert.Equal(0.6, times[1], 3);
        Assert.Equal(1.1, times[2], 3);
        h.CancelInvoke();
        // Another second would bring calls at 1.6 s and 2.1 s if the repeat were still active.
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.Equal(3, times.Count);
    }

    [Fact]
    public void ScriptedRandomGivesItsValuesAndRecordsDraws()
    {
        var r = new ScriptedRandom(3, 0.25);
        Assert.Equal(3, r.Range(0, 5));
        Assert.Equal(0.25f, r.Range(0f, 1f));
        Assert.Equal(2, r.Draws.Count);
        // Both scripted values are used up, and a further draw throws instead of inventing one.
        Assert.Throws<InvalidOperationException>(() => r.Range(0, 5));
    }

    [Fact]
    public void SeededRandomRespectsItsBoundsAndRepeats()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(2, 5);
            // The upper bound of the integer range is excluded, so Range(2, 5) gives 2, 3 or 4.
            Assert.InRange(x, 2, 4);
            Assert.Equal(x, b.Range(2, 5));
            float f = a.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
        }
        // With equal bounds the range is empty, and the bound itself is returned.
        Assert.Equal(7, a.Range(7, 7));
    }
}
