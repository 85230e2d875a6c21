using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The menu's "watch" button: it plays the best run of the mode on show (the best endless score, or the highest
/// level completed) again, and is there only while such a run is kept. It sits where a press would hit nothing
/// else, so a replay, which keeps no runs and shows no such button, sends every other press where it went.
/// </summary>
public sealed class WatchButton : Behaviour
{
    /// <summary>The button itself (a child: this behaviour keeps running while it is hidden).</summary>
    public GameObject button = null!;

    IReplayShelf Shelf => gameObject.World.Services.Replays;

    public override void Update()
    {
        bool kept = Shelf.HasBest(AudioManager.isInfinity);
        if (kept != button.ActiveSelf) button.SetActive(kept);
    }

    public void Watch()
    {
        // Only from the menu, with its gate open, like its other buttons.
        var gc = Game_Controller.instance;
        if (Game_Controller.gameState != GameState.MENU || !Obj.IsAlive(gc) || !gc!.CanClick) return;
        Shelf.WatchBest(AudioManager.isInfinity);
    }
}
