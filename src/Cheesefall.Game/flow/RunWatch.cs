using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>What became of a run that reached its end: its mode, its score, the level it completed (0: none), and
/// whether it was left from the pause screen rather than played out.</summary>
public readonly record struct RunOutcome(bool Endless, int Score, int LevelCompleted, bool Quit);

/// <summary>What <see cref="RunWatch.AfterFrame"/> saw in the frame just stepped.</summary>
public enum RunChange { None, Started, Ended }

/// <summary>
/// Tells the host where runs begin and end, for their replays: a run starts in the frame the play press takes
/// the menu into the game, and ends once the screen loaded after its result has faded in (its input gate open
/// again), the result label still showing. Polled after every frame; allocation-free.
/// </summary>
public sealed class RunWatch
{
    GameState last = GameState.MENU;
    bool inRun, over;
    Game_Controller? playedOn;

    public bool InRun => inRun;
    /// <summary>The result of the last run that reached its game over (valid from its <see cref="RunChange.Ended"/> on).</summary>
    public RunOutcome Result { get; private set; }

    public RunChange AfterFrame(World world)
    {
        var state = Game_Controller.gameState;
        var gc = Game_Controller.instance;
        var change = RunChange.None;
        if (!inRun)
        {
            if (state == GameState.GAME && last == GameState.MENU)
            {
                inRun = true;
                over = false;
                playedOn = gc;
                change = RunChange.Started;
            }
        }
        else if (!over)
        {
            if (state == GameState.GAMEOVER)
            {
                over = true;
                var prefs = world.Prefs;
                bool completed = !AudioManager.isInfinity && prefs.GetInt(PrefKeys.levelCompleted) == 1;
                Result = new RunOutcome(AudioManager.isInfinity, Game_Controller.SCORE, completed ? prefs.GetInt(PrefKeys.level) - 1 : 0,
                    AudioManager.clickedPause);
            }
        }
        else if (Obj.IsAlive(gc) && gc != playedOn && gc!.CanClick)
        {
            inRun = false;
            playedOn = null;
            change = RunChange.Ended;
        }
        last = state;
        return change;
    }
}
