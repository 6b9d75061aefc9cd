namespace Hovrane.Server.Limits;

/// <summary>Counts failed checks per key in fixed windows; a key at its limit is refused until its window ends.</summary>
/// <remarks>
/// An attempt enters before its check and leaves as a failure or not. Attempts in progress count
/// against the limit, so a burst of concurrent guesses can never get more checks than the limit;
/// an attempt that would exceed it only because others are still in progress waits for them
/// instead of being refused, so many right attempts at once (one account signing in on many
/// devices) all go through. The table holds at most <see cref="AttemptCounter.MaxKeys"/> keys; when
/// full, keys with nothing counted in their window are dropped, and if none is, new keys are
/// refused until one is.
/// </remarks>
public sealed class FailureCounter(TimeProvider time, TimeSpan window, int limit)
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public DateTimeOffset Start;
        public int Failures;
        public int InProgress;
        public TaskCompletionSource Left = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets an attempt for the key begin; false when the key has failed its limit in the current window.</summary>
    public async Task<bool> EnterAsync(string key)
    {
        while (true)
        {
            Task wait;
            lock (entries)
            {
                var now = time.GetUtcNow();
                if (!entries.TryGetValue(key, out var entry))
                {
                    if (entries.Count >= AttemptCounter.MaxKeys && !DropIdle(now))
                        return false;
                    entry = entries[key] = new Entry { Start = now };
                }
                if (now >= entry.Start + window)
                {
                    entry.Start = now;
                    entry.Failures = 0;
                }
                if (entry.Failures >= limit)
                    return false;
                if (entry.Failures + entry.InProgress < limit)
                {
                    entry.InProgress++;
                    return true;
                }
                wait = entry.Left.Task;
            }
            await wait;
        }
    }

    /// <summary>Ends an attempt; a failure counts, and <paramref name="clearFailures"/> forgets the key's earlier ones.</summary>
    public void Leave(string key, bool failed, bool clearFailures = false)
    {
        TaskCompletionSource left;
        lock (entries)
        {
            if (!entries.TryGetValue(key, out var entry))
                return;
            entry.InProgress--;
            if (clearFailures)
                entry.Failures = 0;
            else if (failed)
                entry.Failures++;
            left = entry.Left;
            entry.Left = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        left.TrySetResult();
    }

    /// <summary>The failures counted for the key in its current window.</summary>
    public int FailuresOf(string key)
    {
        lock (entries)
            return entries.TryGetValue(key, out var entry) && time.GetUtcNow() < entry.Start + window ? entry.Failures : 0;
    }

    private bool DropIdle(DateTimeOffset now)
    {
        var idle = entries.Where(pair => pair.Value.InProgress == 0 && (pair.Value.Failures == 0 || now >= pair.Value.Start + window))
            .Select(pair => pair.Key).ToList();
        foreach (var key in idle)
            entries.Remove(key);
        return idle.Count > 0;
    }
}
