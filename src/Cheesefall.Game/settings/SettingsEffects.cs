using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Puts the player's settings into the game every frame, wherever they were changed (the settings screen, a file
/// loaded at start): the volume on top of the sound switch, the stripes on the material of deadly segments and
/// walls, as the setting and the tower's two colours call for them (<see cref="DeadlyMarking"/>). (Changed settings reach disk at the end of the frame, with the save.)
/// </summary>
public sealed class SettingsEffects : Behaviour
{
    DeadlyMarks shownFor = (DeadlyMarks)(-1);
    Color deadlyFor, safeFor;
    bool marked;

    public override void Update()
    {
        var s = PlayerSettings.Current;
        gameObject.World.Audio.PlayerVolume = s.Volume / 100f;
        // Worked out again only when the setting or a colour changes.
        var deadly = GameAssets.Enemy.color;
        var safe = GameAssets.Friend.color;
        if (s.MarkDeadly != shownFor || deadly != deadlyFor || safe != safeFor)
        {
            shownFor = s.MarkDeadly;
            deadlyFor = deadly;
            safeFor = safe;
            marked = DeadlyMarking.Shown(shownFor, deadly, safe);
        }
        GameAssets.Enemy.pattern = marked ? SurfacePattern.Stripes : SurfacePattern.None;
    }
}
