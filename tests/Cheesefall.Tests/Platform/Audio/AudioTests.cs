/*
 * Checks the two halves of the game's sound: sources that turn Play calls into requests, and the
 * synthesiser that makes the clips. The source tests never need a sound device, because they read
 * the requests from the world's audio system through a callback, counters or its queue. The
 * synthesiser tests measure the samples themselves, using peak level for loudness and sign changes
 * for pitch. xUnit builds a new instance for each test, so the world and the list of heard
 * requests start empty.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// With RethrowErrors set, an exception inside a component reaches the test instead of being
    /// only recorded by the world.
    /// </summary>
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };
    readonly AudioClip clip = SoundSynth.Tone("beep", 440f, 0.1f);
    readonly List<AudioPlayRequest> heard = new();

    public AudioSourceTests() => world.Audio.OnRequest = r => heard.Add(r);

    /// <summary>
    /// The clip is assigned before configure runs, so a test can replace it, even with null.
    /// </summary>
    AudioSource Make(Action<AudioSource>? configure = null) =>
        new GameObject(world, "speaker").AddComponent<AudioSource>(a => { a.clip = clip; configure?.Invoke(a); });

    [Fact]
    public void PlayRequestsTheClipWithTheSourceVolumeAndPitch()
    {
        var s = Make(a => { a.volume = 0.5f; a.pitch = 1.5f; });
        s.Play();
        var r = Assert.Single(heard);
        Assert.Same(clip, r.Clip);
        Assert.Equal(0.5f, r.Volume);
        Assert.Equal(1.5f, r.Pitch);
        Assert.False(r.OneShot);
        Assert.Same(s, r.Source);
        Assert.Equal(1, world.Audio.TotalRequests);
        Assert.Same(clip, world.Audio.LastClip);
    }

    [Fact]
    public void OneShotScalesVolumeAndMuteSilencesButStillCounts()
    {
        var other = SoundSynth.Noise("crunch", 0.05f);
        var s = Make(a => a.volume = 0.8f);
        s.PlayOneShot(other, 0.5f);
        // Muted only after the one-shot, so the first request keeps its volume of 0.8 * 0.5 = 0.4
        // and the second has volume 0, yet both are heard.
        s.mute = true;
        s.Play();
        Assert.Equal(2, heard.Count);
        Assert.True(heard[0].OneShot);
        Assert.Same(other, heard[0].Clip);
        Assert.Equal(0.4f, heard[0].Volume, 5);
        Assert.Equal(0f, heard[1].Volume);
    }

    [Fact]
    public void NothingToPlayRequestsNothing()
    {
        var s = Make(a => a.clip = null);
        s.Play();
        s.PlayOneShot(null);
        Assert.Empty(heard);
        Assert.Equal(0, world.Audio.TotalRequests);
    }

    [Fact]
    public void WithoutAHostRequestsAreCountedNotQueued()
    {
        Make().Play();
        Assert.Equal(1, world.Audio.TotalRequests);
        Assert.Equal(0, world.Audio.PendingCount);
        Assert.False(world.Audio.TryDequeue(out _));
    }

    [Fact]
    public void AHostDrainsRequestsInOrderAndAFullQueueDropsTheNewest()
    {
        world.Audio.HostAttached = true;
        var s = Make();
        // The pitch serves as a serial number, running from 1 up. Three more requests than the
        // queue holds are made, so the last three are the ones dropped and the first out still has
        // pitch 1.
        for (int i = 0; i < AudioSystem.QueueCapacity + 3; i++) { s.pitch = 1f + i; s.Play(); }
        Assert.Equal(AudioSystem.QueueCapacity, world.Audio.PendingCount);
        Assert.Equal(3, world.Audio.Dropped);
        Assert.True(world.Audio.TryDequeue(out var first));
        Assert.Equal(1f, first.Pitch);
        Assert.True(world.Audio.TryDequeue(out var second));
        Assert.Equal(2f, second.Pitch);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void GlobalVolumeStaysWithinZeroAndOne(float set, float expected)
    {
        world.Audio.Volume = set;
        Assert.Equal(expected, world.Audio.Volume);
    }

    [Fact]
    public void IsPlayingForTheClipsLengthInGameTime()
    {
        var s = Make();
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        // Eight steps make about 0.133 s, past the clip's 0.1 s. Six would land right on its end,
        // where rounding could decide the result.
        for (int i = 0; i < 8; i++) world.Step(1f / 60f);
        Assert.False(s.isPlaying);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0f, 0.8f, 0f)]   // the sound switch mutes whatever the volume setting says
    [InlineData(1f, 2f, 1f)]
    [InlineData(1f, -1f, 0f)]
    public void ThePlayersVolumeScalesTheGlobalVolumeAndTheSwitchStillMutes(float global, float player, float effective)
    {
        var audio = new AudioSystem { Volume = global, PlayerVolume = player };
        // Volume must read back as it was set; the player's volume only enters EffectiveVolume,
        // after being held to 0..1. So a player volume of 2 gives 1 and -1 gives 0.
        Assert.Equal(global, audio.Volume);
        Assert.Equal(effective, audio.EffectiveVolume, 5);
    }
}

public class SoundSynthTests
{
    /// <summary>
    /// Each full wave changes sign twice, so the count over a stretch measures pitch. Zero counts
    /// as positive, and the sample at from is only compared against, so a range of one sample or
    /// none gives 0.
    /// </summary>
    static int ZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    static float Peak(float[] s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void ToneHasItsLengthPitchAndSilentEnds(Waveform wave)
    {
        var c = SoundSynth.Tone("t", 440f, 0.5f, wave, volume: 0.5f);
        Assert.Equal(SoundSynth.SampleRate, c.SampleRate);
        Assert.Equal(SoundSynth.SampleRate / 2, c.SampleCount);
        Assert.Equal(0.5f, c.length, 3);
        // The lower bound is half the requested volume, which leaves room for the shape of the
        // wave; the extra 0.0001 above only absorbs rounding.
        Assert.InRange(Peak(c.samples), 0.25f, 0.5001f);
        Assert.Equal(0f, c.samples[0], 3);
        Assert.Equal(0f, c.samples[^1], 3);
        // 440 Hz: about 880 sign changes per second.
        int crossings = ZeroCrossings(c.samples, SoundSynth.SampleRate / 10, SoundSynth.SampleRate * 4 / 10);
        // The window runs from 0.1 s to 0.4 s, clear of the silent ends: 0.3 s * 880 = 264
        // crossings, with about ten either way allowed.
        Assert.InRange(crossings, 255, 275);
    }

    [Fact]
    public void SweepRisesInPitch()
    {
        var c = SoundSynth.Sweep("up", 200f, 800f, 1f);
        int early = ZeroCrossings(c.samples, 0, SoundSynth.SampleRate / 10);
        int late = ZeroCrossings(c.samples, SoundSynth.SampleRate * 9 / 10, SoundSynth.SampleRate);
        // For a linear rise the first tenth averages 230 Hz and the last 770 Hz, about 46
        // crossings against 154, so a factor of 3 passes with a little to spare.
        Assert.True(late > 3 * early, $"early {early}, late {late}");
    }

    [Fact]
    public void NoiseIsRepeatableBySeedAndReachesItsVolume()
    {
        var a = SoundSynth.Noise("n", 0.2f, 0.6f, seed: 7);
        var b = SoundSynth.Noise("n", 0.2f, 0.6f, seed: 7);
        var c = SoundSynth.Noise("n", 0.2f, 0.6f, seed: 8);
        Assert.Equal(a.samples, b.samples);
        Assert.NotEqual(a.samples, c.samples);
        Assert.Equal(0.6f, Peak(a.samples), 3);
    }

    [Fact]
    public void ChordSequenceAndMixStayWithinTheirVolume()
    {
        var chord = SoundSynth.Chord("c", [SoundSynth.Midi(60), SoundSynth.Midi(64), SoundSynth.Midi(67)], 0.4f, volume: 0.6f);
        Assert.InRange(Peak(chord.samples), 0.1f, 0.6001f);
        var seq = SoundSynth.Sequence("s", [SoundSynth.Midi(72), SoundSynth.Midi(67), SoundSynth.Midi(60)], 0.1f, 0.3f, volume: 0.5f);
        // Notes start 0.1 s apart and last 0.3 s, so they overlap: the third starts at 0.2 s and
        // ends at 0.5 s.
        Assert.Equal(0.5f, seq.length, 2);
        Assert.InRange(Peak(seq.samples), 0.1f, 0.5001f);
        var mix = SoundSynth.Mix("m", chord, seq);
        // A mix is as long as its longest part, here the 0.5 s sequence over the 0.4 s chord.
        Assert.Equal(seq.SampleCount, mix.SampleCount);
        Assert.InRange(Peak(mix.samples), 0.1f, 1f);
    }

    /// <summary>
    /// Twelve notes up doubles the frequency, as 69 to 81 shows. Note 60 lies nine below 69: 440 *
    /// 2^(-9/12) = 261.6256 Hz.
    /// </summary>
    [Theory]
    [InlineData(69f, 440f)]
    [InlineData(81f, 880f)]
    [InlineData(60f, 261.6256f)]
    public void MidiNotesHaveTheirFrequencies(float note, float hz) => Assert.Equal(hz, SoundSynth.Midi(note), 2);
}
