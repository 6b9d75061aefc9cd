/*
 * Runs a script that clicks a field and types the contents of a file that does not exist yet. The
 * test writes the file while the script waits, then lets a second, missing file run into the
 * timeout.
 */
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Tests.Hosting;

public class AutomationTypeFileTests
{
    [Fact]
    public void Type_file_types_the_trimmed_text_once_the_file_appears_and_fails_on_a_missing_one()
    {
        var folder = Directory.CreateTempSubdirectory("hovrane-script-").FullName;
        var host = new HeadlessHost();
        InputField field = null!;
        host.Scenes.Register("S", s => field = s.AddRoot(new Canvas("Layer")).Add(new InputField("Code")));
        host.Scenes.Load("S", SceneLoadMode.Replace);
        host.RunFrames(1);

        var script = new AutomationScript(host, _ => true, r => r, folder) { FindTimeout = 1 };
        var run = host.Routines.Start(script.Run(["click Code", "type-file code.txt", "type-file missing.txt"]));
        // 0.3 s is well inside the 1 s FindTimeout, so the step is still waiting and nothing has
        // been typed.
        host.RunFor(0.3);
        Assert.Equal("", field.Text);
        // The leading space and the newline must not reach the field.
        File.WriteAllText(Path.Combine(folder, "code.txt"), " 482913\n");
        host.RunUntil(() => !run.IsRunning, 5, "the script");

        Assert.Equal("482913", field.Text);
        Assert.False(script.Passed);
        Assert.Equal("line 3: type-file missing.txt: no such file", script.Failure);
        Directory.Delete(folder, recursive: true);
    }
}
