/*
 * Counts hits per counter and key in fixed time windows, so that callers can refuse an attempt
 * once a limit is reached. State lives in the table, not in the object, and each method opens its
 * own connection, which builds the table on first use. A row counts as current while its
 * window_end is greater than the caller's now; at equality it has ended. Callers must therefore
 * pass now and window in the same unit.
 */
namespace Hovrane.Server.Data.Sql;

/// <summary>The limits' counters in a table of the server's database.</summary>
/// <remarks>A row per counter and key holds the end of its window and its hits; rows whose window ended are removed by the housekeeping.</remarks>
public sealed class CounterStore(ServerDatabase database) : ICounterStore
{
    /// <summary>
    /// The primary key is what the upsert conflicts on; the index on window_end serves the cleanup,
    /// which names no counter.
    /// </summary>
    private static readonly SchemaPart Schema = new("limits", ["""
        CREATE TABLE IF NOT EXISTS limit_counters (
            counter TEXT NOT NULL,
            subject TEXT NOT NULL,
            window_end INTEGER NOT NULL,
            hits INTEGER NOT NULL,
            PRIMARY KEY (counter, subject));
        CREATE INDEX IF NOT EXISTS limit_counters_end ON limit_counters (window_end);
        """]);

    public async Task<bool> TryCountAsync(string counter, string key, long now, long window, int limit)
    {
        // The insert below checks no limit, so without this a key's first hit would pass even at
        // limit 0.
        if (limit <= 0)
            return false;
        // All SET expressions read the row as it was; a row whose window has ended starts a new one.
        await using var connection = await database.OpenAsync(Schema);
        // With limit 2 and window 60000, hits at 1000 and 2000 store 1 and 2 with end 61000. A
        // third at 3000 fails the WHERE, returns no row and gives false; one at 61000 starts again
        // at 1.
        return await connection.ScalarAsync("""
            INSERT INTO limit_counters AS old (counter, subject, window_end, hits) VALUES (@counter, @key, @end, 1)
            ON CONFLICT (counter, subject) DO UPDATE SET
                window_end = CASE WHEN old.window_end <= @now THEN excluded.window_end ELSE old.window_end END,
                hits = CASE WHEN old.window_end <= @now THEN 1 ELSE old.hits + 1 END
            WHERE old.window_end <= @now OR old.hits < @limit
            RETURNING 1
            """, ("@counter", counter), ("@key", key), ("@end", now + window), ("@now", now), ("@limit", limit)) is not null;
    }

    public async Task UncountAsync(string counter, string key, long now)
    {
        await using var connection = await database.OpenAsync(Schema);
        // The window's end stays as it was, and hits cannot drop below 0.
        await connection.ExecuteAsync("""
            UPDATE limit_counters SET hits = hits - 1
            WHERE counter = @counter AND subject = @key AND window_end > @now AND hits > 0
            """, ("@counter", counter), ("@key", key), ("@now", now));
    }

    public async Task<int> HitsAsync(string counter, string key, long now)
    {
        await using var connection = await database.OpenAsync(Schema);
        return (int)(await connection.LongAsync(
            "SELECT hits FROM limit_counters WHERE counter = @counter AND subject = @key AND window_end > @now",
            ("@counter", counter), ("@key", key), ("@now", now)) ?? 0);
    }

    public async Task<bool> TryClearAsync(string counter, string key, long now, int limit)
    {
        await using var connection = await database.OpenAsync(Schema);
        // No deleted row means either a full window or no row at all; the second query tells them
        // apart, so a key without hits gives true.
        return await connection.ScalarAsync("""
            DELETE FROM limit_counters WHERE counter = @counter AND subject = @key AND (window_end <= @now OR hits < @limit)
            RETURNING 1
            """, ("@counter", counter), ("@key", key), ("@now", now), ("@limit", limit)) is not null
            || await connection.LongAsync(
                "SELECT hits FROM limit_counters WHERE counter = @counter AND subject = @key AND window_end > @now AND hits >= @limit",
                ("@counter", counter), ("@key", key), ("@now", now), ("@limit", limit)) is null;
    }

    public async Task DeleteEndedAsync(long now)
    {
        await using var connection = await database.OpenAsync(Schema);
        await connection.ExecuteAsync("DELETE FROM limit_counters WHERE window_end <= @now", ("@now", now));
    }
}
