using System.Text.Json;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// What the host needs of a game: the screens of a fresh world and the one loaded first, the work it does before
/// every frame, when a run is under way, what it does on a change of focus and at the end, its numbers for the
/// headless summary, what it draws over the interface, and how its stored keys read; for replays, where its runs
/// begin and end and what it carries over a screen load. One instance is handed to
/// <see cref="GameHost.Run(IHostedGame, string[])"/> and serves that run; each world it is given is a game of its own
/// (a replay watched from the menu is a second world beside the first, which goes on afterwards as it was).
/// </summary>
public interface IHostedGame
{
    /// <summary>The game's keys: what kind each holds and how odd stored values read (null: every entry as it is).</summary>
    PreferenceSchema? PrefsSchema { get; }

    /// <summary>Build index loaded at start-up.</summary>
    int FirstScreen { get; }

    /// <summary>Drawn over the interface every frame, in this order (the list is read every frame: keep it, don't make it).</summary>
    IReadOnlyList<IOverlay> Overlays { get; }

    /// <summary>
    /// Begins the game in a fresh world: registers its screens (build indices, as <see cref="World.RegisterScreen"/>)
    /// and sets up what the run needs (services, the built-in player). May run on a worker thread while the window opens.
    /// </summary>
    void RegisterScreens(World world, Options options);

    /// <summary>Runs before every frame's step, after the host has fed this frame's input (the built-in player).</summary>
    void BeforeFrame(World world);

    /// <summary>Whether a run is under way (not a menu, a result or a pause): the render comparison times only those frames.</summary>
    bool InPlay(World world);

    /// <summary>Told when the window gains (true) or loses (false) focus, so the game can pause.</summary>
    void FocusChanged(World world, bool focused);

    /// <summary>
    /// The game is ending (window closed, a signal, the end of a headless run, a fatal error): write what it holds
    /// in memory into the store. The host saves the store once right after.
    /// </summary>
    void GameEnding(World world);

    /// <summary>Fills the game's part of the headless summary (state, level, score, ...).</summary>
    void FillSummary(World world, RunSummary summary);

    /// <summary>Called after every frame: whether a run started in it (the press of Play) or ended with it (its fade done).</summary>
    RunEdge AfterFrame(World world);

    /// <summary>Writes what the game carries over a screen load besides the store (its session's carried part), for a replay starting there.</summary>
    void WriteCarried(Utf8JsonWriter writer);

    /// <summary>Puts back what <see cref="WriteCarried"/> wrote, on a fresh world whose first frame loads the screen.</summary>
    void ReadCarried(JsonElement carried);

    /// <summary>The game's parts of a replay's hash lines (null: only the engine's parts are written and checked).</summary>
    GameHashParts? HashParts => null;

    /// <summary>
    /// Opens the player's own settings that go with the store, once, before the world is built and the window opens;
    /// what of them concerns the window comes back (null: the host's defaults, and nothing kept). The game keeps them
    /// and writes them by the end (<see cref="GameEnding"/>).
    /// </summary>
    IWindowSettings? OpenSettings(PreferenceStore prefs) => null;

    /// <summary>
    /// An instance of the game for another run in the same process, with nothing of this one's (the replay checker
    /// plays replay after replay, each with its own).
    /// </summary>
    IHostedGame ForAnotherRun() => this;

    /// <summary>
    /// The address of the online leaderboard service the player set (null: the game keeps none), kept with the
    /// player's settings; set when the player changes it.
    /// </summary>
    string? OnlineService { get => null; set { } }

    /// <summary>The window's icon (null: the system's default).</summary>
    Sprite? Icon => null;
}
