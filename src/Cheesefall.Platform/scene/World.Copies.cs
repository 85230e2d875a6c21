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

    /// <summary>Copies built from removed ones since the world began.</summary>
    public long CopiesReused { get; private set; }

    readonly Dictionary<Template, Queue<TemplateCopy>> waiting = new();
    /// <summary>Components of objects made new again, put back as new, by exact type.</summary>
    readonly Dictionary<Type, Stack<Component>> spares = new();
    int spareCount;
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

    /// <summary>A new object for the build in progress: the next object of a removed copy when it is built again.</summary>
    internal GameObject NewObject(string name)
    {
        var go = building?.NextPrevious();
        if (go == null) return new GameObject(this, name);
        go.Revive(name);
        return go;
    }

    GameObject BuildCopy(Template template)
    {
        if (!template.ReuseCopies || !ReuseCopies) return template.Build();
        var copy = TakeWaiting(template);
        if (copy != null) CopiesReused++;
        else copy = new TemplateCopy(template);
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
        return root;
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
        }
        return null;
    }

    /// <summary>The root of a copy was removed (its objects are all removed with it, unless moved out).</summary>
    void Park(GameObject root)
    {
        var copy = root.copy!;
        root.copy = null;
        copy.RemovedAt = Clock.GameTime;
        justRemoved.Add(copy);
    }

    /// <summary>
    /// A component of an object being made new again: put back as new (a type that can't be, see
    /// <see cref="Component.ResetForReuse"/>, is let go) to wait for the next AddComponent of its exact type.
    /// </summary>
    internal void AddSpare(Component c)
    {
        if (!c.ResetForReuse()) return;
        c.ResetEngineFlags();
        var type = c.GetType();
        if (!spares.TryGetValue(type, out var stack))
        {
            stack = new Stack<Component>(64);
            spares.Add(type, stack);
        }
        stack.Push(c);
        spareCount++;
    }

    /// <summary>A waiting component of exactly this type, or null.</summary>
    internal T? TakeSpare<T>() where T : Component
    {
        if (spareCount == 0 || !spares.TryGetValue(typeof(T), out var stack) || stack.Count == 0) return null;
        spareCount--;
        return (T)stack.Pop();
    }

    readonly Stack<Material> spareMaterials = new(16);

    /// <summary>A renderer's own material copy from an object made new again, for the next copy any renderer makes.</summary>
    internal void AddSpareMaterial(Material m) => spareMaterials.Push(m);

    internal Material? TakeSpareMaterial() => spareMaterials.Count > 0 ? spareMaterials.Pop() : null;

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
            queue.Enqueue(copy);
        }
        justRemoved.Clear();
    }
}
