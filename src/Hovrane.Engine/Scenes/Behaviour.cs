using Hovrane.Engine.Hosting;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Scenes;

/// <summary>Code attached to a widget: pages, controllers and services that live in a scene.</summary>
/// <remarks>
/// <see cref="Awake"/> runs once the widget's scene is live, <see cref="Start"/> at the
/// behaviour's first frame, then <see cref="Update"/> every frame and <see cref="FixedUpdate"/>
/// every fixed step, until the widget is destroyed, when its routines stop and
/// <see cref="OnDestroy"/> runs.
/// </remarks>
public abstract class Behaviour
{
    private RoutineOwner? _routines;

    /// <summary>The widget this behaviour is attached to.</summary>
    public Widget Widget { get; private set; } = null!;

    /// <summary>The host running the app; valid from <see cref="Awake"/> on.</summary>
    public AppHost Host => Widget.Scene?.Host ?? AppHost.Current ?? throw new InvalidOperationException("behaviour used outside a running host");

    /// <summary>Whether Update and FixedUpdate run.</summary>
    public bool Enabled { get; set; } = true;

    internal bool IsAwake { get; private set; }
    internal bool IsStarted { get; private set; }

    /// <summary>True once the widget was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour is destroyed.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Routines.Start(routine);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => _routines?.StopAll();

    private RoutineOwner Routines => _routines ??= new RoutineOwner(Host.Scheduler);

    /// <summary>Runs once when the behaviour's scene is live.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs at the behaviour's first frame, before its first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Runs every frame.</summary>
    protected virtual void Update() { }

    /// <summary>Runs every fixed step (50 per second).</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Runs once when the widget is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Runs once when the app is about to end: the place to save what closing the page would save.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>Runs when the app's window loses the focus.</summary>
    protected virtual void OnFocusLost() { }

    internal void Attach(Widget widget)
    {
        Widget = widget;
        if (widget.Scene is { IsLive: true }) RunAwake();
    }

    internal void RunAwake()
    {
        if (IsAwake || IsDestroyed) return;
        IsAwake = true;
        Guard(Awake, "Awake");
    }

    internal void RunStart()
    {
        IsStarted = true;
        Guard(Start, "Start");
    }

    internal void RunUpdate() => Guard(Update, "Update");
    internal void RunFixedUpdate() => Guard(FixedUpdate, "FixedUpdate");
    internal void RunApplicationQuit() => Guard(OnApplicationQuit, "OnApplicationQuit");
    internal void RunFocusLost() => Guard(OnFocusLost, "OnFocusLost");

    internal void Detach()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _routines?.StopAll();
        if (IsAwake) Guard(OnDestroy, "OnDestroy");
    }

    private void Guard(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { Logging.Log.Error($"{GetType().Name}.{what} failed", e); }
    }
}
