using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// Everything a running game has: its objects, clock, physics, routines, tweens, user interface, input,
/// audio, preference store and random source. One world is current on each thread; the static facades
/// (<see cref="Time"/>, <see cref="Obj"/>, <see cref="Input"/>, <see cref="Rng"/>, ...) reach the current one. A world
/// is made current on the thread that creates it and on the thread that steps it, so several worlds can be stepped
/// side by side, each on a thread of its own.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] static World? current;

    /// <summary>The world the static facades act on: the one made current last on this thread.</summary>
    public static World Current
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => current ?? NoneCurrent();
    }
    public static bool HasCurrent => current != null;

    static World NoneCurrent() => throw new InvalidOperationException("no world is current on this thread: create or step a World first");

    /// <summary>
    /// The game's own state for this world (a session of the game that runs in it), or null. The engine keeps it and
    /// never looks inside: it is how the game's static names reach the state of the world that is current.
    /// </summary>
    public object? Session { get; set; }

    public readonly Clock Clock = new();
    public readonly InputState Input = new();
    public readonly CoroutineRunner Coroutines;
    public readonly PhysicsWorld Physics;
    public readonly TweenRunner Tweens;
    public readonly UiSystem Ui;
    public readonly AudioSystem Audio = new();
    /// <summary>Outside services (links, reachability, ...); the host replaces the test doubles with real ones.</summary>
    public readonly ServiceRegistry Services = new();
    public PreferenceStore Prefs { get; set; }
    /// <summary>The player's settings file beside the store, written at the end of a frame like the store (null: none).</summary>
    public SettingsStore? Settings { get; set; }
    public RandomSource Random { get; set; }

    /// <summary>Exceptions caught from callbacks since the world started; each is logged.</summary>
    public int Errors { get; private set; }
    public Exception? LastError { get; private set; }
    /// <summary>When set, a callback's exception is rethrown instead of being logged and counted (tests).</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>
    /// The game asks to end, as the window's close button would (its save written on the way out). The window's host
    /// ends its frames when it sees it; a replay played or watched, or a headless run, goes on to its end.
    /// </summary>
    public bool QuitRequested { get; set; }

    /// <summary>
    /// A replay plays in this world: its input comes from the file, not from whoever watches. The game may leave out of
    /// sight what offers input it can't take (a button nobody can press), and nothing else: it plays exactly the same.
    /// </summary>
    public bool Watching { get; set; }

    readonly List<GameObject> roots = new(64);
    readonly List<GameObject> objects = new(1024);
    readonly List<Behaviour> behaviours = new(256);
    List<Behaviour> startQueue = new(64);
    List<Behaviour> startBatch = new(64);
    readonly List<Component> pendingAwake = new(64);
    readonly List<GameObject> destroyQueue = new(64);
    readonly List<Component> componentDestroyQueue = new(64);
    readonly List<(GameObject go, long serial, double at)> delayedDestroy = new(256);
    int constructionDepth;
    long nextSerial;
    /// <summary>The most objects the world has held at once.</summary>
    int peakObjects;
    bool needsCompaction;

    readonly Dictionary<int, Action<World>> screens = new();
    int activeScreen = -1;
    bool reloadRequested;
    int requestedScreen;

    public World(PreferenceStore? prefs = null, RandomSource? random = null)
    {
        Prefs = prefs ?? new PreferenceStore();
        Random = random ?? new SeededRandom(Environment.TickCount);
        Coroutines = new CoroutineRunner(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        current = this;
    }

    /// <summary>Makes this world the one the static facades reach on this thread.</summary>
    public void MakeCurrent() => current = this;

    public int ObjectCount => objects.Count;
    /// <summary>Objects created since the world began (removed ones included).</summary>
    public long CreatedCount => nextSerial;
    public int BehaviourCount => behaviours.Count;
    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<GameObject> Objects => objects;

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Steps one frame of <paramref name="dt"/> seconds of game time (and <paramref name="realDt"/> of real time;
    /// negative: the same as dt). The order below is the engine's contract:
    /// 1 reload if one was requested; 2 Start of behaviours not started yet; 3 fixed steps of 0.02 s, each
    /// FixedUpdate then (simulation on) one physics step with its callbacks; 4 user-interface input, then Update;
    /// 5 routines and repeating calls; 6 tweens; 7 removals due; 8 the preference store written if changed, then the
    /// settings file (at most twice a second: a slider being dragged doesn't write at every frame).
    /// The host renders after this returns.
    /// </summary>
    public void Step(float dt, float realDt = -1f)
    {
        MakeCurrent();
        Input.Recorder?.OnStepBegin(dt);
        if (realDt < 0) realDt = dt;
        if (dt > Clock.MaximumDeltaTime) dt = Clock.MaximumDeltaTime;
        if (dt < 0) dt = 0;
        Clock.FrameCount++;
        Clock.DeltaTime = dt;
        Clock.RealDeltaTime = realDt;
        Clock.GameTime += dt;
        Clock.RealTime += realDt;

        // 1
        if (reloadRequested) DoLoadScreen(requestedScreen);
        // 2
        RunStarts();
        // 3
        RunFixedSteps(dt);
        // 4
        Ui.ProcessInput();
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.started || !b.CanReceiveCallbacks) continue;
            try { b.Update(); }
            catch (Exception e) { ReportError(b, e); }
        }
        // 5
        Coroutines.ResumeAll();
        // 6
        Tweens.Advance(dt);
        // 7
        ProcessRemovals();
        // 8
        Prefs.FlushIfDirty();
        Settings?.FlushIfDirty(Clock.RealTime);

        Input.EndFrame();
        // A load asked for in this frame happens at the start of the next: a recorder marks the state here.
        Input.Recorder?.OnStepEnd();
    }

    double fixedAccumulator;

    /// <summary>Game time the fixed steps have not covered yet (a snapshot reads and restores it).</summary>
    internal double FixedAccumulator
    {
        get => fixedAccumulator;
        set => fixedAccumulator = value;
    }

    void RunFixedSteps(float dt)
    {
        fixedAccumulator += dt;
        float fdt = Clock.FixedDeltaTime;
        int steps = 0;
        while (fixedAccumulator >= fdt - 1e-6)
        {
            if (steps == Clock.MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            fixedAccumulator -= fdt;
            steps++;
            Clock.InFixedStep = true;
            float frameDt = Clock.DeltaTime;
            Clock.DeltaTime = fdt;
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (!b.started || !b.CanReceiveCallbacks) continue;
                try { b.FixedUpdate(); }
                catch (Exception e) { ReportError(b, e); }
            }
            if (Physics.SimulationOn) Physics.Step(fdt);
            Clock.DeltaTime = frameDt;
            Clock.InFixedStep = false;
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        Clock.FixedBacklog = fixedAccumulator;
    }

    void RunStarts()
    {
        // Behaviours created by a Start are started in the same pass, so nothing created before the
        // first Update of this frame misses it.
        for (int guard = 0; startQueue.Count > 0 && guard < 16; guard++)
        {
            // Swap buffers: a Start that creates objects queues them for the next pass, without allocating.
            var batch = startQueue;
            startQueue = startBatch;
            startBatch = batch;
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.startQueued = false;
                if (b.destroyed || b.started) continue;
                if (!b.enabled || !b.gameObject.activeInHierarchy) { WaitToStart(b); continue; }
                b.started = true;
                try { b.Start(); }
                catch (Exception e) { ReportError(b, e); }
            }
            batch.Clear();
        }
        // Behaviours that were inactive or disabled wait, in the order they were added; pick up any that are ready now.
        if (waitingStarts.Count == 0) return;
        int n = waitingStarts.Count;
        for (int i = 0; i < n; i++)
        {
            var b = waitingStarts[i];
            if (b.started || !b.awoken || b.destroyed || b.startQueued) continue;
            if (!b.enabled || !b.gameObject.activeInHierarchy) continue;
            b.started = true;
            try { b.Start(); }
            catch (Exception e) { ReportError(b, e); }
        }
        // Those started or gone wait no longer.
        int kept = 0;
        for (int i = 0; i < waitingStarts.Count; i++)
        {
            var b = waitingStarts[i];
            if (b.started || b.destroyed) { b.waitingStart = false; continue; }
            waitingStarts[kept++] = b;
        }
        if (kept < waitingStarts.Count) waitingStarts.RemoveRange(kept, waitingStarts.Count - kept);
    }

    /// <summary>Awoken behaviours whose Start waits for them to be enabled and active, in the order they were added.</summary>
    readonly List<Behaviour> waitingStarts = new(64);
    long nextBehaviour;

    void WaitToStart(Behaviour b)
    {
        if (b.waitingStart) return;
        b.waitingStart = true;
        // In the order the behaviours were added, as they would start from the list of all of them.
        int at = waitingStarts.Count;
        while (at > 0 && waitingStarts[at - 1].addOrder > b.addOrder) at--;
        waitingStarts.Insert(at, b);
    }

    internal void ReportError(Component? where, Exception e)
    {
        if (RethrowErrors) throw new CallbackException(where?.ToString() ?? "(engine)", e);
        Errors++;
        LastError = e;
        Debug.LogError("exception in " + (where?.ToString() ?? "(engine)") + ": " + e);
    }

    internal void Invoke<TState>(Behaviour b, TState state, Action<Behaviour, TState> call)
    {
        try { call(b, state); }
        catch (Exception e) { ReportError(b, e); }
    }

    // ---------------------------------------------------------------- objects

    internal void Register(GameObject go)
    {
        go.serial = nextSerial++;
        objects.Add(go);
        if (objects.Count > peakObjects) peakObjects = objects.Count;
        roots.Add(go);
        building?.Objects.Add(go);
        // The newest object of its name: last in creation order.
        var list = NameList(go.name);
        list?.Add(go);
        go.sameName = list;
    }

    /// <summary>
    /// The objects of each name <see cref="Find"/> has been asked for, each list in creation order (made at the first
    /// ask, kept up as objects come, go and are renamed). A removed object stays in its list until the frame's
    /// compaction (Find passes over it). Names nobody looks for (a tower's parts) cost nothing.
    /// </summary>
    readonly Dictionary<string, SameName> byName = new(StringComparer.Ordinal);
    readonly List<SameName> namesWithRemovals = new(64);

    /// <summary>The list kept for <paramref name="name"/>, or null when nobody has looked for that name.</summary>
    SameName? NameList(string? name) => name != null && byName.TryGetValue(name, out var list) ? list : null;

    internal void OnRenamed(GameObject go, string? old)
    {
        if (go.sameName != null) ListRefs.Remove(go.sameName, go);
        var list = NameList(go.name);
        go.sameName = list;
        if (list == null) return;
        // In creation order among the others of its new name.
        int at = list.Count;
        while (at > 0 && list[at - 1].serial > go.serial) at--;
        list.Insert(at, go);
    }

    internal void OnReparented(GameObject go)
    {
        if (go.transform.Parent == null) { if (ListRefs.IndexOf(roots, go) < 0) roots.Add(go); }
        else ListRefs.Remove(roots, go);
    }

    internal void MoveRootToEnd(GameObject go)
    {
        if (ListRefs.Remove(roots, go)) roots.Add(go);
    }

    internal int RootIndex(GameObject go) => ListRefs.IndexOf(roots, go);

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.addOrder = nextBehaviour++;
            behaviours.Add(b);
        }
        c.OnAttached();
        if (constructionDepth > 0 || !c.gameObject.activeInHierarchy) { pendingAwake.Add(c); return; }
        AwakeComponent(c);
    }

    void AwakeComponent(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        if (c is Behaviour b)
        {
            // Queued before Awake runs, so Start follows creation order even when Awake creates objects.
            if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
            try { b.Awake(); }
            catch (Exception e) { ReportError(b, e); }
        }
    }

    /// <summary>Runs Awake for components created inactive under <paramref name="go"/>, now that it is active.</summary>
    internal void AwakePendingIn(GameObject go)
    {
        if (constructionDepth > 0 || pendingAwake.Count == 0) return;
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.destroyed || c.awoken) continue;
            if (!c.transform.IsChildOf(go.transform) || !c.gameObject.activeInHierarchy) continue;
            AwakeComponent(c);
        }
        pendingAwake.RemoveAll(static c => c.awoken || c.destroyed);
    }

    /// <summary>
    /// Opens a construction: until the returned scope is disposed, Awake is held back, so a builder can set
    /// every object's references first. When the outermost scope closes, pending Awakes run in creation order.
    /// </summary>
    public ConstructionScope Construct()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruct()
    {
        if (--constructionDepth > 0) return;
        // Awake can create objects of its own; those are appended and handled in the same loop.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.destroyed || c.awoken) continue;
            if (!c.gameObject.activeInHierarchy) continue;
            AwakeComponent(c);
        }
        pendingAwake.RemoveAll(static c => c.awoken || c.destroyed);
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject go;
        using (Construct())
        {
            go = BuildCopy(template);
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.Position = position;
            go.transform.Rotation = rotation;
        }
        return go;
    }

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        GameObject go;
        using (Construct())
        {
            go = BuildCopy(template);
            if (parent != null) go.transform.SetParent(parent, false);
        }
        return go;
    }

    /// <summary>First active object with the given name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        if (name == null) return null;
        if (!byName.TryGetValue(name, out var list))
        {
            // The first ask for this name: its objects so far, from then on kept.
            list = new SameName();
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.destroyed || o.name != name) continue;
                list.Add(o);
                o.sameName = list;
            }
            byName.Add(name, list);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.destroyed && go.activeInHierarchy) return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && go.tag == tag && go.activeInHierarchy) return go;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            go.GetComponents(into);
        }
    }

    // ---------------------------------------------------------------- removal

    internal void QueueDestroy(GameObject go, float delay)
    {
        if (delay <= 0)
        {
            if (go.destroyQueued) return;
            go.destroyQueued = true;
            destroyQueue.Add(go);
        }
        else delayedDestroy.Add((go, go.serial, Clock.GameTime + delay));
    }

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    void ProcessRemovals()
    {
        for (int i = 0; i < delayedDestroy.Count; i++)
        {
            var (go, serial, at) = delayedDestroy[i];
            // Gone already (and perhaps made new again since, as part of another copy).
            if (go.destroyed || go.serial != serial) { delayedDestroy.RemoveAt(i--); continue; }
            if (Clock.GameTime >= at - 1e-9)
            {
                delayedDestroy.RemoveAt(i--);
                if (!go.destroyQueued) { go.destroyQueued = true; destroyQueue.Add(go); }
            }
        }
        // OnDestroy may queue more removals; those happen in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        if (needsCompaction) Compact();
        ReleaseDueSpares();
    }

    /// <summary>Removes an object and its children at once. Only the engine calls this; the game queues removals.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var ch = go.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].gameObject);
        for (int i = go.components.Count - 1; i >= 0; i--) DestroyComponentNow(go.components[i], objectGoing: true);
        go.destroyed = true;
        if (go.sameName is { HasRemoved: false } names)
        {
            names.HasRemoved = true;
            namesWithRemovals.Add(names);
        }
        go.sameName = null;
        var parent = go.transform.Parent;
        if (parent != null) ListRefs.Remove(parent.children, go.transform);
        else ListRefs.Remove(roots, go);
        needsCompaction = true;
        if (go.copy != null) Park(go);
        // An object of a copy waits with its copy; any other one on its own.
        else if (go.builtComponents < 0 && ReuseCopies) Retire(go);
    }

    /// <summary>Live objects that lost a component since the last compaction.</summary>
    readonly List<GameObject> lostComponents = new(64);

    static void RemoveDestroyed(List<GameObject> list)
    {
        int kept = 0, n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var o = list[i];
            if (!o.destroyed) list[kept++] = o;
        }
        if (kept < n) list.RemoveRange(kept, n - kept);
    }

    static void RemoveDestroyed<T>(List<T> list) where T : Component
    {
        int kept = 0, n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.destroyed) list[kept++] = c;
        }
        if (kept < n) list.RemoveRange(kept, n - kept);
    }

    void DestroyComponentNow(Component c, bool objectGoing = false)
    {
        if (c.destroyed) return;
        if (!objectGoing && !c.gameObject.destroyed) lostComponents.Add(c.gameObject);
        if (c is Behaviour b)
        {
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { ReportError(b, e); }
            }
            Coroutines.StopOwnedBy(b);
        }
        c.destroyed = true;
        try { c.OnRemoved(); }
        catch (Exception e) { ReportError(c, e); }
        Tweens.ForgetTarget(c);
        needsCompaction = true;
    }

    void Compact()
    {
        RemoveDestroyed(objects);
        RemoveDestroyed(behaviours);
        RemoveDestroyed(pendingAwake);
        // Only a live object can have lost a component of its own (a removed object's list is its copy's business).
        for (int i = 0; i < lostComponents.Count; i++)
        {
            var go = lostComponents[i];
            if (go.destroyed) continue;
            var comps = go.components;
            int kept = 0;
            for (int k = 0; k < comps.Count; k++)
                if (!comps[k].destroyed || comps[k] is Transform) comps[kept++] = comps[k];
            if (kept < comps.Count) comps.RemoveRange(kept, comps.Count - kept);
        }
        lostComponents.Clear();
        for (int i = 0; i < namesWithRemovals.Count; i++)
        {
            RemoveDestroyed(namesWithRemovals[i]);
            namesWithRemovals[i].HasRemoved = false;
        }
        namesWithRemovals.Clear();
        needsCompaction = false;
        // Only now is nothing of the removed copies left in the lists above: they may be built again.
        ReleaseRemovedCopies();
    }

    // ---------------------------------------------------------------- screens

    /// <summary>Registers the builder of the screen with the given build index.</summary>
    public void RegisterScreen(int buildIndex, Action<World> build) => screens[buildIndex] = build;

    public int ActiveScreenIndex => activeScreen;

    /// <summary>Builds a screen now (the first load at start-up).</summary>
    public void LoadScreenNow(int buildIndex) => DoLoadScreen(buildIndex);

    /// <summary>Asks for the screen to be loaded; it takes effect at the start of the next frame.</summary>
    public void RequestLoadScreen(int buildIndex)
    {
        reloadRequested = true;
        requestedScreen = buildIndex;
    }

    public bool ReloadPending => reloadRequested;

    void DoLoadScreen(int buildIndex)
    {
        reloadRequested = false;
        if (!screens.TryGetValue(buildIndex, out var build))
            throw new InvalidOperationException("no screen is registered under build index " + buildIndex);
        // Everything not marked to survive goes, with its routines, tweens and colliders.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var go = roots[i];
            if (!go.survivesReload) DestroyNow(go);
        }
        destroyQueue.Clear();
        delayedDestroy.RemoveAll(static d => d.go.destroyed);
        Compact();
        Ui.OnScreenReloaded();
        activeScreen = buildIndex;
        build(this);
    }
}

/// <summary>Holds back Awake until disposed; see <see cref="World.Construct"/>.</summary>
public readonly struct ConstructionScope : IDisposable
{
    readonly World world;
    internal ConstructionScope(World world) => this.world = world;
    public void Dispose() => world.EndConstruct();
}

/// <summary>A callback's exception, rethrown when <see cref="World.RethrowErrors"/> is set.</summary>
public sealed class CallbackException : Exception
{
    public CallbackException(string where, Exception inner) : base("exception in " + where + ": " + inner.Message, inner) { }
}

/// <summary>Loading screens in the current world.</summary>
public static class SceneLoader
{
    public static int ActiveIndex => World.Current.ActiveScreenIndex;
    /// <summary>Loads the screen at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex) => World.Current.RequestLoadScreen(buildIndex);
}

/// <summary>The world's objects of one name (see <see cref="World.Find"/>).</summary>
internal sealed class SameName : List<GameObject>
{
    /// <summary>Holds a removed object, to be taken out at the frame's compaction.</summary>
    public bool HasRemoved;

    public SameName() : base(2) { }
}
