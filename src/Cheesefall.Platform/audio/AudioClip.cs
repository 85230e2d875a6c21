namespace Cheesefall.Platform;

/// <summary>A mono sound as float samples in -1..1. The host converts it to a playable sound once, on first play.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int frequency;
    public readonly float[] samples;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        frequency = sampleRate;
        this.samples = samples;
    }

    /// <summary>Samples per second.</summary>
    public int SampleRate => frequency;
    public int SampleCount => samples.Length;
    /// <summary>Duration in seconds.</summary>
    public float length => samples.Length / (float)frequency;

    public override string ToString() => name;
}
