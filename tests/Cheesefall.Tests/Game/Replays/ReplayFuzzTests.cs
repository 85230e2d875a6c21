using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Cheesefall.Desktop;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Game.Replays;

/// <summary>
/// Replays from anywhere, damaged (<see cref="ReplayMutator"/>), played by the host in this process as
/// <c>--headless --replay</c> plays them: every case ends in a clean refusal (exit 2, one line saying why) or a play
/// (exit 0, its summary, no error; or exit 5 when it played out otherwise than its hash lines or its result say, and
/// says where), none throws, none takes more than a few seconds, none allocates more than the
/// reader's bound over what playing takes. The damaged files are made from replays recorded here and now (a session
/// from its start, a run cut from a session with its state, an endless session, a file written by hand), so they
/// are damaged copies of what the game writes today. The cases that once hurt are kept as files in <c>Refused/</c>.
/// </summary>
public class ReplayFuzzTests
{
    const int Seed = 24;
    const int Cases = 4000;
    /// <summary>A damaged replay that lasts long is played this far: far past its recording, enough to see it plays.</summary>
    const int MostFrames = 20_000;
    const double SlowestSeconds = 5;

    readonly ITestOutputHelper output;
    public ReplayFuzzTests(ITestOutputHelper output) => this.output = output;

    static PreferenceStore Store(int level, string mode)
    {
        var s = new PreferenceStore(StoredKeys.Instance);
        s.SetInt("PlayedBefore", 1);
        s.SetInt("audio", 1);
        s.SetInt("level", level);
        s.SetString("mode", mode);
        return s;
    }

    /// <summary>A person's touches over the built-in player's game, so every kind of event line is in the files.</summary>
    static void Touches(RecordedSession s, World w)
    {
        int f = s.Recorder.Frame;
        var input = w.Input;
        if (f == 150) input.SetFocus(false);
        if (f == 170) input.SetFocus(true);
        if (f == 200) input.PressKey(Key.Left);
        if (f == 230) input.ReleaseKey(Key.Left);
        if (f == 260) input.SetLeftStick(new Vector2(0.6f, -0.1f));
        if (f == 290) input.SetLeftStick(Vector2.Zero);
        if (f == 300) input.PressPadButton(PadButton.DpadRight);
        if (f == 320) input.ReleasePadButton(PadButton.DpadRight);
        if (f == 350) input.ScreenSize = new Vector2(600, 1000);
        if (f == 400) s.Machine.Current = NetworkReachability.NotReachable;
        if (f == 450) s.Machine.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>The replays damaged: recorded once for the run of the tests.</summary>
    internal static readonly Lazy<byte[][]> Originals = new(() =>
    {
        var level = new RecordedSession(3, Store(2, "level"), keepAll: true);
        for (int i = 0; i < 700; i++) level.Frame(w => Touches(level, w));
        var cut = new RecordedSession(4, Store(1, "level"));
        while (cut.Runs.Count < 2) cut.Frame();
        var endless = new RecordedSession(8, Store(12, "endless"), keepAll: true);
        for (int i = 0; i < 600; i++) endless.Frame(w => Touches(endless, w));
        string byHand = "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"level\": 1, \"PlayedBefore\": 1, \"audio\": 1}\n"
            + "# Play, then a drag and the arrow keys\n120 down 270 510\n121 up 270 510\n200 down 270 600\n201 move 200 600\n202 up 130 600\n"
            + "240 key Right\n300 keyup Right\n301 pad A\n302 padup A\n303 stick 0.5 0.5\n330 stick 0 0\n400 end\n";
        return
        [
            Encoding.UTF8.GetBytes(ReplayWriter.ToText(level.Recorder.Session())),
            Encoding.UTF8.GetBytes(ReplayWriter.ToText(cut.Runs[1].Replay)),
            Encoding.UTF8.GetBytes(ReplayWriter.ToText(endless.Recorder.Session())),
            Encoding.UTF8.GetBytes(byHand),
        ];
    });

    internal readonly record struct Outcome(int Code, string Stdout, string Stderr, long Allocated, double Seconds);

    /// <summary>The host plays the file as the command line would; what it said, and what it cost the thread that played it.</summary>
    static async Task<Outcome> Play(string path, params string[] more)
    {
        var play = Task.Run(() =>
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            int code = GameHost.Run(new CheesefallGame(), ["--headless", "--replay", path, .. more], stdout, stderr);
            return new Outcome(code, stdout.ToString(), stderr.ToString(), GC.GetAllocatedBytesForCurrentThread() - before, clock.Elapsed.TotalSeconds);
        });
        // A case that never ends fails here rather than holding the run of the tests.
        return await play.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>What is wrong with the outcome of a case, or null when it ended as it may.</summary>
    static string? Fault(string path, long size, Outcome o, long playing)
    {
        if (o.Seconds > SlowestSeconds) return "took " + o.Seconds.ToString("0.0") + " s";
        long bound = playing + (long)(size * ReplayReader.MemoryFactor) + ReplayReader.MemoryHeadroom;
        if (o.Allocated > bound) return "allocated " + (o.Allocated >> 20) + " MB, more than the " + (bound >> 20) + " MB it may";
        switch (o.Code)
        {
            case CommandLine.ExitUsage:
                string why = "cheesefall: replay " + path + ": ";
                if (o.Stdout.Length > 0) return "a refusal printed a summary";
                if (!o.Stderr.StartsWith(why, StringComparison.Ordinal) || o.Stderr.IndexOf('\n') != o.Stderr.Length - 1) return "refused unclearly: " + o.Stderr;
                return null;
            case CommandLine.ExitOk:
            case CommandLine.ExitDrifted:
                string[] lines = o.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (lines.Length != 1) return "played without one summary line: " + o.Stdout;
                using (var doc = JsonDocument.Parse(lines[0]))
                    if (doc.RootElement.GetProperty("errors").GetInt32() != 0) return "played with errors: " + lines[0];
                string drifted = "cheesefall: replay " + path + ": it drifted";
                var said = o.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Where(l => !l.StartsWith("cheesefall: note: ", StringComparison.Ordinal)).ToArray();
                if (o.Code == CommandLine.ExitOk) return said.Length == 0 ? null : "played saying " + o.Stderr;
                return said.Length == 1 && said[0].StartsWith(drifted, StringComparison.Ordinal) ? null : "drifted unclearly: " + o.Stderr;
            default:
                return "exit " + o.Code + ": " + o.Stderr;
        }
    }

    [Fact]
    public async Task Thousands_of_damaged_replays_end_in_a_clean_refusal_or_a_play()
    {
        var originals = Originals.Value;
        using var dir = new TempFolder("fuzz");
        // What playing each original costs: the bound of a damaged copy is this, and the reader's for its size.
        var playing = new long[originals.Length];
        for (int i = 0; i < originals.Length; i++)
        {
            string path = dir.P("original-" + i + ".cfr");
            File.WriteAllBytes(path, originals[i]);
            var o = await Play(path, "--frames", MostFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(o.Code == 0, "original " + i + " does not play: " + o.Stderr);
            playing[i] = 2 * o.Allocated + (64L << 20);
        }

        // CHEESEFALL_FUZZ_KEEP=FOLDER keeps every case there, to play them with another build.
        string? keep = Environment.GetEnvironmentVariable("CHEESEFALL_FUZZ_KEEP");
        var counts = new SortedDictionary<string, (int Refused, int Played, int Drifted)>(StringComparer.Ordinal);
        var faults = new List<string>();
        double slowest = 0;
        long most = 0;
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < Cases; n++)
        {
            int which = n % originals.Length;
            var (kind, bytes) = ReplayMutator.Case(originals[which], Seed, n);
            string path = dir.P("case-" + n + ".cfr");
            File.WriteAllBytes(path, bytes);
            if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(Path.Combine(keep, "case-" + n + "-" + kind + ".cfr"), bytes);
            var o = await Play(path, "--frames", MostFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            slowest = Math.Max(slowest, o.Seconds);
            most = Math.Max(most, o.Allocated);
            string? fault = Fault(path, bytes.Length, o, playing[which]);
            if (fault != null)
            {
                // Kept where the failing run can be looked at: copy it into Refused/ (or mend what let it through).
                faults.Add("case " + n + " (" + kind + " of original " + which + ", seed " + Seed + "): " + fault + " -- " + path);
                continue;
            }
            var c = counts.GetValueOrDefault(kind);
            counts[kind] = o.Code switch
            {
                CommandLine.ExitOk => c with { Played = c.Played + 1 },
                CommandLine.ExitDrifted => c with { Drifted = c.Drifted + 1 },
                _ => c with { Refused = c.Refused + 1 },
            };
            File.Delete(path);
        }
        output.WriteLine(Cases + " cases in " + clock.Elapsed.TotalSeconds.ToString("0.0") + " s, the slowest " + slowest.ToString("0.00")
            + " s, the most allocated " + (most >> 20) + " MB; refused / played / played otherwise than its hash lines say, by damage:");
        foreach (var (kind, (refused, played, drifted)) in counts) output.WriteLine("  " + kind + ": " + refused + " / " + played + " / " + drifted);
        Assert.True(faults.Count == 0, faults.Count + " cases went wrong:\n" + string.Join("\n", faults.Take(20)));
        // The damage reaches past the reader: some cases play, and some are refused only by what the state may hold.
        Assert.True(counts.Values.Sum(c => c.Played + c.Drifted) > Cases / 10, "too few damaged cases played");
    }

    internal static string RefusedFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cheesefall.sln"))) return Path.Combine(d.FullName, "tests", "Cheesefall.Tests", "Game", "Replays", "Refused");
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Kept()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(RefusedFolder(), "*.cfr").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>Each kept file says, in its "# refused:" line, what its refusal says.</summary>
    internal static string Expected(string file) =>
        File.ReadLines(file).First(l => l.StartsWith("# refused: ", StringComparison.Ordinal))["# refused: ".Length..];

    [Theory]
    [MemberData(nameof(Kept))]
    public async Task A_replay_that_once_hurt_is_refused_saying_why(string name)
    {
        string path = Path.Combine(RefusedFolder(), name);
        var o = await Play(path);
        Assert.True(o.Code == CommandLine.ExitUsage, "exit " + o.Code + ": " + o.Stderr + o.Stdout);
        Assert.Contains(Expected(path), o.Stderr);
        Assert.True(o.Seconds < SlowestSeconds);
    }
}
