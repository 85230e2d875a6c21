using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Every sound of the game, synthesised once at first use.</summary>
public static class GameSounds
{
    static AudioClip? bounce, smash, diamond, gameover, click, refused;
    static AudioClip[]? combo;

    /// <summary>A soft, low thump with a little squash.</summary>
    public static AudioClip Bounce => bounce ?? MadeOnce.Keep(ref bounce, SoundSynth.Mix("bounce",
        SoundSynth.Sweep("bounce-body", 180f, 90f, 0.12f, Waveform.Sine, 0.55f, 0.002f, 0.1f),
        SoundSynth.Noise("bounce-tap", 0.03f, 0.12f, 1800f)));

    /// <summary>A crunchy break with a bright ring on top.</summary>
    public static AudioClip Smash => smash ?? MadeOnce.Keep(ref smash, SoundSynth.Mix("smash",
        SoundSynth.Noise("smash-crunch", 0.35f, 0.5f, 3500f),
        SoundSynth.Sweep("smash-drop", 420f, 110f, 0.3f, Waveform.Triangle, 0.35f, 0.002f, 0.25f),
        SoundSynth.Chord("smash-ring", new[] { SoundSynth.Midi(84), SoundSynth.Midi(91) }, 0.4f, Waveform.Sine, 0.18f, 0.005f, 0.35f)));

    /// <summary>A two-note chime.</summary>
    public static AudioClip Diamond => diamond ?? MadeOnce.Keep(ref diamond, SoundSynth.Sequence("diamond", new[] { SoundSynth.Midi(88), SoundSynth.Midi(95) }, 0.07f, 0.25f));

    /// <summary>A falling three-note sting.</summary>
    public static AudioClip GameOver => gameover ?? MadeOnce.Keep(ref gameover, SoundSynth.Sequence("gameover", new[] { SoundSynth.Midi(67), SoundSynth.Midi(63), SoundSynth.Midi(58) }, 0.16f, 0.4f));

    /// <summary>Two low, short notes, falling: a price the balance can't pay.</summary>
    public static AudioClip Refused => refused ?? MadeOnce.Keep(ref refused, SoundSynth.Sequence("refused", new[] { SoundSynth.Midi(55), SoundSynth.Midi(50) }, 0.08f, 0.12f));

    public static AudioClip Click => click ?? MadeOnce.Keep(ref click, SoundSynth.Tone("click", 1200f, 0.04f, Waveform.Triangle, 0.3f, 0.001f, 0.03f));

    /// <summary>Rising notes of a major scale, one per slice of a combo.</summary>
    public static AudioClip[] Combo
    {
        get
        {
            if (combo != null) return combo;
            int[] steps = { 0, 2, 4, 5, 7, 9, 11, 12, 14, 16 };
            // Filled before it is kept: another thread sees all of it or none.
            var made = new AudioClip[steps.Length];
            for (int i = 0; i < steps.Length; i++)
                made[i] = SoundSynth.Mix("combo" + i,
                    SoundSynth.Tone("combo" + i + "-a", SoundSynth.Midi(72 + steps[i]), 0.22f, Waveform.Triangle, 0.35f, 0.003f, 0.2f),
                    SoundSynth.Tone("combo" + i + "-b", SoundSynth.Midi(84 + steps[i]), 0.18f, Waveform.Sine, 0.12f, 0.003f, 0.16f));
            return MadeOnce.Keep(ref combo, made);
        }
    }
}
