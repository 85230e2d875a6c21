using System.Reflection;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Replays;

public class ReloadCarryTests
{
    /// <summary>The statics a screen load carries over (each reads and writes the current game), which a replay cut from a session must put back.</summary>
    static readonly string[] Carried =
    {
        "Game_Controller.gameState", "Game_Controller.SCORE", "Game_Controller.BESTSCORE", "Game_Controller.COINS",
        "Game_Controller.saveTrigger", "Game_Controller.gameoverTrigger", "Game_Controller.playGameoverSound",
        "Game_Controller.playedOneGame", "Game_Controller.CANmove",
        "AudioManager.instiniatedTimes", "AudioManager.clickedPause", "AudioManager.isInfinity", "AudioManager.ClickedGameOVerContinueRetry",
        "Player_Controller.cheeseCombo", "Player_Controller.resetTrigger", "Player_Controller.canCollide",
        "Cheese_Spawner.resetTrigger", "Cheese_Spawner.resetTrigger2", "Cheese_Spawner.slicesPassedInRun",
        "Camera_Behavior.resetCamera", "Perfect_Sounds_Manager.playPerfectSoundTrigger",
        "PlayGradient.makewhite", "PlayGradient.currentPos",
        "RunResult.Pending", "RunResult.Score", "RunResult.Best", "RunResult.Diamonds", "RunResult.Slices", "RunResult.NewBest",
        "RunResult.Endless", "RunResult.Level", "ScoreFeed.Count", "ScoreFeed.Smashes",
    };

    /// <summary>Parts of a game's session that are neither state a load carries nor made anew by it: the world it runs
    /// in, counters for reports, the player's own settings (the one watching, not the run's: nothing a run does depends
    /// on them), the score events themselves (every reader starts from the count it finds), the overlays' scratch for
    /// finding a clear spot (filled and read within one look), whether the window's own screens stand over the game (the
    /// host says so after every frame; only how the menu is drawn depends on it).</summary>
    static readonly string[] NotCarried = { "<World>k__BackingField", "slicesPassed", "runsEnded", "settings", "settingsLoadTried", "scoreEvents", "clearSpot", "hostScreenOver" };

    static bool MadeByTheLoad(Type t) =>
        typeof(Component).IsAssignableFrom(t)                        // the single instances, set by the new screen's objects
        || t == typeof(Material) || t == typeof(Mesh) || t == typeof(Sprite) || t == typeof(AudioClip) // assets, made once
        || (t.IsArray && MadeByTheLoad(t.GetElementType()!));

    static readonly FieldInfo[] SessionFields = typeof(GameSession).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    static string Printed(GameSession s, FieldInfo f) => f.GetValue(s) switch
    {
        System.Collections.IEnumerable e and not string => string.Join(",", e.Cast<object?>()),
        var v => v?.ToString() ?? "null",
    };

    [Fact]
    public void Every_part_of_a_game_is_carried_over_a_load_or_made_anew_by_it()
    {
        // The parts the carried statics reach: those that change when they are set.
        var s = GameSession.Begin(new World());
        var before = SessionFields.ToDictionary(f => f, f => Printed(s, f));
        for (int i = 0; i < Carried.Length; i++) Property(Carried[i]).SetValue(null, Unusual(Property(Carried[i]), i));
        var unknown = new List<string>();
        foreach (var f in SessionFields)
        {
            if (Printed(s, f) != before[f] || NotCarried.Contains(f.Name) || MadeByTheLoad(f.FieldType)) continue;
            unknown.Add(f.Name + " (" + f.FieldType.Name + ")");
        }
        // A new part of the session outlives screen loads: write and read it in ReloadCarry (or say here why a replay needs it not).
        Assert.Empty(unknown);
    }

    static PropertyInfo Property(string name)
    {
        string[] parts = name.Split('.');
        var type = typeof(Game_Controller).Assembly.GetTypes().Single(t => t.Name == parts[0]);
        return type.GetProperty(parts[1], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("no static " + name);
    }

    static object? Value(PropertyInfo p) => p.GetValue(null);

    /// <summary>A value unlike the one the static starts a game with.</summary>
    static object Unusual(PropertyInfo p, int i) => p.GetValue(null) switch
    {
        int => 1000 + i,
        long => 5000L + i,
        bool b => !b,
        GameState => GameState.PAUSE,
        System.Numerics.Vector3 => new System.Numerics.Vector3(i, -2.5f, 0.125f),
        var other => throw new InvalidOperationException("no unusual value for " + p.Name + " of " + other?.GetType()),
    };

    [Fact]
    public void Every_carried_static_and_the_colours_are_read_back_as_they_were_written()
    {
        GameSession.Begin(new World());
        var set = new object[Carried.Length];
        for (int i = 0; i < Carried.Length; i++)
        {
            var p = Property(Carried[i]);
            p.SetValue(null, Unusual(p, i));
            set[i] = Value(p)!;
        }
        GameAssets.Enemy.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        GameAssets.Friend.color = new Color(1f / 3f, 0.5f, 0.7f, 1f);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) ReloadCarry.Write(w);

        GameSession.Begin(new World());
        using var doc = System.Text.Json.JsonDocument.Parse(buffer.WrittenMemory);
        ReloadCarry.Read(doc.RootElement);
        for (int i = 0; i < Carried.Length; i++)
        {
            // The replay's first load is the one that stays: it counts one load more than the session had seen.
            object expected = Carried[i] == "AudioManager.instiniatedTimes" ? (int)set[i] + 1 : set[i];
            Assert.True(Equals(expected, Value(Property(Carried[i]))), Carried[i] + " came back as " + Value(Property(Carried[i])) + ", not " + expected);
        }
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), GameAssets.Enemy.color);
        Assert.Equal(new Color(1f / 3f, 0.5f, 0.7f, 1f), GameAssets.Friend.color);
    }

    /// <summary>A run's replay cut at a load, as the window keeps it, with the state carried over the load; and that line's number.</summary>
    static readonly Lazy<(string Text, int StateLine)> CutRun = new(() =>
    {
        var store = new PreferenceStore(StoredKeys.Instance);
        store.SetInt("PlayedBefore", 1);
        var s = new RecordedSession(4, store);
        // The first run starts with the session; the second one starts at a load, with the state carried over it.
        while (s.Runs.Count < 2) s.Frame();
        string text = ReplayWriter.ToText(s.Runs[1].Replay);
        return (text, text[..text.IndexOf("\nstate ", StringComparison.Ordinal)].Count(c => c == '\n') + 2);
    });

    [Fact]
    public void A_damaged_state_line_is_refused_naming_its_line()
    {
        var (text, line) = CutRun.Value;
        string damaged = text.Replace("\"clock\":", "\"clack\":");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayRoundTripTests.Play(damaged));
        Assert.Equal(line, e.Line);
        Assert.Contains("the state can't be put back", e.Message);
    }

    /// <summary>Values no session could have, each in the part of the state that holds it, and what the refusal says.</summary>
    public static TheoryData<string, string, string> Impossible() => new()
    {
        // Draws that would take minutes to take again, a backlog of fixed steps that would take hours to run.
        { "\"random\":", "9000000000000000000", "\"random\" is 9000000000000000000; it goes from 0 to 100000000" },
        { "\"draws\":", "9000000000000000000", "\"draws\" is 9000000000000000000; it goes from 0 to 10000000" },
        { "\"backlog\":", "1000000000", "\"backlog\" is 1000000000; it goes from 0 to 0.02" },
        // Counts that would fill the memory, index out of a list, wrap round or name nothing.
        { "\"waiting\":", "2147483647", "\"waiting\" is 2147483647; it goes from 0 to 1000000000" },
        { "\"creatives\":", "-1", "\"creatives\" is -1" },
        { "\"fullScreen\":", "7", "\"fullScreen\" is 7, which is none of None, Interstitial, Video" },
        { "\"gameState\":", "99", "\"gameState\" is 99, which is none of MENU, GAME" },
        { "\"gameState\":", "-1", "\"gameState\" is -1" },
        { "\"combo\":", "2147483647", "\"combo\" is 2147483647" },
        { "\"score\":", "-2147483648", "\"score\" is -2147483648" },
        { "\"frame\":", "-5", "\"frame\" is -5" },
        { "\"real\":", "1e300", "\"real\" is 1E+300" },
        { "\"stickX\":", "2", "\"stickX\" is 2; it goes from -1 to 1" },
        { "\"enemy\":[", "1e38", "\"enemy\" holds 1E+38; each goes from 0 to 1" },
        { "\"friend\":[", "-0.5", "\"friend\" holds -0.5" },
        { "\"keys\":[", "\"999\"", "unknown key \"999\"" },
        { "\"keys\":[", "\"Left, Right\"", "unknown key \"Left, Right\"" },
        { "\"canMove\":", "1", "\"canMove\" is 1, not true or false" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_state_no_session_could_have_is_refused_before_anything_plays(string at, string value, string says)
    {
        var (text, line) = CutRun.Value;
        int i = text.IndexOf(at, StringComparison.Ordinal) + at.Length;
        Assert.True(i >= at.Length, "the state has no " + at);
        int stop = at == "\"keys\":[" ? i : i + text.AsSpan(i).IndexOfAny(",]}");
        string changed = text[..i] + value + text[stop..];
        var e = Assert.Throws<ReplayFormatException>(() => ReplayRoundTripTests.Play(changed));
        Assert.Equal((ReplayRefusal.BadState, line), (e.Refusal, e.Line));
        Assert.Contains("the state can't be put back: " + says, e.Message);
    }

    [Fact]
    public void Requests_waiting_for_the_sign_in_are_counted_not_kept()
    {
        // The largest count takes nothing to put back (it was a list of a callback each) and is written back as it was read.
        var (text, _) = CutRun.Value;
        int i = text.IndexOf("\"waiting\":", StringComparison.Ordinal) + "\"waiting\":".Length;
        string many = text[..i] + ReplayLimits.MaxCount + text[(i + text.AsSpan(i).IndexOfAny(",}"))..];
        var replay = ReplayReader.Parse(many, StoredKeys.Instance);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var world = ReplayWorld.Create(replay, StoredKeys.Instance,
            static w => { GameSession.Begin(w); w.RegisterScreen(GameScreen.BuildIndex, GameScreen.Build); },
            GameScreen.BuildIndex, ReloadCarry.Read, out _);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20);
        Assert.Contains("\"waiting\":" + ReplayLimits.MaxCount + ",", WorldSnapshot.Capture(world, ReloadCarry.Write));
    }
}
