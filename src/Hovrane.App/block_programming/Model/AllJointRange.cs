using System.Globalization;

namespace Hovrane.BlockProgramming;

/// <summary>How far each joint row may move its joint: the editing range of the offset, by joint.</summary>
/// <remarks>
/// Joints are numbered in the robot's joint order, 0 (left thigh) to 16 (head). Every range holds
/// 0, the reference pose itself. Typed and loaded offsets are clamped into the range, so a block
/// never asks the robot for more than the editor's slider allows.
/// </remarks>
public static class AllJointRange
{
    /// <summary>The robot's joints are numbered 0 to JointCount − 1.</summary>
    public const int JointCount = 17;

    private static readonly (int Min, int Max)[] Ranges =
    [
        (-100, 100), // 0 left thigh
        (-170, 50),  // 1 left lower leg
        (-120, 90),  // 2 left ankle
        (-100, 100), // 3 right thigh
        (-50, 170),  // 4 right lower leg
        (-90, 120),  // 5 right ankle
        (-180, 30),  // 6 left shoulder
        (-30, 180),  // 7 right shoulder
        (-20, 10),   // 8 left hip
        (-20, 10),   // 9 left foot
        (-10, 20),   // 10 right hip
        (-10, 20),   // 11 right foot
        (-200, 0),   // 12 left arm
        (-100, 110), // 13 left hand
        (0, 200),    // 14 right arm
        (-110, 100), // 15 right hand
        (-90, 90),   // 16 head
    ];

    /// <summary>Whether a number names one of the robot's joints.</summary>
    public static bool IsJoint(int joint) => joint is >= 0 and < JointCount;

    /// <summary>The editing range of a joint (which must be one, see <see cref="IsJoint"/>).</summary>
    public static (int Min, int Max) Of(int joint) => Ranges[joint];

    /// <summary>An offset moved into the joint's range.</summary>
    public static int Clamp(int joint, long offset) => (int)Math.Clamp(offset, Ranges[joint].Min, Ranges[joint].Max);

    /// <summary>The offset text a joint row keeps for a typed or loaded text; <paramref name="previous"/> when it is no integer.</summary>
    /// <remarks>Any integer is taken, with a sign and however long, and clamped into the range; the text becomes its plain decimal form.</remarks>
    public static string MoveText(int joint, string? typed, string previous)
    {
        var text = typed?.Trim() ?? "";
        var negative = text.StartsWith('-');
        var digits = text.StartsWith('-') || text.StartsWith('+') ? text[1..] : text;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return previous;
        digits = digits.TrimStart('0');
        // More than 18 digits is beyond every range whatever they are.
        var magnitude = digits.Length == 0 ? 0 : digits.Length > 18 ? long.MaxValue : long.Parse(digits, CultureInfo.InvariantCulture);
        return Clamp(joint, negative ? -magnitude : magnitude).ToString(CultureInfo.InvariantCulture);
    }
}
