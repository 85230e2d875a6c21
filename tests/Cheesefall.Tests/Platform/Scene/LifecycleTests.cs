/*
 * Pins down the order in which a world calls back its behaviours and when creation, activation and
 * removal take effect. Recorder components write each callback into one list shared by the test,
 * and their hooks let a test act from inside a callback. A test builds a few objects, steps the
 * world by hand and compares the list with the expected sequence. Further tests cover fixed steps,
 * lookup by name, activity in the hierarchy and exceptions thrown by callbacks.
 */
using System.Collections;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Scene;

/// <summary>Records every callback into a shared log, so tests can check the order across objects.</summary>
sealed class Recorder : Behaviour
{
    /// <summary>
    /// Null until the configure action passed to AddComponent sets it. Awake already writes to it,
    /// so it must be set before the object wakes.
    /// </summary>
    public List<string> log = null!;
    public string id = "";
    /// <summary>
    /// Each hook runs after its own callback has been logged, so whatever it causes appears later
    /// in the list.
    /// </summary>
    public Action<Recorder>? onAwake, onStart, onUpdate, onFixed;
    public override void Awake() { log.Add(id + ".Awake"); onAwake?.Invoke(this); }
    public override void Start() { log.Add(id + ".Start"); onStart?.Invoke(this); }
    public override void Update() { log.Add(id + ".Update"); onUpdate?.Invoke(this); }
    public override void FixedUpdate() { log.Add(id + ".Fixed"); onFixed?.Invoke(this); }
    public override void OnDestroy() => log.Add(id + ".OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// An exception in a callback is thrown on to the test instead of only being counted.
    /// </summary>
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };
    readonly List<string> log = new();

    // Fixed steps only where a test asks for them, so the logs stay short.
    public LifecycleTests() => world.Clock.FixedDeltaTime = 1000f;

    /// <summary>
    /// The log and id are set inside the configure action, which runs ahead of Awake; setting them
    /// on the returned component would be too late for an object that wakes at once.
    /// </summary>
    Recorder Make(string id, Action<Recorder>? configure = null) =>
        new GameObject(world, id).AddComponent<Recorder>(r => { r.log = log; r.id = id; configure?.Invoke(r); });

    [Fact]
    public void FrameRunsStartThenFixedThenUpdateThenRoutines()
    {
        // Equal to the step used below, so each frame holds exactly one fixed step.
        world.Clock.FixedDeltaTime = 0.02f;
        // The frame check starts the routine in the first frame only; otherwise each update would
        // start another.
        var a = Make("a", r => r.onUpdate = x => { if (x.gameObject.World.Clock.FrameCount == 1) x.StartCoroutine(Routine(x)); });
        Assert.Equal(new[] { "a.Awake" }, log);
        log.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "a.Start", "a.Fixed", "a.Update", "a.routine0" }, log);
        log.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "a.Fixed", "a.Update", "a.routine1" }, log);

        IEnumerator Routine(Recorder r)
        {
            log.Add(r.id + ".routine0");
            yield return null;
            log.Add(r.id + ".routine1");
        }
    }

    [Fact]
    public void ObjectCreatedDuringAnotherAwakeIsAwokenAtOnceAndStartsNextFrame()
    {
        // The second object is made inside the first one's Awake and wakes there and then, without
        // waiting for a frame. Its Start still comes with the next step.
        Make("a", r => r.onAwake = _ => Make("b"));
        Assert.Equal(new[] { "a.Awake", "b.Awake" }, log);
        log.Clear();
        world.Step(1 / 60f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update" }, log);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsInTheNextFrame()
    {
        // Without the flag each update would make another object.
        bool made = false;
        Make("a", r => r.onUpdate = _ => { if (!made) { made = true; Make("b"); } });
        world.Step(1 / 60f);
        Assert.Equal(new[] { "a.Awake", "a.Start", "a.Update", "b.Awake" }, log);
        log.Clear();
        world.Step(1 / 60f);
        // The new object starts before the older one updates: pending starts are all run before
        // the updates of the frame.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update" }, log);
    }

    [Fact]
    public void ConstructionHoldsAwakeUntilEveryReferenceIsSet()
    {
        Recorder? seen = null;
        // Awake is held back until the scope is disposed. The id changed within it shows up in the
        // log as "a2.Awake", which proves that the callback ran after the change.
        using (world.Construct())
        {
            var a = Make("a", r => r.onAwake = x => seen = x);
            Assert.Empty(log);
            a.id = "a2";
        }
        Assert.Equal(new[] { "a2.Awake" }, log);
        Assert.NotNull(seen);
    }

    [Fact]
    public void InactiveObjectAwakesWhenFirstActivated()
    {
        var parent = new GameObject(world, "p");
        parent.SetActive(false);
        var child = new GameObject(world, "c");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<Recorder>(r => { r.log = log; r.id = "c"; });
        // The child is active itself but its parent is not, so even a whole frame brings no
        // callback.
        world.Step(1 / 60f);
        Assert.Empty(log);
        // Activation wakes the child within this call; Start waits for the next frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake" }, log);
        world.Step(1 / 60f);
        Assert.Equal(new[] { "c.Awake", "c.Start", "c.Update" }, log);
    }

    [Fact]
    public void CreatedAndDestroyedInOneFrameNeverStarts()
    {
        // The object wakes as it is made, and its removal at the end of the same frame still
        // brings OnDestroy, though Start never ran.
        Make("a", r => r.onUpdate = _ => { var b = Make("b"); Obj.Destroy(b.gameObject); });
        world.Step(1 / 60f);
        Assert.Equal(new[] { "a.Awake", "a.Start", "a.Update", "b.Awake", "b.OnDestroy" }, log);
        Assert.DoesNotContain("b.Start", log);
    }

    [Fact]
    public void DestroyedDuringUpdateStillUpdatesThisFrameThenIsGone()
    {
        // Assigned after the lambda that uses it. The lambda reads the variable only when the
        // update runs, by which time it is set.
        Recorder b = null!;
        Make("a", r => r.onUpdate = _ => Obj.Destroy(b.gameObject));
        b = Make("b");
        world.Step(1 / 60f);
        Assert.True(Obj.IsAlive(b) == false && !b.gameObject.IsAlive);
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.Start", "b.Start", "a.Update", "b.Update", "b.OnDestroy" }, log);
        log.Clear();
        world.Step(1 / 60f);
        Assert.Equal(new[] { "a.Update" }, log);
        Assert.Null(world.Find("b"));
    }

    [Fact]
    public void DelayedRemovalHappensAtItsGameTime()
    {
        var a = Make("a");
        world.Step(0.1f);
        // Game time is 0.1 here, so the removal falls due at about 0.6. Four more steps reach 0.5
        // and the fifth reaches it.
        Obj.Destroy(a.gameObject, 0.5f);
        for (int i = 0; i < 4; i++) { world.Step(0.1f); Assert.True(a.gameObject.IsAlive); }
        world.Step(0.1f);
        Assert.False(a.gameObject.IsAlive);
        Assert.False(Obj.IsAlive(a.gameObject));
    }

    [Fact]
    public void RemovingAParentRemovesItsChildrenAndTheirRoutines()
    {
        var p = Make("p");
        var c = Make("c");
        c.transform.SetParent(p.transform, false);
        int resumed = 0;
        world.Step(1 / 60f);
        c.StartCoroutine(Forever());
        Obj.Destroy(p.gameObject);
        world.Step(1 / 60f);
        // Read after the frame of the removal, since the routine may still have resumed in that
        // one. From here on the count must stand still.
        int after = resumed;
        world.Step(1 / 60f);
        Assert.False(c.IsAlive);
        Assert.Equal(after, resumed);
        Assert.Equal(0, world.Coroutines.Count);

        IEnumerator Forever() { while (true) { resumed++; yield return null; } }
    }

    [Fact]
    public void FixedStepsFollowTheAccumulator()
    {
        world.Clock.FixedDeltaTime = 0.02f;
        var a = Make("a");
        int fixedCount = 0;
        a.onFixed = _ => fixedCount++;
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        // The sum of the frame times decides, not the number of frames: 60 frames make one second,
        // and 1 / 0.02 = 50.
        Assert.Equal(50, fixedCount); // one second of 0.02 s steps
        fixedCount = 0;
        world.Step(0.09f); // a hitch: at most a few steps
        // 0.09 / 0.02 = 4.5, so four whole steps fit and half a step is left over.
        Assert.Equal(4, fixedCount);
    }

    [Fact]
    public void FindSkipsInactiveAndDestroyedObjects()
    {
        var a = new GameObject(world, "x");
        var b = new GameObject(world, "x");
        Assert.Same(a, GameObject.Find("x"));
        a.SetActive(false);
        Assert.Same(b, GameObject.Find("x"));
        Obj.Destroy(b);
        world.Step(1 / 60f);
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void BehavioursThatWaitedToStartStartInTheOrderTheyWereAddedWhateverOrderTheyWoke()
    {
        var x = new GameObject(world, "x");
        x.SetActive(false);
        // Added first, but on an inactive object, so it wakes only when the object is activated
        // further down.
        var bx = x.AddComponent<Recorder>(r => { r.log = log; r.id = "bx"; r.enabled = false; });
        var by = Make("by", r => r.enabled = false);
        world.Step(1 / 60f);      // by waits, disabled; bx has not even woken
        x.SetActive(true);        // bx wakes now, after by, and waits too
        world.Step(1 / 60f);
        log.Clear();
        by.enabled = true;
        // Enabled in the reverse of the order in which they were added, so neither waking nor
        // enabling order can explain the expected result.
        bx.enabled = true;
        world.Step(1 / 60f);
        Assert.Equal(["bx.Start", "by.Start", "bx.Update", "by.Update"], log);
    }

    [Fact]
    public void AComponentRemovedLeavesItsObjectsListAtTheEndOfTheFrame()
    {
        var keep = Make("keep");
        var go = keep.gameObject;
        var gone = go.AddComponent<Recorder>(r => { r.log = log; r.id = "gone"; });
        var other = Make("other");
        Obj.Destroy(gone);
        Obj.Destroy(other.gameObject); // removed in the same pass
        world.Step(1 / 60f);
        // The two that stay keep their order, with the transform first.
        Assert.Equal(new Component[] { go.transform, keep }, go.Components);
        Assert.Contains("gone.OnDestroy", log);
    }

    [Fact]
    public void ActivityInTheHierarchyFollowsEveryChangeOfActivityAndParent()
    {
        var top = new GameObject(world, "top");
        var mid = new GameObject(world, "mid");
        var leaf = new GameObject(world, "leaf");
        var off = new GameObject(world, "off");
        mid.transform.SetParent(top.transform);
        leaf.transform.SetParent(mid.transform);
        off.transform.SetParent(mid.transform);
        off.SetActive(false);
        // The values stand in the order top, mid, leaf, off.
        bool[] State() => [top.activeInHierarchy, mid.activeInHierarchy, leaf.activeInHierarchy, off.activeInHierarchy];

        Assert.Equal([true, true, true, false], State());
        top.SetActive(false);
        Assert.Equal([false, false, false, false], State());
        off.SetActive(true); // on itself, under a parent that is off
        Assert.Equal([false, false, false, false], State());
        top.SetActive(true);
        Assert.Equal([true, true, true, true], State());
        var other = new GameObject(world, "other");
        other.SetActive(false);
        mid.transform.SetParent(other.transform); // under an inactive parent
        Assert.Equal([true, false, false, false], State());
        // As a root again, mid depends on its own setting alone, which was never switched off, so
        // its whole branch comes back.
        mid.transform.SetParent(null);
        Assert.Equal([true, true, true, true], State());
        mid.SetActive(false);
        // The leaf leaves its inactive parent and takes on the activity of the new one, while off
        // stays behind under mid.
        leaf.transform.SetParent(top.transform); // out from under it
        Assert.Equal([true, false, true, false], State());
    }

    [Fact]
    public void FindGoesByTheNameAnObjectHasNowInCreationOrder()
    {
        var a = new GameObject(world, "a");
        var b = new GameObject(world, "b");
        var c = new GameObject(world, "c");
        c.name = "x";
        a.name = "x"; // renamed later, but made first: found first
        Assert.Same(a, world.Find("x"));
        Assert.Null(world.Find("a"));
        a.name = "a";
        Assert.Same(c, world.Find("x"));
        Assert.Same(a, world.Find("a"));
        b.name = "x";
        Assert.Same(b, world.Find("x"));
        // A renamed object that is removed is found by neither name.
        Obj.Destroy(b);
        world.Step(1 / 60f);
        // A new name given after removal must not bring the object back into the lookup.
        b.name = "y";
        Assert.Same(c, world.Find("x"));
        Assert.Null(world.Find("y"));
    }

    [Fact]
    public void ExceptionsInCallbacksAreCountedAndTheFrameGoesOn()
    {
        // Undoes the setting from the field initialiser, since this test needs the world to
        // swallow the exception and count it.
        world.RethrowErrors = false;
        using var logged = Debug.Capture();
        Make("bad", r => r.onUpdate = _ => throw new InvalidOperationException("boom"));
        // Made after the failing one and so updated after it; its entry in the log shows that the
        // frame went on past the exception.
        var good = Make("good");
        world.Step(1 / 60f);
        Assert.Equal(1, world.Errors);
        Assert.Contains("good.Update", log);
        // Logged with what threw and where.
        string error = Assert.Single(logged, l => l.StartsWith("error: exception in ", StringComparison.Ordinal));
        Assert.Contains("bad", error);
        Assert.Contains("InvalidOperationException: boom", error);
    }
}
