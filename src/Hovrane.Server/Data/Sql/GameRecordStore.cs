namespace Hovrane.Server.Data.Sql;

/// <summary>The challenge levels' best times in a table of the server's database.</summary>
/// <remarks>
/// The table is created by the first call. Keeping the best time is one upsert statement, so
/// times of the same player and level that arrive at once leave the lowest of them. A time that
/// is only equalled keeps the moment it was first reached, which decides ties.
/// </remarks>
public sealed class GameRecordStore(ServerDatabase database) : IGameRecordStore
{
    private static readonly SchemaPart Schema = new("game-records", ["""
            CREATE TABLE IF NOT EXISTS game_records (
                user_id INTEGER NOT NULL,
                game_name TEXT NOT NULL,
                best_record_time INTEGER NOT NULL,
                reached_at INTEGER NOT NULL,
                PRIMARY KEY (game_name, user_id));
            CREATE INDEX IF NOT EXISTS game_records_ranking ON game_records (game_name, best_record_time, reached_at, user_id);
            """]);

    public async Task RecordTimeAsync(long userId, string gameName, int milliseconds, long now)
    {
        await using var connection = await database.OpenAsync(Schema);
        await connection.ExecuteAsync("""
            INSERT INTO game_records AS old (user_id, game_name, best_record_time, reached_at) VALUES (@user, @game, @time, @now)
            ON CONFLICT (game_name, user_id) DO UPDATE SET
                best_record_time = excluded.best_record_time, reached_at = excluded.reached_at
            WHERE excluded.best_record_time < old.best_record_time
            """, ("@user", userId), ("@game", gameName), ("@time", milliseconds), ("@now", now));
    }

    public async Task<LevelRanking> RankingAsync(long userId, string gameName, int count)
    {
        await using var connection = await database.OpenAsync(Schema);
        // One read transaction: the list and the own place come from the same moment.
        await using var transaction = await database.BeginReadAsync(connection);
        var top = await connection.ListAsync("""
            SELECT user_id, best_record_time FROM game_records WHERE game_name = @game
            ORDER BY best_record_time, reached_at, user_id LIMIT @count
            """, reader => new LevelTime(reader.GetInt64(0), reader.GetInt32(1)), ("@game", gameName), ("@count", count));

        var mine = await connection.ListAsync("""
            SELECT mine.best_record_time, (SELECT count(*) FROM game_records other
                WHERE other.game_name = mine.game_name AND (other.best_record_time, other.reached_at, other.user_id)
                    < (mine.best_record_time, mine.reached_at, mine.user_id)) + 1
            FROM game_records mine WHERE mine.game_name = @game AND mine.user_id = @user
            """, reader => (Time: reader.GetInt32(0), Place: reader.GetInt32(1)), ("@game", gameName), ("@user", userId));
        await transaction.CommitAsync();
        return mine.Count == 0 ? new LevelRanking(top, null, null) : new LevelRanking(top, mine[0].Place, mine[0].Time);
    }

    public async Task AddDemoTimesAsync(string gameName, IReadOnlyList<LevelTime> times)
    {
        await using var connection = await database.OpenAsync(Schema);
        await using var transaction = await connection.BeginTransactionAsync();
        // Demo times count as reached at the start of 1970, so a real player's equal time ranks after them.
        foreach (var time in times)
            await connection.ExecuteAsync(
                "INSERT INTO game_records (user_id, game_name, best_record_time, reached_at) VALUES (@user, @game, @time, 0) ON CONFLICT DO NOTHING",
                ("@user", time.UserId), ("@game", gameName), ("@time", time.Milliseconds));
        await transaction.CommitAsync();
    }
}
