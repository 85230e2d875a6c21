namespace Cheesefall.Platform;

public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// Clips made in code, so the game ships no sound files. Every clip is mono at <see cref="SampleRate"/>, starts
/// and ends at silence (no clicks), and is deterministic: the same arguments give the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// A single note: <paramref name="attack"/> seconds of fade-in, then an exponential decay with time constant
    /// <paramref name="decay"/> (0: held), and a short fade-out at the end.
    /// </summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float decay = 0f)
    {
        var s = new float[Samples(duration)];
        AddNote(s, 0, s.Length, frequency, frequency, wave, volume, attack, decay);
        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>A glide from one frequency to another (exponential, so it sounds even), with the same envelope as a tone.</summary>
    public static AudioClip Sweep(string name, float startFrequency, float endFrequency, float duration,
        Waveform wave = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float decay = 0f)
    {
        var s = new float[Samples(duration)];
        AddNote(s, 0, s.Length, startFrequency, endFrequency, wave, volume, attack, decay);
        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>
    /// A burst of noise through a one-pole low-pass at <paramref name="cutoff"/> Hz, decaying with time constant
    /// <paramref name="decay"/>: crunches and smashes.
    /// </summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.5f, float cutoff = 4000f,
        float decay = 0.08f, uint seed = 12345)
    {
        var s = new float[Samples(duration)];
        uint x = seed == 0 ? 1u : seed;
        float a = 1f - MathF.Exp(-MathF.Tau * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x >> 8) * (2f / 16777216f) - 1f;
            y += a * (white - y);
            s[i] = y * Envelope(i, s.Length, 0.002f, decay);
        }
        // Filtered noise is quiet; bring its peak to the volume asked for.
        float peak = 0;
        for (int i = 0; i < s.Length; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        if (peak > 0) for (int i = 0; i < s.Length; i++) s[i] *= volume / peak;
        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>Several notes at once, scaled so the sum stays within <paramref name="volume"/>.</summary>
    public static AudioClip Chord(string name, float[] frequencies, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.01f, float decay = 0f)
    {
        var s = new float[Samples(duration)];
        float each = frequencies.Length == 0 ? 0f : volume / frequencies.Length;
        foreach (var f in frequencies) AddNote(s, 0, s.Length, f, f, wave, each, attack, decay);
        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>
    /// Notes one after another, each starting <paramref name="step"/> seconds after the previous and ringing for
    /// <paramref name="noteDuration"/> (longer than the step lets them overlap): arpeggios and stings.
    /// </summary>
    public static AudioClip Sequence(string name, float[] frequencies, float step, float noteDuration,
        Waveform wave = Waveform.Sine, float volume = 0.5f, float decay = 0f)
    {
        int n = frequencies.Length;
        float total = n == 0 ? 0.01f : step * (n - 1) + noteDuration;
        var s = new float[Samples(total)];
        int len = Samples(noteDuration);
        for (int k = 0; k < n; k++)
        {
            int start = (int)(k * step * SampleRate);
            AddNote(s, start, Math.Min(len, s.Length - start), frequencies[k], frequencies[k], wave, volume, 0.005f, decay);
        }
        Normalize(s, volume);
        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>The clips played together (padded to the longest), limited to ±1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int len = 1;
        foreach (var c in clips) len = Math.Max(len, Resampled(c));
        var s = new float[len];
        foreach (var c in clips)
        {
            if (c.frequency == SampleRate) { for (int i = 0; i < c.samples.Length; i++) s[i] += c.samples[i]; }
            else
            {
                double ratio = (double)c.frequency / SampleRate;
                for (int i = 0; i < len; i++)
                {
                    int j = (int)(i * ratio);
                    if (j >= c.samples.Length) break;
                    s[i] += c.samples[j];
                }
            }
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, SampleRate, s);
    }

    static int Resampled(AudioClip c) => (int)((long)c.samples.Length * SampleRate / c.frequency);

    static int Samples(float seconds) => Math.Max(1, (int)(MathF.Max(seconds, 0f) * SampleRate));

    static void AddNote(float[] s, int start, int length, float f0, float f1, Waveform wave, float volume, float attack, float decay)
    {
        if (length <= 0) return;
        double phase = 0;
        double ratio = f0 > 0 && f1 > 0 ? Math.Pow(f1 / f0, 1.0 / length) : 1.0;
        double f = f0;
        for (int i = 0; i < length; i++)
        {
            float v = Wave(wave, (float)phase);
            s[start + i] += v * volume * Envelope(i, length, attack, decay);
            phase += f / SampleRate;
            if (phase >= 1) phase -= Math.Floor(phase);
            f *= ratio;
        }
    }

    static float Wave(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        // Square and saw at 0.6 so they sit at a loudness near a sine of the same volume.
        Waveform.Square => phase < 0.5f ? 0.6f : -0.6f,
        _ => (2f * phase - 1f) * 0.6f,
    };

    static float Envelope(int i, int length, float attack, float decay)
    {
        float t = i / (float)SampleRate;
        float e = attack > 0 && t < attack ? t / attack : 1f;
        if (decay > 0) e *= MathF.Exp(-t / decay);
        // The last 5 ms fade to zero so the clip never ends on a click.
        int tail = Math.Min(length / 2, SampleRate / 200);
        int left = length - 1 - i;
        if (left < tail) e *= left / (float)tail;
        return e;
    }

    static void Normalize(float[] s, float peakLimit)
    {
        float peak = 0;
        for (int i = 0; i < s.Length; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        if (peak <= peakLimit || peak <= 0) return;
        float k = peakLimit / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
