using System.Text.Json;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// Replays with a real window, in child processes: the window's game keeps every run it plays in replays/, and
/// that file plays again, headless to the same end and in a window under its badge.
/// </summary>
[ChildProcessesOnly]
public sealed class ReplayWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-replaywin-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string P(params string[] parts) => Path.Combine([dir, .. parts]);

    static void NeedDisplay()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci,
            "no DISPLAY: run under xvfb-run to test the window (CI=true makes this a failure)");
    }

    [SkippableFact]
    public void A_run_played_in_the_window_is_kept_and_plays_again_to_the_same_end()
    {
        NeedDisplay();
        File.WriteAllText(P("prefs.json"), "{\"PlayedBefore\": 1, \"audio\": 1, \"level\": 1}");
        string last = P("replays", "last.cfr"), best = P("replays", "best-level.cfr");
        using (var game = new HostProcess(["--autoplay", "--prefs", P("prefs.json")]))
        {
            // The built-in player completes level 1, then level 2; a run's replay is written when its fade is over.
            Assert.True(game.WaitFor(() => ReplayReader.PeekResult(last) is { Value: 2 }), "no replay of the second run was kept\n" + game.Stderr);
            game.Signal(15);
            Assert.Equal(143, game.WaitForExit());
        }
        Assert.True(File.Exists(best), "the highest level completed is kept");
        var kept = ReplayReader.Load(last);
        Assert.Equal(new ReplayResult(false, 2), kept.Result);
        // A run in the middle of a session: it starts at the screen's load after the first, with what that load carried.
        Assert.NotNull(kept.State);
        Assert.NotNull(kept.PlayFrame);
        Assert.Equal(new ReplayResult(false, 2), ReplayReader.Load(best).Result);

        var (code, stdout, stderr) = HostProcess.Run(["--headless", "--replay", last]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim());
        var s = doc.RootElement;
        Assert.Equal("Level 2\nCompleted!", s.GetProperty("label").GetString());
        Assert.Equal("MENU", s.GetProperty("state").GetString());
        Assert.Equal(3, s.GetProperty("level").GetInt32());
        Assert.Equal(1, s.GetProperty("runsEnded").GetInt32());
        Assert.Equal(kept.Events.Length, s.GetProperty("replayEvents").GetInt32());
        Assert.Equal(kept.Frames, s.GetProperty("frames").GetInt32());

        // In the window, under the badge: a picture at the replay's own size.
        string shot = P("replay.png");
        var (wcode, _, werr) = HostProcess.Run(["--replay", last, "--screenshot", shot, "--frames", "150"]);
        Assert.True(wcode == 0, werr);
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The badge's yellow word on its dark pill, low on the left.
        int yellow = 0;
        for (int y = 800; y < 840; y++)
            for (int x = 16; x < 166; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 200 && g is > 150 and < 230 && b < 110) yellow++;
            }
        Assert.True(yellow > 80, "the REPLAY badge: " + yellow + " yellow pixels");
    }

    [SkippableFact]
    public void A_kept_best_that_cant_be_played_is_said_so_at_watch_and_the_game_goes_on()
    {
        NeedDisplay();
        // A best whose window is larger than anything the game draws: it crashed the game at every press of "watch".
        Directory.CreateDirectory(P("replays"));
        File.WriteAllText(P("replays", "best-level.cfr"), "cheesefall-replay 1\nseed 1\nsize 100000x100000\nprefs {}\nresult level 3\n5 end\n");
        File.WriteAllText(P("prefs.json"), "{\"PlayedBefore\": 1, \"audio\": 1, \"level\": 3}");
        // The pad walks the ring from Play to "watch" (to the right of the mode button) and presses it.
        File.WriteAllText(P("pad.txt"), "100 press DpadDown\n101 release DpadDown\n110 press DpadRight\n111 release DpadRight\n120 press A\n121 release A\n");
        string shot = P("watch.png");
        var (code, _, stderr) = HostProcess.Run(["--prefs", P("prefs.json"), "--screenshot", shot, "--frames", "150"],
            adjust: p => p.Environment["CHEESEFALL_PAD_SCRIPT"] = P("pad.txt"));
        Assert.True(code == 0, stderr);
        Assert.Contains("replays/best-level.cfr can't be played: line 3: a window of 100000x100000 pixels is larger than a replay's", stderr);
        Assert.True(File.Exists(shot), "the game went on to its screenshot");
    }
}
