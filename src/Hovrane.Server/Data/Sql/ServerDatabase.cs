using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;

namespace Hovrane.Server.Data.Sql;

/// <summary>The tables one store owns: its name and the statements that build and upgrade them, oldest first.</summary>
/// <remarks>
/// Statements are written in SQLite's words (INTEGER, INTEGER PRIMARY KEY AUTOINCREMENT, COLLATE
/// NOCASE); the PostgreSQL database translates the type names. A step, once in a released
/// version, is never changed: a change to the tables is a new step at the end.
/// </remarks>
public sealed record SchemaPart(string Name, IReadOnlyList<string> Steps);

/// <summary>The database every store of the server keeps its tables in: SQLite by default, PostgreSQL when given a connection string.</summary>
/// <remarks>
/// <para>Stores write one SQL for both engines, with "@name" parameters; this class holds the few
/// differences: how a connection is opened, the schema's type names, case-insensitive LIKE and
/// how a transaction keeps other writers out.</para>
/// <para>Each store's tables are built or upgraded by the first connection it opens in this
/// process. The versions reached are kept in the table "schema_versions", and an upgrade runs
/// under the database's write lock, so several processes starting at once on one database
/// upgrade it once.</para>
/// </remarks>
public abstract class ServerDatabase : IDisposable
{
    private readonly ConcurrentDictionary<string, Task> readyParts = new(StringComparer.Ordinal);

    /// <summary>The SQLite file "hovrane.db" of the data directory, or the PostgreSQL database of <paramref name="connectionString"/> when one is given.</summary>
    public static ServerDatabase For(string dataDirectory, string? connectionString) =>
        string.IsNullOrWhiteSpace(connectionString)
            ? new SqliteDatabase(Path.Combine(dataDirectory, "hovrane.db"))
            : new PostgresDatabase(connectionString);

    /// <summary>"sqlite" or "postgresql", for log lines and tests.</summary>
    public abstract string Engine { get; }

    /// <summary>The operator of a LIKE that ignores ASCII case (SQLite's LIKE does, PostgreSQL's does not).</summary>
    public abstract string LikeIgnoringCase { get; }

    /// <summary>An open connection that builds no tables: for statements about the database itself, and for tests.</summary>
    public Task<DbConnection> OpenAsync() => ConnectAsync();

    /// <summary>An open connection, <paramref name="part"/>'s tables built or upgraded first when this is its first use.</summary>
    public async Task<DbConnection> OpenAsync(SchemaPart part)
    {
        var connection = await ConnectAsync();
        try
        {
            if (!readyParts.TryGetValue(part.Name, out var ready))
                ready = readyParts.GetOrAdd(part.Name, _ => UpgradeAsync(connection, part));
            try
            {
                await ready;
            }
            catch
            {
                // A failed upgrade is tried again by the next call rather than failing for the rest of the run.
                readyParts.TryRemove(new KeyValuePair<string, Task>(part.Name, ready));
                throw;
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Whether <paramref name="part"/>'s tables have been built or upgraded by this process.</summary>
    protected bool IsReady(SchemaPart part) => readyParts.TryGetValue(part.Name, out var ready) && ready.IsCompletedSuccessfully;

    /// <summary>Starts a transaction that no other write transaction of the same <paramref name="lockName"/> runs beside, in any process.</summary>
    /// <remarks>
    /// For a read followed by a write that depends on it (a balance, a feed position). SQLite has
    /// one writer for the whole file, so the name only matters on PostgreSQL, where transactions
    /// of other names go on at the same time.
    /// </remarks>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, string lockName);

    /// <summary>Runs a short write that every request makes (the feed's place), on <paramref name="connection"/> or with others of its kind, and answers its first column.</summary>
    /// <remarks>
    /// The write must be one statement that answers only from what it wrote (an upsert with
    /// RETURNING). On an engine with one writer for the whole database such writes are queued and
    /// several run in one transaction; elsewhere it runs at once on a pooled connection. Like
    /// <see cref="HotReadAsync"/>, it must not be called while holding another connection: with
    /// every pooled connection held by a request waiting for a second one, none would come.
    /// </remarks>
    public virtual async Task<object?> HotScalarAsync(SchemaPart part, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await OpenAsync(part);
        return await connection.ScalarAsync(sql, parameters);
    }

    /// <summary>Every row of a read that requests make again and again (a session, the feed's likes), read by <paramref name="read"/>.</summary>
    /// <remarks>
    /// Outside any transaction. On an engine whose driver keeps no prepared statement beyond its
    /// command, the read runs on a connection of its own that stays open with its statements
    /// prepared; elsewhere on a pooled connection, whose driver keeps them prepared.
    /// </remarks>
    public virtual async Task<List<T>> HotReadAsync<T>(SchemaPart part, string sql, Func<DbDataReader, T> read,
        params (string Name, object? Value)[] parameters)
    {
        await using var connection = await OpenAsync(part);
        return await connection.ListAsync(sql, read, parameters);
    }

    /// <summary>Starts a transaction whose reads all see the same moment.</summary>
    public abstract Task<DbTransaction> BeginReadAsync(DbConnection connection);

    /// <summary>Releases pooled connections, so the database (a SQLite file) is let go when the server stops.</summary>
    public abstract void Dispose();

    /// <summary>A new open connection, with the engine's per-connection settings applied.</summary>
    protected abstract Task<DbConnection> ConnectAsync();

    /// <summary>The schema statement in this engine's words.</summary>
    protected abstract string Translate(string statement);

    /// <summary>Runs before the versions are read, inside the upgrade's transaction: what every part's statements rely on.</summary>
    protected virtual Task PrepareSchemaAsync(DbConnection connection) => Task.CompletedTask;

    private async Task UpgradeAsync(DbConnection connection, SchemaPart part)
    {
        await using var transaction = await BeginWriteAsync(connection, "schema");
        await PrepareSchemaAsync(connection);
        await connection.ExecuteAsync(Translate(
            "CREATE TABLE IF NOT EXISTS schema_versions (part TEXT PRIMARY KEY, version INTEGER NOT NULL)"));
        var version = (int)(await connection.ScalarAsync("SELECT version FROM schema_versions WHERE part = @part",
            ("@part", part.Name)) is { } found ? Convert.ToInt64(found) : 0);
        if (version >= part.Steps.Count)
        {
            await transaction.CommitAsync();
            return;
        }
        foreach (var step in part.Steps.Skip(version))
            await connection.ExecuteAsync(Translate(step));
        await connection.ExecuteAsync("""
            INSERT INTO schema_versions (part, version) VALUES (@part, @version)
            ON CONFLICT (part) DO UPDATE SET version = excluded.version
            """, ("@part", part.Name), ("@version", part.Steps.Count));
        await transaction.CommitAsync();
    }

    /// <summary>A stable 64-bit number for a lock name (FNV-1a), the same in every process.</summary>
    protected static long LockKey(string lockName)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(lockName))
            hash = (hash ^ b) * 1099511628211UL;
        return unchecked((long)hash);
    }
}

/// <summary>Commands with "@name" parameters on any ADO.NET connection; a command joins the connection's open transaction.</summary>
/// <remarks>Text parameters on PostgreSQL go through <see cref="PostgresDatabase.Storable"/>.</remarks>
public static class SqlCommands
{
    /// <summary>A command of the SQL with the parameters (null values as SQL NULL).</summary>
    public static DbCommand Command(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value switch
            {
                null => DBNull.Value,
                string text when connection is Npgsql.NpgsqlConnection => PostgresDatabase.Storable(text),
                _ => value,
            };
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Runs the statement(s) and answers the rows changed.</summary>
    public static async Task<int> ExecuteAsync(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>The first column of the first row; null when there is no row or it holds NULL.</summary>
    public static async Task<object?> ScalarAsync(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(sql, parameters);
        return await command.ExecuteScalarAsync() is { } value and not DBNull ? value : null;
    }

    /// <summary>The first column of the first row as a whole number; null when there is no row or it holds NULL.</summary>
    public static async Task<long?> LongAsync(this DbConnection connection, string sql, params (string Name, object? Value)[] parameters) =>
        await connection.ScalarAsync(sql, parameters) is { } value ? Convert.ToInt64(value) : null;

    /// <summary>Every row, read by <paramref name="read"/>.</summary>
    public static async Task<List<T>> ListAsync<T>(this DbConnection connection, string sql, Func<DbDataReader, T> read,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
            rows.Add(read(reader));
        return rows;
    }

    /// <summary>The text of a column that may be NULL.</summary>
    public static string? NullableText(this DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
