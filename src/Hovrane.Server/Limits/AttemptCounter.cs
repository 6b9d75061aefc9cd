namespace Hovrane.Server.Limits;

/// <summary>Counts attempts per key in fixed windows and refuses a key once it reached its limit.</summary>
/// <remarks>
/// Taking an attempt checks and counts in one step under a lock, so concurrent requests can never
/// get more than the limit through. The table holds at most <see cref="MaxKeys"/> keys: when it is
/// full, keys whose window has ended are dropped, and if none has, new keys are refused until one
/// ends (an attacker who fills the table blocks only newcomers, never lets anyone through).
/// </remarks>
public sealed class AttemptCounter(TimeProvider time, TimeSpan window, int limit)
{
    /// <summary>Most keys kept at once.</summary>
    public const int MaxKeys = 100_000;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public DateTimeOffset Start;
        public int Count;
    }

    /// <summary>Counts one attempt for the key; false (and nothing counted) when the key is at its limit.</summary>
    public bool TryTake(string key)
    {
        var now = time.GetUtcNow();
        lock (entries)
        {
            if (!entries.TryGetValue(key, out var entry) || now >= entry.Start + window)
            {
                if (entry is null && entries.Count >= MaxKeys && !DropEnded(now))
                    return false;
                entry ??= entries[key] = new Entry();
                entry.Start = now;
                entry.Count = 0;
            }
            if (entry.Count >= limit)
                return false;
            entry.Count++;
            return true;
        }
    }

    /// <summary>Gives one taken attempt back (it turned out not to count, such as a right code).</summary>
    public void Return(string key)
    {
        lock (entries)
        {
            if (entries.TryGetValue(key, out var entry) && entry.Count > 0)
                entry.Count--;
        }
    }

    private bool DropEnded(DateTimeOffset now)
    {
        var ended = entries.Where(pair => now >= pair.Value.Start + window).Select(pair => pair.Key).ToList();
        foreach (var key in ended)
            entries.Remove(key);
        return ended.Count > 0;
    }
}
