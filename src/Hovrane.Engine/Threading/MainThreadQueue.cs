using System.Collections.Concurrent;

namespace Hovrane.Engine.Threading;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
/// <remarks>
/// Every platform callback (BLE notifications, HTTP completions, media events) reaches the app
/// through this queue, so the app's own code runs on one thread and locks nothing.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    /// <summary>Queues an action for the next frame; safe from any thread.</summary>
    public void Post(Action action) => _work.Enqueue(action);

    /// <summary>Number of actions waiting.</summary>
    public int Count => _work.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        var n = _work.Count;
        for (var i = 0; i < n && _work.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Logging.Log.Error("main-thread work failed", e); }
        }
    }
}
