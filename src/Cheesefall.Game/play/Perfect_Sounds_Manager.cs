using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Plays a note for each slice passed, rising with the combo.</summary>
public sealed class Perfect_Sounds_Manager : Behaviour
{
    public List<AudioSource> perfectSounds = new();

    // The list is kept, emptied: the play objects are built again at every level's end.
    protected override bool ResetForReuse()
    {
        perfectSounds.Clear();
        return true;
    }
    public static bool playPerfectSoundTrigger { get => GameSession.Current.perfectSound; set => GameSession.Current.perfectSound = value; }

    public override void Update()
    {
        if (!playPerfectSoundTrigger) return;
        PlayPerfectSound(Player_Controller.cheeseCombo);
        playPerfectSoundTrigger = false;
    }

    /// <summary>
    /// Combos 1 to N-2 play entries 0 to N-3; every larger combo plays the last entry (the one before it never
    /// plays). A combo of 0 names no entry: that is logged and play goes on.
    /// </summary>
    void PlayPerfectSound(int soundIndex)
    {
        int n = perfectSounds.Count;
        int index = n - 1 > soundIndex ? soundIndex - 1 : n - 1;
        if (index < 0 || index >= n)
        {
            Debug.LogError("no combo sound at position " + index + " of " + n);
            Debug.Log("EXCEPTION");
            return;
        }
        perfectSounds[index].Play();
    }
}
