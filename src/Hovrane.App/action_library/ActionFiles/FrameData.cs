namespace Hovrane.ActionLibrary;

/// <summary>One step of a pose sequence: how long it lasts and how much each joint slot moves in it.</summary>
/// <remarks>Several steps may share one data array; it is never changed after construction.</remarks>
public sealed class FrameData
{
    private readonly double _time;
    private readonly float[] _data;

    /// <summary>Creates a step of <paramref name="time"/> milliseconds moving the slots by <paramref name="data"/>.</summary>
    public FrameData(double time, float[] data)
    {
        _time = time;
        _data = data;
    }

    /// <summary>How long the step lasts, in milliseconds.</summary>
    public double Time => _time;

    /// <summary>The increment of each of the 24 joint slots in this step, in degrees.</summary>
    public float[] Data => _data;
}
