namespace Hovrane.Engine.Platform;

/// <summary>The computer's microphones: capture into a looping ring of samples that the app copies out while it fills.</summary>
public interface IMicrophone
{
    /// <summary>The names of the capture devices, the default first; empty when there is none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>Starts capturing on <paramref name="device"/> into a looping ring of <paramref name="seconds"/> at <paramref name="frequency"/> samples a second (mono).</summary>
    /// <returns>The ring, filling from now on; null when the device cannot be opened.</returns>
    MicrophoneRing? Start(string device, int seconds, int frequency);

    /// <summary>Stops the capture on <paramref name="device"/>; the ring keeps what it holds.</summary>
    void End(string device);
}

/// <summary>A looping buffer of mono samples that a microphone writes on its own and the app reads.</summary>
/// <remarks>
/// The writer may be another thread: it stores samples first and publishes the write position
/// after, so a reader that copies the half the position is not in reads finished samples. A
/// device that is lost (unplugged, its server gone) sets <see cref="IsLost"/>; the position then
/// stays where it was.
/// </remarks>
public sealed class MicrophoneRing
{
    private readonly float[] _samples;
    private int _position;
    private volatile bool _lost;

    /// <summary>A ring of <paramref name="length"/> samples at <paramref name="frequency"/> a second.</summary>
    public MicrophoneRing(int length, int frequency)
    {
        if (length < 2) throw new ArgumentOutOfRangeException(nameof(length));
        _samples = new float[length];
        Frequency = frequency;
    }

    /// <summary>Samples the ring holds (channels × samples; the ring is mono).</summary>
    public int Length => _samples.Length;

    /// <summary>Samples a second.</summary>
    public int Frequency { get; }

    /// <summary>Where the next sample will be written, 0..Length-1.</summary>
    public int Position => Volatile.Read(ref _position);

    /// <summary>True once the device stopped delivering for good.</summary>
    public bool IsLost => _lost;

    /// <summary>Appends samples at the write position, wrapping at the end (the microphone's side).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        var at = _position;
        foreach (var s in samples)
        {
            _samples[at] = s;
            at = at + 1 == _samples.Length ? 0 : at + 1;
        }
        Volatile.Write(ref _position, at);
    }

    /// <summary>Marks the device as lost (the microphone's side).</summary>
    public void MarkLost() => _lost = true;

    /// <summary>Appends samples [<paramref name="start"/>, <paramref name="end"/>) of the ring to <paramref name="into"/>.</summary>
    public void CopyTo(List<float> into, int start, int end)
    {
        start = Math.Clamp(start, 0, _samples.Length);
        end = Math.Clamp(end, start, _samples.Length);
        into.AddRange(new ArraySegment<float>(_samples, start, end - start));
    }
}
