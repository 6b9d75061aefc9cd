namespace Hovrane.Server.Data.Sql;

/// <summary>The daily usage times in a table of the server's database.</summary>
/// <remarks>
/// The table is created by the first call. Adding is one upsert statement, so uploads of the same
/// user and day that arrive at once are all counted and never make a second row.
/// </remarks>
public sealed class UsageStore(ServerDatabase database) : IUsageStore
{
    private static readonly string Columns = string.Join(", ", UsageDay.Keys);

    private static readonly SchemaPart Schema = new("usage", [$"""
        CREATE TABLE IF NOT EXISTS daily_usage (
            user_id INTEGER NOT NULL,
            record_date TEXT NOT NULL,
            {string.Join(",\n    ", UsageDay.Keys.Select(k => k + " INTEGER NOT NULL DEFAULT 0"))},
            PRIMARY KEY (user_id, record_date));
        """]);

    private static readonly string Upsert = $"""
        INSERT INTO daily_usage AS old (user_id, record_date, {Columns})
        VALUES (@user, @date, {string.Join(", ", UsageDay.Keys.Select((_, i) => "@s" + i))})
        ON CONFLICT (user_id, record_date) DO UPDATE SET
            {string.Join(", ", UsageDay.Keys.Select(k => $"{k} = old.{k} + excluded.{k}"))}
        """;

    public async Task AddAsync(UsageDay day)
    {
        await using var connection = await database.OpenAsync(Schema);
        await connection.ExecuteAsync(Upsert,
            [("@user", day.UserId), ("@date", day.Date), .. day.Seconds.Select((seconds, i) => ("@s" + i, (object?)seconds))]);
    }

    public async Task<UsageDay?> FindAsync(long userId, string date)
    {
        await using var connection = await database.OpenAsync(Schema);
        var rows = await connection.ListAsync($"SELECT {Columns} FROM daily_usage WHERE user_id = @user AND record_date = @date",
            reader => Enumerable.Range(0, UsageDay.Keys.Length).Select(reader.GetInt64).ToArray(),
            ("@user", userId), ("@date", date));
        return rows.Count == 0 ? null : new UsageDay(userId, date, rows[0]);
    }
}
