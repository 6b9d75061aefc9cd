/*
 * Keeps the official entries and their download counts in the official_videos table, reached
 * through the ServerDatabase handed in. Each operation opens its own connection with the table's
 * schema part, runs its SQL and disposes the connection, so the class carries no data between
 * calls. Listing and counting name the same columns, and one reader function turns a row into a
 * record by position.
 */
using System.Data.Common;
using Hovrane.Server.Data.Sql;

namespace Hovrane.Server.Official;

/// <summary>The official entries in a table of the server's database.</summary>
/// <remarks>Shares the database (and, on SQLite, its owner-only file) with the accounts' store; a connection per operation, pooled.</remarks>
public sealed class OfficialStore(ServerDatabase database) : IOfficialStore
{
    /// <summary>
    /// The order is tied to Read, which takes values by position 0 to 6; a column moved here must
    /// move there too.
    /// </summary>
    private const string Columns = "id, action_type, slug, video_name, action_file_name, upload_time, download_count";

    /// <summary>
    /// The index leads with action_type, then upload_time, matching the filter and the main sort of
    /// ListAsync.
    /// </summary>
    private static readonly SchemaPart Schema = new("official", ["""
        CREATE TABLE IF NOT EXISTS official_videos (
            id INTEGER PRIMARY KEY,
            action_type INTEGER NOT NULL,
            slug TEXT NOT NULL UNIQUE,
            video_name TEXT NOT NULL,
            action_file_name TEXT NOT NULL,
            upload_time INTEGER NOT NULL,
            download_count INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS official_videos_type ON official_videos (action_type, upload_time);
        """]);

    public async Task SeedAsync(IEnumerable<OfficialEntry> entries)
    {
        await using var connection = await database.OpenAsync(Schema);
        await using var transaction = await connection.BeginTransactionAsync();
        // A conflict on id or on slug skips the entry, so a changed title in the catalog does not
        // reach a row already stored.
        foreach (var entry in entries)
            await connection.ExecuteAsync("""
                INSERT INTO official_videos (id, action_type, slug, video_name, action_file_name, upload_time, download_count)
                VALUES (@id, @type, @slug, @name, @file, @time, @count)
                ON CONFLICT DO NOTHING
                """, ("@id", entry.Id), ("@type", entry.Type), ("@slug", entry.Slug), ("@name", entry.Title),
                ("@file", entry.FileName), ("@time", entry.UploadTime), ("@count", entry.DownloadCount));
        await transaction.CommitAsync();
    }

    public async Task<IReadOnlyList<OfficialVideoRecord>> ListAsync(int type)
    {
        await using var connection = await database.OpenAsync(Schema);
        return await connection.ListAsync($"SELECT {Columns} FROM official_videos WHERE action_type = @type ORDER BY upload_time DESC, id",
            Read, ("@type", type));
    }

    public async Task<OfficialVideoRecord?> CountDownloadAsync(long id)
    {
        await using var connection = await database.OpenAsync(Schema);
        // The id is the primary key, so at most one row comes back, and no row becomes null.
        return (await connection.ListAsync(
            $"UPDATE official_videos SET download_count = download_count + 1 WHERE id = @id RETURNING {Columns}",
            Read, ("@id", id))).SingleOrDefault();
    }

    private static OfficialVideoRecord Read(DbDataReader reader) => new(
        reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
        reader.GetInt64(5), reader.GetInt32(6));
}
