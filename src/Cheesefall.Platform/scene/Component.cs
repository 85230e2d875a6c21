namespace Cheesefall.Platform;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Plain data components (renderers, colliders, UI
/// elements) derive from this; components with callbacks derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    GameObject? owner;

    public GameObject gameObject => owner ?? NotAttached();

    // Thrown from a method of its own, so the getter above stays small enough to be inlined everywhere.
    GameObject NotAttached() => throw new InvalidOperationException(GetType().Name + " is not attached to an object");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => owner != null && !destroyed;

    internal bool destroyed;
    internal bool awoken;
    /// <summary>Where spares of this kind wait (<see cref="SpareSlot{T}"/> of its type), once it has been added by type; -1 before.</summary>
    internal int spareSlot = -1;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>Called by the engine when the component joins a live world (after configuration, before Awake).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called by the engine when the component or its object is removed.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Called when the object's active-in-hierarchy state flips.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>
    /// Puts the component back as <c>new T()</c> leaves it (field initialisers and constructor), so a copy built
    /// again from a removed one (see <see cref="Template.ReuseCopies"/>) starts exactly like a fresh one. Buffers it
    /// owns are kept, emptied. Types that can do this override it and return true; the default makes a new one.
    /// Called only on a removed component, never on a live one.
    /// </summary>
    protected internal virtual bool ResetForReuse() => false;

    /// <summary>The engine's own flags back to those of a new component.</summary>
    internal virtual void ResetEngineFlags()
    {
        destroyed = false;
        awoken = false;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;

    public override string ToString() => (owner?.name ?? "(detached)") + " (" + GetType().Name + ")";
}
