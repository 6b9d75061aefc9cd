/*
 * Checks when a joint of the virtual robot yields to an outside push and how far it goes. Commands
 * sent through a RobotSession set the state: 230 enters editing mode, 234 frees the joints, 235
 * holds them and 232 moves to a pose. RunFor lets each command act before Bend is tried, and the
 * positions are then read back.
 */
using Hovrane.VirtualRobot.Robot;
using Hovrane.VirtualRobot.Tests.Link;

namespace Hovrane.VirtualRobot.Tests.Robot;

/// <summary>Bending the virtual robot by hand, as a user bends the real one in editing mode.</summary>
public class BendingTests
{
    private static RobotSession Editing()
    {
        var s = new RobotSession(link: l => l.Latency = 0);
        s.Connect();
        s.Ask(230, 230);
        s.RunFor(0.1);
        return s;
    }

    [Fact]
    public void A_free_joint_bends_up_to_the_end_of_its_servo_range_and_no_further()
    {
        var s = Editing();
        s.Send(234);
        s.RunFor(0.1);
        var reference = s.Robot.ReferencePose;

        Assert.True(s.Robot.Bend(12, 50)); // reference 220
        Assert.True(s.Robot.Bend(14, -50)); // reference 35
        // Joint 14 already stands at 0, yet Bend answers true: the result tells that the joint is
        // free, not that it moved.
        Assert.True(s.Robot.Bend(14, -1));
        Assert.True(s.Robot.Bend(3, -7));

        var read = s.Ask(233, 233).Payload;
        Assert.Equal(255, read[12]);
        Assert.Equal(0, read[14]);
        Assert.Equal(reference[3] - 7, read[3]);
        // Offsets from the reference after limiting: 255 - 220 = 35 and 0 - 35 = -35.
        Assert.Equal(new[] { 35, -35, -7 }, new[] { 12, 14, 3 }.Select(j => s.Robot.GetRelativeAngles()[j]));
        Assert.False(s.Robot.Bend(17, 5), "a spare slot is no joint");
        Assert.False(s.Robot.Bend(-1, 5));
    }

    [Fact]
    public void A_held_joint_resists_outside_editing_after_holding_all_and_while_a_move_runs()
    {
        var s = new RobotSession(link: l => l.Latency = 0);
        s.Connect();
        Assert.False(s.Robot.Bend(6, 10), "outside editing mode every joint holds");
        s.Ask(230, 230);
        s.Send(234);
        s.RunFor(0.1);
        Assert.True(s.Robot.Bend(6, 10));

        s.Send(235);
        s.RunFor(0.1);
        Assert.False(s.Robot.Bend(6, 10));
        // The position keeps only the first bend's 10, so the refused one changed nothing.
        Assert.Equal(s.Robot.ReferencePose[6] + 10, s.Robot.GetJointPositions()[6]);

        // Freed again first, so that the refusal below comes from the running move and not from
        // the earlier hold.
        s.Send(234);
        var target = s.Robot.GetJointPositions().Append((byte)30).ToArray();
        s.Send(232, target);
        s.RunFor(0.1);
        Assert.False(s.Robot.Bend(7, 10), "a joint moving to a pose resists");
        s.RunUntil(() => s.Frames.Any(f => f.Type == 232), what: "move done");
        // Finishing the move leaves the joints locked, although 234 had freed them before it.
        Assert.All(Enumerable.Range(0, VirtualQ7.JointCount), j => Assert.True(s.Robot.IsJointLocked(j)));
    }
}
