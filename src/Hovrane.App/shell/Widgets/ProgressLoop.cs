using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>A looping progress ring: fills over <see cref="Duration"/> seconds, then starts a new turn.</summary>
public sealed class ProgressLoop : Behaviour
{
    /// <summary>The radially filled image.</summary>
    public Panel ProgressImg { get; set; } = null!;

    /// <summary>Seconds per turn.</summary>
    public double Duration { get; set; } = 1;

    /// <summary>When the current turn started (frame-clock seconds).</summary>
    public double startDate { get; private set; }

    /// <summary>Seconds elapsed in the current turn.</summary>
    public double Runtime { get; private set; }

    protected override void Awake()
    {
        ProgressImg ??= (Panel)Widget;
        ProgressImg.RadialFill = true;
        startDate = Host.Clock.Seconds;
    }

    /// <summary>Starts a new turn at once (fill 0).</summary>
    public void ReStart()
    {
        startDate = Host.Clock.Seconds;
        Runtime = 0;
        ProgressImg.FillAmount = 0;
    }

    protected override void Update()
    {
        var elapsed = Host.Clock.Seconds - startDate;
        Runtime = elapsed;
        if (elapsed > Duration)
        {
            startDate = Host.Clock.Seconds;
            ProgressImg.FillAmount = 1;
        }
        else ProgressImg.FillAmount = Duration > 0 ? (float)(elapsed / Duration) : 1;
    }
}
