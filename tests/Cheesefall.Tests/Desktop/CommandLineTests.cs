/*
 * Pins down the game's command line: which arguments CommandLine.Parse accepts, the Options they
 * become and the wording of its refusals. Accepted lines go through Ok, while refused ones call
 * Parse directly and look at its Error. Two tests go on to GameHost.Run with string writers in
 * place of the console, to check the exit code and which stream gets the text.
 */
using Cheesefall.Desktop;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The theories write a command line as one string and split it at spaces, so a case can't hold an
/// argument with a space inside, such as a path.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Options is read only after Ok has been asserted, and a refused line fails the test with the
    /// parser's own reason.
    /// </summary>
    static Options Ok(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void NoOptionsIsTheGameInADefaultWindow()
    {
        // Frames, PrefsPath and Seed are null when not given, which keeps a missing seed apart
        // from a seed of 0.
        var o = Ok();
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.PrefsPath);
        Assert.Null(o.Seed);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Fullscreen);
        Assert.False(o.Autoplay);
    }

    /// <summary>
    /// The expected text lists what differs from the defaults, so a case also fails when an option
    /// sets something besides its own value. That is how the 60 frames show that --screenshot
    /// brings when no --frames is given, and that --frames 30 replaces them.
    /// </summary>
    [Theory]
    [InlineData("--prefs /tmp/p.json", "prefs=/tmp/p.json")]
    [InlineData("--prefs=/tmp/q.json", "prefs=/tmp/q.json")]
    [InlineData("--seed 42", "seed=42")]
    [InlineData("--seed -7", "seed=-7")]
    [InlineData("--size 720x1280", "size=720x1280")]
    [InlineData("--size 800X600", "size=800x600")]
    [InlineData("--fullscreen", "fullscreen")]
    [InlineData("--autoplay", "autoplay")]
    [InlineData("--headless --frames 120", "headless frames=120")]
    [InlineData("--frames 5", "frames=5")]
    [InlineData("--screenshot shot.png", "screenshot=shot.png frames=60")]
    [InlineData("--screenshot shot.png --frames 30", "screenshot=shot.png frames=30")]
    [InlineData("--help", "help")]
    [InlineData("-h", "help")]
    [InlineData("--replay run.cfr", "replay=run.cfr")]
    [InlineData("--replay=run.cfr --headless", "headless replay=run.cfr")]
    [InlineData("--replay run.cfr --headless --frames 9", "headless frames=9 replay=run.cfr")]
    [InlineData("--replay run.cfr --screenshot shot.png", "screenshot=shot.png frames=60 replay=run.cfr")]
    [InlineData("--record s.cfr --autoplay --seed 4", "seed=4 autoplay record=s.cfr")]
    public void EachOptionIsRead(string line, string expected)
    {
        var o = Ok(line.Split(' '));
        // The order of these checks fixes the order of the expected text, whatever the order
        // typed: "--record s.cfr --autoplay --seed 4" is seen as "seed=4 autoplay record=s.cfr".
        // An option without a check here goes unnoticed by this test.
        var seen = new List<string>();
        if (o.PrefsPath != null) seen.Add("prefs=" + o.PrefsPath);
        if (o.Seed != null) seen.Add("seed=" + o.Seed);
        // A size given as 540x960 would look the same as none given.
        if ((o.Width, o.Height) != (540, 960)) seen.Add("size=" + o.Width + "x" + o.Height);
        if (o.Fullscreen) seen.Add("fullscreen");
        if (o.Autoplay) seen.Add("autoplay");
        if (o.Headless) seen.Add("headless");
        if (o.ScreenshotPath != null) seen.Add("screenshot=" + o.ScreenshotPath);
        if (o.Frames != null) seen.Add("frames=" + o.Frames);
        if (o.Help) seen.Add("help");
        if (o.ReplayPath != null) seen.Add("replay=" + o.ReplayPath);
        if (o.RecordPath != null) seen.Add("record=" + o.RecordPath);
        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// Several cases mark a border with the accepted ones above. "--screenshot --frames 3" lacks a
    /// value because an option's name isn't taken as one, while the -7 of "--seed -7" is. 10x10 is
    /// well formed yet refused with the same words as "axb". --headless alone needs --frames, but
    /// not together with --replay.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed abc", "--seed needs a whole number")]
    [InlineData("--frames 0", "--frames needs a positive whole number")]
    [InlineData("--frames -3", "--frames needs a positive whole number")]
    [InlineData("--frames 1.5", "--frames needs a positive whole number")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size axb", "--size needs WIDTHxHEIGHT")]
    [InlineData("--prefs", "--prefs needs a value")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a value")]
    [InlineData("--headless", "--headless needs --frames N")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--replay r.cfr --seed 3", "--replay plays the seed, size, store and input its file gives; it cannot be combined with --seed")]
    [InlineData("--replay r.cfr --size 600x800", "--replay plays the seed, size, store and input its file gives; it cannot be combined with --size")]
    [InlineData("--replay r.cfr --prefs p.json", "--replay plays the seed, size, store and input its file gives; it cannot be combined with --prefs")]
    [InlineData("--replay r.cfr --autoplay", "--replay plays the seed, size, store and input its file gives; it cannot be combined with --autoplay")]
    [InlineData("--replay r.cfr --record s.cfr", "--replay plays the seed, size, store and input its file gives; it cannot be combined with --record")]
    [InlineData("--replay r.cfr --bench-render 10", "--replay plays the seed, size, store and input its file gives; it cannot be combined with --bench-render")]
    [InlineData("--record s.cfr --bench-render 10", "--record cannot be combined with --bench-render")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--fullscreen=yes", "--fullscreen takes no value")]
    [InlineData("--runs 0 --headless", "--runs needs a positive whole number")]
    [InlineData("--runs 2", "--runs needs --headless")]
    [InlineData("--check-replays --headless", "--check-replays takes no other option")]
    public void BadCommandLinesAreRejectedWithAReason(string line, string reason)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.False(r.Ok);
        // Only the beginning is compared, so the parser may add more after the reason.
        Assert.StartsWith(reason, r.Error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames x")]
    [InlineData("--size 1x")]
    public void TheHostExitsWithCode2AndPrintsTheErrorAndUsage(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A refused line ends in Run with ExitUsage. The message and the usage both go to stderr,
        // the message first with the program's name before it.
        int code = GameHost.Run(new TestGame(), line.Split(' '), stdout, stderr);
        Assert.Equal(CommandLine.ExitUsage, code);
        Assert.Equal("", stdout.ToString());
        var lines = stderr.ToString().Split('\n');
        Assert.StartsWith("cheesefall: ", lines[0]);
        Assert.Contains("usage: Cheesefall", stderr.ToString());
    }

    [Fact]
    public void HelpPrintsUsageAndExitsZero()
    {
        // Help that was asked for is no error: the usage goes to stdout and the code is 0, where a
        // bad line gets it on stderr.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, GameHost.Run(new TestGame(), ["--help"], stdout, stderr));
        Assert.StartsWith("usage: Cheesefall", stdout.ToString());
        foreach (var option in new[] { "--prefs", "--seed", "--size", "--fullscreen", "--autoplay", "--headless", "--frames", "--screenshot", "--help" })
            Assert.Contains(option, stdout.ToString());
        // The window opens as it was left: the size given is the default only the first time.
        var size = stdout.ToString().Split('\n').Single(l => l.TrimStart().StartsWith("--size", StringComparison.Ordinal));
        // Single above fails unless exactly one line of the usage starts with --size, and this
        // text must stand on that same line.
        Assert.Contains("the size it had last time, else 540x960", size);
        Assert.Equal("", stderr.ToString());
    }

    /// <summary>
    /// The address is kept as typed, with or without a scheme and in both the spaced and the "="
    /// form. Plain http is accepted here for 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("--leaderboards boards.example.org", "boards.example.org")]
    [InlineData("--leaderboards=http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("--leaderboards off", "")]
    public void TheLeaderboardsOfARunAreGivenOnTheCommandLine(string args, string address) =>
        Assert.Equal(address, Ok(args.Split(' ')).Leaderboards);

    [Fact]
    public void ALeaderboardsAddressThatCantBeUsedIsTurnedAwayWithWhy()
    {
        // The same http scheme is refused for a host that isn't this machine, and the error has to
        // mention https so that the player knows what to type instead.
        var r = CommandLine.Parse(["--leaderboards", "http://boards.example.org"]);
        Assert.False(r.Ok);
        Assert.Contains("https", r.Error);
    }
}
