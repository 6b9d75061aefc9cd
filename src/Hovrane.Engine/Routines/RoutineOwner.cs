namespace Hovrane.Engine.Routines;

/// <summary>Something that runs routines (a page, a service) and can stop all of them at once.</summary>
public class RoutineOwner
{
    private readonly List<RoutineHandle> _running = new();
    private readonly RoutineScheduler _scheduler;

    /// <summary>Creates an owner whose routines are stepped by <paramref name="scheduler"/>.</summary>
    public RoutineOwner(RoutineScheduler scheduler) => _scheduler = scheduler;

    /// <summary>Routines of this owner that are still running.</summary>
    public int RunningCount => _running.Count;

    /// <summary>Starts a routine; its first step runs at once, up to its first wait.</summary>
    public RoutineHandle Start(IEnumerator<Wait> routine)
    {
        var handle = new RoutineHandle(routine, this);
        _running.Add(handle);
        _scheduler.Add(handle);
        handle.Step(_scheduler.Now, endOfFramePass: false);
        return handle;
    }

    /// <summary>Stops every routine this owner started.</summary>
    public void StopAll()
    {
        foreach (var h in _running.ToArray()) h.Stop();
    }

    internal void Forget(RoutineHandle handle) => _running.Remove(handle);
}
