namespace Cheesefall.Platform;

/// <summary>
/// The debug log. Lines go to stderr and, once <see cref="OpenFile"/> has been called, to a log file
/// in the data folder. Tests can add a sink to capture lines.
/// </summary>
public static class Debug
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<Action<string>> Sinks = new();

    /// <summary>When false nothing is written to stderr (tests, benchmarks).</summary>
    public static bool ToStderr { get; set; } = true;

    public static void Log(string message) => Write("", message);
    public static void LogWarning(string message) => Write("warning: ", message);
    public static void LogError(string message) => Write("error: ", message);

    static void Write(string prefix, string message)
    {
        string line = prefix.Length == 0 ? message : prefix + message;
        lock (Gate)
        {
            if (ToStderr) Console.Error.WriteLine(line);
            if (file != null)
            {
                try { file.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + line); }
                catch (IOException) { file = null; }
            }
            for (int i = 0; i < Sinks.Count; i++) Sinks[i](line);
        }
    }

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

    /// <summary>True while lines also go to a log file.</summary>
    public static bool HasFile { get { lock (Gate) return file != null; } }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }
}
