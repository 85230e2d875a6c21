using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The game's executable in a child process, as a player or a script starts it: with real signals, another user
/// (for permissions), another home folder. Started through <c>env --default-signal</c> so a signal the test
/// runner happens to ignore (a background job ignores SIGINT) reaches the game as it would from a terminal.
/// </summary>
sealed partial class HostProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();
    readonly TaskCompletionSource outDone = new(), errDone = new();

    public int Id => process.Id;

    public HostProcess(IEnumerable<string> args, string? runAsUser = null, Action<ProcessStartInfo>? adjust = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=SIGINT,SIGHUP,SIGTERM");
        if (runAsUser != null)
        {
            psi.ArgumentList.Add("setpriv");
            psi.ArgumentList.Add("--reuid=" + runAsUser);
            psi.ArgumentList.Add("--regid=" + runAsUser);
            psi.ArgumentList.Add("--clear-groups");
        }
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cheesefall.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHEESEFALL_NO_SYSTEM_FONT");
        psi.Environment.Remove("CHEESEFALL_NO_SOUND_DEVICE");
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        adjust?.Invoke(psi);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data == null) outDone.TrySetResult(); else lock (stdout) stdout.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data == null) errDone.TrySetResult(); else lock (stderr) stderr.Append(e.Data).Append('\n'); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Runs to the end (at most two minutes).</summary>
    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, string? runAsUser = null, Action<ProcessStartInfo>? adjust = null, string? workingDirectory = null)
    {
        using var p = new HostProcess(args, runAsUser, adjust, workingDirectory);
        int code = p.WaitForExit();
        return (code, p.Stdout, p.Stderr);
    }

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }
    public bool HasExited => process.HasExited;

    /// <summary>Waits for the end (at most two minutes) and its output; the exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s\nstderr:\n" + Stderr);
        }
        process.WaitForExit();
        Task.WaitAll([outDone.Task, errDone.Task], 10_000);
        return process.ExitCode;
    }

    /// <summary>Whether the process ended within <paramref name="milliseconds"/> (its output is then read as <see cref="WaitForExit()"/> does).</summary>
    public bool EndsWithin(int milliseconds)
    {
        if (!process.WaitForExit(milliseconds)) return false;
        process.WaitForExit();
        Task.WaitAll([outDone.Task, errDone.Task], 10_000);
        return true;
    }

    /// <summary>Sends a real signal (SIGTERM 15, SIGINT 2, SIGHUP 1).</summary>
    public void Signal(int number)
    {
        if (kill(process.Id, number) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>Polls until <paramref name="done"/> holds (at most a minute); false when the process ended first.</summary>
    public bool WaitFor(Func<bool> done)
    {
        for (int i = 0; i < 600; i++)
        {
            if (done()) return true;
            if (process.HasExited) return false;
            Thread.Sleep(100);
        }
        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    /// <summary>A user without privileges to run the game as, or null (with why) when this machine can't.</summary>
    public static string? Unprivileged(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "runs as another user only on Linux"; return null; }
        if (Environment.UserName != "root") { why = "needs root to set up files a non-root user can't touch"; return null; }
        if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv")) { why = "setpriv is missing"; return null; }
        var (code, _, err) = Run(["--help"], runAsUser: "65534");
        if (code != 0) { why = "the game can't be run as uid 65534 here: " + err; return null; }
        return "65534";
    }
}
