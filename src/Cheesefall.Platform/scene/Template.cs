namespace Cheesefall.Platform;

/// <summary>
/// A template object that <see cref="Obj.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// copies. It is a factory: every copy is a fresh hierarchy built by the same code, so copies share nothing
/// but what the factory hands them on purpose (meshes, shared materials).
/// </summary>
public sealed class Template
{
    readonly Func<GameObject> build;
    public string Name { get; }

    /// <summary>
    /// Copies are made again from removed ones instead of from new objects, so a template copied many times a
    /// minute (a tower slice, a paint splash) makes no garbage. The build code runs exactly as for a fresh copy,
    /// creating its objects with <see cref="GameObject.Create"/> and adding its components in the same order; each
    /// object and component it gets is a removed one put back as new. Keep one template object per kind for the
    /// life of the world (copies wait in the world, by template), and build only with
    /// <see cref="GameObject.Create"/>: objects made with <c>new</c> are fresh every time.
    /// </summary>
    public bool ReuseCopies { get; }

    public Template(string name, Func<GameObject> build, bool reuseCopies = false)
    {
        Name = name;
        this.build = build;
        ReuseCopies = reuseCopies;
    }

    internal GameObject Build() => build();

    public override string ToString() => Name;
}
