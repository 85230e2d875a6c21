using System.Reflection;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Replays;

public class ReloadCarryTests
{
    /// <summary>The statics a screen load carries over, which a replay cut from a session must put back.</summary>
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

    /// <summary>Statics that are neither state a load carries nor made anew by it: counters for reports, fixed settings,
    /// the music loop (sound only, made once on a worker), the player's own settings (the one watching, not the run's:
    /// nothing a run does depends on them).</summary>
    static readonly string[] NotCarried =
    {
        "GameStats.SlicesPassed", "GameStats.RunsEnded", "GameSettings.RateLink", "GameSettings.FacebookLink", "GameMusic.making",
        "PlayerSettings.current", "PlayerSettings.loadTried",
    };

    static bool MadeByTheLoad(Type t) =>
        typeof(Component).IsAssignableFrom(t)                        // the single instances, set by the new screen's objects
        || t == typeof(Material) || t == typeof(Mesh) || t == typeof(Sprite) || t == typeof(AudioClip) // assets, made once
        || (t.IsArray && MadeByTheLoad(t.GetElementType()!));

    [Fact]
    public void Every_static_of_the_game_is_carried_over_a_load_or_made_anew_by_it()
    {
        var unknown = new List<string>();
        foreach (var type in typeof(Game_Controller).Assembly.GetTypes())
        {
            if (type.Name.Contains('<')) continue; // the compiler's caches of lambdas and method groups
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                string name = type.Name + "." + (f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name);
                if (Carried.Contains(name) || NotCarried.Contains(name) || MadeByTheLoad(f.FieldType)) continue;
                unknown.Add(name + " (" + f.FieldType.Name + ")");
            }
        }
        // A new static outlives screen loads: write and read it in ReloadCarry (or say here why a replay needs it not).
        Assert.Empty(unknown);
    }

    static FieldInfo Field(string name)
    {
        string[] parts = name.Split('.');
        var type = typeof(Game_Controller).Assembly.GetTypes().Single(t => t.Name == parts[0]);
        const BindingFlags All = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // A static property's value lives in its backing field.
        return type.GetField(parts[1], All) ?? type.GetField("<" + parts[1] + ">k__BackingField", All)!;
    }

    static object? Value(FieldInfo f) => f.GetValue(null);

    /// <summary>A value unlike the one the static starts a launch with.</summary>
    static object Unusual(FieldInfo f, int i) => f.GetValue(null) switch
    {
        int => 1000 + i,
        long => 5000L + i,
        bool b => !b,
        GameState => GameState.PAUSE,
        System.Numerics.Vector3 => new System.Numerics.Vector3(i, -2.5f, 0.125f),
        var other => throw new InvalidOperationException("no unusual value for " + f.Name + " of " + other?.GetType()),
    };

    [Fact]
    public void Every_carried_static_and_the_colours_are_read_back_as_they_were_written()
    {
        GameStatics.ResetAll();
        var set = new object[Carried.Length];
        for (int i = 0; i < Carried.Length; i++)
        {
            var f = Field(Carried[i]);
            f.SetValue(null, Unusual(f, i));
            set[i] = Value(f)!;
        }
        GameAssets.Enemy.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        GameAssets.Friend.color = new Color(1f / 3f, 0.5f, 0.7f, 1f);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) ReloadCarry.Write(w);

        GameStatics.ResetAll();
        using var doc = System.Text.Json.JsonDocument.Parse(buffer.WrittenMemory);
        ReloadCarry.Read(doc.RootElement);
        for (int i = 0; i < Carried.Length; i++)
        {
            // The replay's first load is the one that stays: it counts one load more than the session had seen.
            object expected = Carried[i] == "AudioManager.instiniatedTimes" ? (int)set[i] + 1 : set[i];
            Assert.True(Equals(expected, Value(Field(Carried[i]))), Carried[i] + " came back as " + Value(Field(Carried[i])) + ", not " + expected);
        }
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), GameAssets.Enemy.color);
        Assert.Equal(new Color(1f / 3f, 0.5f, 0.7f, 1f), GameAssets.Friend.color);
        GameStatics.ResetAll();
    }

    [Fact]
    public void A_damaged_state_line_is_refused_naming_its_line()
    {
        var store = new PreferenceStore(StoredKeys.Instance);
        store.SetInt("PlayedBefore", 1);
        var s = new RecordedSession(4, store);
        // The first run starts with the session; the second one starts at a load, with the state carried over it.
        while (s.Runs.Count < 2) s.Frame();
        string text = ReplayWriter.ToText(s.Runs[1].Replay);
        int line = text[..text.IndexOf("\nstate ", StringComparison.Ordinal)].Count(c => c == '\n') + 2;
        string damaged = text.Replace("\"clock\":", "\"clack\":");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayRoundTripTests.Play(damaged));
        Assert.Equal(line, e.Line);
        Assert.Contains("the state can't be put back", e.Message);
    }
}
