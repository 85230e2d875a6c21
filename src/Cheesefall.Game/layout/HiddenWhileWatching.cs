using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A button a watched replay can't take a press on (the pause button: the replay's own input presses it, if its run
/// did) is left out of sight while one plays, its pictures clear. It still takes the replay's presses as ever, so the
/// replay plays the same; only what is drawn differs.
/// </summary>
public sealed class HiddenWhileWatching : Behaviour
{
    public Graphic[] pictures = System.Array.Empty<Graphic>();

    public override void Start()
    {
        if (!gameObject.World.Watching) return;
        foreach (var g in pictures) g.color = g.color.WithAlpha(0f);
    }
}
