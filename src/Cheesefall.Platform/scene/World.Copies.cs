namespace Cheesefall.Platform;

// Copies of templates whose copies are reused (Template.ReuseCopies): a removed copy waits here, and a later copy
// of the same template is built from its objects instead of from new ones.
public sealed partial class World
{
    /// <summary>
    /// Seconds of game time a removed copy waits before it is built again. Until then a reference kept to one of
    /// its objects (by a routine, a cache, a test) reads it as gone, as it would without reuse; the oldest waiting
    /// copy is built first.
    /// </summary>
    public double ReuseDelay { get; set; } = 5.0;

    /// <summary>Off: every copy is built from new objects, whatever its template says (for comparisons).</summary>
    public bool ReuseCopies { get; set; } = true;

    /// <summary>
    /// Whether what play builds again and again is made ready ahead of need (<see cref="PrepareCopies"/>,
    /// <see cref="PrepareSpares{T}"/>, <see cref="PrepareMaterials"/>); off, they do nothing and the pools grow as the
    /// game needs. A game on the screen wants its frames free of garbage from the first seconds; a replay checked for
    /// the leaderboards has no frames to keep free, and a short one would pay more for the preparing than for its play.
    /// The game plays the same either way.
    /// </summary>
    public bool MakesReadyAhead { get; set; } = true;

    /// <summary>Copies built from removed ones since the world began.</summary>
    public long CopiesReused { get; private set; }

    /// <summary>Copies of reused templates built from new objects (none was waiting long enough) since the world began.</summary>
    public long CopiesMade { get; private set; }

    /// <summary>
    /// Times something the world reuses had to be made new because none was waiting: a copy, a component of a kind
    /// that waits as a spare, a renderer's own material. The pools grow to the most the game needs at once (a long
    /// fall breaks many slices in a few seconds); frames that grow none allocate nothing.
    /// </summary>
    public long PoolGrowths { get; internal set; }

    /// <summary>Removed copies let go instead of reused, because an object moved out of them was still alive.</summary>
    public long CopiesLetGo { get; private set; }

    readonly Dictionary<Template, Queue<TemplateCopy>> waiting = new();
    /// <summary>Components of objects made new again, put back as new, by exact type (its <see cref="SpareSlot{T}"/>).</summary>
    Stack<Component>?[] spares = new Stack<Component>?[16];

    /// <summary>Copies removed since the last compaction: the world's lists may still hold their objects.</summary>
    readonly List<TemplateCopy> justRemoved = new(16);
    TemplateCopy? building;

    /// <summary>Copies waiting to be built again, all templates together.</summary>
    public int CopiesWaiting
    {
        get
        {
            int n = 0;
            foreach (var q in waiting.Values) n += q.Count;
            return n;
        }
    }

    /// <summary>
    /// A new object for the build in progress: the next object of a removed copy when it is built again, else a
    /// removed object of no copy whose wait is over (see <see cref="Retire"/>), else a new one.
    /// </summary>
    internal GameObject NewObject(string name)
    {
        var go = building?.NextPrevious();
        if (go == null && freeObjects.Count > 0) go = freeObjects.Pop();
        if (go == null) return new GameObject(this, name);
        go.Revive(name);
        return go;
    }

    /// <summary>Removed objects of no copy, waiting out <see cref="ReuseDelay"/>, with their serials then.</summary>
    readonly Queue<(GameObject go, long serial, double removedAt)> retired = new(256);
    /// <summary>Removed objects of no copy whose wait is over, their components gone to the spares.</summary>
    readonly Stack<GameObject> freeObjects = new(256);

    /// <summary>
    /// A removed object that belongs to no copy (a screen's interface, a routine's object): once its wait is over
    /// its components join the spares and the object waits to be made new again for the next object made with
    /// <see cref="GameObject.Create"/>, whoever makes it; until then a reference kept to it reads it as gone.
    /// </summary>
    void Retire(GameObject go)
    {
        if (retired.Count == retired.EnsureCapacity(0)) PoolGrowths++;
        retired.Enqueue((go, go.serial, Clock.GameTime));
    }

    GameObject BuildCopy(Template template)
    {
        if (!template.ReuseCopies || !ReuseCopies) return template.Build();
        var copy = TakeWaiting(template);
        if (copy != null) CopiesReused++;
        else
        {
            copy = new TemplateCopy(template);
            CopiesMade++;
            PoolGrowths++;
            copiesOf[template] = copiesOf.GetValueOrDefault(template) + 1;
        }
        var outer = building;
        copy.BeginBuild();
        building = copy;
        GameObject root;
        try { root = template.Build(); }
        finally
        {
            building = outer;
            copy.EndBuild();
        }
        root.copy = copy;
        shapes[template] = copy;
        return root;
    }

    /// <summary>The last copy built of each template: what <see cref="PrepareCopies"/> makes more of.</summary>
    readonly Dictionary<Template, TemplateCopy> shapes = new();
    /// <summary>Copies of each template there are in this world (made in play or prepared), in use or waiting.</summary>
    readonly Dictionary<Template, int> copiesOf = new();
    /// <summary>Components made of each kind (by its slot), new in play or prepared.</summary>
    int[] madeOfKind = new int[16];
    int materialsMade;

    /// <summary>A new component of kind <typeparamref name="T"/> (none was waiting), counted.</summary>
    internal T MakeNew<T>() where T : Component, new()
    {
        int slot = SpareSlot<T>.Index;
        if (slot >= madeOfKind.Length) Array.Resize(ref madeOfKind, Math.Max(slot + 1, madeOfKind.Length * 2));
        madeOfKind[slot]++;
        return new T { spareSlot = slot };
    }

    /// <summary>
    /// Makes ready now, before play, what the world's copies of <paramref name="template"/> will take until they are
    /// <paramref name="count"/>, so that building up to that many at once makes nothing new: copies of the last one
    /// built (its objects, each with new components of the kinds it was given, as a removed copy holds them),
    /// waiting as removed copies that may be built again at once. Nothing once the world has that many (call it as
    /// often as is convenient); nothing for a template not built yet. Components of kinds that are not put back as
    /// new are not made. Returns the copies the world has of the template.
    /// </summary>
    public int PrepareCopies(Template template, int count)
    {
        int have = copiesOf.GetValueOrDefault(template);
        if (!MakesReadyAhead || have >= count || !template.ReuseCopies || !ReuseCopies || !shapes.TryGetValue(template, out var shape)) return have;
        if (!waiting.TryGetValue(template, out var queue))
        {
            queue = new Queue<TemplateCopy>(Math.Max(16, count));
            waiting.Add(template, queue);
        }
        // Every copy may wait at once, or be in use at once (with room among the names looked for).
        queue.EnsureCapacity(count);
        int more = count - have;
        var perCopy = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var go in shape.Objects)
            if (go.name != null) perCopy[go.name] = perCopy.GetValueOrDefault(go.name) + 1;
        foreach (var (name, n) in perCopy)
        {
            var names = NameList(name);
            if (names != null && names.Capacity < names.Count + more * n) names.Capacity = names.Count + more * n;
        }
        int objectsPerCopy = shape.Objects.Count, componentsPerCopy = 0, behavioursPerCopy = 0;
        foreach (var go in shape.Objects)
            foreach (var c in go.components)
            {
                componentsPerCopy++;
                if (c is Behaviour) behavioursPerCopy++;
            }
        objects.EnsureCapacity(objects.Count + more * objectsPerCopy);
        behaviours.EnsureCapacity(behaviours.Count + more * behavioursPerCopy);
        pendingAwake.EnsureCapacity(Math.Max(pendingAwake.Count, componentsPerCopy) + 64);
        destroyQueue.EnsureCapacity(Math.Max(destroyQueue.Count, objectsPerCopy) + 64);
        for (; have < count; have++)
        {
            var copy = new TemplateCopy(template) { RemovedAt = double.NegativeInfinity };
            var model = shape.Objects;
            copy.Objects.Capacity = model.Count;
            copy.Previous.Capacity = model.Count;
            for (int i = 0; i < model.Count; i++) copy.Objects.Add(GameObject.Spare(this, model[i]));
            queue.Enqueue(copy);
        }
        copiesOf[template] = have;
        return have;
    }

    /// <summary>
    /// Makes ready now spare components of kind <typeparamref name="T"/> until the world has made <paramref name="count"/>
    /// of them (for components added in play, such as the bodies of a slice's flying pieces); nothing once it has.
    /// </summary>
    public void PrepareSpares<T>(int count) where T : Component, new()
    {
        if (!MakesReadyAhead) return;
        int slot = SpareSlot<T>.Index;
        if (slot >= madeOfKind.Length) Array.Resize(ref madeOfKind, Math.Max(slot + 1, madeOfKind.Length * 2));
        if (madeOfKind[slot] >= count) return;
        if (slot >= spares.Length) Array.Resize(ref spares, Math.Max(slot + 1, spares.Length * 2));
        var stack = spares[slot] ??= new Stack<Component>(Math.Max(64, count));
        // Every one of them may wait at once.
        stack.EnsureCapacity(count);
        // Bodies, one for each spare, may all be in the world at once.
        if (typeof(T) == typeof(Rigidbody)) Physics.ReserveBodies(count);
        var holder = GameObject.Holder(this);
        while (madeOfKind[slot] < count)
        {
            var c = new T { spareSlot = slot };
            c.Attach(holder);
            if (!c.ResetForReuse()) return; // a kind that is never put back as new
            c.ResetEngineFlags();
            stack.Push(c);
            madeOfKind[slot]++;
        }
    }

    /// <summary>Makes ready now spare materials until the world has made <paramref name="count"/> renderers' own copies; nothing once it has.</summary>
    public void PrepareMaterials(int count)
    {
        if (!MakesReadyAhead || materialsMade >= count) return;
        spareMaterials.EnsureCapacity(count);
        for (; materialsMade < count; materialsMade++) spareMaterials.Push(new Material("material"));
    }

    TemplateCopy? TakeWaiting(Template template)
    {
        if (!waiting.TryGetValue(template, out var queue)) return null;
        while (queue.Count > 0)
        {
            var copy = queue.Peek();
            if (Clock.GameTime - copy.RemovedAt < ReuseDelay) return null; // the oldest is not due, so none is
            queue.Dequeue();
            // An object moved out of the copy and still alive belongs to someone else now: the copy is let go.
            if (copy.AllRemoved()) return copy;
            CopiesLetGo++;
        }
        return null;
    }

    /// <summary>The root of a copy was removed (its objects are all removed with it, unless moved out).</summary>
    void Park(GameObject root)
    {
        var copy = root.copy!;
        root.copy = null;
        double now = Clock.GameTime;
        copy.RemovedAt = now;
        justRemoved.Add(copy);
        // Components added in play (a slice's debris bodies) wait on their own, not with the copy: they are wanted
        // again as soon as more debris flies, whichever copy is built next.
        var objects = copy.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            var comps = go.components;
            if (!go.destroyed || go.builtComponents < 0 || comps.Count <= go.builtComponents) continue;
            for (int k = go.builtComponents; k < comps.Count; k++)
            {
                if (addedInPlay.Count == addedInPlay.EnsureCapacity(0)) PoolGrowths++;
                addedInPlay.Enqueue((comps[k], now));
            }
            comps.RemoveRange(go.builtComponents, comps.Count - go.builtComponents);
        }
    }

    readonly Queue<(Component c, double removedAt)> addedInPlay = new(256);

    /// <summary>Components added in play to removed copies, and removed objects of no copy, once their wait is over, join the spares.</summary>
    void ReleaseDueSpares()
    {
        double now = Clock.GameTime;
        while (addedInPlay.Count > 0 && now - addedInPlay.Peek().removedAt >= ReuseDelay) AddSpare(addedInPlay.Dequeue().c);
        while (retired.Count > 0 && now - retired.Peek().removedAt >= ReuseDelay)
        {
            var (go, serial, _) = retired.Dequeue();
            if (!go.destroyed || go.serial != serial) continue;
            var comps = go.components;
            for (int k = comps.Count - 1; k >= 0; k--)
                if (comps[k] != go.transform) AddSpare(comps[k]);
            comps.Clear();
            comps.Add(go.transform);
            // No more wait than the most objects the world ever held at once (the rest are let go).
            if (freeObjects.Count >= peakObjects) continue;
            if (freeObjects.Count == freeObjects.EnsureCapacity(0)) PoolGrowths++;
            freeObjects.Push(go);
        }
    }

    /// <summary>
    /// A component of an object being made new again: put back as new (a type that can't be, see
    /// <see cref="Component.ResetForReuse"/>, is let go) to wait for the next AddComponent of its exact type.
    /// </summary>
    internal void AddSpare(Component c)
    {
        // Only a component added by type (AddComponent) knows its kind's slot; another is let go.
        int slot = c.spareSlot;
        if (slot < 0 || !c.ResetForReuse()) return;
        c.ResetEngineFlags();
        if (slot >= spares.Length) Array.Resize(ref spares, Math.Max(slot + 1, spares.Length * 2));
        var stack = spares[slot] ??= new Stack<Component>(64);
        // The spares of a kind are as many as were ever made and are not in use: a deeper stack is pool growth too.
        if (stack.Count == stack.EnsureCapacity(0)) PoolGrowths++;
        stack.Push(c);
    }

    /// <summary>A waiting component of exactly this type, or null.</summary>
    internal T? TakeSpare<T>() where T : Component, new()
    {
        int slot = SpareSlot<T>.Index;
        var stack = slot < spares.Length ? spares[slot] : null;
        if (stack == null) return null;
        if (stack.Count == 0)
        {
            PoolGrowths++; // a kind that is reused, none waiting
            return null;
        }
        return (T)stack.Pop();
    }

    readonly Stack<Material> spareMaterials = new(16);

    /// <summary>A renderer's own material copy from an object made new again, for the next copy any renderer makes.</summary>
    internal void AddSpareMaterial(Material m)
    {
        if (spareMaterials.Count == spareMaterials.EnsureCapacity(0)) PoolGrowths++;
        spareMaterials.Push(m);
    }

    internal Material? TakeSpareMaterial()
    {
        if (spareMaterials.Count > 0) return spareMaterials.Pop();
        PoolGrowths++;
        materialsMade++;
        return null;
    }

    void ReleaseRemovedCopies()
    {
        for (int i = 0; i < justRemoved.Count; i++)
        {
            var copy = justRemoved[i];
            if (!waiting.TryGetValue(copy.Template, out var queue))
            {
                queue = new Queue<TemplateCopy>(16);
                waiting.Add(copy.Template, queue);
            }
            if (queue.Count == queue.EnsureCapacity(0)) PoolGrowths++;
            queue.Enqueue(copy);
        }
        justRemoved.Clear();
    }
}

/// <summary>A number for each kind of component, the same in every world: where its spares wait (see <see cref="World.AddSpare"/>).</summary>
internal static class SpareSlot<T> where T : Component, new()
{
    public static readonly int Index = SpareSlots.Next(static () => new T());
}

internal static class SpareSlots
{
    static int next = -1;
    static Func<Component>[] makers = new Func<Component>[32];
    static readonly Lock gate = new();

    public static int Next(Func<Component> make)
    {
        lock (gate)
        {
            int slot = ++next;
            if (slot >= makers.Length) Array.Resize(ref makers, makers.Length * 2);
            makers[slot] = make;
            return slot;
        }
    }

    /// <summary>A new component of the kind of <paramref name="slot"/>.</summary>
    public static Component Make(int slot)
    {
        Func<Component> make;
        lock (gate) make = makers[slot];
        var c = make();
        c.spareSlot = slot;
        return c;
    }
}
