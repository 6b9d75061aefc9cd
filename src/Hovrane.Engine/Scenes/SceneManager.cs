using Hovrane.Engine.Hosting;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Scenes;

/// <summary>How a loaded scene joins the others.</summary>
public enum SceneLoadMode
{
    /// <summary>The new scene replaces every loaded scene.</summary>
    Replace,

    /// <summary>The new scene is added on top of the loaded ones.</summary>
    Additive,
}

/// <summary>A scene being loaded in the background; it activates once <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, SceneLoadMode mode)
    {
        Name = name;
        Mode = mode;
    }

    public string Name { get; }
    public SceneLoadMode Mode { get; }

    /// <summary>Set to let the loaded scene become active; until then it waits, built but not live.</summary>
    public bool AllowActivation { get; set; }

    /// <summary>0 before the scene is built, 0.9 while it waits for activation, 1 once active.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The scene, once built.</summary>
    public Scene? Scene { get; internal set; }
}

/// <summary>Loads scenes by name: replacing, additive, and in the background with held activation.</summary>
/// <remarks>Loads take effect at the start of the next frame, so a page may ask for a new scene
/// from inside its own handlers without tearing down the code that is running.</remarks>
public sealed class SceneManager
{
    private readonly AppHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneLoad> _pending = new();

    internal SceneManager(AppHost host) => _host = host;

    /// <summary>The live scenes in load order.</summary>
    public IReadOnlyList<Scene> Loaded => _scenes;

    /// <summary>Registers how to build the scene called <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>True when a scene of this name is live.</summary>
    public bool IsLoaded(string name) => _scenes.Any(s => s.Name == name);

    /// <summary>Loads a scene at the next frame.</summary>
    public SceneLoad Load(string name, SceneLoadMode mode) => Queue(name, mode, allow: true);

    /// <summary>Builds a scene at the next frame but holds it back until its activation is allowed.</summary>
    public SceneLoad LoadInBackground(string name, SceneLoadMode mode) => Queue(name, mode, allow: false);

    /// <summary>Destroys a live scene now.</summary>
    public void Unload(Scene scene)
    {
        if (!_scenes.Remove(scene)) return;
        scene.Destroy();
    }

    /// <summary>Every visible top-level layer of the live scenes, front-most first.</summary>
    public IEnumerable<Canvas> LayersFrontFirst()
    {
        var layers = new List<(Canvas canvas, int order)>();
        var n = 0;
        foreach (var s in _scenes)
            foreach (var r in s.Roots)
                if (r is Canvas c && c.Visible && !c.IsDestroyed) layers.Add((c, n++));
        return layers.OrderByDescending(l => l.canvas.SortOrder).ThenByDescending(l => l.order).Select(l => l.canvas);
    }

    /// <summary>Every behaviour of the live scenes.</summary>
    internal IEnumerable<Behaviour> Behaviours() => _scenes.ToArray().Where(s => s.IsLive).SelectMany(s => s.Behaviours());

    private SceneLoad Queue(string name, SceneLoadMode mode, bool allow)
    {
        var load = new SceneLoad(name, mode) { AllowActivation = allow };
        if (!_builders.ContainsKey(name))
        {
            Logging.Log.Info($"scene not found: {name}");
            return load;
        }
        _pending.Add(load);
        return load;
    }

    /// <summary>Builds pending scenes and activates those allowed; called at the start of a frame.</summary>
    internal void ProcessLoads()
    {
        foreach (var s in _scenes) s.RemoveDestroyedRoots();
        foreach (var load in _pending.ToArray())
        {
            if (load.Scene is null)
            {
                load.Scene = new Scene(load.Name, _host);
                try { _builders[load.Name](load.Scene); }
                catch (Exception e) { Logging.Log.Error($"building scene {load.Name} failed", e); }
                load.Progress = 0.9f;
            }
            if (!load.AllowActivation) continue;
            _pending.Remove(load);
            Activate(load);
        }
    }

    private void Activate(SceneLoad load)
    {
        var scene = load.Scene!;
        if (load.Mode == SceneLoadMode.Replace)
        {
            foreach (var old in _scenes.ToArray()) Unload(old);
        }
        _scenes.Add(scene);
        scene.IsLive = true;
        foreach (var b in scene.Behaviours()) b.RunAwake();
        load.Progress = 1;
        load.IsDone = true;
        Logging.Log.Info($"scene loaded: {scene.Name}");
    }
}
