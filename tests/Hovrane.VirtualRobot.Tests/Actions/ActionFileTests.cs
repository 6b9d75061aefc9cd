/*
 * Tests the text format of action files and the timeline computed from it. ActionFile turns
 * ActionLine values into text and back, and ActionTimeline unrolls the loops and gives the length
 * in seconds and the pose at any moment. The tests build lines by hand with Pose and compare
 * against times worked out on paper; the last one runs each installed stock action through the
 * same path.
 */
using System.Text;
using Hovrane.VirtualRobot.Actions;
using Hovrane.VirtualRobot.Files;

namespace Hovrane.VirtualRobot.Tests.Actions;

public class ActionFileTests
{
    /// <summary>
    /// Slots left out stay 0, and a slot named twice keeps the last angle. A slot outside 0 to 23
    /// throws.
    /// </summary>
    private static int[] Pose(params (int Slot, int Angle)[] joints)
    {
        var pose = new int[24];
        foreach (var (slot, angle) in joints) pose[slot] = angle;
        return pose;
    }

    [Fact]
    public void Written_lines_read_back_with_signs_loops_and_music()
    {
        var lines = new List<ActionLine>
        {
            new(Pose((0, -30), (7, 45), (16, -5), (23, -1)), 30, 5, 130, 1, 44),
            new(Pose((8, 12)), 12, 0, 2),
        };
        var text = ActionFile.Write(lines);
        // Data lines begin with a space, so field 0 of the split is empty. The three sign masks
        // are then fields 4 to 6 and slot 0 is field 7.
        var first = text.Split('\n').First(l => l.StartsWith(' ')).Split(' ');

        Assert.Equal("128", first[4]);  // slot 0 negative: bit 7 of the first mask
        Assert.Equal("129", first[6]);  // slots 16 and 23 negative: bits 7 and 0 of the third mask
        Assert.Equal("30", first[7]);   // magnitudes carry no sign
        var read = ActionFile.Read(Encoding.ASCII.GetBytes(text));
        Assert.Equal(lines.Count, read.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(lines[i].Angles, read[i].Angles);
            // Record equality compares arrays by reference, so the angles are checked by content
            // first and then swapped in before the other fields are compared.
            Assert.Equal(lines[i] with { Angles = read[i].Angles }, read[i]);
        }
    }

    [Fact]
    public void Comment_lines_unreadable_lines_and_double_spaces_are_tolerated()
    {
        var text = "#!/bin/sh\r\n 0 1 0 0 0 0 10\r\n 0 2 x 0\n\n 0 3 0 0 0 0  20\n";
        var read = ActionFile.Read(Encoding.ASCII.GetBytes(text));
        Assert.Equal(2, read.Count);
        Assert.Equal(10, read[0].Angles[0]);
        Assert.Equal(20, read[1].Angles[1]); // the empty field holds slot 0's place
    }

    [Fact]
    public void The_timeline_takes_step_times_holds_and_repeated_loops()
    {
        ActionLine L(int step, int delay, int loop = 0) => new(Pose((6, step)), step, delay, loop);
        // step 30 moves in 30 × 20 ms, step 10 in 10 × 10 ms; holds are tenths of a second.
        Assert.Equal(1.1, ActionTimeline.FromLines([L(30, 5)]).TotalSeconds, 9);
        // Loop 130 opens a block and the following count closes it: lines two and three play
        // twice, giving 1 + 2 × 2 + 1 = 6 poses.
        var looped = ActionTimeline.FromLines([L(30, 0), L(10, 1, 130), L(10, 0, 2), L(10, 0)]);
        Assert.Equal(6, looped.PoseCount);
        Assert.Equal(0.6 + 2 * (0.1 + 0.1 + 0.1) + 0.1, looped.TotalSeconds, 9);

        var expanded = ActionTimeline.Expand([L(30, 0), L(10, 1, 130), L(20, 0, 2), L(10, 0, 3)]);
        // The last line has a count of 3 with no open block, so it repeats by itself.
        Assert.Equal([30, 10, 20, 10, 20, 10, 10, 10], expanded.Select(l => l.Step));
    }

    [Fact]
    public void The_pose_moves_in_a_straight_line_then_holds()
    {
        var timeline = ActionTimeline.FromLines([new ActionLine(Pose((6, -40)), 30, 5)]);
        Assert.Equal(0, timeline.PoseAt(0)[6]);
        // The move takes 0.6 s, so 0.3 s is halfway to -40; 0.9 s falls in the hold, which lasts
        // until 1.1 s.
        Assert.Equal(-20, timeline.PoseAt(0.3)[6]);
        Assert.Equal(-40, timeline.PoseAt(0.9)[6]);
    }

    [Theory]
    [InlineData(RobotRegion.China, "打左拳", "打右拳", "打双拳")]
    [InlineData(RobotRegion.International, "Left Punch", "Right Punch", "Double Punch")]
    public void Stock_actions_are_named_for_the_region_and_every_file_plays(RobotRegion region, string left, string right, string both)
    {
        var files = new RobotFileSystem();
        StockActions.Install(files, region);
        var official = files.ActionNames(RobotFileSystem.OfficialActions);
        Assert.Equal([left, right, both], official.Take(3));
        Assert.True(official.Count + files.ActionNames(RobotFileSystem.UserActions).Count >= 12);
        foreach (var folder in new[] { RobotFileSystem.OfficialActions, RobotFileSystem.UserActions })
            foreach (var name in files.ActionNames(folder))
            {
                // ActionNames leaves out the .sh ending, so it is put back to read the file.
                var timeline = ActionTimeline.FromFile(files.Read($"{folder}/{name}.sh")!);
                Assert.InRange(timeline.TotalSeconds, 0.5, 60);
            }
    }
}
