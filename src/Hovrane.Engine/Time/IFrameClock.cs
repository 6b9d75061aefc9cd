namespace Hovrane.Engine.Time;

/// <summary>The one source of time for the app: frame time and the calendar.</summary>
/// <remarks>
/// Everything that waits or stamps a time reads this clock, so tests can drive time exactly
/// with <see cref="ManualClock"/> and nothing in the app sleeps or reads the system clock.
/// </remarks>
public interface IFrameClock
{
    /// <summary>Seconds since the app started, as of the current frame.</summary>
    double Seconds { get; }

    /// <summary>The local calendar time as of the current frame.</summary>
    DateTime Now { get; }

    /// <summary>Moves the clock to the next frame and returns the seconds that passed.</summary>
    double Tick();
}
