using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Time;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Tests.Hosting;

/// <summary>A step's time on a host whose frames come slowly, as on a starved machine.</summary>
public class AutomationSlowFrameTests
{
    /// <summary>Runs <c>expect-visible Late 1</c> on a host whose frames last half a second each, the widget shown on frame <paramref name="shownOnFrame"/>.</summary>
    private static (bool passed, string? failure, int frames) Expect(int shownOnFrame)
    {
        var host = new HeadlessHost(new ManualClock(frameStep: 0.5));
        Label late = null!;
        host.Scenes.Register("S", s =>
        {
            late = s.AddRoot(new Canvas("Layer")).Add(new Label("Late", "here"));
            late.Place(0, 0, 100, 100);
            late.Visible = false;
        });
        host.Scenes.Load("S", SceneLoadMode.Replace);
        host.RunFrames(1);
        var script = new AutomationScript(host, _ => true, r => r, Path.GetTempPath());
        var run = host.Routines.Start(script.Run(["expect-visible Late 1"]));
        var frames = 0;
        while (run.IsRunning && frames < 200)
        {
            if (++frames == shownOnFrame) late.Visible = true;
            host.RunFrames(1);
        }
        return (script.Passed, script.Failure, frames);
    }

    [Fact]
    public void A_state_reached_after_the_steps_seconds_but_within_its_frames_passes()
    {
        // One second is two of these frames but 60 at the nominal rate: the step waits for them.
        var (passed, failure, _) = Expect(shownOnFrame: 30);
        Assert.True(passed, failure);
    }

    [Fact]
    public void A_state_never_reached_fails_once_both_the_seconds_and_the_frames_have_passed()
    {
        var (passed, failure, frames) = Expect(shownOnFrame: -1);
        Assert.False(passed);
        Assert.Equal("line 1: expect-visible Late 1: not visible", failure);
        Assert.InRange(frames, 60, 62);
    }
}
