/*
 * Runs three child processes that keep writing the same save without a lock while this process
 * reads it 3000 times. Each read must give one complete generation: the fields are checked against
 * values computed from the number n in the same file. Writers are started first, watched during
 * the reads, and killed and awaited in the finally block, before Dispose deletes the folder they
 * write in.
 */
using System.Diagnostics;
using System.Text.Json;
using Cheesefall.StoreWriter;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Platform.Storage;

/// <summary>
/// Copies of the game that could not lock the save (older builds played on where the file system had no locks)
/// writing one file at once: each writes through a temporary file of its own, so a reader never sees a torn or
/// empty file and no write fails for another's sake.
/// </summary>
[ChildProcessesOnly]
public sealed class UnlockedWritersTests : IDisposable
{
    const int Writers = 3, Reads = 3000;

    readonly ITestOutputHelper output;
    /// <summary>
    /// The random part keeps test runs going on at the same time out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-unlocked-" + Guid.NewGuid().ToString("N"));

    public UnlockedWritersTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ThreeWritersWithoutALockNeverShowAReaderATornFile()
    {
        string path = Path.Combine(dir, "prefs.json");
        var writers = new List<Process>();
        try
        {
            for (int i = 0; i < Writers; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cheesefall.StoreWriter.dll"));
                psi.ArgumentList.Add(path);
                psi.ArgumentList.Add("--no-lock");
                var p = Process.Start(psi)!;
                // The handler throws the lines away, but they have to be read: once the pipe's
                // buffer is full, a writer would block on its next line of output.
                p.OutputDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                writers.Add(p);
            }
            int whole = 0, missing = 0;
            for (int r = 0; r < Reads; r++)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(path); }
                catch (FileNotFoundException) { missing++; Thread.Sleep(1); continue; }
                Assert.True(IsWholeGeneration(bytes), "read " + r + " saw a torn file of " + bytes.Length + " bytes");
                whole++;
                foreach (var w in writers)
                    if (w.HasExited) Assert.Fail("a writer stopped (code " + w.ExitCode + "): " + w.StandardError.ReadToEnd());
            }
            output.WriteLine(whole + " whole reads while " + Writers + " writers ran (" + missing + " before the first file)");
            // More than 1500 reads must have found a file; otherwise the test would have spent its
            // time waiting for the writers and shown little.
            Assert.True(whole > Reads / 2);
        }
        finally
        {
            foreach (var w in writers)
            {
                if (!w.HasExited) w.Kill();
                w.WaitForExit();
                w.Dispose();
            }
        }
    }

    /// <summary>
    /// True only if all the fields belong to the same n, so a mixture of two generations fails even
    /// when it parses. For example, n = 4 requires mode "level" and n = 5 "endless". Empty or
    /// cut-off bytes, a missing field and a field of another kind raise the exceptions caught below
    /// and give false.
    /// </summary>
    static bool IsWholeGeneration(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            int n = root.GetProperty("n").GetInt32();
            return root.GetProperty("check").GetInt32() == Generation.Check(n)
                && root.GetProperty("text").GetString() == Generation.Text(n)
                && root.GetProperty("mode").GetString() == ((n & 1) == 0 ? "level" : "endless");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return false; }
    }
}
