using System.Globalization;
using Hovrane.PoseProgramming;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop;

/// <summary>Automation steps that act on the built-in virtual robot's body, as a hand on the real robot would.</summary>
public static class VirtualRobotSteps
{
    /// <summary>Adds the steps to a script: <c>robot-bend JOINT DEGREES</c>.</summary>
    public static void AddTo(Hovrane.Engine.Hosting.AutomationScript script, VirtualQ7 robot) =>
        script.Steps["robot-bend"] = rest => Bend(robot, rest);

    /// <summary>The step <c>robot-bend JOINT DEGREES</c>: bends a free joint, named by its number 0..16 or its joint name, by whole degrees.</summary>
    /// <returns>Null when the joint moved; otherwise why not (a held joint fails the step, since the script expected it free).</returns>
    public static string? Bend(VirtualQ7 robot, string arguments)
    {
        var parts = arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var degrees))
            return "robot-bend takes JOINT DEGREES";
        if (JointSlot(parts[0]) is not { } joint)
            return $"no joint '{parts[0]}': a number 0..{RobotJoints.JointCount - 1} or one of {string.Join(", ", JointNames)}";
        if (robot.Bend(joint, degrees)) return null;
        return !robot.IsPoweredOn ? "the virtual robot is off"
            : robot.IsJointLocked(joint) ? $"joint {joint} holds: free it first (editing mode, free all or the lock mask)"
            : $"the virtual robot is busy ({robot.Activity})";
    }

    /// <summary>The slot of a joint named by its number 0..16 or its <see cref="RobotJointType"/> name, or null.</summary>
    public static int? JointSlot(string name)
    {
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            return number < RobotJoints.JointCount ? number : null;
        var index = Array.IndexOf(JointNames, name);
        return index >= 0 ? index : null;
    }

    // The names of the joints that drive something, slot order 0..16.
    private static readonly string[] JointNames =
        Enumerable.Range(0, RobotJoints.JointCount).Select(j => ((RobotJointType)j).ToString()).ToArray();
}
