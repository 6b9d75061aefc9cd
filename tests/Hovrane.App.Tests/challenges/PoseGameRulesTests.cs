/*
 * Checks the pose game's calculations and the coach's assessment directly, with no page, host or
 * robot. Poses are arrays of 24 angles indexed by joint, and the flag arrays use the same indexes.
 */
using Hovrane.Challenges;

namespace Hovrane.App.Tests.Challenges;

/// <summary>The pose game's arithmetic: tolerance, wrong-joint sound, lock mask, slot counts, stars, time text, and the coach's bands.</summary>
public class PoseGameRulesTests
{
    /// <summary>
    /// Joints that are not named stay at 0 and so agree between any two poses built here, which
    /// leaves only the named ones to differ.
    /// </summary>
    private static int[] Pose(params (int joint, int degrees)[] bends)
    {
        var pose = new int[24];
        foreach (var (j, d) in bends) pose[j] = d;
        return pose;
    }

    /// <summary>
    /// With a target of 40, a reading of 55 passes and 56 is wrong, and likewise downwards. Slots
    /// 17 to 23 are not judged, however far off they are.
    /// </summary>
    [Theory]
    [InlineData(0, 15, false)]
    [InlineData(0, 16, true)]
    [InlineData(0, -15, false)]
    [InlineData(0, -16, true)]
    [InlineData(16, 16, true)]
    [InlineData(17, 100, false)]
    [InlineData(23, -100, false)]
    public void A_joint_is_wrong_only_beyond_15_degrees_and_only_joints_0_to_16_count(int joint, int off, bool wrong)
    {
        var target = Pose((joint, 40));
        var current = Pose((joint, 40 + off));
        var flags = PoseGameRules.WrongJoints(current, target);
        Assert.Equal(wrong, flags.Contains(1));
        Assert.Equal(wrong ? "AppSysMS/" + (200 + joint) : null, PoseGameRules.WrongJointSound(flags));
    }

    [Fact]
    public void The_robot_names_the_first_wrong_joint_and_every_wrong_joint_is_flagged()
    {
        // Joint 16 is listed first, but the lowest index decides the sound, so joint 1 gives 201.
        var flags = PoseGameRules.WrongJoints(Pose((16, 30), (1, -30)), new int[24]);
        Assert.Equal("AppSysMS/201", PoseGameRules.WrongJointSound(flags));
        Assert.Equal([1, 16], Enumerable.Range(0, 17).Where(i => flags[i] == 1));
    }

    [Fact]
    public void A_step_holds_the_joints_that_do_not_change()
    {
        var flags = PoseGameRules.LockFlags(Pose((6, 60)), Pose((6, 60), (7, -40)));
        Assert.Equal(24, flags.Length);
        // A flag of 0 frees a joint and any other value holds it. Joint 6 is bent but equal in
        // both poses, so it is held too.
        Assert.Equal([7], Enumerable.Range(0, 24).Where(i => flags[i] == 0));
    }

    /// <summary>
    /// Slots come in blocks of 16: 5 poses need 11 fillers and 17 need 15 to reach 32. A full block
    /// of 16 poses still gets 16 more.
    /// </summary>
    [Theory]
    [InlineData(1, 15)]
    [InlineData(5, 11)]
    [InlineData(15, 1)]
    [InlineData(16, 16)]
    [InlineData(17, 15)]
    public void Filler_slots_fill_the_last_block_or_add_a_whole_one(int poses, int fillers) =>
        Assert.Equal(fillers, PoseGameRules.FillerSlots(poses));

    /// <summary>
    /// The limits are 3 errors and 80 seconds. Completion alone earns one star, and each limit kept
    /// adds another.
    /// </summary>
    [Theory]
    [InlineData(4, 70.0, 2)]
    [InlineData(3, 81.0, 2)]
    [InlineData(0, 80.0, 3)]
    [InlineData(3, 80.0, 3)]
    [InlineData(4, 80.001, 1)]
    public void Stars_count_completion_errors_and_time_with_both_limits_inclusive(int errors, double seconds, int stars) =>
        Assert.Equal(stars, PoseGameRules.Stars(errors, 3, seconds, 80));

    /// <summary>
    /// Minutes do not roll over into hours: 6000000 ms is shown as 100 minutes.
    /// </summary>
    [Theory]
    [InlineData(83456, "01:23:456'")]
    [InlineData(0, "00:00:000'")]
    [InlineData(59999, "00:59:999'")]
    [InlineData(6000000, "100:00:000'")]
    public void Times_are_minutes_seconds_and_milliseconds(long ms, string text) =>
        Assert.Equal(text, PoseGameRules.TimeText(ms));

    [Fact]
    public void The_coach_bands_each_joint_and_names_the_one_furthest_off()
    {
        var target = Pose((6, 60), (7, -60), (16, 40));
        // The errors are 15, 30 and 50 degrees, one for each band, and the largest names the worst
        // joint.
        var reading = PoseCoach.Assess(Pose((6, 45), (7, -30), (16, -10)), target);
        Assert.Equal(CoachBand.Within, reading.Bands[6]);
        Assert.Equal(CoachBand.Close, reading.Bands[7]);
        Assert.Equal(CoachBand.Far, reading.Bands[16]);
        Assert.Equal((16, 50), (reading.WorstJoint, reading.WorstError));
        Assert.Equal(-1, PoseCoach.Assess(target, target).WorstJoint);
    }
}
