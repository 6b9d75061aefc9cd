/*
 * Runs routines and fixed updates on a headless host whose clock moves by a set step per frame, so
 * the expected times and counts are exact. A routine runs up to its first yield before the next
 * frame begins, and each wait it yields decides in which later frame, and where in that frame, it
 * goes on. The bodies are local iterators that write to a log or counter of the test, which is
 * then compared with the whole expected sequence.
 */
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Time;

namespace Hovrane.Engine.Tests.Routines;

public class RoutineTimingTests
{
    private static (HeadlessHost host, List<string> log) NewHost(double frameStep = 0.1)
    {
        var host = new HeadlessHost(new ManualClock(frameStep: frameStep));
        return (host, new List<string>());
    }

    [Fact]
    public void Seconds_wait_resumes_at_the_first_frame_at_or_after_the_time()
    {
        // Steps of 0.1 put the clock at 0.4 after four frames, still short of 0.5; the fifth frame
        // reaches it and resumes the body.
        var (host, log) = NewHost(0.1);
        IEnumerator<Wait> Body()
        {
            log.Add($"start {host.Clock.Seconds:0.0}");
            yield return Wait.Seconds(0.5);
            log.Add($"after {host.Clock.Seconds:0.0}");
        }
        host.Routines.Start(Body());
        host.RunFrames(4);
        Assert.Equal(new[] { "start 0.0" }, log);
        host.RunFrames(1);
        Assert.Equal(new[] { "start 0.0", "after 0.5" }, log);
    }

    /// <summary>
    /// The flag is raised after three frames, at 0.3, and seen in the next one, at 0.4. Left down,
    /// the wait ends by its timeout at 1.0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4, false)]
    [InlineData(false, 1.0, true)]
    public void Until_with_time_out_tells_which_ended_the_wait(bool setFlag, double endedAt, bool timedOut)
    {
        var (host, _) = NewHost(0.1);
        var flag = false;
        double? resumed = null;
        // Kept outside the body because TimedOut is read from the wait object after the routine
        // has gone on.
        UntilWait? wait = null;
        IEnumerator<Wait> Body()
        {
            wait = Wait.Until(() => flag, timeout: 1.0);
            yield return wait;
            resumed = host.Clock.Seconds;
        }
        host.Routines.Start(Body());
        host.RunFrames(3);
        if (setFlag) flag = true;
        host.RunFor(2);
        Assert.Equal(endedAt, resumed!.Value, 3);
        Assert.Equal(timedOut, wait!.TimedOut);
    }

    [Fact]
    public void Stop_and_StopAll_end_routines_and_run_their_finally_blocks()
    {
        var (host, log) = NewHost();
        IEnumerator<Wait> Body(string name)
        {
            try
            {
                while (true) yield return Wait.NextFrame;
            }
            finally { log.Add("cleanup " + name); }
        }
        var owner = new RoutineOwner(host.Scheduler);
        var a = owner.Start(Body("a"));
        owner.Start(Body("b"));
        // An iterator's finally block runs on disposal only once its body has entered the try, so
        // both routines must have started before they are stopped.
        host.RunFrames(2);
        a.Stop();
        Assert.False(a.IsRunning);
        // No frame runs between Stop and this check, so the cleanup happens inside Stop itself.
        Assert.Equal(new[] { "cleanup a" }, log);
        owner.StopAll();
        Assert.Equal(new[] { "cleanup a", "cleanup b" }, log);
        Assert.Equal(0, owner.RunningCount);
    }

    [Fact]
    public void A_failing_routine_ends_without_stopping_the_others()
    {
        var (host, _) = NewHost();
        var steps = 0;
        IEnumerator<Wait> Bad()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        IEnumerator<Wait> Good()
        {
            while (true) { steps++; yield return Wait.NextFrame; }
        }
        var bad = host.Routines.Start(Bad());
        host.Routines.Start(Good());
        host.RunFrames(3);
        Assert.False(bad.IsRunning);
        // Good steps once at its start and once in each of three frames, 1 + 3 = 4, although Bad
        // throws during them.
        Assert.Equal(4, steps);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_after_updates()
    {
        var (host, log) = NewHost();
        IEnumerator<Wait> Body()
        {
            log.Add($"begin {host.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"end {host.FrameCount}");
            yield return Wait.NextFrame;
            log.Add($"next {host.FrameCount}");
        }
        host.FrameEnded += () => log.Add($"frame ended {host.FrameCount}");
        host.RunFrames(1);
        host.Routines.Start(Body());
        host.RunFrames(2);
        // The routine starts while the count is still 1. Its end-of-frame wait resumes in frame 2
        // before FrameEnded is raised, and the NextFrame yielded that late waits for frame 3.
        Assert.Equal(new[] { "frame ended 1", "begin 1", "end 2", "frame ended 2", "next 3", "frame ended 3" }, log);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// Fixed steps are 0.02 s apart. Frames of 0.05 s owe 2.5 steps, so the remainder must carry
    /// over for 20 of them to give 50. A 0.5 s frame owes 25 but runs 5, hence 10 for two.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]
    [InlineData(0.05, 20, 50)]
    [InlineData(0.5, 2, 10)]
    public void Fixed_steps_run_at_50_per_second_capped_per_frame(double frameStep, int frames, int expected)
    {
        var host = new HeadlessHost(new ManualClock(frameStep: frameStep));
        host.Scenes.Register("S", s => s.AddObject("counter", new FixedCounter()));
        host.Scenes.Load("S", SceneLoadMode.Replace);
        host.RunFrames(1);
        var counter = host.Scenes.Loaded[0].Roots[0].GetBehaviour<FixedCounter>()!;
        // Steps from the first frame are subtracted, so the count covers just the frames under
        // test.
        var before = counter.Steps;
        host.RunFrames(frames);
        Assert.Equal(expected, counter.Steps - before);
    }
}
