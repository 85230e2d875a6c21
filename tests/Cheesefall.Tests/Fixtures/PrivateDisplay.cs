using System.Diagnostics;

namespace Cheesefall.Tests.Fixtures;

/// <summary>
/// A virtual X display of a test's own (Xvfb on a free number), for tests that click and type into the game's
/// window: on the shared display another test's window could open over it and take the clicks, or the keyboard.
/// Null from <see cref="TryStart"/> where there is no Xvfb (the test says so and skips, unless CI=true).
/// </summary>
sealed class PrivateDisplay : IDisposable
{
    readonly Process server;

    PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY gives it (":312").</summary>
    public string Name { get; }

    public static PrivateDisplay? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        for (int n = 300 + Environment.ProcessId % 200, tries = 0; tries < 50; n++, tries++)
        {
            if (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var ready = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && !p.HasExited && ready.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            if (!p.HasExited && File.Exists("/tmp/.X11-unix/X" + n)) return new PrivateDisplay(p, ":" + n);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
