using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// An object of the screen: a name, a tag, an active flag, a transform and a list of components.
/// Creating one puts it into the current world at the root.
/// </summary>
public sealed class GameObject
{
    string objectName;

    /// <summary>The object's name; <see cref="World.Find"/> finds it by it.</summary>
    public string name
    {
        get => objectName;
        set
        {
            if (string.Equals(value, objectName, StringComparison.Ordinal)) return;
            string old = objectName;
            objectName = value;
            if (!destroyed) world.OnRenamed(this, old);
        }
    }

    /// <summary>The world's list of live objects of this name (see <see cref="World.Find"/>), or null.</summary>
    internal SameName? sameName;
    public string tag = "Untagged";
    public readonly Transform transform;
    internal readonly World world;
    internal readonly List<Component> components = new(2);
    bool activeSelf = true;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool survivesReload;
    /// <summary>Creation order in the world; scene order for callbacks.</summary>
    internal long serial;
    /// <summary>Set on the root of a copy of a template whose copies are reused.</summary>
    internal TemplateCopy? copy;
    /// <summary>In a reused copy: how many components the build gave the object (later ones were added in play).</summary>
    internal int builtComponents = -1;

    /// <summary>
    /// The object's build is done (it belongs to a reused copy). A leaf of the copy (a tower part) gets room for a
    /// component added in play (a body) and for a few children (splashes), so neither list grows in play, whatever
    /// the object was in earlier lives.
    /// </summary>
    internal void EndCopyBuild()
    {
        builtComponents = components.Count;
        if (transform.ChildCount > 0) return;
        components.EnsureCapacity(components.Count + 1);
        transform.ReserveChildren(8);
    }

    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name)
    {
        this.world = world;
        objectName = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        world.Register(this);
    }

    public World World => world;

    /// <summary>
    /// An object for a prepared copy (<see cref="World.PrepareCopies"/>): in no world's lists, removed, holding new
    /// components of the kinds <paramref name="model"/> was built with, as a removed object of a copy holds its own.
    /// Built again, it is made new as any removed object is.
    /// </summary>
    internal static GameObject Spare(World world, GameObject model)
    {
        var go = new GameObject(world);
        int built = Math.Min(model.builtComponents < 0 ? model.components.Count : model.builtComponents, model.components.Count);
        go.components.EnsureCapacity(built + 1);
        for (int i = 0; i < built; i++)
        {
            int slot = model.components[i].spareSlot;
            if (slot < 0) continue; // the transform, or a kind added other than by type
            var c = SpareSlots.Make(slot);
            c.Attach(go);
            go.components.Add(c);
        }
        // Room for the children the build gives it (some of the model's may have been cut since).
        go.transform.ReserveChildren(Math.Max(16, model.transform.ChildCount));
        return go;
    }

    /// <summary>A removed object in no list of the world's, to hold prepared spare components (see <see cref="World.PrepareSpares"/>).</summary>
    internal static GameObject Holder(World world) => new(world);

    /// <summary>A removed object in no list of the world's (see <see cref="Spare"/>).</summary>
    GameObject(World world)
    {
        this.world = world;
        objectName = "";
        destroyed = true;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
    }

    /// <summary>
    /// Creation order in the world, unique to this life of the object: an object built again from a removed
    /// copy (see <see cref="Template.ReuseCopies"/>) gets a new one, so a cache keyed on an object should hold
    /// this number too.
    /// </summary>
    public long Serial => serial;

    /// <summary>
    /// A removed object made new again for a copy being built: the name given, untagged, active, no parent or
    /// children, only its transform (reset). Its other components are put back as new and wait in the world for
    /// the next AddComponent of their type, on this object or another.
    /// </summary>
    internal void Revive(string newName)
    {
        objectName = newName;
        tag = "Untagged";
        activeSelf = true;
        activeCached = true;
        destroyed = false;
        destroyQueued = false;
        survivesReload = false;
        copy = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c != transform) world.AddSpare(c);
        }
        components.Clear();
        components.Add(transform);
        transform.ResetEngineFlags();
        transform.ResetForRevive();
        world.Register(this);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every parent active.</summary>
    public bool activeInHierarchy => destroyed ? ActiveUpTheChain() : activeCached;

    /// <summary>
    /// <see cref="activeInHierarchy"/> as the last change of activity or parent left it (every such change comes
    /// through <see cref="OnHierarchyActiveMaybeChanged"/>, which brings this and the object's descendants up to date).
    /// A removed object, which no longer hears of its old parents' changes, works it out along the chain instead.
    /// </summary>
    bool activeCached = true;

    bool ActiveUpTheChain()
    {
        for (var t = transform; t != null; t = t.Parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>False once the object has been removed (a destroyed object counts as empty).</summary>
    public bool IsAlive => !destroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveUpTheChain();
        if (now == wasActive) return;
        CacheActive(now);
        NotifyActive(now);
    }

    /// <summary>The object's activity in the hierarchy flipped to <paramref name="now"/>: so did that of every descendant active itself.</summary>
    void CacheActive(bool now)
    {
        activeCached = now;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (go.activeSelf) go.CacheActive(now);
        }
    }

    void NotifyActive(bool now)
    {
        if (!activeSelf) return; // children of an inactive object did not change
        for (int i = 0; i < components.Count; i++) components[i].OnActiveChanged(now);
        if (now) world.AwakePendingIn(this);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.NotifyActive(now);
    }

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before the component's Awake, so scene references
    /// set there are visible in Awake. Awake runs at once when the object is active and no construction is
    /// open; inside a template or screen build it runs when the build finishes.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = world.TakeSpare<T>() ?? world.MakeNew<T>();
        c.Attach(this);
        components.Add(c);
        configure?.Invoke(c);
        world.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// <see cref="AddComponent{T}(Action{T}?)"/> with the configuration's values passed in, so a static lambda
    /// configures it and nothing is allocated for the call.
    /// </summary>
    public T AddComponent<T, TState>(TState state, Action<T, TState> configure) where T : Component, new()
    {
        var c = world.TakeSpare<T>() ?? world.MakeNew<T>();
        c.Attach(this);
        components.Add(c);
        configure(c, state);
        world.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(into);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    // Physics callbacks are delivered to every behaviour on the object.
    internal void SendCollisionEnter(Collision collision)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.CanReceiveCallbacks) world.Invoke(b, collision, static (bb, c) => bb.OnCollisionEnter(c));
    }

    internal void SendTriggerEnter(Collider other)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.CanReceiveCallbacks) world.Invoke(b, other, static (bb, c) => bb.OnTriggerEnter(c));
    }

    /// <summary>First active object with the given name anywhere in the world, or null.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public override string ToString() => name;

    /// <summary>
    /// An object at a local position under a parent, in the current world. Inside the build of a template whose
    /// copies are reused, it is an object of a removed copy made new again.
    /// </summary>
    public static GameObject Create(string name, Transform? parent = null, Vector3 localPosition = default)
    {
        var go = World.Current.NewObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        return go;
    }
}
