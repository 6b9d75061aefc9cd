/*
 * Registers a custom step on an automation script and runs it on a headless host. The handler gets
 * the text after the step's name; returning null lets the script go on, while returning a message
 * ends it with that message in Failure.
 */
using Hovrane.Engine.Hosting;

namespace Hovrane.Engine.Tests.Hosting;

public class AutomationHostStepTests
{
    [Fact]
    public void A_step_the_host_adds_gets_the_rest_of_its_line_and_its_answer_fails_the_script()
    {
        var host = new HeadlessHost();
        var script = new AutomationScript(host, _ => true, r => r, ".");
        var seen = new List<string>();
        script.Steps["robot-bend"] = rest =>
        {
            seen.Add(rest);
            return rest.StartsWith("99") ? "no joint '99'" : null;
        };
        // The third line fails, so "robot-bend 7 1" never reaches the handler and is missing from
        // seen.
        var run = host.Routines.Start(script.Run(["robot-bend 6 30", "robot-bend 左肩 -5", "robot-bend 99 1", "robot-bend 7 1"]));
        host.RunUntil(() => !run.IsRunning, 2, "the script");

        Assert.Equal(new[] { "6 30", "左肩 -5", "99 1" }, seen);
        Assert.Equal("line 3: robot-bend 99 1: no joint '99'", script.Failure);

        // Steps belong to one script: a new script on the same host does not know the word.
        var plain = new AutomationScript(host, _ => true, r => r, ".");
        var other = host.Routines.Start(plain.Run(["robot-bend 6 30"]));
        host.RunUntil(() => !other.IsRunning, 2, "the script");
        Assert.Equal("line 1: robot-bend 6 30: unknown step 'robot-bend'", plain.Failure);
    }
}
