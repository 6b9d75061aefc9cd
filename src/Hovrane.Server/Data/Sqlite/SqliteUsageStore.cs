/*
 * Keeps one row per user and date, with a column of seconds for each entry of UsageDay.Keys. That
 * list shapes the table, the upsert and the select alike, and its order ties position i of
 * UsageDay.Seconds to the same column on writing and reading. Both public methods open their
 * connection through the lazy database, so either may be the first call.
 */
using Microsoft.Data.Sqlite;

namespace Hovrane.Server.Data.Sqlite;

/// <summary>The daily usage times in a table of the server's SQLite file.</summary>
/// <remarks>
/// The table is created by the first call. Adding is one upsert statement, so uploads of the same
/// user and day that arrive at once are all counted and never make a second row.
/// </remarks>
public sealed class SqliteUsageStore(string databasePath) : IUsageStore
{
    private readonly LazySchemaDatabase database = new(databasePath, async connection =>
    {
        await using var command = connection.CreateCommand();
        command.CommandText = Schema;
        await command.ExecuteNonQueryAsync();
    });

    /// <summary>
    /// Keys enter the SQL as plain text, so each must be a valid column name. Stays above Upsert,
    /// since static fields are initialised in textual order.
    /// </summary>
    private static readonly string Columns = string.Join(", ", UsageDay.Keys);

    /// <summary>
    /// IF NOT EXISTS leaves an existing table unchanged, so a new key does not reach it as a
    /// column.
    /// </summary>
    private static readonly string Schema = $"""
        CREATE TABLE IF NOT EXISTS daily_usage (
            user_id INTEGER NOT NULL,
            record_date TEXT NOT NULL,
            {string.Join(",\n    ", UsageDay.Keys.Select(k => k + " INTEGER NOT NULL DEFAULT 0"))},
            PRIMARY KEY (user_id, record_date));
        """;

    /// <summary>
    /// A bare column name in the update means the stored value: 60 stored and 30 uploaded gives 90.
    /// </summary>
    private static readonly string Upsert = $"""
        INSERT INTO daily_usage (user_id, record_date, {Columns})
        VALUES ($user, $date, {string.Join(", ", UsageDay.Keys.Select((_, i) => "$s" + i))})
        ON CONFLICT (user_id, record_date) DO UPDATE SET
            {string.Join(", ", UsageDay.Keys.Select(k => $"{k} = {k} + excluded.{k}"))}
        """;

    public async Task AddAsync(UsageDay day)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = Upsert;
        command.Parameters.AddWithValue("$user", day.UserId);
        command.Parameters.AddWithValue("$date", day.Date);
        // Seconds needs a value for every key; a shorter list throws here, before anything is
        // written.
        for (var i = 0; i < UsageDay.Keys.Length; i++)
            command.Parameters.AddWithValue("$s" + i, day.Seconds[i]);
        await command.ExecuteNonQueryAsync();
    }

    public async Task<UsageDay?> FindAsync(long userId, string date)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM daily_usage WHERE user_id = $user AND record_date = $date";
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$date", date);
        await using var reader = await command.ExecuteReaderAsync();
        // No row gives null, unlike a stored day whose times are all zero.
        if (!await reader.ReadAsync())
            return null;
        var seconds = new long[UsageDay.Keys.Length];
        for (var i = 0; i < seconds.Length; i++)
            seconds[i] = reader.GetInt64(i);
        return new UsageDay(userId, date, seconds);
    }
}
