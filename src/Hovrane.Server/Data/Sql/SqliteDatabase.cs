using System.Data.Common;
using Hovrane.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Hovrane.Server.Data.Sql;

/// <summary>The server's tables in one SQLite file of its data directory.</summary>
/// <remarks>
/// <para>A connection is opened per operation; Microsoft.Data.Sqlite pools them, and WAL mode lets
/// readers run beside the single writer. The file and its journal files are readable by their
/// owner only (SQLite gives the journal files the database file's mode).</para>
/// <para>A writer that finds the file locked waits inside SQLite, in steps of a few
/// milliseconds, rather than failing. In WAL mode, synchronous NORMAL syncs at checkpoints
/// instead of at every commit: a killed process loses nothing it acknowledged; a power cut may
/// lose the last commits but never corrupts the file.</para>
/// </remarks>
public sealed class SqliteDatabase(string databasePath) : ServerDatabase
{
    private const string ConnectionSettings = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL;";

    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
    }.ToString();

    private Task? fileReady;

    /// <summary>The database file.</summary>
    public string DatabasePath => databasePath;

    public override string Engine => "sqlite";

    public override string LikeIgnoringCase => "LIKE";

    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, string lockName) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <remarks>Deferred: in WAL mode the reads see the moment of the first one, and writers go on meanwhile.</remarks>
    public override Task<DbTransaction> BeginReadAsync(DbConnection connection) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override async Task<DbConnection> ConnectAsync()
    {
        await (fileReady ??= PrepareFileAsync());
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await connection.ExecuteAsync(ConnectionSettings);
        return connection;
    }

    protected override string Translate(string statement) => statement;

    /// <summary>Creates the file owner-only and turns on WAL mode, which stays in the file; once per process (harmless twice).</summary>
    private async Task PrepareFileAsync()
    {
        var path = databasePath;
        // Made owner-only before SQLite first opens it; shared, as other servers may be opening it at the same moment.
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
            new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.Write,
                Share = FileShare.ReadWrite,
                UnixCreateMode = OwnerOnly.FileMode,
            }).Dispose();
        OwnerOnly.RestrictFile(path);
        await using (var connection = new SqliteConnection(connectionString))
        {
            await connection.OpenAsync();
            await connection.ExecuteAsync("PRAGMA busy_timeout = 5000; PRAGMA journal_mode = WAL;");
        }
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            OwnerOnly.RestrictFile(path + suffix);
    }
}
