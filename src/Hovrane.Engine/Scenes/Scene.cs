using Hovrane.Engine.Hosting;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Scenes;

/// <summary>A loaded scene: its root widgets and everything attached to them, destroyed together.</summary>
public sealed class Scene
{
    private readonly List<Widget> _roots = new();

    internal Scene(string name, AppHost host)
    {
        Name = name;
        Host = host;
    }

    /// <summary>The scene's name, e.g. "Scenes/MainScene".</summary>
    public string Name { get; }

    /// <summary>The host the scene runs in.</summary>
    public AppHost Host { get; }

    /// <summary>True while the scene is active (not still held back, not unloaded).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>The scene's root widgets: canvases for what is drawn, plain widgets for logic objects.</summary>
    public IReadOnlyList<Widget> Roots => _roots;

    /// <summary>Adds a root widget to the scene and returns it.</summary>
    public T AddRoot<T>(T root) where T : Widget
    {
        root.OwnerScene = this;
        _roots.Add(root);
        if (IsLive)
            foreach (var b in root.Descendants().SelectMany(w => w.Behaviours)) b.RunAwake();
        return root;
    }

    /// <summary>Adds a plain root object carrying one behaviour (a controller with nothing to draw).</summary>
    public T AddObject<T>(string name, T behaviour) where T : Behaviour
    {
        var holder = AddRoot(new Widget(name));
        return holder.AddBehaviour(behaviour);
    }

    /// <summary>The first widget of this name in the scene, or null.</summary>
    public Widget? Find(string name) => _roots.Select(r => r.Find(name)).FirstOrDefault(w => w is not null);

    internal List<Behaviour> Behaviours()
    {
        var all = new List<Behaviour>();
        foreach (var root in _roots) root.AddSubtreeBehaviours(all);
        return all;
    }

    internal void Destroy()
    {
        IsLive = false;
        foreach (var r in _roots.ToArray()) r.Destroy();
        _roots.Clear();
    }

    internal void RemoveDestroyedRoots() => _roots.RemoveAll(r => r.IsDestroyed);
}
