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
        for (int n = 300 + Environment.ProcessId % 200, tries = 0; tries < 50; n = n >= 499 ? 300 : n + 1, tries++)
        {
            // A number whose server is running is taken; the files a killed server left behind are not (Xvfb
            // takes a stale lock and socket over itself).
            if (Held(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -displayfd: the server writes its number to standard output once it takes connections.
            foreach (var a in new[] { ":" + n, "-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            using var ready = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) => { if (e.Data?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture)) ready.Set(); };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var waited = Stopwatch.StartNew();
            while (!ready.Wait(50) && !p.HasExited && waited.Elapsed.TotalSeconds < 10) { }
            if (ready.IsSet && !p.HasExited) return new PrivateDisplay(p, ":" + n);
            Stop(p);
            p.Dispose();
        }
        return null;
    }

    /// <summary>Whether display <paramref name="n"/> has a live server: its lock file names a process that is there.</summary>
    static bool Held(int n)
    {
        try
        {
            string text = File.ReadAllText("/tmp/.X" + n + "-lock").Trim();
            return !int.TryParse(text, out int pid) || Directory.Exists("/proc/" + pid);
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// Ends the server the way that lets it take its lock file and socket away (SIGTERM), killing it only if it
    /// doesn't go: a killed server leaves them, and enough of those once used up every number a test may take.
    /// </summary>
    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop(server);
        server.Dispose();
    }
}
