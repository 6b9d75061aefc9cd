namespace Hovrane.Engine.Audio;

/// <summary>A piece of sound in memory: interleaved samples in -1..1, their rate and channel count, and a name.</summary>
/// <remarks>The samples are never null and hold whole frames (a multiple of <see cref="Channels"/>).</remarks>
public sealed class AudioClip
{
    /// <summary>Makes a clip; a trailing partial frame is dropped so the samples always hold whole frames.</summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples.Length % channels == 0 ? samples : samples[..(samples.Length - samples.Length % channels)];
    }

    /// <summary>The clip's name: a built-in track's text key, or a recording's file name without extension.</summary>
    public string Name { get; set; }

    /// <summary>Interleaved samples, -1..1.</summary>
    public float[] Samples { get; }

    /// <summary>Channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int Length => Samples.Length / Channels;

    /// <summary>The clip's duration in seconds.</summary>
    public double Seconds => (double)Length / Frequency;
}
