using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Tests.Hosting;

/// <summary>Headless hosts for tests that need a few widgets on one layer.</summary>
internal static class TestHosts
{
    /// <summary>A host showing one scene with one layer, built by <paramref name="build"/>, after its first frame.</summary>
    public static HeadlessHost With(Action<Canvas> build)
    {
        var host = new HeadlessHost();
        host.Scenes.Register("S", s => build(s.AddRoot(new Canvas("Layer"))));
        host.Scenes.Load("S", SceneLoadMode.Replace);
        host.RunFrames(1);
        return host;
    }
}
