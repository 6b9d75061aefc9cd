using Hovrane.Engine.Time;

namespace Hovrane.Engine.Hosting;

/// <summary>The app with no window and a manual clock: tests step exact frames and click through hit testing.</summary>
public sealed class HeadlessHost : AppHost
{
    public HeadlessHost(ManualClock? clock = null) : base(clock ?? new ManualClock())
    {
        Driver = new InputDriver(this);
        Services.Set<Platform.IViewCapture>(new Platform.PlaceholderViewCapture());
    }

    public ManualClock ManualClock => (ManualClock)Clock;

    /// <summary>Clicks, drags and types through the real input path.</summary>
    public InputDriver Driver { get; }

    /// <summary>Tells the app that its window lost the focus, as the desktop host does.</summary>
    public void LoseFocus() => RaiseFocusLost();

    /// <summary>Runs <paramref name="frames"/> frames of one frame step each.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails with <paramref name="what"/> after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 10, string what = "condition")
    {
        var end = Clock.Seconds + maxSeconds;
        while (!condition())
        {
            if (Clock.Seconds >= end) throw new TimeoutException($"{what} did not happen within {maxSeconds} s of app time");
            RunFrame();
        }
    }

    /// <summary>Runs frames until a driver action finished.</summary>
    public void Run(IEnumerator<Routines.Wait> action, double maxSeconds = 10)
    {
        var handle = Routines.Start(action);
        RunUntil(() => !handle.IsRunning, maxSeconds, "input action");
    }

    /// <summary>Clicks the front-most visible interactive widget of this name.</summary>
    public void Click(string name) => Run(Driver.ClickNamed(name));

    /// <summary>Clicks the front-most visible interactive widget showing this text.</summary>
    public void ClickText(string text) => Run(Driver.ClickText(text));
}
