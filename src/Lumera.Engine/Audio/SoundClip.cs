namespace Lumera.Engine;

/// <summary>A short mono sound as 16-bit samples, played whole.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, short[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    public short[] Samples { get; }

    public double Seconds => (double)Samples.Length / SampleRate;
}
