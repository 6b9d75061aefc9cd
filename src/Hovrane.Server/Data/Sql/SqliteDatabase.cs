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

    private readonly Channel<IHotWrite> hotWrites = Channel.CreateUnbounded<IHotWrite>(new UnboundedChannelOptions { SingleReader = true });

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
    /// SQLite lets one writer in at a time, and a connection that finds the file locked sleeps
    /// inside SQLite (busy_timeout) on the thread that called it: with a few hundred requests at
    /// once those sleeping threads starve the thread pool and every request slows down, readers
    /// too, and each write pays a commit of its own. Here one writer of this process takes the
    /// queued writes in turn, all that are waiting (up to <see cref="MaxHotWritesPerCommit"/>) in
    /// one immediate transaction, and answers each caller after the commit; a batch that fails
    /// fails each of its writes. Other writers and other processes are still waited for by
    /// busy_timeout.
    /// </remarks>
    public override Task<T> HotWriteAsync<T>(DbConnection connection, Func<DbConnection, Task<T>> write)
    {
        var queued = new HotWrite<T>(write);
        // After Dispose nothing is queued any more: the write runs on its own, as on other engines.
        if (!hotWrites.Writer.TryWrite(queued))
            return write(connection);
        lock (hotWrites)
            hotWriter ??= Task.Run(WriteQueuedAsync);
        return queued.Done;
    }

    /// <summary>Writes queued by <see cref="HotWriteAsync{T}"/> that at most go into one commit.</summary>
    public const int MaxHotWritesPerCommit = 256;

    /// <remarks>Deferred: in WAL mode the reads see the moment of the first one, and writers go on meanwhile.</remarks>
    public override Task<DbTransaction> BeginReadAsync(DbConnection connection) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override void Dispose()
    {
        hotWrites.Writer.TryComplete();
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
        var batch = new List<IHotWrite>();
        while (await hotWrites.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxHotWritesPerCommit && hotWrites.Reader.TryRead(out var queued))
                batch.Add(queued);
            try
            {
                await using var connection = await ConnectAsync();
                await using var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false);
                foreach (var queued in batch)
                    await queued.RunAsync(connection);
                await transaction.CommitAsync();
                batch.ForEach(queued => queued.Complete());
            }
            catch (Exception e)
            {
                batch.ForEach(queued => queued.Fail(e));
            }
        }
    }

    private interface IHotWrite
    {
        Task RunAsync(DbConnection connection);

        void Complete();

        void Fail(Exception error);
    }

    /// <summary>One queued write; its caller learns the answer once the batch is committed.</summary>
    private sealed class HotWrite<T>(Func<DbConnection, Task<T>> write) : IHotWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? answer;

        public Task<T> Done => done.Task;

        public async Task RunAsync(DbConnection connection) => answer = await write(connection);

        public void Complete() => done.TrySetResult(answer!);

        public void Fail(Exception error) => done.TrySetException(error);
    }
}
