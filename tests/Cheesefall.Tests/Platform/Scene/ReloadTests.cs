/*
 * Checks that loading a screen again destroys its objects and rebuilds them through the registered
 * builder, while kept objects and statics live on. The other tests cover transforms: where
 * template copies land, what reparenting keeps, sibling order and Euler angle conversion. Tests
 * that need a World build their own and advance it with Step where frames matter. Counter.Loads is
 * static and outlives a World, so the reload test resets it before loading anything.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Scene;

public class ReloadTests
{
    sealed class Counter : Behaviour
    {
        public static int Loads;       // statics survive reloads by design
        public int instanceValue = 5;
        /// <summary>
        /// Awake runs once per instance, so this counts how often the screen has been built.
        /// </summary>
        public override void Awake() => Loads++;
    }

    sealed class Keeper : Behaviour
    {
        public int frames;
        public override void Update() => frames++;
    }

    [Fact]
    public void ReloadRebuildsTheScreenKeepsSurvivorsAndStatics()
    {
        Counter.Loads = 0;
        var world = new World(random: new SeededRandom(1)) { RethrowErrors = true };
        Keeper? keeper = null;
        // The builder runs on each load of screen 0. The captured keeper is null only the first
        // time, so the reload does not add a second one beside the survivor.
        world.RegisterScreen(0, w =>
        {
            new GameObject(w, "counter").AddComponent<Counter>();
            if (keeper == null)
            {
                var root = new GameObject(w, "keeper");
                keeper = root.AddComponent<Keeper>();
                Obj.DontDestroyOnLoad(root);
            }
        });
        world.LoadScreenNow(0);
        var first = world.Find("counter")!.GetComponent<Counter>()!;
        // Moved away from the initial 5, so that finding 5 after the reload proves the object is
        // new and was not reset or reused.
        first.instanceValue = 9;
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        SceneLoader.LoadScene(0);
        Assert.True(first.IsAlive); // takes effect at the start of the next frame
        world.Step(1 / 60f);

        var second = world.Find("counter")!.GetComponent<Counter>()!;
        Assert.False(first.IsAlive);
        Assert.False(Obj.IsAlive(first));
        Assert.NotSame(first, second);
        Assert.Equal(5, second.instanceValue);
        Assert.Equal(2, Counter.Loads);
        Assert.True(keeper!.IsAlive);
        // Two frames before the reload plus the frame that carried it out: the survivor does not
        // miss an update.
        Assert.Equal(3, keeper.frames);
        // The new counter and the keeper; the old counter is no longer a root.
        Assert.Equal(2, world.Roots.Count);
    }

    [Fact]
    public void TemplateCopiesLandAtTheirWorldPlaceUnderTheParent()
    {
        var world = new World(random: new SeededRandom(1)) { RethrowErrors = true };
        var parent = new GameObject(world, "parent");
        // The parent is moved and turned so that world and local values differ. Taken as local,
        // the position (1, 2, 3) would end up at height 12.
        parent.transform.LocalPosition = new Vector3(0, 10, 0);
        parent.transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var template = new Template("piece", () =>
        {
            var go = new GameObject("piece");
            new GameObject("child").transform.SetParent(go.transform, false);
            return go;
        });
        var copy = Obj.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.transform);
        Assert.Same(parent.transform, copy.transform.Parent);
        AssertNear(new Vector3(1, 2, 3), copy.transform.Position);
        // Identity was given as a world rotation, so the parent's 90 degree turn must not show in
        // the copy.
        AssertNear(Vector3.UnitZ, copy.transform.Forward);
        Assert.Equal("child", copy.transform.GetChild(0).gameObject.name);
        var other = Obj.Instantiate(template, parent.transform);
        Assert.NotSame(copy, other);
    }

    [Fact]
    public void ReparentingKeepsOrDropsWorldValues()
    {
        var world = new World(random: new SeededRandom(1));
        var a = new GameObject(world, "a");
        a.transform.LocalPosition = new Vector3(5, 0, 0);
        a.transform.LocalRotation = MathUtil.FromEulerDegrees(0, 45, 0);
        var b = new GameObject(world, "b");
        b.transform.LocalPosition = new Vector3(1, 1, 1);

        b.transform.SetParent(a.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 1, 1), b.transform.Position);
        b.transform.SetParent(null, true);
        AssertNear(new Vector3(1, 1, 1), b.transform.Position);

        b.transform.SetParent(a.transform, worldPositionStays: false);
        AssertNear(new Vector3(1, 1, 1), b.transform.LocalPosition);
        // The local offset is now turned by 45 degrees and added to a's X of 5, so world X can't
        // be near 1. The last argument is the number of decimals compared.
        Assert.NotEqual(1f, b.transform.Position.X, 2);

        var c = new GameObject(world, "c");
        c.transform.SetParent(a.transform, false);
        // b was attached before c, so it has index 0; moving it last gives it index 1.
        Assert.Equal(0, b.transform.GetSiblingIndex());
        b.transform.SetAsLastSibling();
        Assert.Same(b.transform, a.transform.GetChild(1));
        // b is a child of a, so this would close a loop in the hierarchy and must be refused.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 123, 0)]
    [InlineData(10, 200, 35)]
    [InlineData(0, 350, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(x, y, z));
        var q1 = MathUtil.FromEulerDegrees(x, y, z);
        var q2 = MathUtil.FromEulerDegrees(e);
        // Rotations are compared instead of angles, because different angle triples can mean the
        // same turn. A quaternion and its negative also do, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e}");
    }

    /// <summary>
    /// Allows for float rounding in the rotation maths, which an exact comparison would not.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
