/*
 * Checks how PosAnimateDirector turns poses into timed steps and plays them back. A director built
 * from ActionData holds, for each pose, its move steps followed by one hold step; a step's Data is
 * the change from the step before, so a caller adds up what it receives to get the position. The
 * first tests read the step list by index. The later ones play it through the two GetFrame forms:
 * one with the timing state in the caller's variables, the other timed by the director itself.
 */
using Hovrane.ActionLibrary;

namespace Hovrane.App.Tests.ActionLibrary;

public class PosAnimateDirectorTests
{
    /// <summary>
    /// Slots not given stay as ActionData made them. The copy starts at slot 0, so Data must be
    /// allocated and at least as long as the list passed in.
    /// </summary>
    private static ActionData Pose(float speed, float onePiceDelay, float delay, params float[] slots)
    {
        var pose = new ActionData { Speed = speed, OnePiceDelay = onePiceDelay, Delay = delay };
        slots.CopyTo(pose.Data, 0);
        return pose;
    }

    [Fact]
    public void A_pose_of_speed_1_is_one_full_step_then_the_hold()
    {
        var director = new PosAnimateDirector([Pose(1, 10, 3, 40, -20)]);
        // One move step of 10 ms and one hold of 3 * 100 = 300 ms. The hold carries zeros because
        // the move is already complete.
        Assert.Equal(2, director.Count);
        Assert.Equal((10.0, 40f, -20f), (director[0].Time, director[0].Data[0], director[0].Data[1]));
        Assert.Equal(300.0, director[1].Time);
        Assert.All(director[1].Data, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Default_speed_with_step_length_10_moves_in_300_ms_and_Delay_0_still_holds()
    {
        var director = new PosAnimateDirector([new ActionData { OnePiceDelay = 10, Data = { [0] = 90 } }]);
        // Thirty move steps of 10 ms plus the hold. The hold is kept even at 0 ms, so the step
        // count per pose does not depend on Delay.
        Assert.Equal(31, director.Count);
        Assert.Equal(300.0, Enumerable.Range(0, 30).Sum(i => director[i].Time));
        Assert.Equal(0.0, director[30].Time);
    }

    [Theory]
    [InlineData(7f, 8)]    // 7 steps + hold
    [InlineData(3f, 4)]
    [InlineData(2.5f, 4)]  // steps at j = 1, 2, the closing step, the hold
    [InlineData(0f, 2)]    // below 1 moves in one step
    [InlineData(-4f, 2)]
    [InlineData(float.NaN, 2)]
    public void The_steps_of_each_move_add_up_to_the_move(float speed, int stepsPerPose)
    {
        ActionData[] poses = [Pose(speed, 4, 1, 10, -33.3f, 1), Pose(speed, 4, 1, 17.7f, 100, 1), Pose(speed, 4, 1, 0, 0, -9)];
        var director = new PosAnimateDirector(poses);
        Assert.Equal(stepsPerPose * poses.Length, director.Count);
        // The first pose is measured from all zeros, each later one from the pose before it. In
        // slot 0 the moves are 10, 7.7 and -17.7.
        var previous = new float[24];
        for (var p = 0; p < poses.Length; p++)
        {
            for (var k = 0; k < 24; k++)
            {
                var sum = 0.0;
                for (var i = 0; i < stepsPerPose; i++) sum += director[p * stepsPerPose + i].Data[k];
                Assert.Equal(poses[p].Data[k] - previous[k], sum, 4);
            }
            previous = poses[p].Data;
        }
    }

    [Fact]
    public void An_empty_director_is_over_at_once()
    {
        var director = new PosAnimateDirector(Array.Empty<ActionData>());
        // True means playback is over. With no steps both forms must say so on the first call, and
        // data must still be a usable array of zeros.
        Assert.True(director.GetFrame(0, out var data));
        Assert.All(data, v => Assert.Equal(0f, v));
        director.RestStart();
        int begin = 0;
        double last = 0, carried = 0;
        Assert.True(director.GetFrame(0, ref begin, ref last, ref carried, out _));
    }

    // Plays with the caller-held form at a fixed call interval; returns the slot-0 sum and the time it took.
    private static (float Angle, double Seconds) Play(PosAnimateDirector director, double interval)
    {
        // These three carry the playback position from call to call, so they must start at zero
        // for a new run and be passed back unchanged.
        int begin = 0;
        double last = 0, carried = 0, now = 0;
        var angle = 0f;
        bool over;
        do
        {
            over = director.GetFrame(now, ref begin, ref last, ref carried, out var data);
            angle += data[0];
            // The limit of 100 s stops a director that never ends from hanging the test. Time
            // moves on before the condition is checked, so the interval is taken off again in the
            // return.
            now += interval;
        } while (!over && now < 100);
        return (angle, now - interval);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.001)]  // calls far shorter than a step must still add up to progress
    [InlineData(0.25)]   // calls longer than several steps hand out all that fell due
    public void Playback_reaches_the_last_pose_after_the_steps_time_whatever_the_call_interval(double interval)
    {
        // Two moves of 10 steps of 20 ms, holds of 100 ms and 0 ms: 500 ms in all, the first step at once.
        var director = new PosAnimateDirector([Pose(10, 30, 1, 50), Pose(10, 30, 0, -30)]);
        var (angle, seconds) = Play(director, interval);
        // Changes of +50 and then -80 add up to the last pose, -30. The time may fall short of 0.5
        // s by one 20 ms step, since the first is handed out at once, and differ by one call
        // interval either way.
        Assert.Equal(-30f, angle, 3);
        Assert.InRange(seconds, 0.5 - 0.02 - interval, 0.5 + interval);
    }

    [Fact]
    public void The_self_timed_form_consumes_its_steps()
    {
        var director = new PosAnimateDirector([Pose(4, 10, 0, 8)]); // 4 steps of 10 ms and a 0 ms hold
        Assert.False(director.GetFrame(1.000, out var first));
        Assert.Equal(2f, first[0]);
        // Five steps less the one handed out: three moves of 2 and the hold.
        Assert.Equal(4, director.Count);
        Assert.False(director.GetFrame(1.005, out var none));
        Assert.Equal(0f, none[0]);
        Assert.False(director.GetFrame(1.015, out var early)); // the first step's 10 ms are owed first
        Assert.Equal(0f, early[0]);
        Assert.False(director.GetFrame(1.021, out var second));
        Assert.Equal(2f, second[0]);
        Assert.True(director.GetFrame(1.100, out var rest));
        // One late call hands out all that is due: the two moves left, 2 + 2 = 4, together with
        // the hold, which empties the director.
        Assert.Equal(4f, rest[0]);
        Assert.Equal(0, director.Count);
    }

    [Fact]
    public void Copy_is_refused_while_playing_and_RestStart_allows_a_replay()
    {
        var director = new PosAnimateDirector([Pose(5, 0, 0, 25)]);
        var copy = director.Copy();
        Assert.NotNull(copy);
        Assert.Equal(director.Count, copy!.Count);

        var first = Play(director, 0.01);
        // Playing through the caller-held form also counts as playing, so Copy gives null until
        // RestStart. The second run must then reach the same angle as the first.
        Assert.Null(director.Copy());
        director.RestStart();
        Assert.Equal(first.Angle, Play(director, 0.01).Angle);
        Assert.Equal(25f, first.Angle, 4);
    }
}
