/*
 * Checks the server's stored state directly, by counting rows with SQL and listing the data
 * directory, after driving it through its HTTP endpoints. Each test builds its own harness,
 * because each needs a different start: a store that can be stopped midway, a database without its
 * version table, a low session limit, or a folder with open permissions. The harness's clock is
 * moved by hand, so expiry is tested without waiting.
 */
using System.Security.Cryptography;
using System.Text;
using Hovrane.Server.Data;
using Hovrane.Server.Data.Sql;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Server.Tests;

/// <summary>What the server keeps on disk: whole accounts only, bounded and cleaned, readable by its owner only.</summary>
public abstract class StorageTests(Engine engine)
{
    [Fact]
    public async Task A_sign_up_stopped_inside_its_transaction_leaves_no_half_made_account()
    {
        var stopNext = false;
        ServerHarness? server = null;
        // The store calls this callback with the name of the step it has reached. The lambda reads
        // stopNext at that moment, so the test can switch the failure on and off between requests
        // without restarting the server.
        server = new ServerHarness(engine, new SmtpOptions(), configureServices: services =>
            services.AddSingleton<IServerStore>(provider => new ServerStore(provider.GetRequiredService<ServerDatabase>(), step =>
            {
                // The process dies here: nothing after this point runs, nothing is committed.
                if (step == "user added" && stopNext)
                    throw new IOException("process ended");
            })));
        await using var _ = server;
        await server.InitializeAsync();
        var email = server.NewEmail();
        Assert.Equal(1000, (await server.PostAsync("q7/reg_email_check", ("email", email))).Code);
        var code = server.OutboxCode(email);

        stopNext = true;
        var stopped = await server.PostAsync("q7/Register", ("account", email), ("password", server.Encrypt("half-pass1")), ("verify_code", code));
        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, stopped.Status);
        // The step name says the user row was already added, so a count of 0 shows that the
        // exception rolled it back; the 311 at login says the same from outside.
        Assert.Equal(0, await server.CountAsync($"SELECT COUNT(*) FROM users WHERE account = '{email}'"));
        Assert.Equal(311, (await server.LoginAsync(email, "half-pass1")).Code);

        stopNext = false;
        // The same code is sent again and accepted: the failed attempt must not have used it up,
        // or the user would need a new mail.
        var again = await server.PostAsync("q7/Register", ("account", email), ("password", server.Encrypt("half-pass1")), ("verify_code", code));
        Assert.Equal(1000, again.Code);
        var login = await server.LoginAsync(email, "half-pass1");
        // The default username contains the user's id, so name and id must both have been stored
        // together.
        Assert.Equal($"Q7user{again.Text("user_id")}", login.Text("username"));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM users WHERE username = ''"));
    }

    [Fact]
    public async Task A_database_of_the_version_before_schema_versions_is_taken_over_with_its_rows()
    {
        await using var server = new ServerHarness(engine);
        await server.InitializeAsync();
        var user = await server.NewUserAsync("older-pass1");
        Assert.Equal(1000, (await server.PostAsync("q7/game/UploadStar", ServerHarness.Session(user, ("star_number", 2), ("game_name", "Level1")))).Code);
        // The server must be down before its table is dropped, and the separate connection is
        // closed again before the restart below.
        await server.Server.StopAsync();
        // What the previous version left: the same tables, no versions.
        using (var database = ServerDatabase.For(server.DataDir, server.Server.Options.DatabaseConnectionString))
        await using (var connection = await database.OpenAsync())
            await connection.ExecuteAsync("DROP TABLE schema_versions");

        // Starts the same harness again on the same data directory, so it meets the old tables
        // with their rows.
        await server.InitializeAsync();
        var again = user.With(await server.LoginAsync(user.Account, "older-pass1"));
        Assert.Equal(1000, (await server.PostAsync("q7/game/StarRecord", ServerHarness.Session(again))).Code);
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM level_stars"));
        // One row each for accounts and stars, both at version 1, and the row counted above shows
        // that the tables were kept rather than made anew.
        Assert.Equal(2, await server.CountAsync("SELECT COUNT(*) FROM schema_versions WHERE part IN ('accounts', 'stars') AND version = 1"));
    }

    [Fact]
    public async Task Sessions_are_bounded_per_user_and_run_out_rows_and_files_are_cleaned()
    {
        await using var server = ServerHarness.With(engine, options => options.MaxSessionsPerUser = 4);
        await server.InitializeAsync();
        var user = await server.NewUserAsync("clean-pass1");
        // Seven sign-ins end up at indexes 0 to 6. With a limit of 4 the newest, 3 to 6, remain,
        // so sessions[2] is the last one pushed out and gets 301, while sessions[^1] still works.
        var sessions = new List<SignedIn> { user };
        for (var i = 0; i < 6; i++)
            sessions.Add(user.With(await server.LoginAsync(user.Account, "clean-pass1")));
        Assert.Equal(4, await server.CountAsync($"SELECT COUNT(*) FROM sessions WHERE user_id = {user.UserId}"));
        Assert.Equal(301, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(sessions[2]))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(sessions[^1]))).Code);

        for (var i = 0; i < 3; i++)
            Assert.Equal(1000, (await server.PostAsync("q7/reg_email_check", ("email", $"waiting{i}@example.com"))).Code);
        // Leaves the one row in password_tokens that the cleaning is checked against. It uses
        // sessions[^2], index 5, which is still within the limit.
        Assert.Equal(1000, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(sessions[^2], ("password", server.Encrypt("clean-pass1"))))).Code);
        var housekeeping = server.Service<Housekeeping>();

        // Nothing that is still valid goes.
        await housekeeping.RunOnceAsync();
        Assert.Equal(4, await server.CountAsync("SELECT COUNT(*) FROM sessions"));
        // Three codes for the waiting addresses and one from the user's own sign-up; the outbox
        // holds one file for each of the four.
        Assert.Equal(4, await server.CountAsync("SELECT COUNT(*) FROM verification_codes"));
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM password_tokens"));
        Assert.Equal(4, Directory.GetFiles(Path.Combine(server.DataDir, "outbox")).Length);

        // Eight days is past the lifetime of all three kinds of row, so one run must empty the
        // tables and the outbox.
        server.Time.Advance(TimeSpan.FromDays(8));
        await housekeeping.RunOnceAsync();
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM sessions"));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM verification_codes"));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM password_tokens"));
        Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDir, "outbox")));
    }

    [Fact]
    public async Task Files_and_folders_are_the_owners_only_and_codes_are_stored_under_a_keyed_hash()
    {
        await using var server = new ServerHarness(engine);
        // A data directory left open by an older version is closed at start.
        Directory.CreateDirectory(Path.Combine(server.DataDir, "icons"));
        // C# has no octal literals, hence the conversion. Mode 755 lets everyone read and enter
        // the folder, and old.jpg is likewise created before the server has run, so start-up has
        // to correct what exists and not just create new entries properly.
        File.SetUnixFileMode(server.DataDir, (UnixFileMode)Convert.ToInt32("755", 8));
        File.WriteAllText(Path.Combine(server.DataDir, "icons", "old.jpg"), "x");
        await server.InitializeAsync();
        var user = await server.NewUserAsync();
        Assert.Equal(1000, (await server.PostAsync("q7/IconAPI", ServerHarness.Session(user, ("icon_url", TestPictures.JpegBase64(8))))).Code);
        const string email = "keyed@example.com";
        Assert.Equal(1000, (await server.PostAsync("q7/reg_email_check", ("email", email))).Code);

        // GetDirectories does not return the directory it searches, so the data directory is
        // appended. That gives 3 with outbox and icons, 4 for official and 5 for community: 12.
        var folders = Directory.GetDirectories(server.DataDir, "*", SearchOption.AllDirectories).Append(server.DataDir).ToList();
        var files = Directory.GetFiles(server.DataDir, "*", SearchOption.AllDirectories);
        if (engine == Engine.Sqlite)
            Assert.Contains(files, f => f.EndsWith("hovrane.db-wal"));
        // The data directory, outbox/, icons/, official/ with its covers/, videos/ and files/, and
        // community/ with the same three and incoming/.
        Assert.Equal(12, folders.Count);
        foreach (var folder in folders)
            Assert.True(File.GetUnixFileMode(folder) == Storage.OwnerOnly.FolderMode, $"{folder}: {File.GetUnixFileMode(folder)}");
        foreach (var file in files)
            Assert.True(File.GetUnixFileMode(file) == Storage.OwnerOnly.FileMode, $"{file}: {File.GetUnixFileMode(file)}");

        var code = server.OutboxCode(email);
        string stored;
        await using (var connection = await server.Database.OpenAsync())
            stored = (string)(await connection.ScalarAsync($"SELECT code_hash FROM verification_codes WHERE address = '{email}'"))!;
        // An unkeyed hash would let anyone who reads the table test guesses for a code, so the
        // obvious ways of joining address and code must not match.
        foreach (var unkeyed in new[] { $"{email}\n{code}", $"{email}\nregister\n{code}", email + code })
            Assert.NotEqual(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(unkeyed))), stored);
        // The key is Base64 text in the data directory, outside the database. The stored value is
        // the lower-case hex HMAC-SHA256 of address, purpose and code, joined by line breaks;
        // changing any of this makes codes already waiting unusable.
        var secret = Convert.FromBase64String(File.ReadAllText(Path.Combine(server.DataDir, "code_secret.key")));
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes($"{email}\nregister\n{code}"))), stored);
    }
}

public sealed class StorageTestsOnSqlite() : StorageTests(Engine.Sqlite);

public sealed class StorageTestsOnPostgres() : StorageTests(Engine.Postgres);
