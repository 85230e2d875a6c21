using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Checks runs with the game's own executable: for each configured build, up to <see cref="CheckerSettings.Workers"/>
/// long-lived worker processes (<c>--check-replays</c>), each playing one replay at a time, started with the server
/// and kept (a process per replay would pay the start and the compiling every time); one that failed is replaced
/// when next needed. A worker gets a
/// clean environment, a bound on its managed memory and a lower priority than the server; one that runs past the
/// time limit is killed, one that dies is replaced, and either way its run is left to be checked again.
/// </summary>
public sealed class WorkerPool : IRunChecker
{
    readonly CheckerSettings settings;
    readonly ILogger log;
    readonly Dictionary<string, Build> builds = new(StringComparer.Ordinal);
    /// <summary>Every made line a checker plays: its own build's, and those of other builds of the same game (<see cref="CheckerSettings.SameGame"/>).</summary>
    readonly Dictionary<string, Build> plays = new(StringComparer.Ordinal);
    bool disposed;

    sealed class Build(string game, int workers)
    {
        public readonly string Game = game;
        public readonly SemaphoreSlim Gate = new(workers, workers);
        public readonly ConcurrentBag<Worker> Idle = new();
        public readonly ConcurrentDictionary<Worker, byte> All = new();
    }

    public WorkerPool(CheckerSettings settings, ILogger<WorkerPool> log)
    {
        this.settings = settings;
        this.log = log;
    }

    public int Workers => settings.Workers > 0 ? settings.Workers : Environment.ProcessorCount;
    public IReadOnlyCollection<string> Builds => plays.Keys;
    public int Capacity => Workers * Math.Max(1, builds.Count);

    /// <summary>The game beside the server: the build the server was built with.</summary>
    public static string DefaultGame => Path.Combine(AppContext.BaseDirectory, "Cheesefall.dll");

    public async Task StartAsync(CancellationToken ct)
    {
        var games = settings.Games.Count > 0 ? settings.Games : [DefaultGame];
        foreach (string game in games)
        {
            // The first worker of each build says what it plays as; it stays, idle, for the first check.
            var worker = await Worker.StartAsync(game, settings.MemoryLimitMB, ct);
            if (builds.ContainsKey(worker.Made))
            {
                log.LogWarning("checker {Game} plays as the same build as another ({Made}); it is not used", game, worker.Made);
                worker.Dispose();
                continue;
            }
            var build = new Build(game, Workers);
            build.Idle.Add(worker);
            build.All[worker] = 0;
            builds[worker.Made] = build;
            // All of them now, side by side: the first checks don't wait for starts (each a few hundred ms of compiling).
            var more = await Task.WhenAll(Enumerable.Range(1, Workers - 1).Select(_ => Worker.StartAsync(game, settings.MemoryLimitMB, ct)));
            foreach (var w in more)
            {
                build.Idle.Add(w);
                build.All[w] = 0;
            }
            plays[worker.Made] = build;
            log.LogInformation("checker {Game} plays {Made} ({Workers} at once)", game, worker.Made, Workers);
        }
        foreach (var same in settings.SameGame)
        {
            if (builds.TryGetValue(same.As, out var by)) plays[same.Made] = by;
            else log.LogWarning("no checker plays as {As}: the runs of {Made} can't be checked", same.As, same.Made);
        }
    }

    public async Task<PlayReport> PlayAsync(string made, byte[] replay, CancellationToken ct)
    {
        if (!plays.TryGetValue(made, out var build)) throw new CheckFailedException("no checker plays " + made);
        await build.Gate.WaitAsync(ct);
        Worker? worker = null;
        try
        {
            if (!build.Idle.TryTake(out worker))
            {
                worker = await Worker.StartAsync(build.Game, settings.MemoryLimitMB, ct);
                build.All[worker] = 0;
            }
            string answer = await worker.CheckAsync(replay, TimeSpan.FromSeconds(settings.TimeLimitSeconds), ct);
            var report = PlayReport.Parse(answer);
            build.Idle.Add(worker);
            worker = null;
            return report;
        }
        catch (Exception e) when (e is not CheckFailedException and not OperationCanceledException)
        {
            throw new CheckFailedException(e.Message);
        }
        finally
        {
            // A worker that failed is not used again: whatever it was doing, it is killed.
            if (worker != null && !worker.Healthy)
            {
                build.All.TryRemove(worker, out _);
                worker.Dispose();
            }
            else if (worker != null) build.Idle.Add(worker);
            build.Gate.Release();
        }
    }

    public ValueTask DisposeAsync()
    {
        if (disposed) return ValueTask.CompletedTask;
        disposed = true;
        foreach (var b in builds.Values)
            foreach (var w in b.All.Keys) w.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>The dotnet host to run a Cheesefall.dll with: the one running the server, else the SDK's, else the PATH's.</summary>
    static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }

    /// <summary>One worker process and the exchange with it.</summary>
    sealed class Worker : IDisposable
    {
        readonly Process process;
        readonly Stream stdin;
        readonly StreamReader stdout;
        readonly Queue<string> lastErrors = new();

        Worker(Process process)
        {
            this.process = process;
            stdin = process.StandardInput.BaseStream;
            stdout = process.StandardOutput;
        }

        public string Made { get; private set; } = "";
        /// <summary>False once an exchange failed: the worker is killed rather than used again.</summary>
        public bool Healthy { get; private set; } = true;

        public static async Task<Worker> StartAsync(string game, int memoryMB, CancellationToken ct)
        {
            var psi = new ProcessStartInfo
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = new UTF8Encoding(false),
                WorkingDirectory = Path.GetTempPath(),
            };
            if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            {
                psi.FileName = DotnetHost();
                psi.ArgumentList.Add(game);
            }
            else psi.FileName = game;
            psi.ArgumentList.Add("--check-replays");
            // Nothing of the server's environment (its settings, its secrets) reaches the game; its memory is bounded.
            psi.Environment.Clear();
            foreach (string keep in new[] { "PATH", "DOTNET_ROOT", "SYSTEMROOT" })
                if (Environment.GetEnvironmentVariable(keep) is string v) psi.Environment[keep] = v;
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            psi.Environment["DOTNET_GCHeapHardLimit"] = ((long)memoryMB * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture);
            var p = Process.Start(psi) ?? throw new CheckFailedException("the checker " + game + " could not be started");
            var worker = new Worker(p);
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (worker.lastErrors)
                {
                    worker.lastErrors.Enqueue(e.Data.Length > 300 ? e.Data[..300] : e.Data);
                    if (worker.lastErrors.Count > 4) worker.lastErrors.Dequeue();
                }
            };
            p.BeginErrorReadLine();
            try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            string? hello = await worker.ReadLineAsync(TimeSpan.FromSeconds(60), ct);
            if (hello == null || !hello.StartsWith("{\"ready\":true", StringComparison.Ordinal))
            {
                worker.Dispose();
                throw new CheckFailedException("the checker " + game + " did not start: " + (hello ?? worker.Exited()));
            }
            using var doc = System.Text.Json.JsonDocument.Parse(hello);
            worker.Made = doc.RootElement.GetProperty("made").GetString() ?? "";
            return worker;
        }

        public async Task<string> CheckAsync(byte[] replay, TimeSpan limit, CancellationToken ct)
        {
            Healthy = false;
            try
            {
                var header = Encoding.ASCII.GetBytes("check " + replay.Length.ToString(CultureInfo.InvariantCulture) + "\n");
                await stdin.WriteAsync(header, ct);
                await stdin.WriteAsync(replay, ct);
                await stdin.FlushAsync(ct);
            }
            catch (IOException) { throw new CheckFailedException("the checker stopped: " + Exited()); }
            string? line = await ReadLineAsync(limit, ct) ?? throw new CheckFailedException("the checker stopped: " + Exited());
            Healthy = true;
            return line;
        }

        async Task<string?> ReadLineAsync(TimeSpan limit, CancellationToken ct)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(limit);
            try { return await stdout.ReadLineAsync(timeout.Token); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                throw new CheckFailedException("the check took longer than " + limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s");
            }
        }

        string Exited()
        {
            try
            {
                if (!process.WaitForExit(2000)) return "it stopped answering";
                string errors;
                lock (lastErrors) errors = string.Join(" | ", lastErrors);
                return "exit code " + process.ExitCode + (errors.Length > 0 ? " (" + errors + ")" : "");
            }
            catch (InvalidOperationException) { return "it is gone"; }
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            process.Dispose();
        }
    }
}
