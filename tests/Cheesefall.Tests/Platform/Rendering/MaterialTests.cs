/*
 * Checks how materials store named colours and count their changes, and how renderers share or own
 * them. The shader kind decides which colour properties exist at the start, and later ones can be
 * added by name. Version rises on a change, so a holder can detect it by comparing numbers. A
 * renderer keeps the shared material until its material property is read; from then on it holds a
 * private copy, which an assignment to sharedMaterial discards.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Rendering;

public class MaterialTests
{
    static readonly Color Orange = Color.FromBytes(255, 153, 0);
    static readonly Color Grey = Color.FromBytes(43, 43, 43);

    [Theory]
    [InlineData(ShaderKind.Lit, "_Color", true)]
    [InlineData(ShaderKind.Lit, "_Color2", false)]
    [InlineData(ShaderKind.Unlit, "_Color2", false)]
    [InlineData(ShaderKind.Gradient, "_Color", true)]
    [InlineData(ShaderKind.Gradient, "_Color2", true)]
    [InlineData(ShaderKind.Gradient, "_Tint", false)]
    public void ShaderKindBringsItsColourProperties(ShaderKind kind, string property, bool expected)
    {
        var m = new Material("m", kind);
        Assert.Equal(expected, m.HasProperty(property));
        // A missing property reads as Clear instead of throwing, while one that the shader kind
        // brings starts as White, so the two can be told apart.
        Assert.Equal(expected ? Color.White : Color.Clear, m.GetColor(property));
    }

    [Fact]
    public void MainColourIsTheColorPropertyAndNewPropertiesAreAdded()
    {
        var m = new Material("m", Orange);
        Assert.Equal(Orange, m.GetColor("_Color"));
        m.SetColor("_Color", Grey);
        Assert.Equal(Grey, m.color);
        m.SetColor("_Rim", Orange);
        Assert.True(m.HasProperty("_Rim"));
        Assert.Equal(Orange, m.GetColor("_Rim"));
        // Only a rise is asserted, not its size, so a single assignment may advance the number by
        // more than one.
        int v = m.Version;
        m.color = Orange;
        Assert.True(m.Version > v);
    }

    [Fact]
    public void CopyIsIndependentOfTheOriginal()
    {
        var a = new Material("sky", ShaderKind.Gradient) { transparent = true };
        a.SetColor("_Color", Orange);
        a.SetColor("_Color2", Grey);
        var b = new Material(a);
        // Writes go to the copy, one over an existing property and one new, to catch a colour
        // table shared between the two materials.
        b.SetColor("_Color2", Color.Red);
        b.SetColor("_Extra", Color.Blue);
        Assert.Equal(Grey, a.GetColor("_Color2"));
        Assert.False(a.HasProperty("_Extra"));
        Assert.Equal(Orange, b.color);
        Assert.Equal(ShaderKind.Gradient, b.shader);
        Assert.True(b.transparent);
        Assert.Equal("sky", b.name);
    }

    [Fact]
    public void APatternIsKeptByACopyAndCountsAsAChange()
    {
        var a = new Material("enemy", Orange);
        Assert.Equal(SurfacePattern.None, a.pattern);
        int v = a.Version;
        a.pattern = SurfacePattern.Stripes;
        Assert.True(a.Version > v);
        v = a.Version;
        // Assigning the value already held must leave Version alone, so repeating it every frame
        // does not look like a change.
        a.pattern = SurfacePattern.Stripes;
        Assert.Equal(v, a.Version);
        Assert.Equal(SurfacePattern.Stripes, new Material(a).pattern);
    }

    [Fact]
    public void SwitchingToGradientAddsTheSecondColour()
    {
        // The initializer runs after the constructor, so this is a switch on an existing material:
        // the second colour is added and the main one survives.
        var m = new Material("m", Orange) { shader = ShaderKind.Gradient };
        Assert.True(m.HasProperty("_Color2"));
        Assert.Equal(Orange, m.color);
    }
}

public class MeshRendererTests
{
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };

    /// <summary>
    /// The material is assigned through sharedMaterial, so the renderer begins without a copy of
    /// its own.
    /// </summary>
    MeshRenderer Make(Material shared) => new GameObject(world, "part").AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);

    [Fact]
    public void MaterialGivesThisRendererItsOwnCopyOnFirstRead()
    {
        var shared = new Material("friend", Color.White);
        var a = Make(shared);
        var b = Make(shared);

        var own = a.material;
        own.color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        // After the first read, sharedMaterial returns the private copy too, so it no longer leads
        // back to the material the renderer was given.
        Assert.Same(own, a.sharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.Equal(Color.White, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Color.White, b.sharedMaterial!.color);
    }

    [Fact]
    public void AssigningTheSharedMaterialDropsTheOwnCopy()
    {
        var first = new Material("a");
        var second = new Material("b");
        var r = Make(first);
        // The read is made for its side effect: it creates the copy that the next assignment has
        // to drop.
        _ = r.material;
        r.sharedMaterial = second;
        Assert.False(r.HasOwnMaterial);
        // Reading material again copies the new shared one, so the result is a different object
        // that still carries the name "b".
        Assert.NotSame(second, r.material);
        Assert.Equal("b", r.material.name);
    }

    [Fact]
    public void MaterialWithoutASharedOneIsAFreshWhiteMaterial()
    {
        var r = new GameObject(world, "x").AddComponent<MeshRenderer>();
        Assert.Null(r.sharedMaterial);
        // With nothing to copy, the read creates a material instead of returning null. The null
        // check has to come before it.
        Assert.Equal(Color.White, r.material.color);
        Assert.True(r.enabled);
    }
}
