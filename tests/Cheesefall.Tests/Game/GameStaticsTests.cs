using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game;

/// <summary>
/// A game's state lives in its <see cref="GameSession"/>: play changes no static field of the game or the engine but
/// the caches of art made in code (made once for the process, shared by every game, never changed once made) and
/// the engine's few process-wide parts named here. A static added to the game outside those fails here at once,
/// even if no game path sets it yet: state goes into the session.
/// </summary>
public class GameStaticsTests
{
    /// <summary>Made once a process by the art classes and never changed after: the only statics of the game play may fill.</summary>
    static readonly string[] ArtCaches =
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

    /// <summary>The music loop, made on a worker at the first ask of the process (a sound made in code, like the others).</summary>
    const string MusicCache = "GameMusic.making";

    /// <summary>
    /// The engine's process-wide parts, none of them a game's state: the world current on each thread, the log (its
    /// file, its switches, its line count, its listeners), the number texts (the small ones kept for the process, the
    /// others cached per thread), the per-world lists of cameras and lights (weakly held by world), the lock's switch
    /// for tests, the widths of the window's two faces (read from their files once, each letter's kept as it is asked).
    /// </summary>
    static readonly string[] EngineParts =
    {
        "World.current", "Debug.file", "Debug.<ToStderr>k__BackingField", "Debug.<Verbose>k__BackingField", "Debug.lines", "Debug.Sinks",
        "NumberText.Kept", "NumberText.numbers", "NumberText.composed", "ComponentRegistry`1.Lists", "PreferenceLock.FailLockWith",
        "TextMetrics.bold", "TextMetrics.regular",
    };

    static string NameOf(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    /// <summary>Every static field the assembly declares itself (the compiler's own caches of lambdas and constant data left out).</summary>
    static List<FieldInfo> StaticFields(Assembly assembly)
    {
        var fields = new List<FieldInfo>();
        foreach (var t in assembly.GetTypes())
        {
            if (IsCompilerMade(t)) continue;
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

    static readonly Assembly GameAssembly = typeof(GameSession).Assembly;
    static readonly Assembly EngineAssembly = typeof(World).Assembly;

    /// <summary>A value as text, field by field down to a few levels.</summary>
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
        // The framework's own objects (a culture, an encoding) keep caches of their own as they are used: which one is
        // held is what counts. Collections and arrays are looked into: a list kept in a static is state.
        if (!t.IsValueType && !t.IsArray && t.Assembly != GameAssembly && t.Assembly != EngineAssembly
            && !(t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) ?? false))
        {
            sb.Append(t.Name).Append('#').Append(RuntimeHelpers.GetHashCode(v));
            return;
        }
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
    public void EveryWritableStaticOfTheGameIsACacheOfArt()
    {
        var wrong = new List<string>();
        foreach (var f in StaticFields(GameAssembly))
        {
            string name = NameOf(f);
            bool art = Array.IndexOf(ArtCaches, name) >= 0;
            if (art)
            {
                var t = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType;
                if (t != typeof(Mesh) && t != typeof(Sprite) && t != typeof(AudioClip)) wrong.Add(name + " is a " + f.FieldType.Name + ", not art made in code");
            }
            else if (!f.IsInitOnly) wrong.Add(name + " (" + f.FieldType.Name + ") can be set: a game's state goes into its session");
        }
        foreach (string name in ArtCaches)
            if (!StaticFields(GameAssembly).Exists(f => NameOf(f) == name)) wrong.Add("no static field " + name + " to keep");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void PlayChangesNoStaticButTheCachesOfArt()
    {
        var fields = StaticFields(GameAssembly);
        fields.AddRange(StaticFields(EngineAssembly));
        bool Watched(FieldInfo f) => Array.IndexOf(ArtCaches, NameOf(f)) < 0 && NameOf(f) != MusicCache && Array.IndexOf(EngineParts, NameOf(f)) < 0;
        foreach (string name in EngineParts) Assert.Contains(fields, f => NameOf(f) == name);

        var before = new Dictionary<FieldInfo, string>();
        foreach (var f in fields) if (Watched(f) && !f.FieldType.ContainsGenericParameters && !f.DeclaringType!.ContainsGenericParameters) before[f] = Print(f.GetValue(null));
        Play();
        var keptAfterOne = new Dictionary<string, (object? value, string versions)>();
        foreach (var f in fields)
            if (Array.IndexOf(ArtCaches, NameOf(f)) >= 0) keptAfterOne[NameOf(f)] = (f.GetValue(null), Versions(f.GetValue(null)));

        var changed = new List<string>();
        foreach (var (f, was) in before)
        {
            string now = Print(f.GetValue(null));
            if (now != was) changed.Add(NameOf(f) + ": " + Short(was) + " before play, " + Short(now) + " after");
        }
        Assert.True(changed.Count == 0, "changed by play:\n" + string.Join("\n", changed));

        // The art another game made is the same art, untouched by it.
        Play();
        foreach (var f in fields)
        {
            if (!keptAfterOne.TryGetValue(NameOf(f), out var kept) || kept.value == null) continue;
            if (f.FieldType.IsArray) Assert.Equal(kept.versions, Versions(f.GetValue(null)));
            else
            {
                Assert.Same(kept.value, f.GetValue(null));
                Assert.Equal(kept.versions, Versions(f.GetValue(null)));
            }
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
