/*
 * Runs the built server as a child process and follows it through its redirected output. The
 * constructor picks the ports, starts the process and begins reading both streams; Line gathers
 * the text and completes the listening task when the ready message appears, while an exit
 * completes it with false. Tests await ReadyAsync before using the two HTTP clients, then end the
 * server with Kill or Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The server as a host runs it: its own process (the built Cheesefall.Leaderboards.dll), listening on free loopback
/// ports, its admin listener beside, a data folder the test gives; killed with SIGKILL when the test says.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    /// <summary>
    /// Continuations run elsewhere, so a waiting test doesn't carry on inside the output or exit
    /// callback that completes the task.
    /// </summary>
    readonly TaskCompletionSource<bool> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Port { get; }
    public int AdminPort { get; }
    public const string AdminKey = "admin-key-for-the-tests-0123456789";
    public HttpClient Http { get; }
    public HttpClient Admin { get; }

    public ServerProcess(string dataFolder, int port = 0, int adminPort = 0, params string[] extra)
    {
        Port = port != 0 ? port : FreePort();
        AdminPort = adminPort != 0 ? adminPort : FreePort();
        var psi = new ProcessStartInfo(GameRuns.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cheesefall.Leaderboards.dll"));
        foreach (var a in new[] { "--urls=http://127.0.0.1:" + Port, "--Storage:DataFolder=" + dataFolder, "--Admin:Key=" + AdminKey, "--Admin:Port=" + AdminPort, "--Checker:Workers=2" })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // A child inherits this process's environment, so the test database's connection string is
        // taken out of it.
        psi.Environment.Remove(PostgresApp.Variable);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => listening.TrySetResult(false);
        // Exited is raised only with this on. Both callbacks use TrySetResult, so whichever of
        // readiness and exit comes first decides.
        process.EnableRaisingEvents = true;
        process.Start();
        // Both pipes are drained all the time; a full one would block the server on its next
        // write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + Port) };
        Admin = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + AdminPort) };
        Admin.DefaultRequestHeaders.Authorization = new("Bearer", AdminKey);
    }

    void Line(string? line)
    {
        // A null line marks the end of a stream.
        if (line == null) return;
        lock (output) output.Append(line).Append('\n');
        if (line.Contains("listening on", StringComparison.Ordinal)) listening.TrySetResult(true);
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Waits until the server listens (half a minute at most); false when it exited instead.</summary>
    public async Task<bool> ReadyAsync()
    {
        var done = await Task.WhenAny(listening.Task, Task.Delay(30_000));
        // A timeout gives false as well; Result is read only when the task has completed, so it
        // can't block.
        return done == listening.Task && listening.Task.Result;
    }

    public int WaitForExit()
    {
        if (!process.WaitForExit(30_000)) throw new TimeoutException("the server did not exit");
        return process.ExitCode;
    }

    /// <summary>SIGKILL: nothing of the server runs after it.</summary>
    public void Kill()
    {
        // Only the server's own process is killed here, unlike in Dispose, which takes its
        // children too.
        process.Kill(entireProcessTree: false);
        process.WaitForExit();
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the listener stops before returning so that the server
        // can bind the number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        Http.Dispose();
        Admin.Dispose();
    }
}
