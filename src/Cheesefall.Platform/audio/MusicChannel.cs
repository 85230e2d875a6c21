namespace Cheesefall.Platform;

/// <summary>
/// The one looped piece of music, as the game wants it: which clip, whether it should sound, and how loud. The
/// game sets these every frame; a host that plays sound streams the clip round and round, from where it was
/// paused, at <see cref="Volume"/> times the global volume. Without a host nothing reads it.
/// </summary>
public sealed class MusicChannel
{
    float volume;

    /// <summary>The loop; its end runs straight into its start. Null: nothing to play (yet).</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the music should be sounding now. False pauses it where it is.</summary>
    public bool Playing { get; set; }

    /// <summary>0..1 before the global volume; the host applies a change at once, so the game smooths its steps.</summary>
    public float Volume
    {
        get => volume;
        set => volume = value < 0 ? 0 : value > 1 ? 1 : value;
    }
}
