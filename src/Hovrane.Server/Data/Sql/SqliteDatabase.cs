using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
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

    private readonly Channel<HotWrite> hotWrites = Channel.CreateUnbounded<HotWrite>(new UnboundedChannelOptions { SingleReader = true });

    private Task? hotWriter;

    private Task? fileReady;

    private static readonly object ConfiguredMark = new();

    // The SQLite handles that have had ConnectionSettings, forgotten with the handle.
    private readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> configuredHandles = new();

    /// <summary>The database file.</summary>
    public string DatabasePath => databasePath;

    public override string Engine => "sqlite";

    public override string LikeIgnoringCase => "LIKE";

    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, string lockName) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <remarks>
    /// <para>SQLite lets one writer in at a time, and a connection that finds the file locked sleeps
    /// inside SQLite (busy_timeout) on the thread that called it: with a few hundred requests at
    /// once those sleeping threads starve the thread pool and every request slows down, readers
    /// too, and each write pays a commit of its own. Here one writer of this process takes the
    /// queued writes in turn, all that are waiting (up to <see cref="MaxHotWritesPerCommit"/>) in
    /// one immediate transaction, and answers each caller after the commit; a batch that fails
    /// fails each of its writes. Other writers and other processes are still waited for by
    /// busy_timeout.</para>
    /// <para>The writer keeps its connection open and each statement prepared on it, so a queued
    /// write costs SQLite only running the statement; a batch that fails closes them, and the next
    /// batch opens afresh.</para>
    /// </remarks>
    public override Task<object?> HotScalarAsync(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var queued = new HotWrite(sql, parameters);
        // After Dispose nothing is queued any more: the write runs on its own, as on other engines.
        if (!hotWrites.Writer.TryWrite(queued))
            return connection.ScalarAsync(sql, parameters);
        lock (hotWrites)
            hotWriter ??= Task.Run(WriteQueuedAsync);
        return queued.Done;
    }

    /// <summary>Writes queued by <see cref="HotScalarAsync"/> that at most go into one commit.</summary>
    public const int MaxHotWritesPerCommit = 256;

    /// <remarks>Deferred: in WAL mode the reads see the moment of the first one, and writers go on meanwhile.</remarks>
    public override Task<DbTransaction> BeginReadAsync(DbConnection connection) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override void Dispose()
    {
        hotWrites.Writer.TryComplete();
        // The writer closes its connection once the queue is done, before the pool lets the file go.
        Task? writer;
        lock (hotWrites)
            writer = hotWriter;
        writer?.Wait(TimeSpan.FromSeconds(10));
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override async Task<DbConnection> ConnectAsync()
    {
        await (fileReady ??= PrepareFileAsync());
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        // A pooled connection hands out the same SQLite handle again, which keeps its settings.
        if (!configuredHandles.TryGetValue(connection.Handle!, out _))
        {
            await connection.ExecuteAsync(ConnectionSettings);
            configuredHandles.TryAdd(connection.Handle!, ConfiguredMark);
        }
        return connection;
    }

    protected override string Translate(string statement) => statement;

    /// <summary>Creates the file owner-only and turns on WAL mode, which stays in the file; once per process (harmless twice).</summary>
    private async Task PrepareFileAsync()
    {
        SqliteLibrary.EnsureConfigured();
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

    private async Task WriteQueuedAsync()
    {
        var batch = new List<HotWrite>();
        SqliteConnection? connection = null;
        var prepared = new Dictionary<string, SqliteCommand>(StringComparer.Ordinal);
        while (await hotWrites.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxHotWritesPerCommit && hotWrites.Reader.TryRead(out var queued))
                batch.Add(queued);
            try
            {
                connection ??= (SqliteConnection)await ConnectAsync();
                await using var transaction = connection.BeginTransaction(deferred: false);
                foreach (var queued in batch)
                    queued.Answer = await PreparedFor(queued, connection, transaction, prepared).ExecuteScalarAsync();
                await transaction.CommitAsync();
                batch.ForEach(queued => queued.Complete());
            }
            catch (Exception e)
            {
                batch.ForEach(queued => queued.Fail(e));
                Close(connection, prepared);
                connection = null;
            }
        }
        Close(connection, prepared);
    }

    /// <summary>The writer's command of the write's statement, with the write's values.</summary>
    private static SqliteCommand PreparedFor(HotWrite write, SqliteConnection connection, SqliteTransaction transaction,
        Dictionary<string, SqliteCommand> prepared)
    {
        if (!prepared.TryGetValue(write.Sql, out var command))
        {
            command = (SqliteCommand)connection.Command(write.Sql, write.Parameters);
            prepared[write.Sql] = command;
        }
        else
        {
            foreach (var (name, value) in write.Parameters)
                command.Parameters[name].Value = value ?? DBNull.Value;
        }
        command.Transaction = transaction;
        return command;
    }

    private static void Close(SqliteConnection? connection, Dictionary<string, SqliteCommand> prepared)
    {
        foreach (var command in prepared.Values)
            command.Dispose();
        prepared.Clear();
        connection?.Dispose();
    }

    /// <summary>One queued write; its caller learns the answer once the batch is committed.</summary>
    private sealed class HotWrite(string sql, (string Name, object? Value)[] parameters)
    {
        private readonly TaskCompletionSource<object?> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Sql => sql;

        public (string Name, object? Value)[] Parameters => parameters;

        public object? Answer { get; set; }

        public Task<object?> Done => done.Task;

        public void Complete() => done.TrySetResult(Answer is DBNull ? null : Answer);

        public void Fail(Exception error) => done.TrySetException(error);
    }
}
