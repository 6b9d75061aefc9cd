namespace Hovrane.Engine.Routines;

/// <summary>What a routine waits for before its next step; routines yield these.</summary>
public abstract class Wait
{
    /// <summary>Resume at the next frame's routine step.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after every routine stepped and before drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of frame time have passed.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resume at the first frame where <paramref name="condition"/> holds.</summary>
    /// <remarks>With a time-out, the routine also resumes when the time runs out; read
    /// <see cref="UntilWait.TimedOut"/> on the returned wait to tell which happened.</remarks>
    /// <param name="minFrames">With a time-out, the time runs out only once the condition was also
    /// checked on this many frames: a host starved of processor time runs fewer frames in the same
    /// time, and a condition that needs the app's work of a number of frames gets them all the same.</param>
    public static UntilWait Until(Func<bool> condition, double? timeout = null, int minFrames = 0) => new(condition, timeout, minFrames);

    /// <summary>Resume once another routine has ended.</summary>
    public static Wait For(RoutineHandle other) => new UntilWait(() => !other.IsRunning, null, 0);

    internal virtual bool AtEndOfFrame => false;

    /// <summary>Called once when the routine starts waiting.</summary>
    internal virtual void Begin(double now) { }

    /// <summary>True when the routine may resume at this time.</summary>
    internal abstract bool IsDone(double now);

    private sealed class NextFrameWait : Wait
    {
        internal override bool IsDone(double now) => true;
    }

    private sealed class EndOfFrameWait : Wait
    {
        internal override bool AtEndOfFrame => true;
        internal override bool IsDone(double now) => true;
    }

    private sealed class SecondsWait(double seconds) : Wait
    {
        private double _until;
        internal override void Begin(double now) => _until = now + seconds;
        internal override bool IsDone(double now) => now >= _until - 1e-9;
    }
}

/// <summary>A wait for a condition, optionally bounded by a time-out.</summary>
public sealed class UntilWait : Wait
{
    private readonly Func<bool> _condition;
    private readonly double? _timeout;
    private readonly int _minFrames;
    private double _deadline;
    private int _frames;

    internal UntilWait(Func<bool> condition, double? timeout, int minFrames)
    {
        _condition = condition;
        _timeout = timeout;
        _minFrames = minFrames;
    }

    /// <summary>True when the wait ended because its time-out ran out before the condition held.</summary>
    public bool TimedOut { get; private set; }

    internal override void Begin(double now)
    {
        TimedOut = false;
        _deadline = _timeout is { } t ? now + t : double.PositiveInfinity;
        _frames = 0;
    }

    internal override bool IsDone(double now)
    {
        if (_condition()) return true;
        if (++_frames >= _minFrames && now >= _deadline - 1e-9) { TimedOut = true; return true; }
        return false;
    }
}
