/*
 * Runs a script that copies the text of a label into a focused field. The label exists but is
 * empty at first, so the step has to wait for text and not just for the widget; a name that
 * matches no widget then fails the script after the timeout.
 */
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Tests.Hosting;

public class AutomationTypeShownTests
{
    [Fact]
    public void Type_shown_types_what_a_label_shows_once_it_shows_something_and_fails_without_one()
    {
        var host = new HeadlessHost();
        InputField field = null!;
        Label code = null!;
        host.Scenes.Register("S", s =>
        {
            var layer = s.AddRoot(new Canvas("Layer"));
            field = layer.Add(new InputField("Field"));
            field.Place(0, 0, 400, 100);
            code = layer.Add(new Label("Code", ""));
            code.Place(0, 200, 400, 100);
        });
        host.Scenes.Load("S", SceneLoadMode.Replace);
        host.RunFrames(1);

        var script = new AutomationScript(host, _ => true, r => r, Path.GetTempPath()) { FindTimeout = 1 };
        var run = host.Routines.Start(script.Run(["click Field", "type-shown Code", "type-shown Missing"]));
        // The wait so far is shorter than the 1 s FindTimeout, so setting the label's text now
        // still lets the step succeed.
        host.RunFor(0.3);
        Assert.Equal("", field.Text);
        code.Text = "482913";
        host.RunUntil(() => !run.IsRunning, 5, "the script");

        Assert.Equal("482913", field.Text);
        Assert.False(script.Passed);
        Assert.Equal("line 3: type-shown Missing: no visible widget of that name showing text", script.Failure);
    }
}
