using System.Runtime.CompilerServices;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// Plays the world's sound requests through raylib. Each clip becomes a sound once (16-bit, on first play) with
/// a few aliases so one-shots can overlap. Until it is opened, and without a sound device, it plays nothing (and
/// says so once).
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    const int Voices = 4;

    sealed class ClipSound
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[Voices];
        public int Next;
        public bool Valid;
    }

    readonly ConditionalWeakTable<AudioClip, ClipSound> soundOf = new();
    readonly List<ClipSound> loaded = new(32);
    readonly MusicStreamer music = new();

    /// <summary>Whether the sound device is open (after <see cref="Open"/>, on a machine that has one).</summary>
    public bool Ready { get; private set; }

    bool opened;

    /// <summary>
    /// Opens the sound device, once (later calls do nothing). The window does it after its first frame: a device
    /// can take a good part of a start-up to open, and nothing sounds before the first frame is seen.
    /// </summary>
    public void Open()
    {
        if (opened) return;
        opened = true;
        // The back ends print pages to stderr (and raylib warns in the log) when there is no card.
        // CHEESEFALL_NO_SOUND_DEVICE=1 skips the device, so the silent path can be tried on a machine with a sound
        // card. Not in the usage: it is for tests.
        if (Environment.GetEnvironmentVariable("CHEESEFALL_NO_SOUND_DEVICE") != "1")
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            using (StderrSilencer.Begin()) Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Debug.LogWarning("no sound device: playing silently");
    }

    /// <summary>Plays every request waiting in the world's queue, and keeps the music streaming as the world wants it.</summary>
    public void Drain(World world)
    {
        var audio = world.Audio;
        if (Ready) music.Update(audio.Music, audio.Volume);
        while (audio.TryDequeue(out var r))
        {
            if (!Ready) continue;
            float volume = r.Volume * audio.EffectiveVolume;
            if (volume <= 0f) continue;
            var s = SoundFor(r.Clip);
            if (s == null || !s.Valid) continue;
            Sound sound;
            if (r.OneShot)
            {
                sound = s.Aliases[s.Next];
                s.Next = (s.Next + 1) % Voices;
            }
            else sound = s.Main;
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, r.Pitch);
            Raylib.PlaySound(sound);
        }
    }

    ClipSound? SoundFor(AudioClip clip)
    {
        if (soundOf.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSound();
        soundOf.Add(clip, cs);
        loaded.Add(cs);
        var samples = clip.samples;
        if (samples.Length == 0) return cs;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            cs.Main = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(cs.Main)) return cs;
        for (int i = 0; i < Voices; i++) cs.Aliases[i] = Raylib.LoadSoundAlias(cs.Main);
        cs.Valid = true;
        return cs;
    }

    public void Dispose()
    {
        music.Dispose();
        for (int i = 0; i < loaded.Count; i++)
        {
            var cs = loaded[i];
            if (cs.Valid)
            {
                foreach (var a in cs.Aliases) Raylib.UnloadSoundAlias(a);
                Raylib.UnloadSound(cs.Main);
            }
        }
        loaded.Clear();
        soundOf.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
