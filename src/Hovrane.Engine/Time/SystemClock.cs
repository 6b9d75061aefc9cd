using System.Diagnostics;

namespace Hovrane.Engine.Time;

/// <summary>The real clock: a stopwatch for frame time and the system calendar.</summary>
public sealed class SystemClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly DateTime _startLocal = DateTime.Now;

    public double Seconds { get; private set; }

    public DateTime Now => _startLocal.AddSeconds(Seconds);

    public double Tick()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var step = now - Seconds;
        Seconds = now;
        return step;
    }
}
