using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Hovrane.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Hovrane.Server.Data.Sql;

/// <summary>The server's tables in one SQLite file of its data directory.</summary>
/// <remarks>
/// <para>A connection is opened per operation; Microsoft.Data.Sqlite pools them, and WAL mode lets
/// readers run beside the single writer. The reads and writes that nearly every request makes
/// (<see cref="HotReadAsync"/>, <see cref="HotScalarAsync"/>) run instead on connections that stay
/// open with their statements prepared, since that driver prepares every command afresh. The file and its journal files are readable by their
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

    private readonly ConcurrentBag<PreparedConnection> idleReaders = [];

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
    public override async Task<object?> HotScalarAsync(SchemaPart part, string sql, params (string Name, object? Value)[] parameters)
    {
        // The writer's connection builds no tables.
        if (!IsReady(part))
            await (await OpenAsync(part)).DisposeAsync();
        var queued = new HotWrite(sql, parameters);
        // After Dispose nothing is queued any more: the write runs on its own, as on other engines.
        if (!hotWrites.Writer.TryWrite(queued))
            return await base.HotScalarAsync(part, sql, parameters);
        lock (hotWrites)
            hotWriter ??= Task.Run(WriteQueuedAsync);
        return await queued.Done;
    }

    /// <remarks>
    /// Microsoft.Data.Sqlite prepares a statement again for every command, and compiling the
    /// statement costs SQLite more than running a look-up by key. The connections of these reads
    /// stay open, one per read going on at the same time at most, each keeping its commands.
    /// </remarks>
    public override async Task<List<T>> HotReadAsync<T>(SchemaPart part, string sql, Func<DbDataReader, T> read,
        params (string Name, object? Value)[] parameters)
    {
        if (!idleReaders.TryTake(out var reader))
            reader = new PreparedConnection((SqliteConnection)await OpenAsync(part));
        else if (!IsReady(part))
            await (await OpenAsync(part)).DisposeAsync();
        try
        {
            var rows = await reader.ListAsync(sql, read, parameters);
            idleReaders.Add(reader);
            return rows;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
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
        while (idleReaders.TryTake(out var reader))
            reader.Dispose();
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
        PreparedConnection? writer = null;
        while (await hotWrites.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxHotWritesPerCommit && hotWrites.Reader.TryRead(out var queued))
                batch.Add(queued);
            try
            {
                writer ??= new PreparedConnection((SqliteConnection)await ConnectAsync());
                await using var transaction = writer.BeginImmediate();
                foreach (var queued in batch)
                    queued.Answer = await writer.ScalarAsync(queued.Sql, queued.Parameters, transaction);
                await transaction.CommitAsync();
                batch.ForEach(queued => queued.Complete());
            }
            catch (Exception e)
            {
                batch.ForEach(queued => queued.Fail(e));
                writer?.Dispose();
                writer = null;
            }
        }
        writer?.Dispose();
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

    /// <summary>An open connection with a command kept prepared for each statement it has run.</summary>
    private sealed class PreparedConnection(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

        /// <summary>Every row of the statement with these values, read by <paramref name="read"/>; its command stays prepared.</summary>
        public async Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> read, (string Name, object? Value)[] parameters)
        {
            await using var reader = await Prepared(sql, parameters, null).ExecuteReaderAsync();
            var rows = new List<T>();
            while (await reader.ReadAsync())
                rows.Add(read(reader));
            return rows;
        }

        /// <summary>The first column of the statement's first row, inside <paramref name="transaction"/>.</summary>
        public Task<object?> ScalarAsync(string sql, (string Name, object? Value)[] parameters, SqliteTransaction transaction) =>
            Prepared(sql, parameters, transaction).ExecuteScalarAsync();

        /// <summary>A transaction that takes the write lock at once.</summary>
        public SqliteTransaction BeginImmediate() => connection.BeginTransaction(deferred: false);

        private SqliteCommand Prepared(string sql, (string Name, object? Value)[] parameters, SqliteTransaction? transaction)
        {
            if (!commands.TryGetValue(sql, out var command))
                commands[sql] = command = (SqliteCommand)connection.Command(sql, parameters);
            else
                foreach (var (name, value) in parameters)
                    command.Parameters[name].Value = value ?? DBNull.Value;
            command.Transaction = transaction;
            return command;
        }

        public void Dispose()
        {
            foreach (var command in commands.Values)
                command.Dispose();
            connection.Dispose();
        }
    }
}
