namespace Hovrane.Server.Limits;

/// <summary>Counts failed checks per key in fixed windows; a key at its limit is refused until its window ends.</summary>
/// <remarks>
/// A check may start while the key is under its limit, and its outcome counts only if the key is
/// still under it when the check ends: checks that end after the limit was reached are answered
/// as refused, whatever they found. So a burst of concurrent guesses never learns more than the
/// limit allows, while many right attempts at once (one account signing in on many devices) all
/// go through. The table holds at most <see cref="AttemptCounter.MaxKeys"/> keys; when full, keys
/// with no failure in their window are dropped, and if none is, new keys are refused until one is.
/// </remarks>
public sealed class FailureCounter(TimeProvider time, TimeSpan window, int limit)
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public DateTimeOffset Start;
        public int Failures;
    }

    /// <summary>Whether a check for the key may start.</summary>
    public bool MayTry(string key)
    {
        lock (entries)
        {
            var now = time.GetUtcNow();
            if (entries.TryGetValue(key, out var entry))
                return now >= entry.Start + window || entry.Failures < limit;
            return entries.Count < AttemptCounter.MaxKeys || DropEnded(now);
        }
    }

    /// <summary>Records a finished check; false when the key reached its limit meanwhile, so the outcome must not be told.</summary>
    /// <param name="key">The key.</param>
    /// <param name="failed">Whether the check failed (it then counts).</param>
    /// <param name="clearFailures">Whether a success forgets the key's earlier failures.</param>
    public bool TryRecord(string key, bool failed, bool clearFailures)
    {
        lock (entries)
        {
            var now = time.GetUtcNow();
            if (!entries.TryGetValue(key, out var entry))
                entry = entries[key] = new Entry { Start = now };
            else if (now >= entry.Start + window)
                (entry.Start, entry.Failures) = (now, 0);
            if (entry.Failures >= limit)
                return false;
            if (failed)
                entry.Failures++;
            else if (clearFailures)
                entries.Remove(key);
            return true;
        }
    }

    /// <summary>The failures counted for the key in its current window.</summary>
    public int FailuresOf(string key)
    {
        lock (entries)
            return entries.TryGetValue(key, out var entry) && time.GetUtcNow() < entry.Start + window ? entry.Failures : 0;
    }

    private bool DropEnded(DateTimeOffset now)
    {
        var ended = entries.Where(pair => now >= pair.Value.Start + window).Select(pair => pair.Key).ToList();
        foreach (var key in ended)
            entries.Remove(key);
        return ended.Count > 0;
    }
}
