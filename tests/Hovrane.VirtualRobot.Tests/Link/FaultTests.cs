/*
 * Tests how the virtual link behaves when faults are switched on. Each test sets its faults in the
 * callback that RobotSession runs before it builds the radio, then connects, sends commands and
 * runs simulated time. What arrived is judged from both ends: the frames, bad frames and
 * notifications on the app's side, and the received commands and files on the robot's. A chance of
 * 1 makes a fault certain, so those tests do not depend on luck.
 */
using Hovrane.VirtualRobot.Protocol;

namespace Hovrane.VirtualRobot.Tests.Link;

public class FaultTests
{
    [Fact]
    public void At_mtu_23_with_split_chunks_and_noise_every_frame_still_arrives_intact()
    {
        var s = new RobotSession(link: l =>
        {
            l.MaxMtu = 23;
            l.Faults.SplitChunks = true;
            l.Faults.GarbageChance = 0.5;
        });
        // The app asks for 512 but the link allows only 23, which leaves 20 bytes for each
        // notification.
        s.Connect(512);
        Assert.Equal(23, s.GrantedMtu);

        // All five commands are sent before any simulated time passes, so the order of the answers
        // is tested too.
        s.Send(11);
        s.Send(16);
        s.Send(22, RobotText.GetBytes("ProAction"));
        s.Send(15);
        s.Send(230);
        s.RunFor(1);

        var expected = new List<(byte Type, byte[] Payload)> { (11, [0]) };
        expected.AddRange(s.Robot.Files.ActionNames("Action").Select(n => ((byte)16, RobotText.GetBytes(n))));
        // Type 250 closes a name list, and its payload tells which: 250 after command 16, 252
        // after command 22.
        expected.Add((250, [250]));
        expected.AddRange(s.Robot.Files.ActionNames("ProAction").Select(n => ((byte)22, RobotText.GetBytes(n))));
        expected.Add((250, [252]));
        Assert.Equal(expected.Select(e => (e.Type, Convert.ToHexString(e.Payload))),
            s.Frames.Take(expected.Count).Select(f => (f.Type, Convert.ToHexString(f.Payload))));
        // Command 230 is answered by two frames of its own type, hence the doubled 230.
        Assert.Equal([15, 230, 230], s.Frames.Skip(expected.Count).Select(f => f.Type));
        Assert.Equal(0, s.BadFrames);

        Assert.All(s.Notifications, n => Assert.InRange(n.Length, 1, 20));
        // A frame costs 5 bytes beyond its payload: two FF, length, type and sum. Bytes received
        // above that total are noise.
        var frameBytes = s.Frames.Sum(f => f.Payload.Length + 5);
        Assert.True(s.Notifications.Sum(n => n.Length) > frameBytes, "noise was sent between frames");
        Assert.Contains(s.Notifications, n => n.Length < 20 && n[0] != 0xFF);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_sent_together_share_notifications_only_when_packed(bool packed)
    {
        var s = new RobotSession(link: l => l.PackFrames = packed);
        s.Connect();
        s.Send(16);
        s.RunFor(0.3);
        // With several frames the two cases differ clearly: packed, the whole list and its end
        // marker fit one notification.
        Assert.True(s.Frames.Count > 2);
        Assert.Equal(packed ? 1 : s.Frames.Count, s.Notifications.Count);
    }

    [Fact]
    public void A_damaged_checksum_reaches_the_app_as_a_bad_frame()
    {
        var s = new RobotSession(link: l => l.Faults.DamagedChecksumChance = 1);
        s.Connect();
        s.Send(11);
        s.Send(15);
        s.RunFor(0.5);
        Assert.Empty(s.Frames);
        // A minimum and not an exact count, because the parser skips one byte after a bad frame
        // and may find another FF FF in the rest.
        Assert.True(s.BadFrames >= 2);
    }

    [Fact]
    public void A_lost_acknowledgement_leaves_the_work_done_but_unconfirmed()
    {
        var s = new RobotSession(link: l => l.Faults.LostAckChance = 1);
        s.Connect();
        s.Send(220, RobotText.GetBytes("Action/Lost.sh"));
        s.Send(227, 1, 2, 3);
        s.Send(11);
        s.RunFor(0.5);
        // The replies to 220 and 227 are acknowledgements and get lost; the reply to 11 is not one
        // and still arrives.
        Assert.Equal([11], s.Frames.Select(f => f.Type));
        Assert.Equal([1, 2, 3], s.Robot.Files.Read("Action/Lost.sh"));
    }

    [Fact]
    public void Lost_writes_never_reach_the_robot()
    {
        var s = new RobotSession(link: l => l.Faults.LostWriteChance = 1);
        s.Connect();
        var heard = s.Robot.ReceivedCommands.Count;
        s.Send(11);
        s.RunFor(0.5);
        Assert.Equal(heard, s.Robot.ReceivedCommands.Count);
        Assert.Empty(s.Frames);
    }

    [Fact]
    public void The_link_can_be_set_to_drop_after_a_number_of_writes()
    {
        var s = new RobotSession(link: l => l.Faults.DropLinkAfterWrites = 2);
        s.Connect();
        s.Send(11);
        s.Send(15);
        s.Send(16);
        s.RunFor(2);
        Assert.Equal(1, s.Disconnections);
        // The third command, 16, comes after the link's two writes and must not be heard.
        Assert.Equal([11, 15], s.Robot.ReceivedCommands.Select(c => c.Type));
    }
}
