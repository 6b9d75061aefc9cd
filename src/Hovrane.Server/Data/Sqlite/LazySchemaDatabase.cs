using Microsoft.Data.Sqlite;

namespace Hovrane.Server.Data.Sqlite;

/// <summary>Pooled connections to the server's SQLite file for a store whose tables its first call makes.</summary>
/// <remarks>
/// Racing first calls may both run the schema, so it must be harmless twice (IF NOT EXISTS, OR
/// IGNORE). A schema that fails is tried again by the next call rather than failing for the rest
/// of the run.
/// </remarks>
internal sealed class LazySchemaDatabase(string databasePath, Func<SqliteConnection, Task> createSchema)
{
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
    }.ToString();

    private Task? created;

    /// <summary>An open connection, the tables made first when this is the first call.</summary>
    public async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await (created ??= CreateAsync(connection));
        return connection;
    }

    private async Task CreateAsync(SqliteConnection connection)
    {
        try
        {
            await createSchema(connection);
        }
        catch
        {
            created = null;
            throw;
        }
    }
}
