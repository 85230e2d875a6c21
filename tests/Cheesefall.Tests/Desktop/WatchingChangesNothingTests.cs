using System.Numerics;
using Cheesefall.Desktop;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Cheesefall.Tests.Game.Replays;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// A replay watched from the menu plays on the host's own path (its world built by the run, a game of its own beside
/// the one watched from, which is current again afterwards) and changes nothing the player set: a watched run that
/// turned the volume down leaves the player's settings, and their file, as they were.
/// </summary>
public sealed class WatchingChangesNothingTests : IDisposable
{
    readonly TempFolder dir = new("watching");

    public void Dispose() => dir.Dispose();

    /// <summary>The copy a watched replay gets holds every one of the player's settings (a setting added later too), in memory.</summary>
    [Fact]
    public void TheCopyInMemoryHoldsEverySettingOfThePlayers()
    {
        var path = dir.P(PlayerSettings.FileName);
        var players = PlayerSettings.Open(path, new SaveReport());
        var fields = typeof(PlayerSettings).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        foreach (var f in fields)
        {
            if (f.FieldType == typeof(int)) f.SetValue(players, (int)f.GetValue(players)! + 7);
            else if (f.FieldType == typeof(bool)) f.SetValue(players, !(bool)f.GetValue(players)!);
            else if (f.FieldType.IsEnum) f.SetValue(players, Enum.ToObject(f.FieldType, Convert.ToInt32(f.GetValue(players)) + 1));
            else if (f.FieldType == typeof(WindowPlacement?)) f.SetValue(players, new WindowPlacement(1, 2, 300, 400));
        }
        var copy = players.CopyInMemory();
        Assert.Null(copy.FilePath);
        foreach (var f in fields)
        {
            if (f.FieldType == typeof(SettingsStore) || f.Name.Contains("Version", StringComparison.Ordinal)) continue; // its own store; a change counter
            Assert.True(Equals(f.GetValue(players), f.GetValue(copy)), "the copy's " + f.Name + " is " + f.GetValue(copy) + ", the player's " + f.GetValue(players));
        }
    }

    /// <summary>A session in which the player opens the settings from the menu and turns the volume down twice.</summary>
    static Replay VolumeTurnedDown()
    {
        var prefs = new PreferenceStore(StoredKeys.Instance);
        prefs.SetInt("PlayedBefore", 1);
        prefs.SetInt("level", 3);
        var session = new RecordedSession(5, prefs, keepAll: true, autoplay: false);
        session.Frames(90);
        foreach (var name in new[] { "B_Settings", "Volume Down", "Volume Down" })
        {
            var rt = session.World.Find(name)!.GetComponent<RectTransform>()!;
            var r = session.World.Ui.GetScreenRect(rt);
            var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            session.Frame(w => w.Input.PressPointer(at));
            session.Frame(w => w.Input.ReleasePointer(at));
            session.Frames(30);
        }
        Assert.Equal(80, PlayerSettings.Current.Volume);
        return ReplayReader.Parse(ReplayWriter.ToText(session.Recorder.Session()), StoredKeys.Instance);
    }

    [Fact]
    public void AWatchedReplayThatTurnsTheVolumeDownLeavesThePlayersSettingsAndTheirFileAlone()
    {
        var replay = VolumeTurnedDown();
        string prefsPath = dir.P("prefs.json"), settingsPath = dir.P(PlayerSettings.FileName);
        File.WriteAllText(prefsPath, "{\"level\": 3, \"PlayedBefore\": 1, \"audio\": 1}\n");
        File.WriteAllText(settingsPath, "{\n  \"markDeadly\": \"on\",\n  \"volume\": 100\n}\n");
        string before = File.ReadAllText(settingsPath);

        var game = new CheesefallGame();
        var prefs = PreferenceStore.Open(prefsPath, game.PrefsSchema, new SaveReport());
        game.OpenSettings(prefs);
        var options = CommandLine.Parse(["--prefs", prefsPath]).Options!;
        var run = new HostRun(game, options);
        try
        {
            var world = run.CreateWorld(prefs);
            var players = PlayerSettings.Current;
            Assert.Equal(100, players.Volume);

            // As the window watches one: the replay in a world of its own, a game of its own, then the game's world current again.
            var watched = run.BuildReplayWorld(replay, options, out var player);
            Assert.Equal(DeadlyMarks.On, PlayerSettings.Current.MarkDeadly); // the replay is shown with the player's own marks
            var frames = new ReplayFrames(player, window: null, game.HashParts);
            var tick = new HostTick(watched, game, frames, frames);
            while (!player.Finished) tick.Run();
            Assert.Equal(80, PlayerSettings.Current.Volume); // the watched run did turn it down, in its own world
            world.MakeCurrent();
            world.Step(1 / 60f);

            Assert.Same(players, PlayerSettings.Current);
            Assert.Equal(100, players.Volume);
            players.Save();
            Assert.Equal(before, File.ReadAllText(settingsPath));
        }
        finally { run.Dispose(); }
    }
}
