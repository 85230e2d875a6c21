/*
 * Checks that reuse of components, materials, game objects and routine objects cannot be noticed
 * from outside. The first tests fill fields with unusual values by reflection, run the reset and
 * compare the result with a newly built instance. Others destroy an object, step the world past
 * the waiting time and check which instance comes back and in what state. One plays the whole game
 * twice from one seed, with and without reuse, and compares the frames. The last two cover handles
 * to ended routines and the routine pool.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Game;
using Xunit;

namespace Cheesefall.Tests.Platform.Scene;

/// <summary>
/// Copies of templates that reuse their copies, and routines that reuse their state: a reused thing is exactly a
/// new one, a reference kept to a removed one reads it as gone until it is reused, and the game plays the same
/// with reuse as without.
/// </summary>
public class CopyReuseTests
{
    /// <summary>Every component type that can be put back as new.</summary>
    public static TheoryData<Type> ReusableTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(Cheese_Spawner).Assembly })
            foreach (var t in asm.GetTypes())
            {
                // Abstract types cannot be instantiated below, and Transform is left out by name.
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
                var m = t.GetMethod("ResetForReuse", BindingFlags.Instance | BindingFlags.NonPublic);
                // Only a type that declares the reset itself is listed. GetMethod also finds an
                // inherited one, and that one knows nothing of the fields the derived type adds.
                if (m != null && m.DeclaringType == t) data.Add(t);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReusableTypes))]
    public void AComponentPutBackAsNewEqualsANewOne(Type type)
    {
        var world = new World();
        GameSession.Begin(world);
        var used = (Component)Activator.CreateInstance(type)!;
        var host = new GameObject(world, "host");
        // Attach is called by reflection, as it is not public, and before the scrambling, so the
        // component has a host when its fields change and when it is reset.
        used.GetType().GetMethod("Attach", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(used, [host]);
        foreach (var f in Fields(type)) Scramble(used, f);
        // Two calls make up the full reset: the type's own one, whose result must be true for the
        // component to count as reusable, and the one declared on Component for the engine's
        // flags. The comparison below walks the base classes too, so it needs both.
        var reset = (bool)type.GetMethod("ResetForReuse", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(used, null)!;
        typeof(Component).GetMethod("ResetEngineFlags", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(used, null);
        Assert.True(reset);
        var fresh = Activator.CreateInstance(type)!;
        foreach (var f in Fields(type))
        {
            if (f.Name is "owner" or "spareSlot") continue; // both set again by the engine as it adds the component
            // Scramble has added 7 to this counter. A reset that sets it back to zero fails, and,
            // from a start at zero, so does one that leaves it at 7.
            if (f.Name == "<Version>k__BackingField")
            {
                // A version only grows: what a host derived from the last life is out of date.
                Assert.True((int)f.GetValue(used)! > 7, type.Name + "'s version went back");
                continue;
            }
            AssertSame(f, f.GetValue(fresh), f.GetValue(used));
        }
    }

    /// <summary>
    /// A renderer's own material made from a spare of an earlier life (whatever that life made of it) equals the one
    /// a new material would be: a copy of the shared one it copies, or a plain new one. Every field of it counts.
    /// </summary>
    [Theory]
    [InlineData(SurfacePattern.Stripes, true)]
    [InlineData(SurfacePattern.None, true)]
    [InlineData(SurfacePattern.None, false)]
    public void AMaterialMadeFromASpareEqualsANewOne(SurfacePattern sharedPattern, bool fromShared)
    {
        var world = new World();
        GameSession.Begin(world);
        var earlier = new GameObject(world, "earlier").AddComponent<MeshRenderer>();
        // Reading the property gives the renderer a material of its own. Scrambling that one
        // stands for whatever an earlier life may have done to it.
        var spare = earlier.material;
        foreach (var f in Fields(typeof(Material))) Scramble(spare, f);
        // The earlier life had the other pattern from the one the next copy should have.
        spare.pattern = sharedPattern == SurfacePattern.Stripes ? SurfacePattern.None : SurfacePattern.Stripes;
        // Only the renderer is reset; its object stays in the world. The renderer made below is
        // therefore another one, and the Same check shows that the spare passes from one renderer
        // to the next.
        typeof(MeshRenderer).GetMethod("ResetForReuse", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(earlier, null);

        var source = new Material("enemy", new Cheesefall.Platform.Color(0.9f, 0.1f, 0.1f, 1f)) { pattern = sharedPattern, transparent = true };
        var next = new GameObject(world, "next").AddComponent<MeshRenderer>();
        if (fromShared) next.sharedMaterial = source;
        var made = next.material;
        Assert.Same(spare, made);
        // With a shared material the own one must equal a copy of it; without one it must equal a
        // plain material named "material".
        var expected = fromShared ? new Material(source) : new Material("material");
        int count = expected.PropertyCount;
        Assert.Equal(count, made.PropertyCount);
        foreach (var f in Fields(typeof(Material)))
        {
            if (f.Name.Contains("Version", StringComparison.Ordinal)) continue; // a change counter: any value serves
            object? e = f.GetValue(expected), a = f.GetValue(made);
            // Arrays are compared only up to the property count of the expected material. Entries
            // beyond it are not looked at, so a reused array may be longer or hold old values
            // there.
            if (e is Array ea && a is Array aa)
            {
                for (int i = 0; i < count; i++)
                    Assert.True(Equals(ea.GetValue(i), aa.GetValue(i)), "Material." + f.Name + "[" + i + "] is " + aa.GetValue(i) + ", a new one has " + ea.GetValue(i));
                continue;
            }
            Assert.True(Equals(e, a), "Material." + f.Name + " is " + a + ", a new one has " + e);
        }
    }

    static IEnumerable<FieldInfo> Fields(Type t)
    {
        // Reflection does not return the private fields of base classes when asked on a derived
        // type, so each level is asked for its own declared fields. Without the walk, state kept
        // privately in a base class would go unchecked.
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>Gives a field a value no new component has: flipped, shifted, filled.</summary>
    static void Scramble(object target, FieldInfo f)
    {
        object? now = f.GetValue(target);
        var t = f.FieldType;
        // The Array case must stand before the IList one: arrays implement IList too, but their
        // Add throws. A type with no case here keeps its value at this point and is handled, if at
        // all, by the lines after the switch.
        object? next = now switch
        {
            bool b => !b,
            int i => i + 7,
            long l => l + 7,
            float x => x + 7.5f,
            double d => d + 7.5,
            string => "scrambled",
            Enum e => Enum.ToObject(t, Convert.ToInt64(e) + 1),
            Vector2 v => v + new Vector2(1, 2),
            Vector3 v => v + new Vector3(1, 2, 3),
            Quaternion q => new Quaternion(q.X + 0.1f, q.Y, q.Z, q.W),
            Matrix4x4 m => m * 2f + Matrix4x4.Identity,
            Cheesefall.Platform.Color c => new Cheesefall.Platform.Color(c.r * 0.5f, 0.25f, 0.125f, 0.5f),
            Array a => FillFirst(a),
            IList list => AddOne(list),
            _ => now,
        };
        // An empty reference field is filled when its class has a public parameterless
        // constructor, so that the reset has something to clear. Strings, delegates and abstract
        // types stay null.
        if (now == null && t.IsClass && !t.IsAbstract && t != typeof(string) && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t))
            next = Activator.CreateInstance(t);
        else if (t.IsValueType && next == now && now != null && !t.IsPrimitive) next = ScrambleStruct(now);
        // A readonly field that already holds an object is not assigned; arrays and lists have
        // been changed in place by then. Readonly value fields and empty ones are still set
        // through reflection.
        if (!f.IsInitOnly || t.IsValueType || now == null) f.SetValue(target, next);
    }

    /// <summary>
    /// SetValue writes into the box it is given, so the same box is returned. Unboxing it first
    /// would change a copy and lose the result.
    /// </summary>
    static object ScrambleStruct(object boxed)
    {
        foreach (var f in boxed.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) Scramble(boxed, f);
        return boxed;
    }

    /// <summary>
    /// Changes only the first element. Value elements get a scrambled default and Collider arrays a
    /// new sphere; arrays of other reference types, and empty ones, come back untouched.
    /// </summary>
    static object FillFirst(Array a)
    {
        if (a.Length == 0) return a;
        var e = a.GetType().GetElementType()!;
        if (e.IsValueType) a.SetValue(ScrambleStruct(Activator.CreateInstance(e)!), 0);
        else if (e == typeof(Collider)) a.SetValue(new SphereCollider(), 0);
        return a;
    }

    /// <summary>
    /// A list of a value type cannot take null, so it gets a default element; other lists get a
    /// null entry. One entry is enough, as the comparison looks at the count.
    /// </summary>
    static object AddOne(IList list)
    {
        var item = list.GetType().GetGenericArguments() is [var e] && e.IsValueType ? Activator.CreateInstance(e) : null;
        list.Add(item);
        return list;
    }

    /// <summary>
    /// Failure messages name the field by the class that declares it, which may be a base of the
    /// type under test. Which comparison applies depends on the new component's value: null demands
    /// null, and lists need equal counts.
    /// </summary>
    static void AssertSame(FieldInfo f, object? expected, object? actual)
    {
        string where = f.DeclaringType!.Name + "." + f.Name;
        switch (expected)
        {
            case null:
                Assert.True(actual == null, where + " should be empty, is " + actual);
                return;
            case IList e when actual is IList a:
                Assert.True(e.Count == a.Count, where + ": " + a.Count + " entries, a new one has " + e.Count);
                return;
            case Array e when actual is Array a:
                // A kept buffer may be longer; what it holds must be empty.
                foreach (var x in a) Assert.True(x == null || x.Equals(Activator.CreateInstance(x.GetType())), where + " still holds " + x);
                return;
            default:
                // Other reference objects pass on type alone. The new and the reused component
                // hold different instances, so Equals would report a difference for any class that
                // keeps the default identity comparison.
                if (expected.GetType().IsClass && expected is not string)
                {
                    Assert.True(actual != null && actual.GetType() == expected.GetType(), where + " is " + actual);
                    return;
                }
                Assert.True(Equals(expected, actual), where + " is " + actual + ", a new one has " + expected);
                return;
        }
    }

    /// <summary>
    /// Both runs get the same preferences and seed. The reuse switch is set in the beforeLoad
    /// callback, so it is in force before any copy is made by the loading scene.
    /// </summary>
    static GameFixture Endless(int seed, bool reuse)
    {
        var s = new PreferenceStore();
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", 12);
        s.SetString("mode", "endless");
        return new GameFixture(s, new SeededRandom(seed), beforeLoad: w => w.ReuseCopies = reuse);
    }

    /// <summary>Everything a frame shows of the play, as one line: the same seed must give the same lines.</summary>
    static string Snapshot(World w)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Game_Controller.SCORE).Append(' ').Append(GameStats.SlicesPassed).Append(' ').Append(Game_Controller.COINS).Append(' ').Append(w.ObjectCount);
        var objects = w.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            // The list can still hold objects that are already removed. They are skipped, because
            // a run with reuse and one without need not keep them alike.
            if (!go.IsAlive) continue;
            var p = go.transform.Position;
            // Positions are written as the raw bits of each float, so even a difference in the
            // last bit parts the runs. Formatted decimals could hide it.
            sb.Append('|').Append(go.name).Append(':').Append(go.tag).Append(go.activeInHierarchy ? '+' : '-')
              .Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Z))
              .Append('#').Append(go.Components.Count);
        }
        return sb.ToString();
    }

    [Fact]
    public void TheGamePlaysTheSameWithReuseAsWithout()
    {
        var runs = new List<string>[2];
        // Index 0 is the run with reuse, index 1 the run without.
        var reused = new long[2];
        for (int k = 0; k < 2; k++)
        {
            var f = Endless(5, reuse: k == 0);
            var bot = new Autoplayer();
            runs[k] = new List<string>();
            // 5400 frames at 60 per second are 90 seconds of play; a line for every 15th frame
            // makes 360 per run.
            for (int frame = 0; frame < 90 * 60; frame++)
            {
                bot.BeforeFrame(f.World);
                f.World.Step(1 / 60f);
                if (frame % 15 == 0) runs[k].Add(Snapshot(f.World));
            }
            reused[k] = f.World.CopiesReused;
        }
        // Without this floor the comparison could pass with hardly any reuse having happened. The
        // zero for the other run shows that the switch really turns it off.
        Assert.True(reused[0] > 100, "only " + reused[0] + " copies were reused");
        Assert.Equal(0, reused[1]);
        for (int i = 0; i < runs[0].Count; i++)
            Assert.True(runs[0][i] == runs[1][i], "the runs part at snapshot " + i);
    }

    [Fact]
    public void ARemovedCopyReadsGoneUntilItsWaitIsOverThenComesBackAsANewOne()
    {
        var world = new World();
        GameSession.Begin(world);
        var template = new Template("t", static () =>
        {
            var root = GameObject.Create("root");
            var child = GameObject.Create("child", root.transform, new Vector3(1, 2, 3));
            child.tag = "Cheese";
            child.AddComponent<SphereCollider, float>(0.7f, static (c, r) => c.radius = r);
            return root;
        }, reuseCopies: true);

        var first = Obj.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        var firstChild = first.transform.GetChild(0).gameObject;
        long firstSerial = first.Serial;
        // The new name and the Rigidbody are changes the template knows nothing of. Both must be
        // gone when the copy returns.
        first.transform.GetChild(0).gameObject.name = "renamed in play";
        firstChild.AddComponent<Rigidbody>();
        Obj.Destroy(first);
        // Destroy only marks the object; the removal takes place within the step.
        world.Step(1 / 60f);
        Assert.False(first.IsAlive);

        // Within the wait, a new copy is made from new objects, and the removed one still reads gone.
        var second = Obj.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal(1, world.CopiesWaiting);

        // 301 frames are a little over 5 seconds, enough to outlast the wait.
        for (int i = 0; i < 5 * 60 + 1; i++) world.Step(1 / 60f);
        var third = Obj.Instantiate(template, new Vector3(0, -3, 0), Quaternion.Identity);
        Assert.Same(first, third);
        Assert.True(third.IsAlive);
        // The instance is the same but the serial is new, so the serial tells one life of an
        // object from the next.
        Assert.NotEqual(firstSerial, third.Serial);
        var child = third.transform.GetChild(0).gameObject;
        Assert.Same(firstChild, child);
        Assert.Equal("child", child.name);
        Assert.Equal("Cheese", child.tag);
        // The root's new position plus the child's offset from the template: (0, -3, 0) + (1, 2,
        // 3) = (1, -1, 3).
        Assert.Equal(new Vector3(1, -1, 3), child.transform.Position);
        Assert.Null(child.GetComponent<Rigidbody>()); // added in play: not part of the copy
        Assert.Equal(0.7f, child.GetComponent<SphereCollider>()!.radius);
        // The transform and the collider from the template.
        Assert.Equal(2, child.Components.Count);
        Assert.Equal(1, world.CopiesReused);
    }

    [Fact]
    public void ARemovedObjectOfNoCopyReadsGoneUntilItsWaitIsOverThenComesBackForTheNextMadeOne()
    {
        var world = new World();
        GameSession.Begin(world);
        var first = GameObject.Create("panel");
        var collider = first.AddComponent<SphereCollider, float>(0.7f, static (c, r) => c.radius = r);
        long firstSerial = first.Serial;
        Obj.Destroy(first);
        world.Step(1 / 60f);

        // Within the wait: new objects and components, and the removed ones read gone.
        var second = GameObject.Create("other");
        var secondCollider = second.AddComponent<SphereCollider>();
        Assert.NotSame(first, second);
        Assert.NotSame(collider, secondCollider);
        Assert.False(first.IsAlive);
        Assert.False(collider.IsAlive);

        for (int i = 0; i < 5 * 60 + 1; i++) world.Step(1 / 60f);
        var third = GameObject.Create("third", null, new Vector3(1, 2, 3));
        Assert.Same(first, third);
        Assert.True(third.IsAlive);
        Assert.NotEqual(firstSerial, third.Serial);
        Assert.Equal("third", third.name);
        Assert.Equal(new Vector3(1, 2, 3), third.transform.Position);
        // The object comes back with its transform only. Its collider was taken off and waits
        // separately, to be handed out by the AddComponent call below.
        Assert.Equal([third.transform], third.Components);
        Assert.Same(third, world.Find("third"));
        // Its component waits as a spare, put back as new, for the next of its kind.
        var again = third.AddComponent<SphereCollider>();
        Assert.Same(collider, again);
        Assert.True(again.IsAlive);
        Assert.Equal(new SphereCollider().radius, again.radius);
    }

    [Fact]
    public void AHandleToAFinishedRoutineStaysDoneWhenItsStateRunsTheNextOne()
    {
        var world = new World();
        GameSession.Begin(world);
        var b = new GameObject(world, "b").AddComponent<Probe>();
        var first = b.StartCoroutine(b.Count(1));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(first.IsDone);
        var second = b.StartCoroutine(b.Count(3));
        // The handle still refers to the first run. If it reached the state now running the
        // second, this call would end that run early.
        b.StopCoroutine(first); // names the ended routine, not the one now in its state
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.True(second.IsDone);
        // One count from the first routine and three from the second. IsDone alone might also be
        // true of a stopped routine, so this sum is the proof that the second ran to its end.
        Assert.Equal(4, b.steps);
    }

    sealed class Probe : Behaviour
    {
        public int steps;

        /// <summary>
        /// Counts after each yield, so n counts need n + 1 calls of MoveNext, the last of which
        /// also ends the routine.
        /// </summary>
        public IEnumerator Count(int n)
        {
            for (int i = 0; i < n; i++)
            {
                yield return null;
                steps++;
            }
        }
    }

    [Fact]
    public void ARoutineObjectRunsAgainOnlyOnceItsLastRunIsOver()
    {
        var pool = new RoutinePool<Twice>();
        var a = pool.Next();
        Assert.Same(a, pool.Next()); // not started: still free
        var world = new World();
        GameSession.Begin(world);
        var b = new GameObject(world, "b").AddComponent<Probe>();
        b.StartCoroutine(a);
        // The first object is still running, so the pool must hand out another.
        var other = pool.Next();
        Assert.NotSame(a, other);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.False(a.Running);
        Assert.Same(a, pool.Next());
        // Asking the pool for the object again neither runs it nor clears its own counter.
        Assert.Equal(2, a.runs);
    }

    sealed class Twice : Routine
    {
        public int runs;

        public override bool MoveNext()
        {
            // Step counts the calls: with 0 and 1 the run goes on, and the third call, finding 2,
            // ends it. A complete run therefore adds two to runs.
            if (Step++ >= 2) return false;
            runs++;
            return true;
        }
    }
}
