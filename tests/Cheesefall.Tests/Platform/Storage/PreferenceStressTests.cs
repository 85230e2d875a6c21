using System.Diagnostics;
using System.Text;
using Cheesefall.Platform;
using Cheesefall.StoreWriter;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Platform.Storage;

/// <summary>
/// The store when things go wrong around it: a writer killed at random moments, files mangled every way a disk
/// or a person can mangle them, and a second process on the same file.
/// </summary>
public sealed class PreferenceStressTests : IDisposable
{
    /// <summary>Kills in the default run; CHEESEFALL_STORE_KILLS raises it (the full soak is 100 and more).</summary>
    const int DefaultKills = 100;

    readonly ITestOutputHelper output;
    readonly TempFolder dir = new("stress");
    readonly string path;
    readonly LogCapture log = Debug.Capture();

    public PreferenceStressTests(ITestOutputHelper output)
    {
        this.output = output;
        path = dir.P("prefs.json");
    }

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    static string WriterAssembly() => Path.Combine(AppContext.BaseDirectory, "Cheesefall.StoreWriter.dll");

    static int Kills()
    {
        string? v = Environment.GetEnvironmentVariable("CHEESEFALL_STORE_KILLS");
        return int.TryParse(v, out int n) && n > 0 ? n : DefaultKills;
    }

    /// <summary>
    /// A writer process saves generation after generation; it is killed after a random number of saves, either
    /// the moment it announces a write (so the kill lands inside the write) or the moment a write is done. After
    /// every kill the file must parse and hold one whole generation: the last one saved or the one in flight.
    /// The next writer then starts from what it finds, which also shows a killed process leaves no lock behind.
    /// The kills are shared out among four files, each with its own line of writers, side by side: every kill
    /// is checked as before, and most of the time a kill takes is a writer starting, which the others overlap.
    /// </summary>
    [Fact]
    public void KilledWritersAlwaysLeaveAWholeOldOrNewFile()
    {
        const int Lines = 4;
        int kills = Kills();
        var tallies = new KillTally[Lines];
        var failures = new Exception?[Lines];
        var threads = new Thread[Lines];
        for (int l = 0; l < Lines; l++)
        {
            int line = l;
            int share = kills / Lines + (line < kills % Lines ? 1 : 0);
            threads[line] = new Thread(() =>
            {
                try { tallies[line] = KillLine(dir.P("line" + line), share, new Random(2024 + line), startEmpty: line == 0); }
                catch (Exception e) { failures[line] = e; }
            });
            threads[line].Start();
        }
        foreach (var t in threads) t.Join();
        foreach (var e in failures) if (e != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);

        int midWrite = 0, landedOld = 0, landedNew = 0;
        foreach (var t in tallies) { midWrite += t.MidWrite; landedOld += t.LandedOld; landedNew += t.LandedNew; }
        output.WriteLine(kills + " kills survived (" + midWrite + " with a write in flight: " + landedOld + " kept the old file, "
            + landedNew + " the new one); last generations on disk " + string.Join(", ", tallies.Select(t => t.LastOnDisk)));
    }

    readonly record struct KillTally(int MidWrite, int LandedOld, int LandedNew, int LastOnDisk);

    /// <summary>
    /// One file's line of writers, each killed in turn, and the file checked after every kill. The first line starts
    /// with no file, as a first run does; the others from a whole generation, as a writer left it (a writer killed in
    /// its first write leaves no file at all, which is old but not a generation).
    /// </summary>
    KillTally KillLine(string folder, int kills, Random rng, bool startEmpty)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "prefs.json");
        int lastOnDisk = 0, midWrite = 0, landedOld = 0, landedNew = 0;
        if (!startEmpty)
        {
            var first = PreferenceStore.Open(file);
            Generation.Fill(first, 1);
            first.Save();
            lastOnDisk = 1;
        }
        for (int k = 0; k < kills; k++)
        {
            int saves = rng.Next(1, 6);
            bool duringWrite = rng.Next(2) == 0;
            var (announced, completed) = RunWriterAndKill(file, saves, duringWrite, lastOnDisk, out bool lockSeenHeld);
            Assert.True(lockSeenHeld, "a running writer holds the lock (" + folder + ", kill " + k + ")");

            // Whole, and the values of one generation only.
            var store = PreferenceStore.Open(file);
            Assert.Empty(log);
            Assert.True(Generation.IsWhole(store), "kill " + k + ": a mixed or partial file");
            int n = store.GetInt("n");
            // Old or new: the last write completed, or the one in flight when the process died.
            Assert.True(n == completed || (n == announced && announced == completed + 1),
                "kill " + k + ": file holds generation " + n + ", last saved " + completed + ", in flight " + announced);
            Assert.True(n >= lastOnDisk, "kill " + k + ": went back from " + lastOnDisk + " to " + n);
            if (announced > completed)
            {
                midWrite++;
                if (n == announced) landedNew++; else landedOld++;
            }
            lastOnDisk = n;
        }
        Assert.Empty(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        return new KillTally(midWrite, landedOld, landedNew, lastOnDisk);
    }

    static (int announced, int completed) RunWriterAndKill(string file, int saves, bool duringWrite, int onDisk, out bool lockSeenHeld)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WriterAssembly());
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        // Until this writer completes a write, the file holds what the last one left.
        int announced = onDisk, completed = onDisk, seen = 0;
        lockSeenHeld = false;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            bool saving = line.StartsWith("saving ", StringComparison.Ordinal);
            int n = int.Parse(line.AsSpan(line.IndexOf(' ') + 1));
            if (saving) announced = n; else completed = n;
            if (saving && ++seen == 1)
                lockSeenHeld = PreferenceLock.TryAcquire(file, out var stolen, out _) == PreferenceLock.Outcome.HeldElsewhere && stolen == null;
            if (seen >= saves && saving == duringWrite) break;
        }
        if (line == null)
        {
            p.WaitForExit();
            throw new InvalidOperationException("the writer stopped by itself with code " + p.ExitCode + ": " + errTask.Result);
        }
        p.Kill();
        p.WaitForExit();
        // Everything it printed before it died, so the counts are exact.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            int n = int.Parse(line.AsSpan(line.IndexOf(' ') + 1));
            if (line.StartsWith("saving ", StringComparison.Ordinal)) announced = n; else completed = n;
        }
        return (announced, completed);
    }

    /// <summary>
    /// A real file cut at every length, and the same file with seeded random damage (bytes flipped, dropped,
    /// replaced by garbage): opening never throws, at most one warning per file, and whatever loads can be
    /// saved and read back the same.
    /// </summary>
    [Fact]
    public void MangledFilesNeverThrowAndWarnAtMostOnce()
    {
        byte[] good = Encoding.UTF8.GetBytes(
            "{\n  \"BESTSCORE\": 120,\n  \"CButton\": \"ButtonC3\",\n  \"COINS\": 57,\n  \"SButton\": \"ButtonS2\",\n  \"audio\": 1,\n" +
            "  \"boughtButtonC3\": 1,\n  \"depth\": 14,\n  \"level\": 12,\n  \"mode\": \"endless\",\n  \"name\": \"Émile 🧀\"\n}\n");
        var files = new List<byte[]>();
        for (int len = 0; len < good.Length; len++) files.Add(good[..len]);
        var rng = new Random(99);
        for (int i = 0; i < 400; i++)
        {
            var b = new List<byte>(good);
            int edits = rng.Next(1, 6);
            for (int e = 0; e < edits && b.Count > 0; e++)
            {
                int at = rng.Next(b.Count);
                switch (rng.Next(4))
                {
                    case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                    case 1: b.RemoveAt(at); break;
                    case 2: b.Insert(at, (byte)rng.Next(256)); break;
                    default: b[at] = "{}[]\",:0-e.\\"u8[rng.Next(12)]; break;
                }
            }
            files.Add(b.ToArray());
        }
        for (int i = 0; i < 50; i++)
        {
            var junk = new byte[rng.Next(1, 4096)];
            rng.NextBytes(junk);
            files.Add(junk);
        }

        int loaded = 0, setAside = 0, partial = 0;
        foreach (var bytes in files)
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            log.Clear();
            File.WriteAllBytes(path, bytes);

            var store = PreferenceStore.Open(path);

            Assert.True(log.Count <= 1, "one warning at most: " + string.Join(" | ", log));
            if (!File.Exists(path)) setAside++;
            else if (log.Count == 1) partial++;
            else loaded++;
            if (log.Count == 1) Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));

            store.Save();
            var again = PreferenceStore.Open(path);
            Assert.Equal(store.Keys, again.Keys);
            foreach (var key in store.Keys)
                Assert.True(store.GetInt(key) == again.GetInt(key) && store.GetString(key) == again.GetString(key), key);
            Assert.True(log.Count <= 1, "reported once, not again at the next start");
        }
        output.WriteLine(files.Count + " files tried: " + loaded + " loaded whole, " + partial + " loaded with entries skipped, "
            + setAside + " set aside; no exception");
    }

    [Fact]
    public void TheLockIsExclusiveUntilReleased()
    {
        Assert.Equal(PreferenceLock.Outcome.Acquired, PreferenceLock.TryAcquire(path, out var first, out _));
        Assert.True(first!.IsHeld);
        Assert.Equal(PreferenceLock.LockPathFor(path), first.LockPath);
        Assert.True(File.Exists(path + ".lock"));

        Assert.Equal(PreferenceLock.Outcome.HeldElsewhere, PreferenceLock.TryAcquire(path, out var second, out string why));
        Assert.Null(second);
        Assert.NotEmpty(why);

        first.Dispose();
        Assert.False(first.IsHeld);
        Assert.Equal(PreferenceLock.Outcome.Acquired, PreferenceLock.TryAcquire(path, out var third, out _));
        third!.Dispose();
        Assert.True(File.Exists(path + ".lock"), "the lock file stays (deleting it would let two copies lock two files)");
    }

    [Fact]
    public void NoPlaceForALockIsNotMistakenForAnotherCopy()
    {
        // The folder the file should live in is a plain file: nothing can be created there.
        string blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "x");
        var outcome = PreferenceLock.TryAcquire(Path.Combine(blocker, "prefs.json"), out var held, out string why);
        Assert.Equal(PreferenceLock.Outcome.Unavailable, outcome);
        Assert.Null(held);
        Assert.NotEmpty(why);
    }
}
