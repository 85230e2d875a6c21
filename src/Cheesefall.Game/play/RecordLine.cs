using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The record line and its BEST tag show in a run (and its pause and result), where they mean something to the ball:
/// not on the menu or in a shop, where the line would cross the bottom row of buttons and the tag sit under them.
/// </summary>
public sealed class RecordLine : Behaviour
{
    public Renderer line = null!;
    public Renderer bestTag = null!;

    public override void Update()
    {
        var state = Game_Controller.gameState;
        bool shown = state == GameState.GAME || state == GameState.PAUSE || state == GameState.GAMEOVER;
        line.enabled = shown;
        bestTag.enabled = shown;
    }
}
