using System.Data;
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

    private readonly SemaphoreSlim writeTurns = new(1, 1);

    private Task? fileReady;

    /// <summary>The database file.</summary>
    public string DatabasePath => databasePath;

    public override string Engine => "sqlite";

    public override string LikeIgnoringCase => "LIKE";

    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, string lockName) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <remarks>
    /// SQLite lets one writer in at a time, and a connection that finds the file locked sleeps
    /// inside SQLite (busy_timeout) on the thread that called it. With a few hundred requests at
    /// once those sleeping threads starve the thread pool and every request slows down, readers
    /// too; a turn waits asynchronously instead, so this process's hot writes reach SQLite one
    /// after another. Other writers, and other processes, are still waited for by busy_timeout.
    /// </remarks>
    public override async Task<IDisposable?> WriteTurnAsync()
    {
        await writeTurns.WaitAsync();
        return new WriteTurn(writeTurns);
    }

    public override Task<DbTransaction> BeginReadAsync(DbConnection connection) => BeginAsync(connection, IsolationLevel.Serializable);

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
        SqliteLibrary.EnsureConfigured();
        var path = databasePath;
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
            File.Create(path, 0, FileOptions.None).Dispose();
        OwnerOnly.RestrictFile(path);
        await using (var connection = new SqliteConnection(connectionString))
        {
            await connection.OpenAsync();
            await connection.ExecuteAsync("PRAGMA busy_timeout = 5000; PRAGMA journal_mode = WAL;");
        }
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            OwnerOnly.RestrictFile(path + suffix);
    }

    private sealed class WriteTurn(SemaphoreSlim turns) : IDisposable
    {
        private int ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0)
                turns.Release();
        }
    }
}
