using Hovrane.Engine.Hosting;

namespace Hovrane.Engine.Platform;

/// <summary>A made-up microphone that hears a soft sung tone, in step with the frame clock.</summary>
/// <remarks>For scripts on machines with no microphone: at the end of every frame it writes as many
/// samples as the clock moved on, so a recording holds as much sound as time went by. The tone is
/// 330 Hz with a slow vibrato and a swell every second, so a recording is audibly not silence.</remarks>
public sealed class ToneMicrophone : IMicrophone
{
    /// <summary>The one device name.</summary>
    public const string DeviceName = "Tone microphone";

    private readonly AppHost _host;
    private MicrophoneRing? _ring;
    private double _started;
    private long _written;

    /// <summary>A microphone that writes at the end of <paramref name="host"/>'s frames.</summary>
    public ToneMicrophone(AppHost host)
    {
        _host = host;
        host.FrameEnded += Fill;
    }

    public IReadOnlyList<string> Devices { get; } = [DeviceName];

    public MicrophoneRing? Start(string device, int seconds, int frequency)
    {
        if (device != DeviceName) return null;
        _ring = new MicrophoneRing(seconds * frequency, frequency);
        _started = _host.Clock.Seconds;
        _written = 0;
        return _ring;
    }

    public void End(string device) => _ring = null;

    private void Fill()
    {
        if (_ring is not { } ring) return;
        var due = (long)((_host.Clock.Seconds - _started) * ring.Frequency) - _written;
        if (due <= 0) return;
        var chunk = new float[Math.Min(due, ring.Length)];
        for (var i = 0; i < chunk.Length; i++)
        {
            var t = (double)(_written + i) / ring.Frequency;
            var swell = 0.55 + 0.45 * Math.Sin(2 * Math.PI * t);
            chunk[i] = (float)(0.3 * swell * Math.Sin(2 * Math.PI * 330 * t + 2 * Math.Sin(2 * Math.PI * 5 * t)));
        }
        ring.Write(chunk);
        _written += due;
    }
}
