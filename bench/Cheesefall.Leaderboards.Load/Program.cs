/*
 * Measures the leaderboard service and the game's replay checker by driving them as child
 * processes, and prints the figures to standard output. Main picks one of two paths. Both record
 * runs with the game first and get its own answers for them through one checker process. The
 * checks path then compares the time per check with the length of the run, while the submits path
 * sends the runs to a live server over HTTP and polls until each has a final status. Recordings,
 * answers, tickets and ids are matched by position alone, so their order must be kept throughout.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cheesefall.Leaderboards.Client;

namespace Cheesefall.Leaderboards.Load;

/// <summary>
/// Load for the leaderboard service, on 127.0.0.1, with the server and the game built beside this tool:
/// <list type="bullet">
/// <item><c>submits [--runs N] [--workers W] [--frames F] [--concurrency C]</c>: starts the server (SQLite in a temporary
/// folder, W checkers), records N endless runs of F frames with the game's built-in player, waits until they could
/// have been played, submits them all and waits for every check: submit latency, runs checked a second, and the CPU
/// the server and its checkers spent, as runs checked per core-second.</item>
/// <item><c>checks [--rounds R] [--aot PATH]</c>: the check's cost against the run's own length, for runs of a few
/// seconds to ten minutes, in a long-lived checker (<c>--check-replays</c>) and as a process per run
/// (<c>--replay PATH --headless</c>; also the published build's, with --aot).</item>
/// </list>
/// </summary>
public static class Program
{
    static readonly string Here = AppContext.BaseDirectory;
    /// <summary>The game that records the runs and checks them: the one built beside this tool, or --game PATH (say, the published build).</summary>
    static string Game = Path.Combine(Here, "Cheesefall.dll");

    /// <summary>
    /// Gives 0 on success, 1 when a measured run was refused and 2 after printing the usage.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var a = new List<string>(args);
        // The game option is taken out of the list first, so that the mode is the first item left
        // wherever the option stood: "--game X checks" leaves "checks".
        if (a.IndexOf("--game") is int g and >= 0 && g + 1 < a.Count)
        {
            Game = Path.GetFullPath(a[g + 1]);
            a.RemoveRange(g, 2);
        }
        string mode = a.Count > 0 ? a[0] : "";
        // An option that is absent, or last with no value after it, gives the fallback; a value
        // that isn't a whole number throws. In "submits --runs 8" the name is at 1, so the value
        // is read at 2.
        int Opt(string name, int fallback) => a.IndexOf(name) is int i and >= 0 && i + 1 < a.Count ? int.Parse(a[i + 1], CultureInfo.InvariantCulture) : fallback;
        string? Str(string name) => a.IndexOf(name) is int i and >= 0 && i + 1 < a.Count ? a[i + 1] : null;
        switch (mode)
        {
            case "submits": return await Submits(Opt("--runs", 64), Opt("--workers", 4), Opt("--frames", 600), Opt("--concurrency", 16));
            case "checks": return Checks(Opt("--rounds", 5), Str("--aot"));
            default:
                Console.Error.WriteLine("usage: Cheesefall.Leaderboards.Load [--game PATH] submits [--runs N] [--workers W] [--frames F] [--concurrency C] | checks [--rounds R] [--aot PATH]");
                return 2;
        }
    }

    // ---------------------------------------------------------------- recording runs with the game

    static (int code, string stdout) RunGame(string game, byte[]? stdin, params string[] args)
    {
        // A .dll can't be started by itself, so it goes to dotnet as the first argument; any other
        // path is run directly.
        var psi = new ProcessStartInfo(game.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : game)
        { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (game.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(game);
        foreach (var x in args) psi.ArgumentList.Add(x);
        using var p = Process.Start(psi)!;
        // Both outputs are being read before anything is written to the input. Otherwise the child
        // could block on a full output pipe while this side blocks on a full input pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (stdin != null) p.StandardInput.BaseStream.Write(stdin);
        // Closing the input is how the child learns that no more is coming; it is closed even when
        // there was nothing to send.
        p.StandardInput.Close();
        p.WaitForExit();
        return (p.ExitCode, output.Result);
    }

    /// <summary>An endless run of the built-in player on <paramref name="seed"/>, left from the pause screen after <paramref name="frames"/> frames.</summary>
    static byte[] EndlessRun(int seed, int frames)
    {
        string dir = Directory.CreateTempSubdirectory("cheesefall-load-").FullName;
        try
        {
            // Each recording gets its own preferences in its own folder, so parallel recordings
            // share no files.
            File.WriteAllText(Path.Combine(dir, "p.json"), "{\"level\": 10, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 1}");
            var (code, _) = RunGame(Game, null, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--prefs", Path.Combine(dir, "p.json"),
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--record", Path.Combine(dir, "r.cfr"));
            if (code != 0) throw new InvalidOperationException("the game failed to record");
            return AutoplayRuns.LeaveFromPause(File.ReadAllText(Path.Combine(dir, "r.cfr")), frames);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The recording of one level run under the built-in player, bounded by a count of runs rather
    /// than frames, so its length depends on how the level goes. The bytes are used as the game
    /// wrote them, with no ending added.
    /// </summary>
    static byte[] LevelRun(int seed)
    {
        string dir = Directory.CreateTempSubdirectory("cheesefall-load-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "p.json"), "{\"level\": 1, \"mode\": \"level\", \"PlayedBefore\": 1, \"audio\": 1}");
            RunGame(Game, null, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--prefs", Path.Combine(dir, "p.json"), "--runs", "1", "--record", Path.Combine(dir, "r.cfr"));
            return File.ReadAllBytes(Path.Combine(dir, "r.cfr"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The game's own answers (--check-replays) for the replays, in one worker, in order.</summary>
    static List<JsonElement> CheckInOneWorker(IEnumerable<byte[]> replays)
    {
        var input = new MemoryStream();
        foreach (var r in replays)
        {
            // Each replay is preceded by a line with its length in bytes, so the raw bytes after
            // it may hold anything, line breaks included.
            input.Write(Encoding.ASCII.GetBytes("check " + r.Length + "\n"));
            input.Write(r);
        }
        var (_, stdout) = RunGame(Game, input.ToArray(), "--check-replays");
        // The first line of output is not an answer and is dropped; each line after it is one JSON
        // answer, in the order of the replays. Callers find an answer by its position.
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// The middle value, or the mean of the two middle ones for an even count: 4, 1, 3, 2 gives
    /// 2.5. Nothing to sort gives NaN rather than an exception.
    /// </summary>
    static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// The nearest-rank percentile, with p above 0 and at most 1: a measured value, not one
    /// interpolated between two. For 48 values and p = 0.99, the rank is 47.52 rounded up to 48, so
    /// index 47, the largest. With so few values p99 is simply the maximum.
    /// </summary>
    static double Percentile(IEnumerable<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s[Math.Min(s.Length - 1, (int)Math.Ceiling(p * s.Length) - 1)];
    }

    // ---------------------------------------------------------------- checks: cost against length

    static int Checks(int rounds, string? aot)
    {
        var runs = new List<(string name, byte[] file)>
        {
            ("level 1", LevelRun(1)),
            ("endless, 10 s", EndlessRun(1, 600)),
            ("endless, 1 min", EndlessRun(1, 3600)),
            ("endless, 10 min", EndlessRun(1, 36000)),
        };
        Console.WriteLine("run | frames | game s | long-lived checker: ms per check (median of " + rounds + ") | x real time | µs a frame | a process per run: ms"
            + (aot != null ? " | published build: long-lived checker, ms | its first check, ms | a process per run: ms" : ""));
        // Round 0 warms the worker; the rounds after are counted.
        var answers = CheckInOneWorker(Enumerable.Range(0, rounds + 1).SelectMany(_ => runs.Select(r => r.file)));
        List<JsonElement>? aotAnswers = null;
        if (aot != null)
        {
            // CheckInOneWorker runs whatever Game names, so the field is pointed at the other
            // build for this one call and put back. The per-process timings below need the first
            // build again.
            string jit = Game;
            Game = aot;
            aotAnswers = CheckInOneWorker(Enumerable.Range(0, rounds + 1).SelectMany(_ => runs.Select(r => r.file)));
            Game = jit;
        }
        for (int i = 0; i < runs.Count; i++)
        {
            // Answers lie round after round, so run i of round k is at k * runs.Count + i: with
            // four runs, run 3 of round 2 is at 11. Counting starts at round 1 to leave out the
            // warm-up, and the lines below need at least one counted round.
            var mine = Enumerable.Range(1, rounds).Select(k => answers[k * runs.Count + i]).ToList();
            double ms = Median(mine.Select(x => x.GetProperty("wallMs").GetDouble()));
            int frames = mine[0].GetProperty("frames").GetInt32();
            double seconds = mine[0].GetProperty("gameSeconds").GetDouble();
            string path = Path.Combine(Path.GetTempPath(), "cheesefall-load-" + i + ".cfr");
            File.WriteAllBytes(path, runs[i].file);
            // This time covers starting the process and loading the game as well as the replay,
            // unlike the checker's own wallMs.
            double process = Median(Enumerable.Range(0, rounds).Select(_ => Time(() => RunGame(Game, null, "--replay", path, "--headless"))));
            // The middle of these three figures is the answer at index i alone, which is round 0,
            // the one the medians leave out.
            string published = aot == null ? "" : " | " + Median(Enumerable.Range(1, rounds).Select(k => aotAnswers![k * runs.Count + i].GetProperty("wallMs").GetDouble())).ToString("0.0", CultureInfo.InvariantCulture)
                + " | " + aotAnswers![i].GetProperty("wallMs").GetDouble().ToString("0.0", CultureInfo.InvariantCulture)
                + " | " + Median(Enumerable.Range(0, rounds).Select(_ => Time(() => RunGame(aot, null, "--replay", path, "--headless")))).ToString("0", CultureInfo.InvariantCulture);
            // A minute of play (3600 frames) checked in 300 ms prints as 200 times real time and
            // 83.3 µs a frame.
            Console.WriteLine(runs[i].name + " | " + frames + " | " + seconds.ToString("0.0", CultureInfo.InvariantCulture) + " | " + ms.ToString("0.0", CultureInfo.InvariantCulture)
                + " | " + (seconds * 1000 / ms).ToString("0", CultureInfo.InvariantCulture) + " | " + (ms * 1000 / frames).ToString("0.0", CultureInfo.InvariantCulture)
                + " | " + process.ToString("0", CultureInfo.InvariantCulture) + published);
            File.Delete(path);
        }
        return 0;
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    // ---------------------------------------------------------------- submits: end to end

    static async Task<int> Submits(int n, int workers, int frames, int concurrency)
    {
        string dir = Directory.CreateTempSubdirectory("cheesefall-load-server-").FullName;
        // The port depends on the process id, so that two of these tools running together seldom
        // pick the same one: id 12345 gives 5545. The range is 5200 to 5699.
        int port = 5200 + Environment.ProcessId % 500;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The limits are set far above the load, because all the requests come from one address
        // and a few players and would otherwise be held back.
        foreach (var x in new[] { Path.Combine(Here, "Cheesefall.Leaderboards.dll"), "--urls=http://127.0.0.1:" + port, "--Storage:DataFolder=" + dir, "--Checker:Workers=" + workers, "--Checker:Games:0=" + Game,
            "--Limits:AddressPerSecond=1000000", "--Limits:AddressBurst=1000000", "--Limits:RegistrationsPerHour=1000000", "--Limits:TicketsPerMinute=1000000", "--Limits:SubmitsPerMinute=1000000" })
            psi.ArgumentList.Add(x);
        using var server = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        // Filled by the output handler on other threads while this method clears and reads it,
        // hence a concurrent queue.
        var checkMs = new System.Collections.Concurrent.ConcurrentQueue<double>();
        var checkedLine = new System.Text.RegularExpressions.Regex(@"frames in (\d+) ms");
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The server accepts requests once it has printed this. A second such line does no
            // harm, as TrySetResult ignores it where SetResult would throw.
            if (e.Data.Contains("listening on", StringComparison.Ordinal)) ready.TrySetResult();
            if (checkedLine.Match(e.Data) is { Success: true } m) checkMs.Enqueue(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        server.BeginOutputReadLine();
        // Nobody looks at the error output, but it has to be drained or a full pipe would stop the
        // server.
        server.BeginErrorReadLine();
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };
            var tokens = new List<string>();
            // One player for every four runs, and at least one. With 64 runs there are 16 players,
            // and run i belongs to player i % 16.
            for (int i = 0; i < Math.Max(1, n / 4); i++)
            {
                var r = await http.PostAsJsonAsync("/v1/players", new { secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)) });
                tokens.Add((await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!);
            }
            var tickets = new List<(string token, string ticket, int seed)>();
            for (int i = 0; i < n; i++)
            {
                var m = new HttpRequestMessage(HttpMethod.Post, "/v1/tickets") { Content = JsonContent.Create(new { board = "endless" }) };
                m.Headers.Authorization = new("Bearer", tokens[i % tokens.Count]);
                var t = await (await http.SendAsync(m)).Content.ReadFromJsonAsync<JsonElement>();
                tickets.Add((tokens[i % tokens.Count], t.GetProperty("ticket").GetString()!, t.GetProperty("seed").GetInt32()));
            }
            // Started after the last ticket, so a wait measured from here is long enough for the
            // earlier tickets too.
            var issued = Stopwatch.StartNew();
            Console.Error.WriteLine("recording " + n + " runs of " + frames + " frames with the game...");
            var files = new byte[n][];
            // Each run is recorded on the seed of its own ticket and stored in its own slot, so
            // the parallel loop needs no lock. Half the cores are used, and at least one.
            Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i => files[i] = EndlessRun(tickets[i].seed, frames));
            // The score to claim for each run is the one the game itself finds when it checks the
            // recording.
            var claims = CheckInOneWorker(files).Select(x => x.GetProperty("runs")[0].GetProperty("score").GetInt64()).ToArray();
            double gameSeconds = AutoplayRuns.GameSeconds(files[0]);
            // Time spent recording counts towards the wait: for a run of 10 s recorded in 4 s, 7 s
            // are left. When recording took longer than the play, there is nothing to wait for.
            var wait = TimeSpan.FromSeconds(gameSeconds + 1) - issued.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);

            // The first quarter warms the server and its checkers up; the rest is measured.
            int warm = n / 4;
            await SendAndWaitAsync(0, warm);
            // Drops the warm-up's check times, so that the median and p99 printed last leave them
            // out.
            checkMs.Clear();
            var (cpu0, workers0) = TreeCpuSeconds(server.Id);
            var clock = Stopwatch.StartNew();
            var (latencies, submitted, refused) = await SendAndWaitAsync(warm, n - warm);
            double wall = clock.Elapsed.TotalSeconds;
            var (cpu1, workers1) = TreeCpuSeconds(server.Id);
            double cpu = cpu1 - cpu0, checkers = workers1 - workers0;
            // SendAndWaitAsync captures n and sizes its ids by it, while indexing them by the
            // run's number among all runs. So n may shrink to the measured count only after the
            // last call.
            n -= warm;
            Console.WriteLine(n + " runs of " + gameSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s (" + frames + " frames and the way out), after " + warm + " to warm up, " + workers + " checkers, " + concurrency + " sending at once:");
            Console.WriteLine("  submit: p50 " + Median(latencies).ToString("0.0", CultureInfo.InvariantCulture) + " ms, p99 " + Percentile(latencies, 0.99).ToString("0.0", CultureInfo.InvariantCulture)
                + " ms; all sent in " + submitted.ToString("0.00", CultureInfo.InvariantCulture) + " s");
            // With 48 runs checked in 6 s by 4 checkers, this prints 8.0 a second and 2.0 a
            // checker.
            Console.WriteLine("  all checked in " + wall.ToString("0.00", CultureInfo.InvariantCulture) + " s: " + (n / wall).ToString("0.0", CultureInfo.InvariantCulture) + " runs a second, "
                + (n / wall / workers).ToString("0.0", CultureInfo.InvariantCulture) + " a checker; " + refused + " refused");
            Console.WriteLine("  CPU of the server and its checkers: " + cpu.ToString("0.00", CultureInfo.InvariantCulture) + " s, " + (n / cpu).ToString("0.0", CultureInfo.InvariantCulture)
                + " runs per core-second (" + (n * gameSeconds / cpu).ToString("0", CultureInfo.InvariantCulture) + " s of play checked per core-second); the checkers' part "
                + checkers.ToString("0.00", CultureInfo.InvariantCulture) + " s (" + (n / checkers).ToString("0", CultureInfo.InvariantCulture) + " runs per core-second), the server's "
                + (cpu - checkers).ToString("0.00", CultureInfo.InvariantCulture) + " s (" + ((cpu - checkers) * 1000 / n).ToString("0.0", CultureInfo.InvariantCulture) + " ms a run, its polling for the status included)");
            Console.WriteLine("  a check, as its checker timed it: median " + Median(checkMs).ToString("0", CultureInfo.InvariantCulture) + " ms, p99 " + Percentile(checkMs, 0.99).ToString("0", CultureInfo.InvariantCulture) + " ms");
            return refused == 0 ? 0 : 1;

            // Submits count runs starting at number from, at most concurrency at a time, then
            // polls until none is pending. The submitted time ends when the last submit is
            // answered, before polling starts.
            async Task<(double[] latencies, double submitted, int refused)> SendAndWaitAsync(int from, int count)
            {
                var clock = Stopwatch.StartNew();
                var latencies = new double[count];
                var ids = new long[n];
                using var gate = new SemaphoreSlim(concurrency);
                await Task.WhenAll(Enumerable.Range(from, count).Select(async i =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        using var ms = new MemoryStream();
                        // The compressor is disposed before the bytes are taken, since only then
                        // is the end of the gzip data written.
                        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(files[i]);
                        var m = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(new { ticket = tickets[i].ticket, score = claims[i], replay = Convert.ToBase64String(ms.ToArray()) }) };
                        m.Headers.Authorization = new("Bearer", tickets[i].token);
                        m.Headers.Add("Idempotency-Key", "load-" + i);
                        // Started after the wait at the gate and the compression, so the latency
                        // is that of the request alone.
                        var sw = Stopwatch.StartNew();
                        var r = await http.SendAsync(m);
                        latencies[i - from] = sw.Elapsed.TotalMilliseconds;
                        ids[i] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("run").GetProperty("id").GetInt64();
                    }
                    finally { gate.Release(); }
                }));
                double submitted = clock.Elapsed.TotalSeconds;
                var left = new HashSet<int>(Enumerable.Range(from, count));
                int refused = 0;
                while (left.Count > 0)
                {
                    // Goes over a copy, because finished runs are removed from the set inside the
                    // loop.
                    foreach (int i in left.ToArray())
                    {
                        var m = new HttpRequestMessage(HttpMethod.Get, "/v1/runs/" + ids[i]);
                        m.Headers.Authorization = new("Bearer", tickets[i].token);
                        var run = (await (await http.SendAsync(m)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("run");
                        string status = run.GetProperty("status").GetString()!;
                        if (status == "pending") continue;
                        // Any final status but "checked" counts as refused.
                        if (status != "checked") refused++;
                        left.Remove(i);
                    }
                    // The pause keeps polling from loading the server too much; it also means the
                    // end of the last check may be noticed about 100 ms late.
                    if (left.Count > 0) await Task.Delay(100);
                }
                return (latencies, submitted, refused);
            }
        }
        finally
        {
            // The checkers run as processes under the server, so the whole tree is killed. Waiting
            // for the exit comes before deleting the folder, which holds the server's database.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>User and system CPU seconds of a process and every process under it, and of those under it alone, from /proc.</summary>
    static (double all, double children) TreeCpuSeconds(int root)
    {
        var parent = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (var d in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            string stat;
            // A process can end between the listing and this read; it is then left out.
            try { stat = File.ReadAllText(Path.Combine(d, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // The command name stands in parentheses and may itself hold spaces or parentheses, so
            // splitting starts after the last one. Index 0 is then the state, 1 the parent's id,
            // and 11 and 12 the user and system time.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            parent[pid] = int.Parse(f[1], CultureInfo.InvariantCulture);
            ticks[pid] = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        long sum = 0, under = 0;
        foreach (var (pid, t) in ticks)
        {
            // Climbs from each process towards the root. A parent missing from the map reads as 0
            // and ends the climb, and the limit of 20 steps ends it even if ids read at different
            // moments form a loop.
            for (int p = pid, hops = 0; p > 1 && hops < 20; p = parent.GetValueOrDefault(p), hops++)
                if (p == root)
                {
                    sum += t;
                    if (pid != root) under += t;
                    break;
                }
        }
        // The times are in clock ticks, taken as 100 a second. A server with 100 ticks and a
        // checker under it with 250 give 3.5 s for all and 2.5 s for the children.
        return (sum / 100.0, under / 100.0);
    }
}
