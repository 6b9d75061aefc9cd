using Microsoft.Data.Sqlite;

namespace Hovrane.Server.Data.Sqlite;

/// <summary>The challenge levels' best times in a table of the server's SQLite file.</summary>
/// <remarks>
/// The table is created by the first call. Keeping the best time is one upsert statement, so
/// times of the same player and level that arrive at once leave the lowest of them. A time that
/// is only equalled keeps the moment it was first reached, which decides ties.
/// </remarks>
public sealed class SqliteGameRecordStore(string databasePath) : IGameRecordStore
{
    private readonly LazySchemaDatabase database = new(databasePath, async connection =>
    {
        await using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS game_records (
                user_id INTEGER NOT NULL,
                game_name TEXT NOT NULL,
                best_record_time INTEGER NOT NULL,
                reached_at INTEGER NOT NULL,
                PRIMARY KEY (game_name, user_id));
            CREATE INDEX IF NOT EXISTS game_records_ranking ON game_records (game_name, best_record_time, reached_at, user_id);
            """;
        await command.ExecuteNonQueryAsync();
    });

    public async Task RecordTimeAsync(long userId, string gameName, int milliseconds, long now)
    {
        await using var connection = await database.OpenAsync();
        await using var command = Command(connection, """
            INSERT INTO game_records (user_id, game_name, best_record_time, reached_at) VALUES ($user, $game, $time, $now)
            ON CONFLICT (game_name, user_id) DO UPDATE SET
                best_record_time = excluded.best_record_time, reached_at = excluded.reached_at
            WHERE excluded.best_record_time < best_record_time
            """, ("$user", userId), ("$game", gameName), ("$time", milliseconds), ("$now", now));
        await command.ExecuteNonQueryAsync();
    }

    public async Task<LevelRanking> RankingAsync(long userId, string gameName, int count)
    {
        await using var connection = await database.OpenAsync();
        // One read transaction: the list and the own place come from the same moment.
        await using var transaction = connection.BeginTransaction();
        var top = new List<LevelTime>();
        await using (var command = Command(connection, """
            SELECT user_id, best_record_time FROM game_records WHERE game_name = $game
            ORDER BY best_record_time, reached_at, user_id LIMIT $count
            """, ("$game", gameName), ("$count", count)))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                top.Add(new LevelTime(reader.GetInt64(0), reader.GetInt32(1)));

        int? place = null, own = null;
        await using (var command = Command(connection, """
            SELECT mine.best_record_time, (SELECT count(*) FROM game_records other
                WHERE other.game_name = mine.game_name AND (other.best_record_time, other.reached_at, other.user_id)
                    < (mine.best_record_time, mine.reached_at, mine.user_id)) + 1
            FROM game_records mine WHERE mine.game_name = $game AND mine.user_id = $user
            """, ("$game", gameName), ("$user", userId)))
        await using (var reader = await command.ExecuteReaderAsync())
            if (await reader.ReadAsync())
                (own, place) = (reader.GetInt32(0), reader.GetInt32(1));
        await transaction.CommitAsync();
        return new LevelRanking(top, place, own);
    }

    public async Task AddDemoTimesAsync(string gameName, IReadOnlyList<LevelTime> times)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = connection.BeginTransaction();
        foreach (var time in times)
        {
            // Demo times count as reached at the start of 1970, so a real player's equal time ranks after them.
            await using var command = Command(connection,
                "INSERT OR IGNORE INTO game_records (user_id, game_name, best_record_time, reached_at) VALUES ($user, $game, $time, 0)",
                ("$user", time.UserId), ("$game", gameName), ("$time", time.Milliseconds));
            await command.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }
}
