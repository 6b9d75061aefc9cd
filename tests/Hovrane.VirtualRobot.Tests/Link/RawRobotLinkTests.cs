/*
 * Tests RawRobotLink directly, without a BLE central or a clock: the test hands the time in
 * seconds to each Write, Update and Close. Writes pass bytes to the robot, and the answers come
 * out through Notified at the next Update. The first test checks how the answers are cut into
 * notifications, the second how a link is refused, ended by the robot and closed by its user.
 */
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Protocol;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.VirtualRobot.Tests.Link;

public class RawRobotLinkTests
{
    [Theory]
    [InlineData(23)]
    [InlineData(247)]
    public void Frames_written_in_pieces_are_answered_at_the_next_update_packed_into_notifications_of_mtu_minus_3(int mtu)
    {
        var robot = new VirtualQ7();
        var link = RawRobotLink.Open(robot, 0, mtu)!;
        var notifications = new List<byte[]>();
        link.Notified += notifications.Add;

        // The first write ends inside the handshake; the second completes it and asks for the names
        // and for enough state reports that the answer outgrows one notification at either MTU.
        var polls = Enumerable.Repeat(RobotSession.Encode(15, []), 20).SelectMany(f => f);
        // A state report is 8 payload bytes plus 5 of framing, so 20 of them make 260 bytes, more
        // than the 244 that MTU 247 leaves.
        var written = RobotSession.Encode(11, []).Concat(RobotSession.Encode(16, [])).Concat(polls).ToArray();
        // The handshake is FF FF 02 0B 0D, so the first three bytes stop before its type.
        link.Write(written.AsSpan(0, 3), 0.01);
        link.Write(written.AsSpan(3), 0.02);
        Assert.Empty(notifications);
        link.Update(0.03);

        Assert.True(robot.IsConnected);
        var chunk = mtu - 3;
        var total = notifications.Sum(n => n.Length);
        Assert.True(total > chunk, "the answer spans several notifications");
        // Division rounded up: with a chunk of 20, 41 bytes need (41 + 19) / 20 = 3 notifications.
        Assert.Equal((total + chunk - 1) / chunk, notifications.Count);
        Assert.All(notifications.SkipLast(1), n => Assert.Equal(chunk, n.Length));

        var reader = new RobotFrameReader();
        var frames = reader.Push(notifications.SelectMany(n => n).ToArray());
        var expected = new List<(byte, string)> { (11, "00") };
        expected.AddRange(robot.Files.ActionNames("Action").Select(n => ((byte)16, Convert.ToHexString(RobotText.GetBytes(n)))));
        expected.Add((250, "FA"));
        Assert.Equal(expected, frames.Take(expected.Count).Select(f => (f.Type, Convert.ToHexString(f.Payload))));
        Assert.Equal(Enumerable.Repeat((byte)15, 20), frames.Skip(expected.Count).Select(f => f.Type));
        // Nothing is left over, so the last notification ends exactly at the end of a frame.
        Assert.Equal(0, reader.PendingCount);

        // Nothing is sent twice.
        link.Update(0.04);
        Assert.Equal(total, notifications.Sum(n => n.Length));
    }

    [Fact]
    public void Shutting_down_ends_the_link_cleanly_and_closing_it_detaches_the_robot()
    {
        var robot = new VirtualQ7();
        Assert.Null(RawRobotLink.Open(new VirtualQ7(new VirtualQ7Options { BatteryPercent = 0 }), 0));

        var link = RawRobotLink.Open(robot, 0)!;
        // A robot that already has a link gives no second one.
        Assert.Null(RawRobotLink.Open(robot, 0));
        var ended = new List<bool>();
        var notified = 0;
        link.Ended += ended.Add;
        link.Notified += _ => notified++;
        link.Write(RobotSession.Encode(15, []), 0.01);
        link.Write(RobotSession.Encode(250, []), 0.02);
        link.Update(0.03);
        Assert.Equal([true], ended);
        Assert.False(link.IsOpen);
        Assert.False(robot.IsConnected);
        // The state request was written first but goes unanswered: answers wait for Update, and
        // the shut down command ends the link before any is sent.
        Assert.Equal(0, notified);

        // Command 250 switched the robot off, so it needs power before a new link can open.
        Assert.True(robot.PowerOn());
        var second = RawRobotLink.Open(robot, 1)!;
        second.Close(1.5);
        var heard = robot.ReceivedCommands.Count;
        second.Write(RobotSession.Encode(11, []), 2);
        Assert.Equal(heard, robot.ReceivedCommands.Count);
        Assert.True(robot.IsAdvertising);
    }
}
