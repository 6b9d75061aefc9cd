/*
 * Drives the manual editor through its buttons against a virtual robot and checks when the coach
 * shows and how it judges the pose. The constructor connects the robot before the test body runs,
 * and Dispose releases the fixture afterwards.
 */
using Hovrane.App.Tests.RobotLink;
using Hovrane.Challenges;
using Hovrane.PoseProgramming;

namespace Hovrane.App.Tests.Challenges;

/// <summary>The pose coach in the manual editor: against the marked slot, only while its switch is on.</summary>
public class ManualEditorCoachTests : IDisposable
{
    private readonly LinkFixture _f = new(new VirtualRobot.Link.VirtualLinkSettings { Latency = 0.015 });

    public ManualEditorCoachTests() => _f.ConnectThroughPicker();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void With_its_switch_on_the_coach_follows_the_robot_against_the_marked_slot()
    {
        var page = ManualCanvasMainScripts.Instance!;
        page.Open();
        _f.Host.RunUntil(() => !page.IsWaitingForReference, 5, "the reference pose");
        _f.Host.Click("StartButton");
        _f.Host.RunFor(0.2);
        Assert.True(_f.Robot.Bend(14, 50));
        _f.Host.Click("ReadRobotDataBtn");
        _f.Host.RunUntil(() => page.CurrentData[14] == 50, 2, "the pose read");
        _f.Host.Click("ManualSlot01");
        _f.Host.RunFrames(2);
        _f.Host.Click("ManualSlot01"); // marks it: the coach's target
        // The bend is added to the 50 already there, which leaves joint 14 at 20 while the marked
        // slot still holds 50.
        Assert.True(_f.Robot.Bend(14, -30));
        _f.Host.RunFor(0.6);
        Assert.False(page.Coach.IsShown);

        _f.Host.Click("ManualCoachToggle");
        _f.Host.RunFor(0.6);
        Assert.True(page.Coach.IsShown);
        // The joint is 30 degrees from the marked 50, which falls in the Close band. CurrentData
        // moves from 50 to 20 without another click on the read button, so the running coach
        // refreshes the page's pose.
        Assert.Equal(CoachBand.Close, page.Coach.Last!.Bands[14]);
        Assert.Equal(20, page.CurrentData[14]);

        _f.Host.Click("ManualCoachToggle");
        _f.Host.RunFor(0.3);
        Assert.False(page.Coach.IsShown);
        Assert.True(page.ManualActionRectList[0].IsHaveData);
    }
}
