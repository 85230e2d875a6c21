namespace Cheesefall.Platform;

/// <summary>Plays clips on request through the world's <see cref="AudioSystem"/>.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>0..1, multiplied by the global volume when played.</summary>
    public float volume = 1f;
    /// <summary>Playback speed: 2 is an octave up and twice as short.</summary>
    public float pitch = 1f;
    /// <summary>A muted source still counts its plays but makes no sound.</summary>
    public bool mute;

    double playedAt = double.NegativeInfinity;
    AudioClip? playedClip;
    float playedPitch = 1f;

    /// <summary>Plays <see cref="clip"/> from the start (restarting it if it is still sounding). Without a clip: nothing.</summary>
    public void Play()
    {
        if (clip == null) return;
        Send(clip, 1f, false);
    }

    /// <summary>Plays a clip over whatever this source is already playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        Send(oneShot, volumeScale, true);
    }

    void Send(AudioClip c, float scale, bool oneShot)
    {
        var world = gameObject.World;
        float p = pitch <= 0 ? 0.01f : pitch;
        playedAt = world.Clock.GameTime;
        playedClip = c;
        playedPitch = p;
        world.Audio.Request(new AudioPlayRequest(c, mute ? 0f : MathUtil.Clamp01(volume) * scale, p, oneShot, this));
    }

    protected internal override bool ResetForReuse()
    {
        clip = null;
        volume = pitch = 1f;
        mute = false;
        playedAt = double.NegativeInfinity;
        playedClip = null;
        playedPitch = 1f;
        return true;
    }

    /// <summary>True while the last clip played would still be sounding, by game time.</summary>
    public bool isPlaying =>
        playedClip != null && IsAlive && gameObject.World.Clock.GameTime - playedAt < playedClip.length / playedPitch;
}
