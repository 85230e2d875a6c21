using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game;

/// <summary>
/// After <see cref="GameStatics.ResetAll"/> every static field of the game holds what it held when the process
/// started, but for the meshes, pictures and sounds made in code, which are kept on purpose and named here. The
/// launch values come from a second copy of the game's assemblies loaded on the side, so this holds whatever
/// other tests ran first. Each writable field is also set to something else before the reset (as a run could
/// have left it), so a static added without a reset fails here even if no game path sets it yet.
/// </summary>
public class GameStaticsTests
{
    /// <summary>Made once a process by the art classes and never changed after: kept across resets.</summary>
    static readonly string[] Kept =
    {
        "BallMeshes.sphere", "BallMeshes.pyramid", "BallMeshes.cube", "BallMeshes.star", "BallMeshes.heart", "BallMeshes.diamond",
        "CharacterArt.characters", "CharacterArt.silhouettes",
        "Icons.soundOn", "Icons.soundOff", "Icons.pause", "Icons.play", "Icons.diamond", "Icons.circle", "Icons.home", "Icons.trophy", "Icons.cart",
        "Icons.gear", "Icons.minus", "Icons.plus", "HintIcons.hand", "HintIcons.stick", "AppIcon.sprite",
        "ServiceIcons.star", "ServiceIcons.close",
        "ShopIcons.iconSphere", "ShopIcons.iconPyramid", "ShopIcons.iconCube", "ShopIcons.iconStar", "ShopIcons.iconHeart", "ShopIcons.tick",
        "ShopIcons.padlock", "ShopIcons.ring", "ShopIcons.glow", "ShopIcons.characterIcon", "ShopIcons.backArrow",
        "BestTag.sprite", "FlameArt.sprite",
        "GameAssets.splash", "GameAssets.ballMesh", "GameAssets.poleMesh", "GameAssets.lineMesh",
        "GameSounds.bounce", "GameSounds.smash", "GameSounds.diamond", "GameSounds.gameover", "GameSounds.click", "GameSounds.refused", "GameSounds.combo",
        "MenuDecor.backdropMesh", "ShopScreen.stageBackdrop",
        "TowerTemplates.plateMeshes", "TowerTemplates.wallMeshes", "TowerTemplates.gemMesh", "TowerTemplates.bottomMesh",
    };

    static readonly Assembly GameAssembly = typeof(GameStatics).Assembly;

    static string NameOf(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    /// <summary>Every static field the game declares itself (the compiler's own caches of lambdas and constant data left out).</summary>
    static List<FieldInfo> StaticFields(Assembly assembly)
    {
        var fields = new List<FieldInfo>();
        foreach (var t in assembly.GetTypes())
        {
            if (t.ContainsGenericParameters || IsCompilerMade(t)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral) fields.Add(f);
        }
        fields.Sort((a, b) => string.CompareOrdinal(NameOf(a), NameOf(b)));
        return fields;
    }

    static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Name.StartsWith('<') || x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>The static fields of a fresh copy of the game, printed, as they are before anything runs.</summary>
    static Dictionary<string, string> LaunchValues()
    {
        var side = new SideContext();
        try
        {
            var fresh = side.LoadFromAssemblyPath(GameAssembly.Location);
            var values = new Dictionary<string, string>();
            foreach (var f in StaticFields(fresh)) values[NameOf(f)] = Print(f.GetValue(null));
            return values;
        }
        finally { side.Unload(); }
    }

    /// <summary>Loads the game and the engine again beside the copies the tests use; the rest is shared.</summary>
    sealed class SideContext() : AssemblyLoadContext("launch values", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name == GameAssembly.GetName().Name) return LoadFromAssemblyPath(GameAssembly.Location);
            var engine = typeof(World).Assembly;
            if (name.Name == engine.GetName().Name) return LoadFromAssemblyPath(engine.Location);
            return null;
        }
    }

    /// <summary>
    /// A value as text, field by field down to a few levels: the same text for a launch value and a reset one
    /// although they come from different copies of the types.
    /// </summary>
    static string Print(object? value)
    {
        var sb = new StringBuilder();
        Print(value, sb, 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return sb.ToString();
    }

    static void Print(object? v, StringBuilder sb, int depth, HashSet<object> seen)
    {
        if (v == null) { sb.Append("null"); return; }
        var t = v.GetType();
        switch (v)
        {
            case float x: sb.Append(x.ToString("R", CultureInfo.InvariantCulture)); return;
            case double x: sb.Append(x.ToString("R", CultureInfo.InvariantCulture)); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case Delegate d: sb.Append("delegate ").Append(d.Method.DeclaringType?.FullName).Append('.').Append(d.Method.Name); return;
            case Type type: sb.Append("typeof ").Append(type.FullName); return;
        }
        if (t.IsEnum) { sb.Append(t.Name).Append('.').Append(v); return; }
        if (t.IsPrimitive) { sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); return; }
        if (depth == 5) { sb.Append(t.Name).Append("{...}"); return; }
        if (!t.IsValueType && !seen.Add(v)) { sb.Append(t.Name).Append("{again}"); return; }
        if (v is Array array)
        {
            sb.Append(t.Name).Append('[');
            foreach (var e in array) { Print(e, sb, depth + 1, seen); sb.Append(", "); }
            sb.Append(']');
            return;
        }
        sb.Append(t.FullName).Append('{');
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                sb.Append(f.Name).Append('=');
                Print(f.GetValue(v), sb, depth + 1, seen);
                sb.Append("; ");
            }
        sb.Append('}');
    }

    /// <summary>Something other than <paramref name="v"/> of the field's type, as a run could leave it.</summary>
    static object? Other(FieldInfo f, object? v)
    {
        var t = f.FieldType;
        if (t == typeof(bool)) return !(bool)v!;
        if (t == typeof(int)) return unchecked((int)v! + 1);
        if (t == typeof(long)) return unchecked((long)v! + 1);
        if (t == typeof(double)) return (double)v! + 1.0;
        if (t == typeof(float)) return (float)v! + 1f;
        if (t == typeof(string)) return v + " (changed)";
        if (t == typeof(System.Numerics.Vector2)) return (System.Numerics.Vector2)v! + System.Numerics.Vector2.One;
        if (t == typeof(System.Numerics.Vector3)) return (System.Numerics.Vector3)v! + System.Numerics.Vector3.One;
        if (t == typeof(Color)) return ((Color)v!).WithAlpha(((Color)v!).a == 0 ? 1 : 0);
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(v, CultureInfo.InvariantCulture) + 1);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, v is Array a ? a.Length + 1 : 1);
        if (t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t)) return RuntimeHelpers.GetUninitializedObject(t);
        throw new InvalidOperationException(NameOf(f) + ": this test does not know how to change a " + t.Name + "; teach Other()");
    }

    /// <summary>A run through the menu, both shops, levels played by the built-in player, and a pause.</summary>
    static void Play()
    {
        var f = new GameFixture(GameFixture.Returning(3, audio: 1), new SeededRandom(3));
        f.Prefs.SetInt("COINS", 400);
        f.UntilGateOpen();
        f.Controller.SetShop();
        f.Frames(90);
        f.Controller.SetMenuFromShop();
        f.UntilGateOpen();
        f.Controller.SetShop2();
        f.Frames(60);
        f.Controller.SetMenuFromShop2();
        f.Frames(60);
        var bot = new Autoplayer();
        for (int i = 0; i < 60 * 20; i++)
        {
            bot.BeforeFrame(f.World);
            f.World.Step(1 / 60f);
        }
        f.Controller.SetPause();
        f.Frames(30);
        Assert.True(GameStats.SlicesPassed > 0, "the run passed no slice");
        Assert.Equal(0, f.World.Errors);
    }

    [Fact]
    public void AResetPutsEveryStaticBackButTheKeptArt()
    {
        var launch = LaunchValues();
        var fields = StaticFields(GameAssembly);
        var byName = new Dictionary<string, FieldInfo>();
        foreach (var f in fields) byName[NameOf(f)] = f;

        // The list names real fields, and only art.
        foreach (string name in Kept)
        {
            Assert.True(byName.TryGetValue(name, out var f), "no static field " + name + " to keep");
            var t = f!.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType;
            Assert.True(t == typeof(Mesh) || t == typeof(Sprite) || t == typeof(AudioClip), name + " is a " + f.FieldType.Name + ", not art made in code");
        }

        Play();
        var keptBefore = new Dictionary<string, (object? value, string versions)>();
        foreach (string name in Kept) keptBefore[name] = (byName[name].GetValue(null), Versions(byName[name].GetValue(null)));

        var played = new Dictionary<FieldInfo, object?>();
        try
        {
            foreach (var f in fields)
            {
                if (f.IsInitOnly || Array.IndexOf(Kept, NameOf(f)) >= 0) continue;
                var v = played[f] = f.GetValue(null);
                // Away from the launch value: when a change would land on it, the run has already left it elsewhere.
                var changed = Other(f, v);
                f.SetValue(null, Print(changed) == launch[NameOf(f)] ? v : changed);
            }
            GameStatics.ResetAll();

            var wrong = new List<string>();
            foreach (var f in fields)
            {
                string name = NameOf(f);
                if (Array.IndexOf(Kept, name) >= 0) continue;
                string now = Print(f.GetValue(null));
                if (now != launch[name]) wrong.Add(name + ": " + Short(now) + " after the reset, " + Short(launch[name]) + " at launch");
            }
            Assert.True(wrong.Count == 0, "not back to their launch values:\n" + string.Join("\n", wrong));

            // The kept art is the same art, untouched by the run.
            Play();
            GameStatics.ResetAll();
            foreach (string name in Kept)
            {
                Assert.Same(keptBefore[name].value, byName[name].GetValue(null));
                Assert.Equal(keptBefore[name].versions, Versions(byName[name].GetValue(null)));
            }
        }
        finally
        {
            // Whatever a reset missed goes back to where the run left it, for the tests after this one.
            foreach (var (f, v) in played) f.SetValue(null, v);
            GameStatics.ResetAll();
        }
    }

    /// <summary>Each mesh's and picture's change count, each sound's length and a checksum of its samples.</summary>
    static string Versions(object? art)
    {
        var sb = new StringBuilder();
        void One(object? o)
        {
            switch (o)
            {
                case Mesh m: sb.Append(m.name).Append(" v").Append(m.Version); break;
                case Sprite s: sb.Append(s.name).Append(" v").Append(s.Version); break;
                case AudioClip c:
                    double sum = 0;
                    for (int i = 0; i < c.samples.Length; i++) sum += c.samples[i] * (i % 7 + 1);
                    sb.Append(c.name).Append(' ').Append(c.samples.Length).Append(' ').Append(sum.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case null: sb.Append("null"); break;
            }
            sb.Append("; ");
        }
        if (art is Array a) foreach (var o in a) One(o);
        else One(art);
        return sb.ToString();
    }

    static string Short(string s) => s.Length <= 160 ? s : s[..160] + "...";
}
