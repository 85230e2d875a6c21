namespace Cheesefall.Platform;

/// <summary>One request to play a clip, as the host receives it.</summary>
public readonly struct AudioPlayRequest
{
    public readonly AudioClip Clip;
    /// <summary>The source's volume times the one-shot scale (0 when the source is muted); the host multiplies by the effective global volume.</summary>
    public readonly float Volume;
    public readonly float Pitch;
    /// <summary>A one-shot overlaps earlier plays of the clip; a plain play restarts it.</summary>
    public readonly bool OneShot;
    public readonly AudioSource? Source;

    public AudioPlayRequest(AudioClip clip, float volume, float pitch, bool oneShot, AudioSource? source)
    {
        Clip = clip; Volume = volume; Pitch = pitch; OneShot = oneShot; Source = source;
    }
}

/// <summary>
/// The world's audio: the global volume and the requests to play that the host drains every frame. Without a
/// host (tests, headless runs) requests are counted, handed to <see cref="OnRequest"/>, and not kept.
/// </summary>
public sealed class AudioSystem
{
    public const int QueueCapacity = 64;

    readonly AudioPlayRequest[] queue = new AudioPlayRequest[QueueCapacity];
    int head, count;
    float volume = 1f;
    float playerVolume = 1f;

    /// <summary>Global volume, 0..1: every sound plays at its own volume times this; 0 silences everything.</summary>
    public float Volume
    {
        get => volume;
        set => volume = value < 0 ? 0 : value > 1 ? 1 : value;
    }

    /// <summary>The looped music (the host streams it when it plays sounds).</summary>
    public readonly MusicChannel Music = new();

    /// <summary>
    /// The player's volume setting, 0..1, on top of <see cref="Volume"/> (which the game's sound switch sets to 0
    /// or 1): the switch still mutes whatever this says.
    /// </summary>
    public float PlayerVolume
    {
        get => playerVolume;
        set => playerVolume = value < 0 ? 0 : value > 1 ? 1 : float.IsNaN(value) ? 1 : value;
    }

    /// <summary>What the host plays every sound at, times its own volume: the global volume times the player's.</summary>
    public float EffectiveVolume => volume * playerVolume;

    /// <summary>Set by a host that plays sounds; only then are requests queued for it.</summary>
    public bool HostAttached { get; set; }

    /// <summary>Every request made since the world started (played or not).</summary>
    public int TotalRequests { get; private set; }
    /// <summary>Requests lost because the host had not drained a full queue.</summary>
    public int Dropped { get; private set; }
    public AudioClip? LastClip { get; private set; }
    public int PendingCount => count;

    /// <summary>Called for every request as it is made (tests record plays with it).</summary>
    public Action<AudioPlayRequest>? OnRequest { get; set; }

    internal void Request(in AudioPlayRequest r)
    {
        TotalRequests++;
        LastClip = r.Clip;
        OnRequest?.Invoke(r);
        if (!HostAttached) return;
        if (count == QueueCapacity) { Dropped++; return; }
        queue[(head + count) % QueueCapacity] = r;
        count++;
    }

    /// <summary>Takes the oldest waiting request (the host calls this until it returns false, once per frame).</summary>
    public bool TryDequeue(out AudioPlayRequest request)
    {
        if (count == 0) { request = default; return false; }
        request = queue[head];
        queue[head] = default;
        head = (head + 1) % QueueCapacity;
        count--;
        return true;
    }
}
