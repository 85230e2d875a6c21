using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// One game: everything a run can change that outlives the objects of a screen, and the world it runs in (with its
/// random source). The game's code reaches it through the static names it has always used
/// (<c>Game_Controller.SCORE</c>, <c>Player_Controller.cheeseCombo</c>, <c>Game_Controller.instance</c>, ...): each
/// reads and writes the session of the world that is current on the calling thread, so two games stepped on two
/// threads never meet, and a replay watched from the menu is a second session the game switches back from.
/// <para>A fresh session is a fresh game: nothing to reset. The meshes, pictures and sounds made in code are not
/// here: nothing changes them once made, so one copy serves every session of the process.</para>
/// <para>What a screen load carries over (and a replay cut from a longer session starts with) is written and read
/// by <see cref="ReloadCarry"/>, in one list.</para>
/// </summary>
public sealed class GameSession
{
    /// <summary>The world the game runs in.</summary>
    public World World { get; }

    /// <summary>The random source of the world: every draw of the game comes from it.</summary>
    public RandomSource Random => World.Random;

    /// <summary>Starts a new game in <paramref name="world"/>, in place of any it had.</summary>
    public GameSession(World world)
    {
        World = world;
        world.Session = this;
    }

    /// <summary>Begins a new game in <paramref name="world"/>, in place of any it had.</summary>
    public static GameSession Begin(World world) => new(world);

    /// <summary>The session of the world current on this thread.</summary>
    public static GameSession Current
    {
        // Read many times a frame: inlined where it is read (a thread's own field, a field, a type check).
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => World.Current.Session as GameSession ?? NoSession(World.Current);
    }

    /// <summary>The session of <paramref name="world"/>.</summary>
    public static GameSession Of(World world) => world.Session as GameSession ?? NoSession(world);

    /// <summary>The session of <paramref name="world"/>, begun now when it has none yet.</summary>
    public static GameSession For(World world) => world.Session as GameSession ?? new GameSession(world);

    static GameSession NoSession(World world) =>
        throw new InvalidOperationException("the world " + (world.Session == null ? "has no game in it" : "runs something else than this game")
            + ": begin a GameSession in it first");

    // ------------------------------------------------------------ the single instances of the screen

    internal Game_Controller? controller;
    internal AudioManager? audioManager;
    internal AdManager? adManager;
    internal ShowToast? toast;
    internal GooglePlayGames2? leaderboards;
    internal ServiceOverlays? serviceOverlays;
    /// <summary>The overlays' scratch for finding a clear spot on the window (kept from one screen to the next).</summary>
    internal ClearSpot? clearSpot;
    internal Shop? shop;
    internal PlayGradient? gradient;
    internal Player_Controller? player;
    internal Cheese_Spawner? spawner;
    internal SettingsPanel? settingsPanel;
    internal QuitDialog? quitDialog;
    internal Legibility? legibility;
    internal PadFocus? padFocus;

    // ------------------------------------------------------------ the controller's state, totals and request flags

    internal GameState gameState = GameState.MENU;
    internal int score, bestScore, coins;
    internal bool saveTrigger, gameoverTrigger, playGameoverSound, playedOneGame, canMove;

    // ------------------------------------------------------------ the settings manager's counters and flags

    /// <summary>Screen loads the settings manager has seen (the first load counts 0).</summary>
    internal int loads;
    internal bool clickedPause, endless, continueRetry;

    // ------------------------------------------------------------ the ball, the tower, the camera, the sounds, the backdrop

    internal int cheeseCombo;
    internal bool ballReset, canCollide = true;
    internal bool towerReset, towerReset2;
    internal int slicesInRun;
    internal bool cameraReset;
    internal bool perfectSound;
    internal bool makeWhite;
    internal Vector3 gradientPos;

    // ------------------------------------------------------------ the ended run's numbers, for the results card

    internal bool resultPending;
    internal int resultScore, resultBest, resultDiamonds, resultSlices, resultLevel;
    internal bool resultNewBest, resultEndless;

    // ------------------------------------------------------------ the scores of play, for what the player sees and hears

    internal readonly ScoreEvent[] scoreEvents = new ScoreEvent[ScoreFeed.Capacity];
    internal long scoreCount, smashCount;

    // ------------------------------------------------------------ counts for reports (nothing in play reads them)

    internal int slicesPassed, runsEnded;

    // ------------------------------------------------------------ the player's settings (the one watching's, not the run's)

    internal PlayerSettings? settings;
    internal bool settingsLoadTried;
    /// <summary>One of the host's own screens stands over the game (see <see cref="OnlineMenu.ScreenOver"/>).</summary>
    internal bool hostScreenOver;

    // ------------------------------------------------------------ materials: the game sets colours on some as it plays

    internal Material? enemy, friend, bottom, diamond, ball, pole, line;
    /// <summary>The ball shop's twelve colours, by <see cref="BallColors"/>' order, each made at its first use.</summary>
    internal readonly Material?[] ballColors = new Material?[BallColors.Count];
    internal Material? stageBackdrop;
    /// <summary>What the menu backdrop's own material is copied from, never changed itself.</summary>
    internal Material? playGradient;
}
