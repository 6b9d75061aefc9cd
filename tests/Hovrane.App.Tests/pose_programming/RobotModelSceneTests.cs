/*
 * Checks that pages can take turns showing the single robot model view, and that dragging on it
 * turns the model. Show puts the view under the given host widget and loads the model scene on
 * first use; Hide takes it away again while the scene stays loaded. xUnit creates the class anew
 * for each test, so each gets its own app with the main scene, disposed afterwards.
 */
using Hovrane.App.Tests.Shell;
using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.Shell;

namespace Hovrane.App.Tests.PoseProgramming;

public class RobotModelSceneTests : IDisposable
{
    private readonly ShellFixture _app = new ShellFixture().WithMainScene();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Counted afresh on each read, so it shows both that nothing is loaded before the first Show
    /// and that later calls add no second scene.
    /// </summary>
    private int ModelScenes => _app.Host.Scenes.Loaded.Count(s => s.Name == AppConfigInfo.RobotModleScene);

    [Fact]
    public void A_page_borrows_the_one_view_and_the_scene_loads_once()
    {
        var overlay = ViewToolsCanvasScript.Instance!.Widget;
        var first = overlay.Add(new Widget("FirstHost"));
        first.Place(0, 0, 400, 400);
        Assert.Equal(0, ModelScenes);
        RobotModelScene.Show(first);
        _app.Host.RunFrames(2);
        Assert.NotNull(MoveModel.Instance);
        Assert.Same(first, RobotModelScene.ShownView?.Parent);
        Assert.Same(RobotModelScene.ShownView, _app.Host.Driver.FindVisible(RobotModelScene.ViewName));

        RobotModelScene.Hide();
        Assert.Null(RobotModelScene.ShownView);
        Assert.Null(_app.Host.Driver.FindVisible(RobotModelScene.ViewName));

        // Another page, and one destroyed while it showed the view: each gets a view of the same model.
        var second = overlay.Add(new Widget("SecondHost"));
        RobotModelScene.Show(second);
        Assert.Same(second, RobotModelScene.ShownView?.Parent);
        // Destroys the host without calling Hide, so the next Show can't count on the previous
        // page having given the view back.
        second.Destroy();
        var third = overlay.Add(new Widget("ThirdHost"));
        RobotModelScene.Show(third);
        _app.Host.RunFrames(2);
        Assert.Same(MoveModel.Instance!.View, RobotModelScene.ShownView!.Content);
        Assert.Equal(1, ModelScenes);
    }

    [Fact]
    public void A_drag_on_the_view_turns_the_model()
    {
        var host = ViewToolsCanvasScript.Instance!.Widget.Add(new Widget("ModelHost"));
        host.Place(0, 0, 600, 600);
        RobotModelScene.Show(host);
        _app.Host.RunFrames(2);
        var before = MoveModel.Instance!.ModelTransform;
        _app.Host.Run(_app.Host.Driver.Drag(RobotModelScene.ShownView!, 40, 0));
        Assert.NotEqual(before, MoveModel.Instance.ModelTransform);
    }
}
