namespace Hovrane.Engine.Routines;

/// <summary>Steps every running routine once per frame, on the main thread.</summary>
public sealed class RoutineScheduler
{
    private readonly List<RoutineHandle> _handles = new();
    private readonly List<RoutineHandle> _added = new();

    /// <summary>The frame time routines compare their waits against.</summary>
    public double Now { get; private set; }

    /// <summary>Number of routines still running.</summary>
    public int Count => _handles.Count(h => h.IsRunning) + _added.Count(h => h.IsRunning);

    internal void Add(RoutineHandle handle) => _added.Add(handle);

    /// <summary>Sets the time for this frame's steps.</summary>
    public void SetTime(double now) => Now = now;

    /// <summary>Steps routines waiting for a frame, seconds or a condition.</summary>
    /// <remarks>A routine started during this pass takes its next step in the next frame.</remarks>
    public void StepFrame() => Step(endOfFramePass: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void StepEndOfFrame() => Step(endOfFramePass: true);

    private void Step(bool endOfFramePass)
    {
        _handles.AddRange(_added);
        _added.Clear();
        for (var i = 0; i < _handles.Count; i++) _handles[i].Step(Now, endOfFramePass);
        _handles.RemoveAll(h => !h.IsRunning);
    }
}
