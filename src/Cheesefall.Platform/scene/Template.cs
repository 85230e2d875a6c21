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

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Build() => build();

    public override string ToString() => Name;
}
