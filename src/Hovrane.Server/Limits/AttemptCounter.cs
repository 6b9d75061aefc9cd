using Hovrane.Server.Data;

namespace Hovrane.Server.Limits;

/// <summary>Counts attempts per key in fixed windows and refuses a key once it reached its limit.</summary>
/// <remarks>
/// The counts live in the store, so every server process on one database counts together.
/// Taking an attempt checks and counts in one statement, so concurrent requests can never get
/// more than the limit through.
/// </remarks>
/// <param name="store">Where the counts are kept.</param>
/// <param name="name">The counter's name in the store, one per limit.</param>
/// <param name="time">The server's clock.</param>
/// <param name="window">How long a key's window lasts from its first attempt.</param>
/// <param name="limit">Attempts allowed per window.</param>
public sealed class AttemptCounter(ICounterStore store, string name, TimeProvider time, TimeSpan window, int limit)
{
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Counts one attempt for the key; false (and nothing counted) when the key is at its limit.</summary>
    public Task<bool> TryTakeAsync(string key) => store.TryCountAsync(name, key, Now, (long)window.TotalMilliseconds, limit);

    /// <summary>Gives one taken attempt back (it turned out not to count, such as a right code).</summary>
    public Task ReturnAsync(string key) => store.UncountAsync(name, key, Now);
}
