using Hovrane.VirtualRobot.Actions;

namespace Hovrane.VirtualRobot.Robot;

/// <summary>How a virtual robot is made: its identity, region, battery and pacing.</summary>
public sealed class VirtualQ7Options
{
    /// <summary>The advertised name; the app lists names that begin with "Q7".</summary>
    public string Name { get; init; } = "Q7-VR01";

    /// <summary>The BLE address the robot advertises from.</summary>
    public string Address { get; init; } = "C8:FD:19:00:00:01";

    /// <summary>The region whose stock action names the robot ships with.</summary>
    public RobotRegion Region { get; init; } = RobotRegion.China;

    /// <summary>A directory that keeps the "Action/" folder between runs, or null to keep it in memory only.</summary>
    public string? UserActionsDirectory { get; init; }

    /// <summary>Battery level at power-on, percent.</summary>
    public double BatteryPercent { get; init; } = 80;

    /// <summary>Percent of battery used per minute while switched on and not charging.</summary>
    public double DrainPerMinute { get; init; } = 0.5;

    /// <summary>Percent of battery gained per minute while charging.</summary>
    public double ChargePerMinute { get; init; } = 2;

    /// <summary>Speaker volume at power-on.</summary>
    public byte Volume { get; init; } = 50;

    /// <summary>Whether automatic shut-down is on at power-on.</summary>
    public bool AutoOff { get; init; } = true;

    /// <summary>With automatic shut-down on, seconds without a connection or a command before the robot switches off.</summary>
    public double AutoOffIdleSeconds { get; init; } = 600;

    /// <summary>Servo positions of the rest pose, one per joint slot (slots beyond the list are 0).</summary>
    /// <remarks>
    /// The rest pose is the robot standing with its arms hanging at its sides. Each position sits
    /// where the joint can travel its whole editing range both ways without leaving the servo's
    /// 0..255: mirrored joints move the opposite way, so the left and right positions of a pair
    /// differ. The left shoulder raises the arm forward and up by going down (to −180 from rest)
    /// and swings it backwards by going up (to +30), hence 210; the right shoulder is its mirror at
    /// 45. Likewise the left arm lifts sideways downwards (to −200, rest 220), the right arm upwards
    /// (to +200, rest 35), and the knees, ankles and elbows sit off centre towards their longer travel.
    /// </remarks>
    public IReadOnlyList<byte> ReferencePose { get; init; } =
        [120, 185, 140, 135, 70, 115, 210, 45, 92, 88, 88, 92, 220, 120, 35, 135, 120];

    /// <summary>How many joint slots the robot reports in its pose frames (17 joints, at most 24).</summary>
    public int ReportedSlots { get; init; } = 17;

    /// <summary>Shortest time between two progress reports of a playing action, seconds.</summary>
    public double ProgressInterval { get; init; } = 0.2;

    /// <summary>How long one joystick move command keeps the robot walking, seconds.</summary>
    public double WalkStepSeconds { get; init; } = 0.6;

    /// <summary>How long a transformation takes before the robot reports it done, seconds.</summary>
    public double TransformSeconds { get; init; } = 1.5;

    /// <summary>Seconds of walking per unit of a timed movement command's duration byte.</summary>
    public double SecondsPerDurationUnit { get; init; } = 1;

    /// <summary>After this many seconds without new bytes, a half-received frame is given up.</summary>
    public double StalledFrameSeconds { get; init; } = 0.5;
}
