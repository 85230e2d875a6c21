using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>Registers the screens of the game on a fresh world (build indices, as <see cref="World.RegisterScreen"/>).</summary>
public delegate void ScreenSetup(World world, Options options);

/// <summary>Fills the game's part of the headless summary (state, level, score, ...).</summary>
public delegate void SummaryFiller(World world, RunSummary summary);

/// <summary>
/// The executable's entry and the seams the game plugs into: which screens exist, which loads first, and how
/// the headless summary learns the game's numbers. Until the game registers its own, a sample screen runs.
/// </summary>
public static class GameHost
{
    public static ScreenSetup RegisterScreens { get; set; } = SampleScreen.Register;
    public static SummaryFiller FillSummary { get; set; } = static (_, _) => { };
    /// <summary>Build index loaded at start-up.</summary>
    public static int FirstScreen { get; set; }
    /// <summary>Drawn over the interface every frame, in this order (toasts, stand-in adverts).</summary>
    public static List<IOverlay> Overlays { get; } = new();
    /// <summary>Told when the window gains (true) or loses (false) focus, so the game can pause.</summary>
    public static Action<World, bool>? FocusChanged { get; set; }
    /// <summary>Runs before every frame's step, after the host has fed this frame's input (the built-in player).</summary>
    public static Action<World>? BeforeFrame { get; set; }

    /// <summary>The options of the run in progress (null outside a run).</summary>
    public static Options? Current { get; private set; }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine("cheesefall: " + parsed.Error);
            stderr.Write(CommandLine.Usage);
            return CommandLine.ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.Write(CommandLine.Usage);
            return CommandLine.ExitOk;
        }
        if (!options.Headless && !DisplayCheck.HasDisplay(out string why))
        {
            stderr.WriteLine("cheesefall: " + why);
            return CommandLine.ExitNoDisplay;
        }

        string prefsPath = Path.GetFullPath(options.PrefsPath ?? PreferenceStore.DefaultPath());
        Debug.OpenFile(Path.Combine(Path.GetDirectoryName(prefsPath)!, "cheesefall.log"));
        Current = options;
        PreferenceStore? prefs = null;
        try
        {
            prefs = PreferenceStore.Open(prefsPath);
            return options.Headless ? HeadlessRunner.Run(options, prefs, stdout) : WindowRunner.Run(options, prefs);
        }
        catch (Exception e)
        {
            Debug.LogError("fatal: " + e);
            stderr.WriteLine("cheesefall: " + e.Message);
            return CommandLine.ExitFailure;
        }
        finally
        {
            try { prefs?.Save(); }
            catch (Exception e) { Debug.LogError("saving preferences failed: " + e.Message); }
            Current = null;
            Debug.CloseFile();
        }
    }

    /// <summary>A world for a run: the store, the seed, the window size, the registered screens, the first screen loaded.</summary>
    internal static World CreateWorld(Options options, PreferenceStore prefs)
    {
        var random = options.Seed is int seed ? new SeededRandom(seed) : null;
        var world = new World(prefs, random);
        world.Input.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        RegisterScreens(world, options);
        world.LoadScreenNow(FirstScreen);
        return world;
    }
}
