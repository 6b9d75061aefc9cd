using Hovrane.Server.Data;

namespace Hovrane.Server.Limits;

/// <summary>Counts failed checks per key in fixed windows; a key at its limit is refused until its window ends.</summary>
/// <remarks>
/// <para>A check may start while the key is under its limit, and its outcome counts only if the key
/// is still under it when the check ends: checks that end after the limit was reached are
/// answered as refused, whatever they found. So a burst of concurrent guesses never learns more
/// than the limit allows, while many right attempts at once (one account signing in on many
/// devices) all go through.</para>
/// <para>The counts live in the store, so every server process on one database counts together. A
/// key's window starts with its first failure.</para>
/// </remarks>
/// <param name="store">Where the counts are kept.</param>
/// <param name="name">The counter's name in the store, one per limit.</param>
/// <param name="time">The server's clock.</param>
/// <param name="window">How long a key's window lasts from its first failure.</param>
/// <param name="limit">Failures allowed per window.</param>
public sealed class FailureCounter(ICounterStore store, string name, TimeProvider time, TimeSpan window, int limit)
{
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Whether a check for the key may start.</summary>
    public async Task<bool> MayTryAsync(string key) => await FailuresOfAsync(key) < limit;

    /// <summary>Records a finished check; false when the key reached its limit meanwhile, so the outcome must not be told.</summary>
    /// <param name="key">The key.</param>
    /// <param name="failed">Whether the check failed (it then counts).</param>
    /// <param name="clearFailures">Whether a success forgets the key's earlier failures.</param>
    public async Task<bool> TryRecordAsync(string key, bool failed, bool clearFailures)
    {
        if (failed)
            return await store.TryCountAsync(name, key, Now, (long)window.TotalMilliseconds, limit);
        return clearFailures ? await store.TryClearAsync(name, key, Now, limit) : await MayTryAsync(key);
    }

    /// <summary>The failures counted for the key in its current window.</summary>
    public Task<int> FailuresOfAsync(string key) => store.HitsAsync(name, key, Now);
}
