/*
 * Keeps the official entries and their download counts in one SQLite table, opening a pooled
 * connection for each operation. SeedAsync is the method that creates the table, so it has to run
 * on a new database before ListAsync or CountDownloadAsync. All three get their connection from
 * OpenAsync, which sets the lock wait, and the two that return entries share a column list and a
 * row reader that must agree in order.
 */
using Microsoft.Data.Sqlite;

namespace Hovrane.Server.Official;

/// <summary>The official entries in a table of the server's SQLite database.</summary>
/// <remarks>Shares the database file (and its owner-only mode) with the accounts' store; a connection per operation, pooled.</remarks>
public sealed class SqliteOfficialStore(string databasePath) : IOfficialStore
{
    /// <summary>
    /// ReadWriteCreate lets the first open create the database file when it is missing.
    /// </summary>
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
    }.ToString();

    /// <summary>
    /// Read depends on this order: id is position 0 and download_count position 6.
    /// </summary>
    private const string Columns = "id, action_type, slug, video_name, action_file_name, upload_time, download_count";

    public async Task SeedAsync(IEnumerable<OfficialEntry> entries)
    {
        await using var connection = await OpenAsync();
        await using (var schema = connection.CreateCommand())
        {
            // Both statements do nothing when the table and index exist, so seeding can run at
            // every start; a table with an older layout would not be altered.
            schema.CommandText = """
                CREATE TABLE IF NOT EXISTS official_videos (
                    id INTEGER PRIMARY KEY,
                    action_type INTEGER NOT NULL,
                    slug TEXT NOT NULL UNIQUE,
                    video_name TEXT NOT NULL,
                    action_file_name TEXT NOT NULL,
                    upload_time INTEGER NOT NULL,
                    download_count INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS official_videos_type ON official_videos (action_type, upload_time);
                """;
            await schema.ExecuteNonQueryAsync();
        }
        // All inserts commit together; an exception before CommitAsync disposes the transaction
        // and rolls every one back.
        await using var transaction = connection.BeginTransaction();
        foreach (var entry in entries)
        {
            // Created after BeginTransaction, so the command picks up the connection's open
            // transaction, which the provider requires while one is pending.
            await using var insert = connection.CreateCommand();
            // The conflict rule covers both the primary key and the unique slug. An entry seeded
            // with 41 downloads and since counted up to 50 stays at 50.
            insert.CommandText = """
                INSERT INTO official_videos (id, action_type, slug, video_name, action_file_name, upload_time, download_count)
                VALUES ($id, $type, $slug, $name, $file, $time, $count)
                ON CONFLICT DO NOTHING
                """;
            insert.Parameters.AddWithValue("$id", entry.Id);
            insert.Parameters.AddWithValue("$type", entry.Type);
            insert.Parameters.AddWithValue("$slug", entry.Slug);
            insert.Parameters.AddWithValue("$name", entry.Title);
            insert.Parameters.AddWithValue("$file", entry.FileName);
            insert.Parameters.AddWithValue("$time", entry.UploadTime);
            insert.Parameters.AddWithValue("$count", entry.DownloadCount);
            await insert.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    public async Task<IReadOnlyList<OfficialVideoRecord>> ListAsync(int type)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        // The id settles equal upload times, which keeps the order the same from call to call.
        command.CommandText = $"SELECT {Columns} FROM official_videos WHERE action_type = $type ORDER BY upload_time DESC, id";
        command.Parameters.AddWithValue("$type", type);
        await using var reader = await command.ExecuteReaderAsync();
        var records = new List<OfficialVideoRecord>();
        while (await reader.ReadAsync())
            records.Add(Read(reader));
        return records;
    }

    public async Task<OfficialVideoRecord?> CountDownloadAsync(long id)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        // Adding and reading back happen in one statement, so two simultaneous downloads cannot
        // both report the same count; a stored 41 returns as 42.
        command.CommandText = $"UPDATE official_videos SET download_count = download_count + 1 WHERE id = $id RETURNING {Columns}";
        command.Parameters.AddWithValue("$id", id);
        await using var reader = await command.ExecuteReaderAsync();
        // An unknown id updates nothing and returns no row, hence null.
        return await reader.ReadAsync() ? Read(reader) : null;
    }

    private static OfficialVideoRecord Read(SqliteDataReader reader) => new(
        reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
        reader.GetInt64(5), reader.GetInt32(6));

    /// <summary>
    /// The caller owns the returned connection and must dispose it, which hands it back to the
    /// pool. The timeout belongs to a connection, not to the database file, so it is set on every
    /// open.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await using var settings = connection.CreateCommand();
        // Waits inside SQLite while the accounts' store writes, as that store does.
        settings.CommandText = "PRAGMA busy_timeout = 5000;";
        await settings.ExecuteNonQueryAsync();
        return connection;
    }
}
