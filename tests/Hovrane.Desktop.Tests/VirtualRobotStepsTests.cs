/*
 * Checks the text arguments and the error messages of the robot-bend step by calling it directly,
 * with no panel or window. Each test builds its own robot, brings it to the wanted state through
 * link commands, and then reads both the step's result, null on success, and the robot's angles.
 */
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Protocol;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Desktop.Tests;

/// <summary>The script step <c>robot-bend</c> on a virtual robot reached through its raw link.</summary>
public class VirtualRobotStepsTests
{
    /// <summary>
    /// Writes the commands in the order given, all at time 0. The order matters: entering editing
    /// mode leaves the joints held, so UnLockAllJoint has to come after InEditor.
    /// </summary>
    private static VirtualQ7 EditingRobot(params RobotCommand[] commands)
    {
        var robot = new VirtualQ7();
        var link = RawRobotLink.Open(robot, 0)!;
        foreach (var command in commands) link.Write(RobotFrame.Encode(command, [])!, 0);
        return robot;
    }

    /// <summary>
    /// Rows with an error carry -1 and 0 only to fill the columns; the test does not read them. For
    /// the head, 120 + 200 = 320 is past the stop, which leaves 255 - 120 = 135.
    /// </summary>
    [Theory]
    [InlineData("6 30", 6, 30, null)]
    [InlineData("左肩 -12", 6, -12, null)]
    [InlineData("头部 200", 16, 135, null)] // reference 120: the servo stops at 255
    [InlineData("17 5", -1, 0, "no joint '17'")]
    [InlineData("Empty17 5", -1, 0, "no joint 'Empty17'")]
    [InlineData("left 5", -1, 0, "no joint 'left'")]
    [InlineData("6", -1, 0, "robot-bend takes JOINT DEGREES")]
    [InlineData("6 1.5", -1, 0, "robot-bend takes JOINT DEGREES")]
    public void A_free_joint_bends_by_number_or_name_and_bad_arguments_say_why(string arguments, int joint, int expected, string? error)
    {
        var robot = EditingRobot(RobotCommand.InEditor, RobotCommand.UnLockAllJoint);
        var result = VirtualRobotSteps.Bend(robot, arguments);
        if (error is null)
        {
            Assert.Null(result);
            Assert.Equal(expected, robot.GetRelativeAngles()[joint]);
        }
        else
        {
            Assert.StartsWith(error, result);
            // A refused step must leave the whole robot at rest, not just the joint that was
            // named.
            Assert.All(robot.GetRelativeAngles(), a => Assert.Equal(0, a));
        }
    }

    [Fact]
    public void A_held_joint_fails_the_step_and_stays()
    {
        var robot = EditingRobot(RobotCommand.InEditor);
        Assert.StartsWith("joint 6 holds", VirtualRobotSteps.Bend(robot, "6 30"));
        Assert.Equal(0, robot.GetRelativeAngles()[6]);
        // The same arguments now give the message about power instead of the one about the held
        // joint.
        robot.PowerOff();
        Assert.Equal("the virtual robot is off", VirtualRobotSteps.Bend(robot, "6 30"));
    }
}
