using System.Globalization;
using Cheesefall.Platform;

namespace Cheesefall.StoreWriter;

/// <summary>
/// Writes generation after generation of one preference file, as the game would, until it is killed:
/// <c>Cheesefall.StoreWriter PATH [--no-lock]</c> (without the lock, as copies of the game did where no lock
/// could be had). Each generation n sets "n", a value derived from n and a long text
/// derived from n, so a reader can tell a whole generation from a mix. It says "saving n" before a write and
/// "saved n" after it, on stdout, so the killer knows which generations were in flight.
/// Exit codes: 4 when another process holds the file's lock, 5 when the file it found was not whole.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool noLock = args.Length == 2 && args[1] == "--no-lock";
        if (args.Length != 1 && !noLock)
        {
            Console.Error.WriteLine("usage: Cheesefall.StoreWriter PATH [--no-lock]");
            return 2;
        }
        string path = args[0];
        Debug.ToStderr = false;
        var warnings = 0;
        Debug.AddSink(line => { if (line.StartsWith("warning: ", StringComparison.Ordinal)) warnings++; });

        PreferenceLock? held = null;
        string detail = "";
        if (!noLock && PreferenceLock.TryAcquire(path, out held, out detail) != PreferenceLock.Outcome.Acquired)
        {
            Console.Error.WriteLine("lock not acquired: " + detail);
            return 4;
        }
        using (held)
        {
            var store = PreferenceStore.Open(path);
            if (warnings > 0 || (store.HasKey("n") && !Generation.IsWhole(store)))
            {
                Console.Error.WriteLine("found a damaged file");
                return 5;
            }
            var stdout = Console.Out;
            for (int n = store.GetInt("n") + 1; ; n++)
            {
                Generation.Fill(store, n);
                stdout.WriteLine("saving " + n.ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
                store.Save();
                if (store.IsDirty) return 1; // the write failed (it was logged)
                stdout.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
            }
        }
    }
}

/// <summary>What generation n of the file holds; the kill test checks the files it finds with this too.</summary>
public static class Generation
{
    public static int Check(int n) => unchecked(n * 7919 + 13);

    public static string Text(int n)
    {
        // Long enough that one write takes several system calls (a kill can land between them).
        string unit = "gen" + n.ToString(CultureInfo.InvariantCulture) + ":";
        var sb = new System.Text.StringBuilder(40_000);
        while (sb.Length < 32_000) sb.Append(unit);
        return sb.ToString();
    }

    public static void Fill(PreferenceStore store, int n)
    {
        store.SetInt("n", n);
        store.SetInt("check", Check(n));
        store.SetString("text", Text(n));
        store.SetString("mode", (n & 1) == 0 ? "level" : "endless");
    }

    public static bool IsWhole(PreferenceStore store)
    {
        int n = store.GetInt("n");
        return store.Count == 4 && store.GetInt("check") == Check(n) && store.GetString("text") == Text(n)
            && store.GetString("mode") == ((n & 1) == 0 ? "level" : "endless");
    }
}
