/*
 * Runs one leaderboard command per process and returns an exit code: 0 for success, 1 when the
 * server, the game or a run's check fails, 2 for a usage mistake. Main strips the global options,
 * loads the saved State, puts its token on the shared HttpClient and hands the remaining arguments
 * to one command. Most commands make a single request and end in Print; submit and play both end
 * in SendAndWait, which uploads a replay and polls until it has been judged. Register has to come
 * first for whatever needs a token, and ticket has to come before a submit without --ticket.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cheesefall.Leaderboards.Client;

/// <summary>
/// A small command-line client of the leaderboard service, for trying it: it registers (a secret of its own, kept
/// with its token in a state file readable by its owner only), takes tickets, submits replays and reads the boards.
/// <c>play</c> lets the game's built-in player play a ticket headless and submits the run.
/// </summary>
public static class Program
{
    const string Usage = """
        usage: cheesefall-boards [--server URL] [--state FILE] COMMAND
          register                        make this client's secret and sign in (kept in the state file)
          name NAME                       set the display name
          me                              who this is, and the next level to play on the level board
          ticket endless|daily|level      ask for a ticket (kept as the last one)
          submit FILE (--score N | --level N) [--ticket T]
                                          send a replay for the last ticket (or T) and wait for its check
          status RUN                      how a run's check went
          top BOARD [--window W] [--limit N] [--after CURSOR]
          around BOARD [PLAYER] [--window W] [--count N]
          entry BOARD [PLAYER] [--window W]
          daily                           today's challenge: its day and seed
          replay BOARD PLAYER FILE [--window W]
                                          save an entry's replay (watch it: Cheesefall --replay FILE)
          play endless|daily|level --game PATH [--frames N]
                                          take a ticket, let the game's built-in player play it headless (an endless
                                          run is left from the pause screen after N frames, 1800 by default),
                                          wait until it could have been played, submit it, wait for its check
        boards: endless, endless-week, level, daily. The server defaults to http://127.0.0.1:5080; the state file
        to ~/.config/cheesefall/boards-client.json.
        """;

    public static async Task<int> Main(string[] args)
    {
        // A copy that can shrink: Take removes each option it finds, so what is left can be read
        // by position. The global options may therefore stand before or after the command.
        var rest = new List<string>(args);
        string server = Take(rest, "--server") ?? "http://127.0.0.1:5080";
        string statePath = Take(rest, "--state") ?? DefaultState();
        if (rest.Count == 0 || rest[0] is "--help" or "-h")
        {
            Console.Write(Usage);
            // No command at all is a usage mistake and gives 2; asking for the help gives 0.
            return rest.Count == 0 ? 2 : 0;
        }
        using var http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(100) };
        var state = State.Load(statePath);
        // The token is set once here, as a default header, so the commands never add it
        // themselves. Without a saved token the requests go out unsigned.
        if (state.Token != null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", state.Token);
        try
        {
            string command = rest[0];
            rest.RemoveAt(0);
            // The command's name is already removed, so position 0 is its first own argument.
            // Option values are taken out later, by Query or the command itself, which is why the
            // positional arguments must come before the options.
            return command switch
            {
                "register" => await Register(http, state),
                "name" => await Print(await http.PutAsJsonAsync("/v1/players/me/name", new { name = Arg(rest, 0, "NAME") })),
                "me" => await Print(await http.GetAsync("/v1/players/me")),
                "ticket" => await Ticket(http, state, Arg(rest, 0, "BOARD")),
                "submit" => await Submit(http, state, rest),
                "status" => await Print(await http.GetAsync("/v1/runs/" + Arg(rest, 0, "RUN"))),
                "top" => await Print(await http.GetAsync(Query("/v1/boards/" + Arg(rest, 0, "BOARD") + "/top", rest, "window", "limit", "after"))),
                "around" => await Print(await http.GetAsync(Query("/v1/boards/" + Arg(rest, 0, "BOARD") + "/around/" + PlayerArg(rest, state), rest, "window", "count"))),
                "entry" => await Print(await http.GetAsync(Query("/v1/boards/" + Arg(rest, 0, "BOARD") + "/players/" + PlayerArg(rest, state), rest, "window"))),
                "daily" => await Print(await http.GetAsync("/v1/daily")),
                "replay" => await SaveReplay(http, rest),
                "play" => await Play(http, state, rest),
                _ => throw new UsageException("unknown command " + command),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("cheesefall-boards: " + e.Message);
            Console.Error.Write(Usage);
            return 2;
        }
        catch (HttpRequestException e)
        {
            Console.Error.WriteLine("cheesefall-boards: the server at " + server + " can't be reached: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Thrown for mistakes on the command line; Main prints the message with the usage text and
    /// returns 2.
    /// </summary>
    sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// XDG_CONFIG_HOME wins when it is set and not empty; otherwise the base is .config in the
    /// user's home directory.
    /// </summary>
    static string DefaultState()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "cheesefall", "boards-client.json");
    }

    /// <summary>
    /// Removes the first occurrence of an option together with its value and returns the value, or
    /// null when the option is absent. From [daily, --limit, 5], taking --limit returns 5 and
    /// leaves [daily]. An option standing last has no value and is refused.
    /// </summary>
    static string? Take(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0) return null;
        if (i + 1 >= args.Count) throw new UsageException(name + " needs a value");
        string v = args[i + 1];
        args.RemoveRange(i, 2);
        return v;
    }

    /// <summary>
    /// Something starting with -- counts as missing, so an option is never mistaken for a left-out
    /// argument.
    /// </summary>
    static string Arg(List<string> args, int i, string what) =>
        i < args.Count && !args[i].StartsWith("--", StringComparison.Ordinal) ? args[i] : throw new UsageException("missing " + what);

    /// <summary>
    /// The board is at position 0, so a player can only be at 1. With "around daily --count 5"
    /// position 1 is an option, and the id saved by register is used instead.
    /// </summary>
    static string PlayerArg(List<string> args, State state) =>
        args.Count > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1]
        : state.PlayerId?.ToString(CultureInfo.InvariantCulture) ?? throw new UsageException("give a PLAYER, or register first");

    /// <summary>
    /// Moves the named options from the arguments into a query string, in the order of names and
    /// not as typed: "top daily --limit 5 --window all" asks for
    /// /v1/boards/daily/top?window=all&amp;limit=5. Options not given are left out, so the server's
    /// defaults apply.
    /// </summary>
    static string Query(string path, List<string> args, params string[] names)
    {
        var parts = new List<string>();
        foreach (string n in names)
            if (Take(args, "--" + n) is string v) parts.Add(n + "=" + Uri.EscapeDataString(v));
        return parts.Count == 0 ? path : path + "?" + string.Join('&', parts);
    }

    /// <summary>
    /// Shared end of most commands: a successful answer goes to standard output and a refused one
    /// to standard error, so redirected output holds only results. The returned 0 or 1 becomes the
    /// exit code.
    /// </summary>
    static async Task<int> Print(HttpResponseMessage r)
    {
        string body = await r.Content.ReadAsStringAsync();
        try { body = JsonNode.Parse(body)?.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? body; }
        catch (JsonException) { }
        (r.IsSuccessStatusCode ? Console.Out : Console.Error).WriteLine(body);
        return r.IsSuccessStatusCode ? 0 : 1;
    }

    static async Task<int> Register(HttpClient http, State state)
    {
        // Made only when the state file has none, so registering again presents the same secret.
        // The 32 random bytes give 44 Base64 characters, 43 without the padding, in the URL-safe
        // alphabet.
        state.Secret ??= Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var r = await http.PostAsJsonAsync("/v1/players", new { secret = state.Secret });
        if (!r.IsSuccessStatusCode) return await Print(r);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        state.Token = body.GetProperty("token").GetString();
        state.PlayerId = body.GetProperty("player").GetProperty("id").GetInt64();
        // Saved only after the server has accepted the secret; a refused registration leaves the
        // file as it was.
        state.Save();
        Console.WriteLine("player " + state.PlayerId + " (" + body.GetProperty("player").GetProperty("name").GetString() + "); signed in until " + body.GetProperty("expiresAt").GetString());
        return 0;
    }

    static async Task<int> Ticket(HttpClient http, State state, string board)
    {
        var r = await http.PostAsJsonAsync("/v1/tickets", new { board });
        if (r.IsSuccessStatusCode)
        {
            var body = await r.Content.ReadFromJsonAsync<JsonElement>();
            // The whole answer is kept as raw JSON, and Submit later reads its ticket property.
            // Reading the content here and again in Print works because HttpClient has buffered
            // it.
            state.Ticket = body.GetRawText();
            state.Save();
        }
        return await Print(r);
    }

    static async Task<int> Submit(HttpClient http, State state, List<string> args)
    {
        // Read before the options are taken, so FILE has to be the first argument after the
        // command.
        string file = Arg(args, 0, "FILE");
        string? ticket = Take(args, "--ticket");
        string? score = Take(args, "--score"), level = Take(args, "--level");
        // Exactly one of the two must be given: the comparison is true both when neither is there
        // and when both are.
        if ((score == null) == (level == null)) throw new UsageException("give --score N (endless, daily) or --level N (level)");
        // A ticket given by hand goes before the saved one.
        ticket ??= state.Ticket != null ? JsonDocument.Parse(state.Ticket).RootElement.GetProperty("ticket").GetString() : throw new UsageException("no ticket: ask for one first, or give --ticket");
        return await SendAndWait(http, ticket!, File.ReadAllBytes(file), score != null ? long.Parse(score, CultureInfo.InvariantCulture) : null,
            level != null ? long.Parse(level, CultureInfo.InvariantCulture) : null);
    }

    /// <summary>
    /// Uploads the replay and blocks until its check is over. One of score and level is null,
    /// depending on the board; the caller decides which.
    /// </summary>
    static async Task<int> SendAndWait(HttpClient http, string ticket, byte[] replay, long? score, long? level)
    {
        using var ms = new MemoryStream();
        // The inner using closes the gzip stream before ms is read, since the last compressed
        // bytes and the trailer are written only then; leaveOpen keeps ms open for it.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(replay);
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(new { ticket, score, level, replay = Convert.ToBase64String(ms.ToArray()) }) };
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
        // A resend with the same key is harmless: one more try on a dropped connection.
        HttpResponseMessage r;
        try { r = await http.SendAsync(request); }
        catch (HttpRequestException)
        {
            // A request message can be sent only once, so the retry wraps the same content in a
            // new one and copies the first one's key. If this also fails, the exception reaches
            // Main, which returns 1.
            var again = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = request.Content };
            again.Headers.Add("Idempotency-Key", request.Headers.GetValues("Idempotency-Key").Single());
            r = await http.SendAsync(again);
        }
        if (!r.IsSuccessStatusCode) return await Print(r);
        long id = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("run").GetProperty("id").GetInt64();
        Console.Error.WriteLine("run " + id + " sent; waiting for its check");
        while (true)
        {
            var s = await http.GetAsync("/v1/runs/" + id);
            var run = (await s.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("run");
            // Any status but pending ends the loop. The run is printed either way, but only
            // checked gives 0, so a script can tell an accepted run from a refused one.
            if (run.GetProperty("status").GetString() != "pending") return await Print(s) == 0 && run.GetProperty("status").GetString() == "checked" ? 0 : 1;
            await Task.Delay(250);
        }
    }

    /// <summary>
    /// Writes the bytes as received. When the server refuses, its answer is printed and no file is
    /// made.
    /// </summary>
    static async Task<int> SaveReplay(HttpClient http, List<string> args)
    {
        string board = Arg(args, 0, "BOARD"), player = Arg(args, 1, "PLAYER"), file = Arg(args, 2, "FILE");
        var r = await http.GetAsync(Query("/v1/boards/" + board + "/players/" + player + "/replay", args, "window"));
        if (!r.IsSuccessStatusCode) return await Print(r);
        await File.WriteAllBytesAsync(file, await r.Content.ReadAsByteArrayAsync());
        Console.WriteLine("saved " + file + "; watch it with: Cheesefall --replay " + file);
        return 0;
    }

    /// <summary>A ticket played by the game's built-in player, headless, recorded, and submitted.</summary>
    static async Task<int> Play(HttpClient http, State state, List<string> args)
    {
        string board = Arg(args, 0, "BOARD");
        // The options are read before a ticket is asked for, so a mistake here doesn't use one up.
        string game = Take(args, "--game") ?? throw new UsageException("play needs --game PATH (the Cheesefall executable or Cheesefall.dll)");
        int frames = int.Parse(Take(args, "--frames") ?? "1800", CultureInfo.InvariantCulture);
        var r = await http.PostAsJsonAsync("/v1/tickets", new { board });
        if (!r.IsSuccessStatusCode) return await Print(r);
        var t = await r.Content.ReadFromJsonAsync<JsonElement>();
        // Started as soon as the ticket is in hand: the time the game takes to run counts towards
        // the wait before sending.
        var started = Stopwatch.StartNew();
        string dir = Directory.CreateTempSubdirectory("cheesefall-boards-").FullName;
        try
        {
            var prefs = new JsonObject();
            // The ticket's start values become the game's preferences, so the run begins from the
            // state the server gave. The two set afterwards replace any of the same name.
            foreach (var kv in t.GetProperty("start").EnumerateObject()) prefs[kv.Name] = JsonNode.Parse(kv.Value.GetRawText());
            prefs["PlayedBefore"] = 1;
            prefs["audio"] = 1;
            File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs.ToJsonString());
            string record = Path.Combine(dir, "run.cfr");
            bool level = board == "level";
            var run = new List<string> { "--headless", "--autoplay", "--seed", t.GetProperty("seed").GetInt32().ToString(CultureInfo.InvariantCulture), "--prefs", Path.Combine(dir, "prefs.json"), "--record", record };
            // A level run ends by itself after one run; on the other boards the session is stopped
            // after a number of frames.
            run.AddRange(level ? ["--runs", "1"] : ["--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            if (RunGame(game, run, out string output) != 0) { Console.Error.WriteLine("cheesefall-boards: the game failed: " + output); return 1; }
            // The endless recording still lacks a player's way out, which LeaveFromPause adds: for
            // 1800 frames it presses Escape at 1802, starts on the menu keys at 1830 and ends at
            // 2100. A level's recording is sent unchanged.
            byte[] replay = level ? File.ReadAllBytes(record) : AutoplayRuns.LeaveFromPause(File.ReadAllText(record), frames);
            long result;
            if (level) result = t.GetProperty("level").GetInt32();
            else
            {
                // What the run scored, as the game itself counts it.
                File.WriteAllBytes(record, replay);
                // The edited replay has just overwritten the recording, so the game scores the
                // very bytes that will be sent. The last line of its output has to be a JSON
                // object with the score in best.
                if (RunGame(game, ["--replay", record, "--headless"], out string summary) != 0) { Console.Error.WriteLine("cheesefall-boards: the game failed: " + summary); return 1; }
                result = JsonDocument.Parse(summary.Trim().Split('\n')[^1]).RootElement.GetProperty("best").GetInt64();
            }
            // The server takes no run sooner than it could have been played.
            double gameSeconds = AutoplayRuns.GameSeconds(replay);
            // Half a second is added as margin. A replay ending at frame 2100 with no dt lines
            // lasts 2100 / 60 = 35 s, so if 5 s have passed since the ticket, 30.5 s remain. Zero
            // or less means no wait.
            var wait = TimeSpan.FromSeconds(gameSeconds + 0.5) - started.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Console.Error.WriteLine("the run holds " + gameSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s of play: waiting " + wait.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s before sending it");
                await Task.Delay(wait);
            }
            return await SendAndWait(http, t.GetProperty("ticket").GetString()!, replay, level ? null : result, level ? result : null);
        }
        finally
        {
            // A folder that can't be deleted mustn't replace the command's result with an error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code; output is its standard output followed
    /// by its standard error, so a failure message can show both. A .dll is started through dotnet,
    /// with its path as the first argument.
    /// </summary>
    static int RunGame(string game, IEnumerable<string> args, out string output)
    {
        var psi = new ProcessStartInfo(game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(game);
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang: the game would block on a full error pipe while this
        // waits for its output to end.
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += err.Result;
        return p.ExitCode;
    }

    /// <summary>
    /// What the client remembers between commands. The public properties are the JSON file's
    /// content; path is a private field, so the serializer leaves it out.
    /// </summary>
    sealed class State
    {
        string path = "";
        public string? Secret { get; set; }
        public string? Token { get; set; }
        public long? PlayerId { get; set; }
        public string? Ticket { get; set; }

        /// <summary>
        /// A missing file, or one holding JSON null, gives an empty state. The path is remembered
        /// so that Save writes back to the same place.
        /// </summary>
        public static State Load(string path)
        {
            State s = File.Exists(path) ? JsonSerializer.Deserialize<State>(File.ReadAllText(path)) ?? new State() : new State();
            s.path = path;
            return s;
        }

        /// <summary>Written through a temporary file, readable by the owner only: it holds the secret and the token.</summary>
        public void Save()
        {
            // GetFullPath comes first because a bare file name has no directory part to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // In the same directory as the target, so the move is a rename; the process id keeps
            // two clients running at once from sharing a temporary file.
            string tmp = path + "." + Environment.ProcessId + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Given at creation, so the file isn't readable by others even for a moment. Windows
            // doesn't support the setting, and there the directory's own permissions apply.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, options))
            {
                f.Write(JsonSerializer.SerializeToUtf8Bytes(this));
                // Forces the data to disk before the move, so the old state is replaced only by a
                // fully written one.
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
    }
}
