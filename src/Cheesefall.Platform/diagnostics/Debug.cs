using System.Globalization;
using System.Reflection;

namespace Cheesefall.Platform;

/// <summary>
/// The debug log. Warnings and errors go to stderr, the other lines only with <see cref="Verbose"/> (a player at a
/// terminal sees what needs their attention, not the game's running notes); every line goes, once
/// <see cref="OpenFile"/> has been called, to a log file in the data folder, each there with the local date and time and its offset from UTC, so lines from runs on
/// different days (or either side of a clock change) read in order. Tests capture lines with <see cref="Capture"/>:
/// a capture hears what its own flow logs (the thread that opened it and the threads and tasks started from it), so
/// tests running side by side each hear their own.
/// </summary>
public static class Debug
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<Action<string>> Sinks = new();
    /// <summary>The captures open in this flow, innermost first; it flows into threads and tasks started from it.</summary>
    static readonly AsyncLocal<Listening?> Listeners = new();

    internal sealed class Listening(LogCapture capture, Listening? outer)
    {
        public readonly LogCapture Capture = capture;
        public readonly Listening? Outer = outer;
    }

    /// <summary>When false nothing is written to stderr (tests, benchmarks).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>When true the plain lines go to stderr too, not only the warnings and errors (--verbose).</summary>
    public static bool Verbose { get; set; }

    /// <summary>A running note: in the log file (and on stderr with <see cref="Verbose"/>).</summary>
    public static void Log(string message) => Write("", message, toStderr: Verbose);
    public static void LogWarning(string message) => Write("warning: ", message, toStderr: true);
    public static void LogError(string message) => Write("error: ", message, toStderr: true);

    /// <summary>Lines written since the process started (a line costs a string or two: a frame that logs allocates).</summary>
    public static long LinesWritten => Interlocked.Read(ref lines);
    static long lines;

    static void Write(string prefix, string message, bool toStderr)
    {
        string line = prefix.Length == 0 ? message : prefix + message;
        Interlocked.Increment(ref lines);
        lock (Gate)
        {
            if (toStderr && ToStderr) Console.Error.WriteLine(line);
            if (file != null)
            {
                try { file.WriteLine(Stamp(DateTimeOffset.Now) + " " + line); }
                catch (IOException) { file = null; }
            }
            for (int i = 0; i < Sinks.Count; i++) Sinks[i](line);
            for (var l = Listeners.Value; l != null; l = l.Outer) l.Capture.Add(line);
        }
    }

    /// <summary>How a line in the log file is dated: ISO 8601, local time to the millisecond with its offset.</summary>
    public static string Stamp(DateTimeOffset t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);

    /// <summary>Opens (appends to) the log file; failures leave logging on stderr only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("warning: cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// The line a run starts its part of the log with: the program, its version (the informational version, which
    /// names the commit it was built from) and the process. Written to the file and the sinks, not to stderr: a
    /// player at a terminal knows what they started.
    /// </summary>
    public static void LogStart(Assembly program)
    {
        string name = program.GetName().Name ?? "program";
        Write("", name + " " + VersionOf(program) + " started (process " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ")", toStderr: false);
    }

    /// <summary>The assembly's informational version, else its version number.</summary>
    public static string VersionOf(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString() ?? "(no version)";

    /// <summary>True while lines also go to a log file.</summary>
    public static bool HasFile { get { lock (Gate) return file != null; } }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>
    /// Collects every line this flow logs from now until the capture is disposed: on this thread, and on the threads
    /// and tasks it starts from now on (their flow is this one's).
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        Listeners.Value = new Listening(capture, Listeners.Value);
        return capture;
    }
}
