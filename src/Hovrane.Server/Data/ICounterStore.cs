namespace Hovrane.Server.Data;

/// <summary>Where the limits count attempts: hits per counter and key in fixed windows, shared by every server process on the database.</summary>
/// <remarks>
/// Times are Unix milliseconds. A key's window starts with its first hit after the last window
/// ended and lasts <c>window</c>; each call decides and writes in one statement, so concurrent
/// requests, in one process or several, never get more than the limit through.
/// </remarks>
public interface ICounterStore
{
    /// <summary>Counts one hit of the key when its window holds fewer than <paramref name="limit"/>; false, with nothing counted, when it is full.</summary>
    Task<bool> TryCountAsync(string counter, string key, long now, long window, int limit);

    /// <summary>Takes one hit of the key's current window back.</summary>
    Task UncountAsync(string counter, string key, long now);

    /// <summary>The hits of the key's current window (0 when it has none).</summary>
    Task<int> HitsAsync(string counter, string key, long now);

    /// <summary>Forgets the key's hits unless its current window is full; false when it is (the hits then stay).</summary>
    Task<bool> TryClearAsync(string counter, string key, long now, int limit);

    /// <summary>Removes the keys whose window ended by <paramref name="now"/>.</summary>
    Task DeleteEndedAsync(long now);
}
