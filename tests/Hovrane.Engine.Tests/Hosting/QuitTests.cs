using Hovrane.Engine.Hosting;

namespace Hovrane.Engine.Tests.Hosting;

public class QuitTests
{
    [Fact]
    public void Quit_tells_every_listener_once_even_when_one_fails()
    {
        var host = new HeadlessHost();
        var told = new List<string>();
        host.Quitting += () => told.Add("first");
        host.Quitting += () => throw new IOException("disk full");
        host.Quitting += () => told.Add("last");

        host.Quit();
        host.Quit();

        Assert.Equal(["first", "last"], told);
        Assert.True(host.HasQuit);
    }
}
