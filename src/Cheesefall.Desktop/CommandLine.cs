using System.Globalization;

namespace Cheesefall.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public string? PrefsPath { get; set; }
    public int? Seed { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>True when --size was given (only then is the size fitted to the display).</summary>
    public bool SizeGiven { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>A built-in player turns the tower (read by the game's screen setup).</summary>
    public bool Autoplay { get; set; }
    public bool Headless { get; set; }
    /// <summary>Frames to run before exiting; null: until the window closes.</summary>
    public int? Frames { get; set; }
    /// <summary>Headless: stop at the end of the frame in which this many runs have ended (null: no such stop).</summary>
    public int? Runs { get; set; }
    /// <summary>Serve checks of replays sent on stdin, one after another, for the leaderboard service (--check-replays).</summary>
    public bool CheckReplays { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames each side of the render comparison is timed over (--bench-render N); null: no comparison.</summary>
    public int? BenchRenderFrames { get; set; }
    /// <summary>A replay to play (--replay PATH): in the window, or headless to its end.</summary>
    public string? ReplayPath { get; set; }
    /// <summary>Where to write the whole session's replay when the game ends (--record PATH).</summary>
    public string? RecordPath { get; set; }
    /// <summary>Frames between the hash lines of the replays written (--hash-every N; 0: none).</summary>
    public int HashEvery { get; set; } = Cheesefall.Platform.StateHasher.DefaultEvery;
    /// <summary>Where to write the game's icon as a PNG (--write-icon PATH); the run does nothing else.</summary>
    public string? IconPath { get; set; }
    public bool Help { get; set; }
    /// <summary>The online leaderboard service for this run (--leaderboards URL; "" for none), over the settings' address.</summary>
    public string? Leaderboards { get; set; }
    /// <summary>The log's running notes on stderr too, not only its warnings and errors (--verbose).</summary>
    public bool Verbose { get; set; }

    /// <summary>These options for a replay of <paramref name="path"/> watched from a game running with them.</summary>
    public Options ForReplay(string path)
    {
        // A shallow copy is enough: each property is a string or a plain value, so setting the
        // copy's properties leaves the running game's options as they were.
        var o = (Options)MemberwiseClone();
        o.ReplayPath = path;
        // Cleared so that the watched replay doesn't carry the session's own recording path; the
        // player is turned off next because a replay's input comes from its file.
        o.RecordPath = null;
        o.Autoplay = false;
        return o;
    }
}

/// <summary>The outcome of parsing: options, or a one-line error (the caller prints it with the usage and exits 2).</summary>
public readonly record struct ParseResult(Options? Options, string? Error)
{
    /// <summary>
    /// Looks at Error alone. Parse fills exactly one of the two, so Options is non-null when a
    /// result from it is Ok.
    /// </summary>
    public bool Ok => Error == null;
}

public static class CommandLine
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitAlreadyRunning = 4, ExitDrifted = 5;
    /// <summary>Frames a screenshot run renders when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public const string Usage =
        "usage: Cheesefall [options]\n" +
        "  (no options)         play in a window\n" +
        "  --prefs PATH         preferences file (default: the per-user config folder)\n" +
        "  --seed N             seed the random source (default: the clock)\n" +
        "  --size WxH           window size in pixels (default: the size it had last time, else 540x960; kept within the display, 8192 at most)\n" +
        "  --fullscreen         start full screen (F11 toggles)\n" +
        "  --autoplay           a built-in player plays\n" +
        "  --headless           no window: with --frames N, step N frames of 1/60 s and print a JSON summary\n" +
        "  --frames N           stop after N frames\n" +
        "  --runs N             with --headless: stop once N runs have ended (their result shown, the menu back)\n" +
        "  --screenshot PATH    render (--frames, default 60) frames of 1/60 s, save a PNG to PATH and exit\n" +
        "  --bench-render N     time N frames of the game in play (autoplay) against an empty window, print both medians\n" +
        "  --replay PATH        play a replay: in the window (Esc stops it), or with --headless to its end, printing the summary\n" +
        "  --record PATH        record the whole session from its first frame into PATH (written when the game ends)\n" +
        "  --hash-every N       write a hash line (where the game stands) every N frames into the replays recorded (default 60, 0: none)\n" +
        "  --leaderboards URL   play with the online leaderboard service at URL for this run (off: none; default: the\n" +
        "                       settings' address, none until one is set)\n" +
        "  --check-replays      check replays sent on stdin one after another and answer each with a JSON line (for the leaderboard service)\n" +
        "  --write-icon PATH    write the game's icon (256x256) as a PNG to PATH and exit (for desktop entries)\n" +
        "  --verbose            the log's notes on stderr too (else only its warnings and errors; all of it is in\n" +
        "                       cheesefall.log beside the save)\n" +
        "  --help               show this help\n" +
        "exit codes: 0 ok, 1 failure (progress that could not be saved included), 2 bad command line\n" +
        "            (a preferences path that is a folder, pipe or socket, or a replay that can't be played, included), 3 no display,\n" +
        "            4 another copy is already running with the same preferences file,\n" +
        "            5 a replay played out differently from its hash lines or its result (it says where),\n" +
        "            128+N stopped by signal N after saving (130 Ctrl+C, 143 SIGTERM, 129 SIGHUP)\n";

    /// <summary>One option: the names it goes by, whether a value follows it, and what it does with the value (an error, or null).</summary>
    sealed record Option(string[] Names, bool TakesValue, Func<Options, string, string?, string?> Apply);

    static Option Flag(string[] names, Action<Options> set) => new(names, false, (o, _, _) => { set(o); return null; });

    /// <summary>A path (or any text) that must not be blank.</summary>
    static Option PathOption(string name, Action<Options, string> set) =>
        new([name], true, (o, arg, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return arg + " needs a file path";
            set(o, v);
            return null;
        });

    /// <summary>A whole number that <paramref name="allowed"/> lets through; the error names what it <paramref name="needs"/>.</summary>
    static Option Number(string name, NumberStyles styles, Func<int, bool> allowed, string needs, Action<Options, int> set) =>
        new([name], true, (o, arg, v) =>
        {
            if (!int.TryParse(v, styles, CultureInfo.InvariantCulture, out int n) || !allowed(n)) return arg + " needs " + needs + ", not '" + v + "'";
            set(o, n);
            return null;
        });

    /// <summary>Every option, each once.</summary>
    static readonly Option[] All =
    [
        Flag(["--help", "-h"], static o => o.Help = true),
        Flag(["--fullscreen"], static o => o.Fullscreen = true),
        Flag(["--autoplay"], static o => o.Autoplay = true),
        Flag(["--verbose"], static o => o.Verbose = true),
        Flag(["--headless"], static o => o.Headless = true),
        Flag(["--check-replays"], static o => o.CheckReplays = true),
        PathOption("--prefs", static (o, v) => o.PrefsPath = v),
        PathOption("--screenshot", static (o, v) => o.ScreenshotPath = v),
        PathOption("--replay", static (o, v) => o.ReplayPath = v),
        PathOption("--record", static (o, v) => o.RecordPath = v),
        PathOption("--write-icon", static (o, v) => o.IconPath = v),
        new(["--leaderboards"], true, static (o, arg, v) =>
        {
            if (v is "off" or "") { o.Leaderboards = ""; return null; }
            if (ServiceAddress.TryParse(v, out string why) == null) return arg + ": " + why + " ('" + v + "')";
            o.Leaderboards = v;
            return null;
        }),
        Number("--seed", NumberStyles.AllowLeadingSign, static _ => true, "a whole number", static (o, n) => o.Seed = n),
        Number("--frames", NumberStyles.None, static n => n >= 1, "a positive whole number", static (o, n) => o.Frames = n),
        Number("--runs", NumberStyles.None, static n => n >= 1, "a positive whole number", static (o, n) => o.Runs = n),
        Number("--hash-every", NumberStyles.None, static n => n <= 1_000_000, "a whole number of frames from 0 (none) to 1000000",
            static (o, n) => o.HashEvery = n),
        Number("--bench-render", NumberStyles.None, static n => n >= 1, "a positive whole number of frames", static (o, n) =>
        {
            o.BenchRenderFrames = n;
            // The comparison times the game in play: the built-in player plays it.
            o.Autoplay = true;
        }),
        new(["--size"], true, static (o, arg, v) =>
        {
            if (!TryParseSize(v!, out int w, out int h)) return arg + " needs WIDTHxHEIGHT between 64 and 16384, like 540x960, not '" + v + "'";
            o.Width = w;
            o.Height = h;
            o.SizeGiven = true;
            return null;
        }),
    ];

    static readonly Dictionary<string, Option> ByName = All.SelectMany(static o => o.Names, static (o, name) => (name, o))
        .ToDictionary(static p => p.name, static p => p.o, StringComparer.Ordinal);

    /// <summary>Reads the options one by one (<c>--name value</c> or <c>--name=value</c>), then checks how they go together.</summary>
    public static ParseResult Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                if (eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            }
            if (!ByName.TryGetValue(arg, out var option))
                return Fail(arg.StartsWith('-') ? "unknown option " + arg : "unexpected argument '" + arg + "'");
            string? value = null;
            if (option.TakesValue)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail(arg + " needs a value");
            }
            else if (inline != null) return Fail(arg + " takes no value");
            string? error = option.Apply(o, arg, value);
            if (error != null) return Fail(error);
        }
        string? clash = o.Help ? null : Validate(o, args.Length);
        return clash != null ? Fail(clash) : new ParseResult(o, null);
    }

    /// <summary>What the options together can't do (null: nothing); fills in the screenshot's frames when not given.</summary>
    static string? Validate(Options o, int given)
    {
        // The checker is a service of its own: it reads everything it plays from stdin and opens no file.
        if (o.CheckReplays && given != 1) return "--check-replays takes no other option";
        if (o.Runs != null && !o.Headless) return "--runs needs --headless";
        if (o.ReplayPath != null)
        {
            // A replay brings its own seed, window size and store, and its own input.
            string? clash = o.Seed != null ? "--seed" : o.SizeGiven ? "--size" : o.PrefsPath != null ? "--prefs" : o.Autoplay && o.BenchRenderFrames == null ? "--autoplay"
                : o.RecordPath != null ? "--record" : o.BenchRenderFrames != null ? "--bench-render" : null;
            if (clash != null) return "--replay plays the seed, size, store and input its file gives; it cannot be combined with " + clash;
        }
        if (o.Headless && o.Frames == null && o.Runs == null && o.ReplayPath == null) return "--headless needs --frames N or --runs N (or --replay PATH)";
        if (o.RecordPath != null && o.BenchRenderFrames != null) return "--record cannot be combined with --bench-render";
        if (o.Headless && o.ScreenshotPath != null) return "--screenshot needs a window; it cannot be combined with --headless";
        if (o.BenchRenderFrames != null && (o.Headless || o.ScreenshotPath != null))
            return "--bench-render needs a window of its own; it cannot be combined with --headless or --screenshot";
        if (o.ScreenshotPath != null && o.Frames == null) o.Frames = DefaultScreenshotFrames;
        return null;
    }

    static ParseResult Fail(string message) => new(null, message);

    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        // Needs at least one character on each side of the first x: "x960" has it at 0, "540x" at
        // the last index, and a text without one gives -1.
        if (x <= 0 || x == s.Length - 1) return false;
        // A second x ends up in the height and fails there, as in "540x960x2". On false, w and h
        // may hold partial results, so use them only on true.
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}
