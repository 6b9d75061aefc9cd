namespace Hovrane.VirtualRobot.Actions;

/// <summary>One pose line of an action file.</summary>
/// <param name="Angles">24 joint slots, degrees relative to the reference pose (sign allowed).</param>
/// <param name="Step">Step value: the move into the pose takes this many steps, each this long.</param>
/// <param name="Delay">Hold after the pose, in tenths of a second.</param>
/// <param name="LoopByte">0 outside loops; 128 + n on the lines of a loop of n repeats, n on its last line.</param>
/// <param name="MusicHigh">High byte of the music field; 251 with a low byte other than 251 means "no change".</param>
/// <param name="MusicLow">Low byte of the music field.</param>
public sealed record ActionLine(int[] Angles, int Step, int Delay, int LoopByte = 0, int MusicHigh = 251, int MusicLow = 0)
{
    /// <summary>Joint slots of every pose.</summary>
    public const int Slots = 24;

    /// <summary>The line starts a loop: it carries a loop byte and the line before it did not
    /// belong to an open loop (loop byte below 129).</summary>
    public bool StartsLoop(int previousLoopByte) => LoopByte != 0 && previousLoopByte < 129;

    /// <summary>The line closes a loop (loop byte 1..127).</summary>
    public bool EndsLoop => LoopByte is >= 1 and <= 127;

    /// <summary>How many times the loop this line belongs to runs.</summary>
    public int LoopCount => LoopByte >= 128 ? LoopByte - 128 : LoopByte;
}
