using Hovrane.Engine.Logging;

namespace Hovrane.ActionLibrary;

/// <summary>Plays a pose sequence as timed joint increments: each move is cut into equal steps, and each call hands out the sum of the steps that fell due.</summary>
/// <remarks>
/// <para>Times passed in are seconds of the frame clock; step times are milliseconds.</para>
/// <para>A move into a pose takes <see cref="ActionData.Speed"/> steps of
/// (<see cref="OnePiceDelayRate"/> × <see cref="ActionData.OnePiceDelay"/> + <see cref="OneFrameFixedTime"/>) ms
/// and is followed by a hold step of <see cref="delayRate"/> × <see cref="ActionData.Delay"/> ms that moves nothing.
/// The first move starts from the zero pose. The steps of a move add up to the move.</para>
/// <para>Choices where the format leaves it open: a <see cref="ActionData.Speed"/> below 1 (or not a number)
/// moves in one step, as if it were 1; a fractional speed such as 2.5 takes the whole steps below it plus a
/// closing step that makes the move complete. A call that finds nothing due keeps the time it measured, so
/// playback reaches every step once its time has passed, however often it is called. A director with no
/// steps hands out zeros and reports the sequence over at once. A sequence is cut, with a log line, before
/// the pose that would take it past <see cref="MaxSteps"/> steps, so a file cannot exhaust memory.</para>
/// </remarks>
public sealed class PosAnimateDirector
{
    /// <summary>The fixed part of every step's length, in milliseconds.</summary>
    public const double OneFrameFixedTime = 5.0;

    /// <summary>Milliseconds per unit of <see cref="ActionData.Delay"/>.</summary>
    public const double delayRate = 100.0;

    /// <summary>Milliseconds per unit of <see cref="ActionData.OnePiceDelay"/>.</summary>
    public const double OnePiceDelayRate = 0.5;

    /// <summary>The most steps one director holds: at 5 ms or more a step, over a quarter of an hour of playback.</summary>
    public const int MaxSteps = 200_000;

    private readonly List<FrameData> frames;
    private int _head; // steps before it were consumed by the self-timed form
    private bool _started;
    private double deviation;

    /// <summary>Builds the steps of a pose sequence.</summary>
    public PosAnimateDirector(IReadOnlyList<ActionData> poses)
    {
        frames = BuildSteps(poses);
    }

    /// <summary>Creates a director over a new list holding the given steps.</summary>
    public PosAnimateDirector(IEnumerable<FrameData> steps)
    {
        frames = new List<FrameData>(steps);
    }

    /// <summary>The frame-clock time, in seconds, of the previous call of the self-timed <see cref="GetFrame(double, out float[])"/>.</summary>
    public double CurrentTime { get; private set; }

    /// <summary>Whether a playback has handed out its first step and <see cref="RestStart"/> was not called since.</summary>
    public bool IsStarted => _started;

    /// <summary>The steps still to play: all of them, less those the self-timed form consumed.</summary>
    public int Count => frames.Count - _head;

    /// <summary>The step at <paramref name="index"/> among those still to play.</summary>
    public FrameData this[int index] => frames[_head + index];

    /// <summary>Hands out the increments that fell due since the previous call and drops the steps consumed.</summary>
    /// <param name="now">The frame clock, in seconds.</param>
    /// <param name="data">The sum of the increments due, 24 slots; zeros when nothing was due.</param>
    /// <returns>Whether the sequence is over (no step left).</returns>
    /// <remarks>The first call hands out the first step at once; its time is owed before the next step.</remarks>
    public bool GetFrame(double now, out float[] data)
    {
        data = new float[ActionData.SlotCount];
        if (!_started)
        {
            _started = true;
            CurrentTime = now;
            if (Count == 0) return true;
            Add(data, frames[_head].Data);
            deviation = -frames[_head].Time;
            _head++;
            return Count == 0;
        }
        var due = (now - CurrentTime) * 1000 + deviation;
        CurrentTime = now;
        while (due > 0 && Count > 0)
        {
            var step = frames[_head];
            if (step.Time >= due) break;
            Add(data, step.Data);
            _head++;
            due -= step.Time;
        }
        deviation = due;
        return Count == 0;
    }

    /// <summary>Hands out the increments that fell due, with the playback position held by the caller; the steps stay for another playback.</summary>
    /// <param name="now">The frame clock, in seconds.</param>
    /// <param name="begin">The index of the next step to hand out; updated.</param>
    /// <param name="lastTime">The frame-clock time of the previous call; updated.</param>
    /// <param name="carried">Milliseconds carried between calls (negative while a step's time is still owed); updated.</param>
    /// <param name="data">The sum of the increments due, 24 slots; zeros when nothing was due.</param>
    /// <returns>Whether the position has reached the end of the steps.</returns>
    public bool GetFrame(double now, ref int begin, ref double lastTime, ref double carried, out float[] data)
    {
        data = new float[ActionData.SlotCount];
        if (!_started)
        {
            _started = true;
            lastTime = now;
            if (Count == 0)
            {
                begin = 0;
                carried = 0;
                return true;
            }
            Add(data, this[0].Data);
            carried = -this[0].Time;
            begin = 1;
            return begin >= Count;
        }
        begin = Math.Clamp(begin, 0, Count);
        var due = (now - lastTime) * 1000 + carried;
        lastTime = now;
        while (due > 0 && begin < Count)
        {
            var step = this[begin];
            if (step.Time >= due) break;
            Add(data, step.Data);
            begin++;
            due -= step.Time;
        }
        carried = due;
        return begin >= Count;
    }

    /// <summary>Clears the started flag, so that the next <c>GetFrame</c> starts a playback over.</summary>
    public void RestStart() => _started = false;

    /// <summary>A new director over the same steps, or null while a playback has started on this one.</summary>
    public PosAnimateDirector? Copy() => _started ? null : new PosAnimateDirector(frames.Skip(_head));

    private static void Add(float[] sum, float[] step)
    {
        for (var k = 0; k < sum.Length; k++) sum[k] += step[k];
    }

    private static List<FrameData> BuildSteps(IReadOnlyList<ActionData> poses)
    {
        var steps = new List<FrameData>();
        var previous = new float[ActionData.SlotCount];
        var zeros = new float[ActionData.SlotCount];
        foreach (var pose in poses)
        {
            var speed = pose.Speed >= 1 ? pose.Speed : 1f;
            // The whole numbers j with 1 <= j < speed: one regular step each.
            var regular = (int)Math.Min(Math.Ceiling((double)speed) - 1, MaxSteps);
            if ((long)steps.Count + regular + 2 > MaxSteps)
            {
                Log.Info($"PosAnimateDirector: sequence cut at {steps.Count} steps");
                break;
            }
            var delta = new float[ActionData.SlotCount];
            var step = new float[ActionData.SlotCount];
            var closing = new float[ActionData.SlotCount];
            for (var k = 0; k < ActionData.SlotCount; k++)
            {
                var target = k < pose.Data.Length ? pose.Data[k] : 0f;
                delta[k] = target - previous[k];
                step[k] = delta[k] / speed;
                closing[k] = delta[k] - step[k] * regular;
                previous[k] = target;
            }
            var stepTime = pose.OnePiceDelay * OnePiceDelayRate + OneFrameFixedTime;
            for (var j = 0; j < regular; j++) steps.Add(new FrameData(stepTime, step));
            steps.Add(new FrameData(stepTime, closing));
            steps.Add(new FrameData(pose.Delay * delayRate, zeros));
        }
        return steps;
    }
}
