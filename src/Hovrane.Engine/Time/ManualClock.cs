namespace Hovrane.Engine.Time;

/// <summary>A clock that moves only when told: each frame advances by <see cref="FrameStep"/>.</summary>
public sealed class ManualClock : IFrameClock
{
    private readonly DateTime _start;
    private double _pending;

    /// <summary>Creates a clock at zero seconds whose calendar starts at <paramref name="start"/>.</summary>
    public ManualClock(DateTime? start = null, double frameStep = 1.0 / 60)
    {
        _start = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        FrameStep = frameStep;
    }

    /// <summary>Seconds added by each <see cref="Tick"/> unless <see cref="Advance"/> queued more.</summary>
    public double FrameStep { get; set; }

    public double Seconds { get; private set; }

    public DateTime Now => _start.AddSeconds(Seconds);

    /// <summary>Makes the next tick advance by this many seconds instead of one frame step.</summary>
    public void Advance(double seconds) => _pending += seconds;

    public double Tick()
    {
        var step = _pending > 0 ? _pending : FrameStep;
        _pending = 0;
        Seconds += step;
        return step;
    }
}
