using System.Runtime.InteropServices;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// Streams the world's music channel through a raylib audio stream: the clip as 16-bit samples in native memory,
/// fed a chunk at a time from a position that runs round the loop. The stream holds two chunks of about 0.37 s, so a
/// frame that takes far longer than usual (a screen reload) still finds sound queued. Nothing here allocates per frame.
/// </summary>
internal sealed unsafe class MusicStreamer : IDisposable
{
    /// <summary>Frames per chunk; the stream queues two.</summary>
    public const int ChunkFrames = 8192;

    AudioClip? clip;
    short* pcm;
    short* staging;
    int length, position;
    AudioStream stream;
    bool loaded, started, paused;

    public bool Playing => loaded && started && !paused;

    /// <summary>Follows the channel: loads a new clip, starts, pauses or resumes, sets the level, and tops the stream up.</summary>
    public void Update(MusicChannel music, float globalVolume)
    {
        if (!ReferenceEquals(music.Clip, clip))
        {
            Unload();
            if (music.Clip != null) Load(music.Clip);
        }
        if (!loaded) return;
        float volume = music.Volume * globalVolume;
        bool wanted = music.Playing && volume > 0f;
        Raylib.SetAudioStreamVolume(stream, volume);
        if (wanted)
        {
            if (!started)
            {
                Feed();
                Raylib.PlayAudioStream(stream);
                started = true;
            }
            else if (paused)
            {
                Raylib.ResumeAudioStream(stream);
                paused = false;
            }
            Feed();
        }
        else if (started && !paused)
        {
            Raylib.PauseAudioStream(stream);
            paused = true;
        }
    }

    void Feed()
    {
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            position = FillChunk(pcm, length, position, staging, ChunkFrames);
            Raylib.UpdateAudioStream(stream, staging, ChunkFrames);
        }
    }

    /// <summary>
    /// Copies <paramref name="frames"/> frames of the loop from <paramref name="from"/> on into <paramref name="into"/>,
    /// going round from the loop's end to its start as often as needed; returns the position after them.
    /// </summary>
    internal static int FillChunk(short* loop, int length, int from, short* into, int frames)
    {
        int filled = 0, at = from;
        while (filled < frames)
        {
            int n = Math.Min(frames - filled, length - at);
            Buffer.MemoryCopy(loop + at, into + filled, (frames - filled) * 2L, n * 2L);
            filled += n;
            at += n;
            if (at >= length) at = 0;
        }
        return at;
    }

    void Load(AudioClip c)
    {
        clip = c;
        var samples = c.samples;
        if (samples.Length == 0) return;
        length = samples.Length;
        pcm = (short*)NativeMemory.Alloc((nuint)length, sizeof(short));
        staging = (short*)NativeMemory.Alloc(ChunkFrames, sizeof(short));
        for (int i = 0; i < length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        position = 0;
        // The chunk size is set for this stream alone; the sounds keep raylib's default.
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        stream = Raylib.LoadAudioStream((uint)c.frequency, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Debug.LogWarning("music: the audio stream could not be opened; playing without music");
            Free();
            return;
        }
        loaded = true;
        started = paused = false;
    }

    void Unload()
    {
        if (loaded)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        loaded = started = paused = false;
        Free();
        clip = null;
    }

    void Free()
    {
        if (pcm != null) NativeMemory.Free(pcm);
        if (staging != null) NativeMemory.Free(staging);
        pcm = staging = null;
        length = 0;
    }

    public void Dispose() => Unload();
}
