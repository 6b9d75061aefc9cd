/*
 * Opens small databases through ServerDatabase and checks how the steps of a SchemaPart are
 * applied: once each, by one of several openers at a time, and undone when they fail. Each test
 * gets its own folder and, on PostgreSQL, its own temporary database, both removed afterwards. A
 * new ServerDatabase over the same folder and connection string plays the part of a restarted or
 * second server process. The sealed subclasses at the end choose the engine.
 */
using Hovrane.Server.Data.Sql;
using Hovrane.Testing;

namespace Hovrane.Server.Tests;

/// <summary>Schema upgrades and the type names both engines share, on a bare database.</summary>
public abstract class DatabaseTests(Engine engine) : IAsyncLifetime
{
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hovrane-database-tests", Guid.NewGuid().ToString("N"));
    private string connectionString = "";

    // Not idempotent on purpose: a step run twice fails.
    private const string CreateNotes = "CREATE TABLE notes (id INTEGER PRIMARY KEY AUTOINCREMENT, text TEXT NOT NULL UNIQUE COLLATE NOCASE)";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        if (engine == Engine.Postgres)
            connectionString = await TemporaryPostgres.Shared.CreateDatabaseAsync();
    }

    public async Task DisposeAsync()
    {
        if (engine == Engine.Postgres)
            await TemporaryPostgres.Shared.DropDatabaseAsync(connectionString);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The database as a newly started server process opens it.</summary>
    private ServerDatabase Open() => ServerDatabase.For(folder, connectionString);

    [Fact]
    public async Task Each_step_runs_once_and_a_later_version_runs_only_its_new_steps()
    {
        var first = new SchemaPart("notes", [CreateNotes]);
        using (var database = Open())
        {
            await using var connection = await database.OpenAsync(first);
            await connection.ExecuteAsync("INSERT INTO notes (text) VALUES ('Hello'), ('World')");
            // The unique text ignores case on both engines.
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => connection.ExecuteAsync("INSERT INTO notes (text) VALUES ('HELLO')"));
            Assert.Equal(1, await connection.LongAsync("SELECT COUNT(*) FROM notes WHERE text = 'WORLD'"));
        }
        // CreateNotes fails if the table exists, so merely opening again proves that the recorded
        // step was skipped.
        using (var restarted = Open())
            await (await restarted.OpenAsync(first)).DisposeAsync();

        // An upgrade keeps the old steps in place and appends new ones; the stored version then
        // equals the number of steps run, here 2.
        var second = new SchemaPart("notes", [CreateNotes, "ALTER TABLE notes ADD COLUMN stars INTEGER NOT NULL DEFAULT 0"]);
        using var upgraded = Open();
        await using var again = await upgraded.OpenAsync(second);
        Assert.Equal(2, await again.LongAsync("SELECT version FROM schema_versions WHERE part = 'notes'"));
        var rows = await again.ListAsync("SELECT id, text, stars FROM notes ORDER BY id",
            reader => (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        Assert.Equal([(1L, "Hello", 0L), (2L, "World", 0L)], rows);
        // Ids only grow (PostgreSQL's may skip the one a refused insert took); numbers are 64-bit.
        var id = await again.LongAsync("INSERT INTO notes (text, stars) VALUES ('Third', 5000000000) RETURNING id");
        // Ids 1 and 2 belong to the first two rows. The refused 'HELLO' may have used up 3 on
        // PostgreSQL, so the test asks only for a larger id.
        Assert.True(id > 2);
        // 5,000,000,000 is beyond the 32-bit maximum of 2,147,483,647, so a column created as
        // 32-bit would fail here.
        Assert.Equal(5_000_000_000, await again.LongAsync("SELECT stars FROM notes WHERE id = @id", ("@id", id)));
    }

    [Fact]
    public async Task Processes_opening_a_new_part_at_once_upgrade_it_once()
    {
        // The seeded text is unique and the table can be created only once, so a second run of
        // either step would throw.
        var part = new SchemaPart("notes", [CreateNotes, "INSERT INTO notes (text) VALUES ('seeded')"]);
        var processes = Enumerable.Range(0, 6).Select(_ => Open()).ToList();
        try
        {
            var connections = await Task.WhenAll(processes.Select(p => Task.Run(() => p.OpenAsync(part))));
            Assert.Equal(1, await connections[0].LongAsync("SELECT COUNT(*) FROM notes"));
            foreach (var connection in connections)
                await connection.DisposeAsync();
        }
        finally
        {
            // Disposing in the finally block releases all six databases even if an opening failed,
            // before the folder is deleted.
            processes.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public async Task A_failing_step_leaves_nothing_and_is_tried_again_by_the_next_call()
    {
        using var database = Open();
        // Both statements form one step: the table is created first and the second statement then
        // fails, so the creation must be undone with it.
        var broken = new SchemaPart("notes", [CreateNotes + "; INSERT INTO missing_table VALUES (1)"]);
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => database.OpenAsync(broken));
        await using (var plain = await database.OpenAsync())
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => plain.LongAsync("SELECT COUNT(*) FROM notes"));

        // The same database object is used again, which shows that the failure is not remembered;
        // CreateNotes could not succeed if the table had been left behind.
        await using var connection = await database.OpenAsync(new SchemaPart("notes", [CreateNotes]));
        Assert.Equal(0, await connection.LongAsync("SELECT COUNT(*) FROM notes"));
    }
}

public sealed class DatabaseTestsOnSqlite() : DatabaseTests(Engine.Sqlite);

public sealed class DatabaseTestsOnPostgres() : DatabaseTests(Engine.Postgres);
