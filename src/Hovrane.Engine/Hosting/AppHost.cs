using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Threading;
using Hovrane.Engine.Time;

namespace Hovrane.Engine.Hosting;

/// <summary>Runs the app one frame at a time: platform work, fixed steps, updates, routines, drawing.</summary>
/// <remarks>
/// Frame order: work posted to <see cref="Queue"/> since the last frame (BLE notifications, HTTP
/// completions) → scene loads → fixed steps at 50 Hz (accumulated, at most
/// <see cref="MaxFixedStepsPerFrame"/> a frame) → Start and Update of behaviours → routines →
/// end of frame (routines waiting for it, then <see cref="FrameEnded"/> listeners such as screen
/// captures) → draw-list building for the renderer. Everything runs on the calling thread.
/// </remarks>
public class AppHost
{
    /// <summary>Seconds per fixed step.</summary>
    public const double FixedStep = 0.02;

    /// <summary>At most this many fixed steps run in one frame; time beyond that is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private double _fixedAccumulator;

    /// <summary>Creates a host on the given clock.</summary>
    public AppHost(IFrameClock clock)
    {
        Clock = clock;
        Scheduler = new RoutineScheduler();
        Scenes = new SceneManager(this);
        Input = new InputRouter(Scenes.LayersFrontFirst);
        Current = this;
    }

    /// <summary>The host most recently created: the one running the app.</summary>
    public static AppHost? Current { get; private set; }

    public IFrameClock Clock { get; }
    public MainThreadQueue Queue { get; } = new();
    public RoutineScheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputRouter Input { get; }

    /// <summary>Platform services (BLE central, video player, …) by interface type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Seconds the current frame covers.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The commands of the last drawn frame.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Text measurement and glyphs; replaceable so tests can use other fonts.</summary>
    public ITextEngine Text { get; set; } = NullTextEngine.Instance;

    /// <summary>Raised at the end of every frame, after routines, before drawing.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once, just before the app ends (its window closed, a script or screenshot run done), so services can save.</summary>
    /// <remarks>Live behaviours (pages) hear it first, through their <c>OnApplicationQuit</c>. Each
    /// listener runs even when an earlier one fails; failures are logged.</remarks>
    public event Action? Quitting;

    /// <summary>Raised when the app's window stops being the focused window, after the live behaviours' <c>OnFocusLost</c>.</summary>
    public event Action? FocusLost;

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Tells every <see cref="Quitting"/> listener that the app ends; later calls do nothing.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Current = this;
        foreach (var b in LiveBehaviours()) b.RunApplicationQuit();
        Notify(Quitting, "quitting");
    }

    /// <summary>Tells the live behaviours and every <see cref="FocusLost"/> listener that the window lost the focus.</summary>
    protected void RaiseFocusLost()
    {
        foreach (var b in LiveBehaviours()) b.RunFocusLost();
        Notify(FocusLost, "focus lost");
    }

    private Behaviour[] LiveBehaviours() => Scenes.Behaviours().Where(b => b is { IsAwake: true, IsDestroyed: false }).ToArray();

    private static void Notify(Action? listeners, string what)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            try { listener(); }
            catch (Exception e) { Logging.Log.Error($"a listener of '{what}' failed", e); }
        }
    }

    /// <summary>Routines that belong to no page: services and automation.</summary>
    public RoutineOwner Routines => _routines ??= new RoutineOwner(Scheduler);
    private RoutineOwner? _routines;

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        Current = this;
        DeltaTime = Clock.Tick();
        FrameCount++;
        Scheduler.SetTime(Clock.Seconds);
        Queue.RunPending();
        Scenes.ProcessLoads();
        RunFixedSteps();
        foreach (var b in Scenes.Behaviours().ToArray())
        {
            if (b.IsDestroyed) continue;
            if (!b.IsAwake) b.RunAwake();
            if (!b.IsStarted) b.RunStart();
            if (b.Enabled && !b.IsDestroyed) b.RunUpdate();
        }
        Scheduler.StepFrame();
        Scheduler.StepEndOfFrame();
        FrameEnded?.Invoke();
        Input.Update();
        DrawList.Build(Scenes.LayersFrontFirst().Reverse(), Text);
        Draw(DrawList);
    }

    /// <summary>Hands the finished draw list to the renderer; the headless host draws nothing.</summary>
    protected virtual void Draw(DrawList list) { }

    private void RunFixedSteps()
    {
        _fixedAccumulator += DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= FixedStep - 1e-9)
        {
            if (steps == MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            _fixedAccumulator -= FixedStep;
            steps++;
            foreach (var b in Scenes.Behaviours().ToArray())
                if (b is { IsAwake: true, IsStarted: true, Enabled: true, IsDestroyed: false }) b.RunFixedUpdate();
        }
    }
}
