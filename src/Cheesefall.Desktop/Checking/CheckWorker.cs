using System.Text;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// <c>--check-replays</c>: a long-lived checker for the leaderboard service, which keeps a few of these running and
/// sends them replay after replay (a process started per replay would pay the start and the compiling each time).
/// <para>The exchange, on stdin and stdout: the worker first writes one line, <c>{"ready":true,"made":"..."}</c>,
/// naming the build it plays as (the "made" line of its own replays). Then each request is a line
/// <c>check N</c> followed by the N bytes of a replay file; the answer is one line of JSON (<see cref="CheckReport"/>).
/// The end of stdin ends the worker (exit 0); a request it can't read ends it with exit 2. Nothing is logged to
/// stderr and no file is opened: the replay is all it plays.</para>
/// </summary>
public static class CheckWorker
{
    /// <summary>The longest request line ("check " and a number).</summary>
    const int MaxLine = 64;

    public static int Run(IHostedGame game, Stream input, Stream output)
    {
        Debug.ToStderr = false;
        var stdout = new StreamWriter(output, new UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" };
        // A first, tiny check loads and compiles what every check needs, so the first real one costs what the rest do
        // and the build's name covers the same assemblies as a recorded run's.
        ReplayCheck.Run(game.ForAnotherRun(), Encoding.UTF8.GetBytes(WarmUp), "");
        string made = Replay.MadeHere();
        stdout.WriteLine("{\"ready\":true,\"made\":" + System.Text.Json.JsonSerializer.Serialize(made, CheckJson.Default.String) + "}");
        stdout.Flush();
        while (true)
        {
            string? line = ReadLine(input, out string? bad);
            if (bad != null)
            {
                stdout.WriteLine("{\"ok\":false,\"error\":" + System.Text.Json.JsonSerializer.Serialize(bad, CheckJson.Default.String) + "}");
                stdout.Flush();
                return CommandLine.ExitUsage;
            }
            if (line == null) return CommandLine.ExitOk;
            if (!line.StartsWith("check ", StringComparison.Ordinal)
                || !int.TryParse(line.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int length)
                || length > ReplayReader.MaxBytes)
            {
                stdout.WriteLine("{\"ok\":false,\"error\":\"expected 'check N' with N at most " + ReplayReader.MaxBytes + "\"}");
                stdout.Flush();
                return CommandLine.ExitUsage;
            }
            var bytes = new byte[length];
            try { input.ReadExactly(bytes); }
            catch (EndOfStreamException) { return CommandLine.ExitUsage; }
            string answer;
            try { answer = ReplayCheck.Run(game.ForAnotherRun(), bytes, made).ToJson(); }
            catch (Exception e)
            {
                // The checker's own fault, not the replay's: said as such, and the worker goes on (the next check starts afresh).
                answer = "{\"ok\":false,\"error\":" + System.Text.Json.JsonSerializer.Serialize(e.GetType().Name + ": " + e.Message, CheckJson.Default.String) + "}";
            }
            stdout.WriteLine(answer);
            stdout.Flush();
        }
    }

    /// <summary>Twenty seconds on a fresh store (whose first start begins a run), untouched: the step's code compiled and warm.</summary>
    const string WarmUp = "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {}\n1200 end\n";

    // Byte by byte up to the line's end: the replay's bytes follow it on the same stream.
    static string? ReadLine(Stream input, out string? bad)
    {
        bad = null;
        Span<byte> buffer = stackalloc byte[MaxLine];
        int n = 0;
        while (true)
        {
            int b = input.ReadByte();
            if (b < 0)
            {
                if (n > 0) bad = "the input ended inside a request line";
                return null;
            }
            if (b == '\n') return Encoding.ASCII.GetString(buffer[..n]);
            if (n == MaxLine)
            {
                bad = "a request line longer than " + MaxLine + " bytes";
                return null;
            }
            buffer[n++] = (byte)b;
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal sealed partial class CheckJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
