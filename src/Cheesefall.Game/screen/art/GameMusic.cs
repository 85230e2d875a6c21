using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The game's music: eight bars in F major at 96 beats a minute (20 s), made in code like every other sound. A
/// soft sine pad holds the chords (F, Dm, Bb, C, then F, Am, Bb, C), a triangle bass plays each chord's root on
/// the first and third beats, a music-box arpeggio of sines rings through the first four bars, and a simple
/// sine melody sings over the last four with the arpeggio quieter beneath it. Only sines and a triangle, every
/// note with a gentle attack and a long, soft decay. It is a loop: notes still ringing at the end are folded
/// into the start, so the last bar runs into the first without a seam.
/// <para>Mono at 22,050 samples a second (nothing in it needs more), about 0.9 MB of samples; making it takes a
/// few tens of milliseconds, so it is made on a worker, and only when something will play it.</para>
/// </summary>
public static class GameMusic
{
    public const int SampleRate = 22050;
    public const float BeatsPerMinute = 96f;
    public const int Bars = 8;
    public const int BeatsPerBar = 4;
    public const float Beat = 60f / BeatsPerMinute;
    public const float LengthSeconds = Bars * BeatsPerBar * Beat;
    /// <summary>The loudest sample of the finished loop.</summary>
    public const float Peak = 0.6f;

    // The chords as MIDI notes, voiced close around middle C, and their roots for the bass.
    static readonly int[][] Pad =
    [
        [57, 60, 65], [57, 62, 65], [58, 62, 65], [55, 60, 64],
        [57, 60, 65], [57, 60, 64], [58, 62, 65], [55, 60, 64],
    ];
    static readonly int[] Bass = [53, 50, 46, 48, 53, 45, 46, 48];
    // Chord tones an octave and more up, for the arpeggio: root, third, fifth.
    static readonly int[][] Arp =
    [
        [77, 81, 84], [74, 77, 81], [70, 74, 77], [72, 76, 79],
        [77, 81, 84], [69, 72, 76], [70, 74, 77], [72, 76, 79],
    ];
    // The melody over bars 5 to 8, one note a beat.
    static readonly int[] Melody = [84, 81, 77, 81, 76, 81, 84, 81, 86, 82, 77, 82, 84, 79, 76, 79];

    // Made on a worker at the first ask of the process; every game of the process plays that one (like every sound
    // made in code, nothing changes it once made).
    static readonly Lazy<Task<AudioClip>> making = new(static () => Task.Run(Make));

    /// <summary>The loop once it is made, else null; the first call starts making it on a worker.</summary>
    public static AudioClip? Ready()
    {
        var m = making.Value;
        return m.IsCompletedSuccessfully ? m.Result : null;
    }

    /// <summary>Makes the loop now, on the calling thread.</summary>
    public static AudioClip Make()
    {
        int length = (int)MathF.Round(LengthSeconds * SampleRate);
        var s = new float[length];
        float bar = BeatsPerBar * Beat;
        // Pattern of the arpeggio in eighths: up the chord and back, a rest at the end of each bar to breathe.
        int[] arpSteps = [0, 1, 2, 1, 0, 1, 2, -1];
        for (int b = 0; b < Bars; b++)
        {
            float at = b * bar;
            foreach (int n in Pad[b])
            {
                // Two sines a hair apart beat slowly against each other: a soft, moving pad.
                Note(s, at, bar + 0.9f, Midi(n), 0.05f, 0.6f, 1.4f, harmonic: 0f);
                Note(s, at, bar + 0.9f, Midi(n) * 1.003f, 0.04f, 0.6f, 1.4f, harmonic: 0f);
            }
            for (int k = 0; k < 2; k++)
                Note(s, at + k * 2 * Beat, 2 * Beat + 0.3f, Midi(Bass[b]), 0.2f, 0.01f, 0.45f, harmonic: 0f, triangle: true);
            float arpLevel = b < 4 ? 0.075f : 0.04f;
            for (int e = 0; e < 8; e++)
            {
                int step = arpSteps[e];
                if (step < 0) continue;
                Note(s, at + e * Beat * 0.5f, 1.1f, Midi(Arp[b][step]), arpLevel, 0.004f, 0.32f, harmonic: 0.18f);
            }
            if (b >= 4)
                for (int q = 0; q < BeatsPerBar; q++)
                    Note(s, at + q * Beat, 1.3f, Midi(Melody[(b - 4) * BeatsPerBar + q]), 0.11f, 0.03f, 0.55f, harmonic: 0.1f);
        }
        float peak = 0f;
        for (int i = 0; i < s.Length; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        if (peak > 0f) for (int i = 0; i < s.Length; i++) s[i] *= Peak / peak;
        return new AudioClip("music", SampleRate, s);
    }

    static float Midi(int note) => SoundSynth.Midi(note);

    /// <summary>
    /// Adds one note at <paramref name="start"/> seconds, sounding <paramref name="duration"/> seconds: a linear
    /// attack, an exponential decay with time constant <paramref name="decay"/>, and a fade over its last fifth so
    /// it ends at silence. A sine (with a quiet octave above it, by <paramref name="harmonic"/>) or a triangle.
    /// Samples past the loop's end are added at its start. The sine turns by a fixed rotation each sample and the
    /// decay shrinks by a fixed factor, so a note costs a few multiplications a sample.
    /// </summary>
    static void Note(float[] s, float start, float duration, float frequency, float volume, float attack, float decay,
        float harmonic, bool triangle = false)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        int rise = Math.Max(1, (int)(attack * SampleRate));
        int tail = Math.Max(1, count / 5);
        double turn = 2 * Math.PI * frequency / SampleRate;
        double cr = Math.Cos(turn), sr = Math.Sin(turn);
        double cos = 1, sin = 0;
        double fade = Math.Exp(-1.0 / (decay * SampleRate)), env = 1;
        double step = frequency / SampleRate, phase = 0;
        for (int i = 0; i < count; i++)
        {
            float e = (float)env * (i < rise ? i / (float)rise : 1f);
            if (i >= rise) env *= fade;
            int left = count - 1 - i;
            if (left < tail) e *= left / (float)tail;
            float v;
            if (triangle)
            {
                float p = (float)phase;
                v = p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
                phase += step;
                if (phase >= 1) phase -= 1;
            }
            // sin 2x = 2 sin x cos x: the octave comes free with the rotation.
            else v = (float)(sin + harmonic * 2 * sin * cos);
            s[(first + i) % s.Length] += v * volume * e;
            double c2 = cos * cr - sin * sr;
            sin = sin * cr + cos * sr;
            cos = c2;
        }
    }
}
