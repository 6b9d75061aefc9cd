/*
 * Checks the order of events when a headless host quits: behaviours in the loaded scene hear of it
 * first, then the Quitting listeners in the order they were added.
 */
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Tests.Hosting;

public class QuitTests
{
    private sealed class SavingPage(List<string> told) : Behaviour
    {
        protected override void OnApplicationQuit() => told.Add("page saves");
    }

    [Fact]
    public void Quit_tells_live_pages_then_every_listener_once_even_when_one_fails()
    {
        var host = new HeadlessHost();
        var told = new List<string>();
        host.Scenes.Register("S", s => s.AddRoot(new Canvas("Layer")).AddBehaviour(new SavingPage(told)));
        host.Scenes.Load("S", SceneLoadMode.Replace);
        host.RunFrames(1);
        host.Quitting += () => told.Add("first");
        // Placed between two good listeners, so "last" in the result shows that a failure does not
        // cut off those after it.
        host.Quitting += () => throw new IOException("disk full");
        host.Quitting += () => told.Add("last");

        host.Quit();
        // The second call must tell nobody again; a repeat would double the entries in told.
        host.Quit();

        Assert.Equal(["page saves", "first", "last"], told);
        Assert.True(host.HasQuit);
    }
}
