using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Puts the player's settings into the game every frame, wherever they were changed (the settings screen, a file
/// loaded at start): the volume on top of the sound switch, the stripes on the material of deadly segments and
/// walls. (Changed settings reach disk at the end of the frame, with the save.)
/// </summary>
public sealed class SettingsEffects : Behaviour
{
    public override void Update()
    {
        var s = PlayerSettings.Current;
        gameObject.World.Audio.PlayerVolume = s.Volume / 100f;
        GameAssets.Enemy.pattern = s.MarkDeadly ? SurfacePattern.Stripes : SurfacePattern.None;
    }
}
