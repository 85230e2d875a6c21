namespace Cheesefall.Platform;

/// <summary>How the host shades a material.</summary>
public enum ShaderKind
{
    /// <summary>The main colour lit by the scene's directional light and a sky/ground ambient.</summary>
    Lit,
    /// <summary>The main colour as is.</summary>
    Unlit,
    /// <summary>
    /// Unlit two-colour vertical gradient over the mesh's own height: "_Color" at the bottom of the mesh's
    /// bounds (lowest local y), "_Color2" at the top.
    /// </summary>
    Gradient,
}

/// <summary>
/// Surface settings shared by every renderer that uses it: a shader kind and named colour properties.
/// "_Color" is the main colour; gradient materials also have "_Color2". Opaque materials ignore alpha
/// (a random colour with a random alpha still draws solid); set <see cref="transparent"/> to blend.
/// </summary>
public sealed class Material
{
    public const string MainColorProperty = "_Color";
    public const string SecondColorProperty = "_Color2";

    public string name;
    /// <summary>Blend with what lies behind using the colour's alpha (drawn after opaque geometry).</summary>
    public bool transparent;

    ShaderKind kind;
    SurfacePattern surfacePattern;
    string[] names = new string[2];
    Color[] values = new Color[2];
    int count;

    public Material(string name = "material", ShaderKind shader = ShaderKind.Lit)
    {
        this.name = name;
        kind = shader;
        AddBuiltIns();
    }

    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit) : this(name, shader) => this.color = color;

    /// <summary>A copy with the same shader, flags and colour properties.</summary>
    public Material(Material other)
    {
        name = other.name;
        kind = other.kind;
        transparent = other.transparent;
        surfacePattern = other.surfacePattern;
        names = (string[])other.names.Clone();
        values = (Color[])other.values.Clone();
        count = other.count;
    }

    /// <summary>
    /// Makes this material a copy of <paramref name="other"/> (as <see cref="Material(Material)"/> would), keeping
    /// its own arrays: for a renderer's own copy made again. Returns this material.
    /// </summary>
    internal Material CopyFrom(Material other)
    {
        name = other.name;
        kind = other.kind;
        transparent = other.transparent;
        surfacePattern = other.surfacePattern;
        if (names.Length < other.count)
        {
            names = new string[other.names.Length];
            values = new Color[other.values.Length];
        }
        Array.Clear(names);
        Array.Copy(other.names, names, other.count);
        Array.Copy(other.values, values, other.count);
        count = other.count;
        Version++;
        return this;
    }

    /// <summary>Makes this material what <c>new Material(name)</c> would be, keeping its own arrays. Returns it.</summary>
    internal Material ResetTo(string newName)
    {
        name = newName;
        kind = ShaderKind.Lit;
        transparent = false;
        surfacePattern = SurfacePattern.None;
        Array.Clear(names);
        count = 0;
        AddBuiltIns();
        Version++;
        return this;
    }

    /// <summary>Bumped on every change (hosts may cache derived values on it).</summary>
    public int Version { get; private set; }

    /// <summary>The shader kind; switching to a gradient adds "_Color2" (white) if it is missing.</summary>
    public ShaderKind shader
    {
        get => kind;
        set { kind = value; AddBuiltIns(); Version++; }
    }

    /// <summary>A pattern drawn into the colour of a lit material (none by default).</summary>
    public SurfacePattern pattern
    {
        get => surfacePattern;
        set
        {
            if (surfacePattern == value) return;
            surfacePattern = value;
            Version++;
        }
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    void AddBuiltIns()
    {
        if (IndexOf(MainColorProperty) < 0) Add(MainColorProperty, Color.White);
        if (kind == ShaderKind.Gradient && IndexOf(SecondColorProperty) < 0) Add(SecondColorProperty, Color.White);
    }

    int IndexOf(string property)
    {
        for (int i = 0; i < count; i++)
            if (string.Equals(names[i], property, StringComparison.Ordinal)) return i;
        return -1;
    }

    void Add(string property, Color c)
    {
        if (count == names.Length)
        {
            Array.Resize(ref names, count * 2);
            Array.Resize(ref values, count * 2);
        }
        names[count] = property;
        values[count] = c;
        count++;
    }

    /// <summary>True when the property was set or belongs to the shader kind ("_Color"; "_Color2" for gradients).</summary>
    public bool HasProperty(string property) => IndexOf(property) >= 0;

    /// <summary>The colour property; a property never set reads as <see cref="Color.Clear"/>.</summary>
    public Color GetColor(string property)
    {
        int i = IndexOf(property);
        return i < 0 ? Color.Clear : values[i];
    }

    /// <summary>Sets a colour property, adding it when new.</summary>
    public void SetColor(string property, Color c)
    {
        int i = IndexOf(property);
        if (i < 0) Add(property, c);
        else values[i] = c;
        Version++;
    }

    public int PropertyCount => count;
    public string GetPropertyName(int index) => names[index];

    public override string ToString() => name + " (" + kind + ")";
}
