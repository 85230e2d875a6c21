using System.Diagnostics;
using Cheesefall.Tests.Desktop;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The game in its window (a child process, under the display CI gives the tests) with a service set: the first
/// press of the leaderboard button opens the boards at once, signed in to the real server, or saying why not when
/// nothing answers there; never a press that does nothing.
/// </summary>
public sealed class OnlineWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-online-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void NeedDisplay()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "no DISPLAY: run under xvfb-run to test the window (CI=true makes this a failure)");
    }

    (int code, string log, PngImage shot) Press(string saves, string address)
    {
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "prefs.json"), "{\"level\": 12, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 0}");
        File.WriteAllText(Path.Combine(saves, "input.txt"), "60 tap B_Leaderboard\n");
        string shot = Path.Combine(saves, "shot.png");
        var psi = new ProcessStartInfo(GameRuns.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = saves };
        foreach (var a in new[] { GameRuns.GameDll, "--prefs", Path.Combine(saves, "prefs.json"), "--leaderboards", address, "--screenshot", shot, "--frames", "240" })
            psi.ArgumentList.Add(a);
        psi.Environment["CHEESEFALL_INPUT_SCRIPT"] = Path.Combine(saves, "input.txt");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not finish in a minute"); }
        string log = File.ReadAllText(Path.Combine(saves, "cheesefall.log"));
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + err.Result + log);
        return (p.ExitCode, log, PngImage.Read(shot));
    }

    /// <summary>The boards' card covers the window (its colour is the card's inside its edge, whatever the game under it).</summary>
    static void BoardsShown(PngImage shot)
    {
        var (r, g, b) = shot[(int)(shot.Width * 0.06f), shot.Height / 2];
        Assert.True(Math.Abs(r - 32) <= 3 && Math.Abs(g - 24) <= 3 && Math.Abs(b - 18) <= 3, "the middle of the window is " + (r, g, b) + ", not the boards' card");
    }

    [SkippableFact]
    public async Task TheFirstPressOpensTheBoardsAtOnceSignedInOrSayingWhyNot()
    {
        NeedDisplay();
        await using var server = await LiveServer.StartAsync(Path.Combine(dir, "server"));
        var (_, log, shot) = Press(Path.Combine(dir, "up"), server.Address.ToString());
        Assert.Contains("online: the leaderboards' screen opened", log);
        Assert.Contains("online: signed in to", log);
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "up", "online"), "account.json", SearchOption.AllDirectories));
        BoardsShown(shot);

        int closed = ServerProcess.FreePort();
        var (_, downLog, downShot) = Press(Path.Combine(dir, "down"), "http://127.0.0.1:" + closed);
        Assert.Contains("online: the leaderboards' screen opened", downLog);
        Assert.Contains("can't be reached", downLog);
        BoardsShown(downShot);
    }
}
