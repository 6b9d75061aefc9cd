namespace Hovrane.ActionLibrary;

/// <summary>One pose of a pose sequence: 24 joint slots and the timing of the move into it.</summary>
public sealed class ActionData
{
    /// <summary>The number of joint slots in every pose: the robot's 17 joints and 7 spare slots.</summary>
    public const int SlotCount = 24;

    /// <summary>The joint slots in degrees, in the order of the robot's joints.</summary>
    public float[] Data = new float[SlotCount];

    /// <summary>Kept for callers that mark poses; the player does not read it.</summary>
    public bool PosFinish;

    /// <summary>The number of steps of the move into this pose.</summary>
    public float Speed = 30;

    /// <summary>The step length parameter: each step lasts 0.5 × this + 5 milliseconds.</summary>
    public float OnePiceDelay;

    /// <summary>The hold after the pose, in tenths of a second.</summary>
    public float Delay;
}
