using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// raylib's own messages go through the game's log, at their level: its warnings and errors to stderr and the log
/// (as "warning: raylib: ..."), its running notes to the log alone. Left to itself raylib prints them on stdout,
/// which carries only what the program was asked for (the usage, a headless run's JSON summary). The level each
/// caller sets (<see cref="Raylib.SetTraceLogLevel"/>) still decides what raylib reports at all.
/// </summary>
internal static unsafe class RaylibLog
{
    static int installed;

    /// <summary>Routes raylib's messages here from now on; once is enough, more do nothing. Loads raylib.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Raylib.SetTraceLogCallback(&Receive);
    }

    /// <summary>How a message of raylib's at <paramref name="level"/> is written to the game's log.</summary>
    static void Write(TraceLogLevel level, string message)
    {
        string line = "raylib: " + message;
        switch (level)
        {
            case TraceLogLevel.Warning: Debug.LogWarning(line); break;
            case TraceLogLevel.Error or TraceLogLevel.Fatal: Debug.LogError(line); break;
            default: Debug.Log(line); break;
        }
    }

    // Called by raylib on whatever thread logs (the sound library's too): nothing may be thrown back into it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Receive(int level, sbyte* text, sbyte* args)
    {
        try { Write((TraceLogLevel)level, Logging.GetLogMessage(new IntPtr(text), new IntPtr(args))); }
        catch (Exception) { }
    }
}
