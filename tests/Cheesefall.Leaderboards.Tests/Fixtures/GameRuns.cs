using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>A replay file and the result its run achieved.</summary>
public sealed record RecordedRun(byte[] File, long Result)
{
    public string Text => Encoding.UTF8.GetString(File);
}

/// <summary>
/// Runs recorded by the game itself, as a player's would be: the game built beside the tests (the same build the
/// server's default checker plays) runs headless with its built-in player, from a seed, and records the session.
/// Recorded once per seed for the whole test run.
/// </summary>
public static class GameRuns
{
    static readonly ConcurrentDictionary<string, Lazy<RecordedRun>> cache = new();

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Cheesefall.dll");

    /// <summary>A level run on <paramref name="seed"/>: the built-in player completes level <paramref name="level"/>, and the recording stops as the run ends.</summary>
    public static RecordedRun Level(int seed, int level = 1) => cache.GetOrAdd("level/" + seed + "/" + level, _ => new Lazy<RecordedRun>(() =>
    {
        byte[] file = Record(seed, "{\"level\": " + level + ", \"mode\": \"level\", \"PlayedBefore\": 1, \"audio\": 1}", "--runs", "1");
        return new RecordedRun(file, level);
    })).Value;

    /// <summary>
    /// An endless run on <paramref name="seed"/>: the built-in player plays <paramref name="frames"/> frames (it doesn't
    /// lose), then the player leaves it from the pause screen (Esc, then the keys walk to MENU and press it), which
    /// ends the run with its score; the replay stops once the menu is back. Its result is what the game says it scored.
    /// </summary>
    public static RecordedRun Endless(int seed, int frames = 1200) => cache.GetOrAdd("endless/" + seed + "/" + frames, _ => new Lazy<RecordedRun>(() =>
    {
        string session = Encoding.UTF8.GetString(Record(seed, "{\"level\": 10, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 1}", "--frames", frames.ToString(CultureInfo.InvariantCulture)));
        byte[] file = Cheesefall.Leaderboards.Client.AutoplayRuns.LeaveFromPause(session, frames);
        var report = Check(file);
        var runs = report.GetProperty("runs");
        if (runs.GetArrayLength() != 1 || runs[0].GetProperty("mode").GetString() != "endless")
            throw new InvalidOperationException("leaving the run from the pause screen did not end it: " + report);
        return new RecordedRun(file, runs[0].GetProperty("score").GetInt64());
    })).Value;

    /// <summary>
    /// The run with one event of its play changed (a drag moved along), so that the game plays another game than the
    /// one recorded (it stops matching the replay's hash lines): the first such edit from the middle of the run on.
    /// </summary>
    public static RecordedRun EditedOnce(RecordedRun run) => cache.GetOrAdd("edited/" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(run.File)), _ => new Lazy<RecordedRun>(() =>
    {
        var lines = run.Text.Split('\n');
        for (int i = lines.Length / 2, tries = 0; i < lines.Length && tries < 20; i++)
        {
            var t = lines[i].Split(' ');
            if (t.Length != 4 || t[1] != "move") continue;
            tries++;
            var edited = (string[])lines.Clone();
            float x = float.Parse(t[2], CultureInfo.InvariantCulture);
            edited[i] = t[0] + " move " + (x > 270 ? x - 200 : x + 200).ToString(CultureInfo.InvariantCulture) + " " + t[3];
            byte[] file = Encoding.UTF8.GetBytes(string.Join('\n', edited));
            if (Check(file).TryGetProperty("drift", out JsonElement drift) && drift.ValueKind == JsonValueKind.String) return new RecordedRun(file, run.Result);
        }
        throw new InvalidOperationException("no single edit of a drag changed the game");
    })).Value;

    static byte[] Record(int seed, string prefs, params string[] stop)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cheesefall-boards-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
            string record = Path.Combine(dir, "run.cfr");
            var (code, _, err) = Run(null, ["--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--prefs", Path.Combine(dir, "prefs.json"), "--record", record, .. stop]);
            if (code != 0) throw new InvalidOperationException("the game failed to record a run (exit " + code + "): " + err);
            return File.ReadAllBytes(record);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The game's own check of a replay (its --check-replays answer).</summary>
    public static JsonElement Check(byte[] file)
    {
        var input = new MemoryStream();
        input.Write(Encoding.ASCII.GetBytes("check " + file.Length + "\n"));
        input.Write(file);
        var (code, stdout, err) = Run(input.ToArray(), ["--check-replays"]);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (code != 0 || lines.Length != 2) throw new InvalidOperationException("the game's check failed (exit " + code + "): " + stdout + err);
        using var doc = JsonDocument.Parse(lines[1]);
        return doc.RootElement.Clone();
    }

    public static string DotnetHost()
    {
        string? sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }

    public static (int code, string stdout, string stderr) Run(byte[]? stdin, string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (stdin != null) p.StandardInput.BaseStream.Write(stdin);
        p.StandardInput.Close();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not finish in two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
