/*
 * Turns account, session, code, token and feedback operations into SQL statements run through the
 * given database. Simple operations pass through ExecuteAsync or QuerySingleAsync, which open a
 * connection with the schema in place and dispose of it afterwards; reads turn rows into records
 * by column position. Lookup by app token instead uses the database's hot-read path. Rules that
 * concurrent requests could break, such as send limits, guess counts and one-time tokens, are
 * decided inside one SQL statement whose RETURNING row tells the outcome. Times come from the
 * caller, in the same unit as the code window, seconds.
 */
using System.Data.Common;

namespace Hovrane.Server.Data.Sql;

/// <summary>Users, sessions, verification codes, password tokens and feedback in the server's database; every statement is parameterised.</summary>
/// <remarks>A connection is opened per operation (the engines pool them); multi-statement writes are one transaction.</remarks>
/// <param name="database">The database, SQLite or PostgreSQL.</param>
/// <param name="insideTransaction">Called with a step's name between the statements of a
/// multi-statement write, before it commits; tests stop the write there to show that nothing
/// of it remains.</param>
public sealed class ServerStore(ServerDatabase database, Action<string>? insideTransaction = null) : IServerStore
{
    /// <summary>
    /// The NOCASE columns make comparison ignore letter case, so accounts "Ann" and "ann" collide
    /// on the UNIQUE rule. The username index is not unique: two users may hold the same name, and
    /// must_rename marks the one who has to change it.
    /// </summary>
    private static readonly SchemaPart Schema = new("accounts", ["""
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NOT NULL,
            username TEXT NOT NULL COLLATE NOCASE,
            phone TEXT,
            email TEXT,
            sex TEXT,
            birthday TEXT,
            icon_name TEXT,
            auth_level INTEGER NOT NULL DEFAULT 0,
            must_rename INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS users_username ON users (username);
        CREATE TABLE IF NOT EXISTS sessions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            app_token_hash TEXT NOT NULL UNIQUE,
            app_start INTEGER NOT NULL,
            app_end INTEGER NOT NULL,
            refresh_token_hash TEXT NOT NULL UNIQUE,
            refresh_end INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_user ON sessions (user_id);
        CREATE INDEX IF NOT EXISTS sessions_refresh_end ON sessions (refresh_end);
        CREATE TABLE IF NOT EXISTS verification_codes (
            address TEXT NOT NULL COLLATE NOCASE,
            purpose TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            sent_to TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            window_start INTEGER NOT NULL,
            sends INTEGER NOT NULL,
            wrong_guesses INTEGER NOT NULL,
            PRIMARY KEY (address, purpose));
        CREATE TABLE IF NOT EXISTS password_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS feedback (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            content TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        """]);

    /// <summary>
    /// ReadUser reads these by position, so a column added, removed or moved here must change there
    /// too.
    /// </summary>
    private const string UserColumns =
        "id, account, password_hash, username, phone, email, sex, birthday, icon_name, auth_level, must_rename";

    /// <summary>
    /// The order is a contract with ReadSession, which reads by position.
    /// </summary>
    private const string SessionColumns =
        "id, user_id, app_token_hash, app_start, app_end, refresh_token_hash, refresh_end";

    /// <summary>Codes stored before sends and guesses were counted per window; such a table is replaced (codes live minutes).</summary>
    /// <remarks>Only SQLite files can be that old: they came before the schema versions, so this runs before the first step.</remarks>
    private const string DropOldCodeTable = """
        DROP TABLE IF EXISTS verification_codes_old;
        ALTER TABLE verification_codes RENAME TO verification_codes_old;
        DROP TABLE verification_codes_old;
        """;

    /// <summary>
    /// Must run before other operations on an old file: CREATE TABLE IF NOT EXISTS would leave an
    /// old verification_codes table standing, without the columns the statements here use.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (database is SqliteDatabase)
        {
            await using var old = await database.OpenAsync();
            if (await old.LongAsync("SELECT COUNT(*) FROM pragma_table_info('verification_codes') WHERE name = 'attempts'") > 0)
                await old.ExecuteAsync(DropOldCodeTable);
        }
        // Opening with the schema is what creates the tables; the connection itself is not used
        // further.
        await using var connection = await OpenAsync();
    }

    /// <summary>
    /// The account column ignores case, so this finds the user however the account's letters are
    /// typed. The same column is unique, so at most one row matches.
    /// </summary>
    public Task<UserRecord?> FindUserByAccountAsync(string account) =>
        QuerySingleAsync($"SELECT {UserColumns} FROM users WHERE account = @account",
            ReadUser, ("@account", account));

    public Task<UserRecord?> FindUserByIdAsync(long userId) =>
        QuerySingleAsync($"SELECT {UserColumns} FROM users WHERE id = @id", ReadUser, ("@id", userId));

    /// <summary>
    /// The name is made from the id, which exists only after the insert, so the row is first added
    /// with an empty name and then updated in the same transaction. Returns null when the account
    /// is already taken.
    /// </summary>
    public async Task<long?> CreateUserAsync(NewUser user, Func<long, string> nameFor)
    {
        await using var connection = await OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        long userId;
        await using (var insert = connection.Command(
            """
            INSERT INTO users (account, password_hash, username, phone, email, created_at)
            VALUES (@account, @hash, '', @phone, @email, @created)
            ON CONFLICT (account) DO NOTHING
            RETURNING id
            """,
            ("@account", user.Account), ("@hash", user.PasswordHash),
            ("@phone", user.Phone), ("@email", user.Email), ("@created", user.CreatedAt)))
        {
            // On a conflict DO NOTHING inserts no row, so RETURNING yields none and the scalar is
            // null. Leaving here disposes of the transaction without a commit.
            if (await insert.ExecuteScalarAsync() is not { } id)
                return null;
            userId = Convert.ToInt64(id);
        }
        // The row still has its empty name at this point; an exception thrown by the callback
        // skips the commit, and the insert is rolled back.
        insideTransaction?.Invoke("user added");
        // The name is stored even if someone else has it, and must_rename records the clash. If
        // nameFor(7) gives "Guest7" and user 3 is already "guest7", user 7 gets that name with
        // must_rename 1. The CAST is for PostgreSQL, where EXISTS is a boolean and the column an
        // integer.
        await using (var name = connection.Command(
            """
            UPDATE users SET username = @name,
                must_rename = CAST(EXISTS (SELECT 1 FROM users WHERE username = @name AND id <> @id) AS INTEGER)
            WHERE id = @id
            """,
            ("@name", nameFor(userId)), ("@id", userId)))
            await name.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
        return userId;
    }

    /// <summary>
    /// The user's own row is left out, so keeping one's name, or changing only its letter case,
    /// does not count as taken.
    /// </summary>
    public async Task<bool> IsNameTakenAsync(string username, long exceptUserId)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.Command(
            "SELECT EXISTS (SELECT 1 FROM users WHERE username = @name AND id <> @id)",
            ("@name", username), ("@id", exceptUserId));
        // Convert accepts both forms the engines give for EXISTS: an integer from SQLite, a
        // boolean from PostgreSQL.
        return Convert.ToInt64(await command.ExecuteScalarAsync()) != 0;
    }

    public Task SetUserNameAsync(long userId, string username, bool mustRename) =>
        ExecuteAsync("UPDATE users SET username = @name, must_rename = @rename WHERE id = @id",
            ("@name", username), ("@rename", mustRename ? 1 : 0), ("@id", userId));

    /// <summary>
    /// A null argument keeps the stored value: sex null with a birthday given changes only the
    /// birthday. A field therefore cannot be set back to null through this method.
    /// </summary>
    public Task SetProfileAsync(long userId, string? sex, string? birthday) =>
        ExecuteAsync(
            "UPDATE users SET sex = COALESCE(@sex, sex), birthday = COALESCE(@birthday, birthday) WHERE id = @id",
            ("@sex", sex), ("@birthday", birthday), ("@id", userId));

    /// <summary>
    /// Unlike in SetProfileAsync, null is written as it is and clears the icon.
    /// </summary>
    public Task SetIconAsync(long userId, string? iconName) =>
        ExecuteAsync("UPDATE users SET icon_name = @icon WHERE id = @id", ("@icon", iconName), ("@id", userId));

    /// <summary>
    /// Changes the hash alone; sessions are ended separately, through DeleteSessionsAsync.
    /// </summary>
    public Task SetPasswordHashAsync(long userId, string passwordHash) =>
        ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @id", ("@hash", passwordHash), ("@id", userId));

    /// <summary>
    /// Adds the session and drops the user's oldest beyond maxPerUser in one transaction, so a
    /// failed trim also undoes the insert.
    /// </summary>
    public async Task<long> AddSessionAsync(SessionRecord session, int maxPerUser)
    {
        await using var connection = await OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        long id;
        await using (var insert = connection.Command(
            """
            INSERT INTO sessions (user_id, app_token_hash, app_start, app_end, refresh_token_hash, refresh_end)
            VALUES (@user, @app, @start, @end, @refresh, @refreshEnd)
            RETURNING id
            """,
            ("@user", session.UserId), ("@app", session.AppTokenHash), ("@start", session.AppStart),
            ("@end", session.AppEnd), ("@refresh", session.RefreshTokenHash), ("@refreshEnd", session.RefreshEnd)))
            id = Convert.ToInt64(await insert.ExecuteScalarAsync());
        // Ids only grow, so the highest are the newest; renewing a token keeps the id, so age
        // counts from sign-in, not last use. With a limit of 3 and sessions 4, 7 and 9, adding 12
        // keeps 12, 9 and 7 and deletes 4. The new row is counted, so the limit must be at least 1
        // for it to survive.
        await using (var trim = connection.Command(
            """
            DELETE FROM sessions WHERE user_id = @user AND id NOT IN
                (SELECT id FROM sessions WHERE user_id = @user ORDER BY id DESC LIMIT @max)
            """,
            ("@user", session.UserId), ("@max", maxPerUser)))
            await trim.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
        return id;
    }

    // Every signed-in call asks this.
    public async Task<SessionRecord?> FindSessionByAppTokenAsync(string appTokenHash) =>
        (await database.HotReadAsync(Schema, $"SELECT {SessionColumns} FROM sessions WHERE app_token_hash = @hash",
            ReadSession, ("@hash", appTokenHash))).SingleOrDefault();

    /// <summary>
    /// Does not look at the time: an ended session is still found until DeleteExpiredAsync removes
    /// it, so the caller has to compare the record's end itself.
    /// </summary>
    public Task<SessionRecord?> FindSessionByRefreshTokenAsync(string refreshTokenHash) =>
        QuerySingleAsync($"SELECT {SessionColumns} FROM sessions WHERE refresh_token_hash = @hash",
            ReadSession, ("@hash", refreshTokenHash));

    /// <summary>
    /// Overwrites the hash, so the previous app token no longer finds the session, while the
    /// refresh token stays valid. An unknown session id changes nothing and raises no error.
    /// </summary>
    public Task SetSessionAppTokenAsync(long sessionId, string appTokenHash, long appStart, long appEnd) =>
        ExecuteAsync("UPDATE sessions SET app_token_hash = @hash, app_start = @start, app_end = @end WHERE id = @id",
            ("@hash", appTokenHash), ("@start", appStart), ("@end", appEnd), ("@id", sessionId));

    /// <summary>
    /// The new refresh_end also sets how long the row lives, since DeleteExpiredAsync removes
    /// sessions by that column.
    /// </summary>
    public Task SetSessionRefreshTokenAsync(long sessionId, string refreshTokenHash, long refreshEnd) =>
        ExecuteAsync("UPDATE sessions SET refresh_token_hash = @hash, refresh_end = @end WHERE id = @id",
            ("@hash", refreshTokenHash), ("@end", refreshEnd), ("@id", sessionId));

    /// <summary>
    /// With null every session of the user goes. The IS NULL test is needed because id &lt;&gt;
    /// NULL is never true and would delete nothing; the CAST gives PostgreSQL a type for a
    /// parameter it could not infer there.
    /// </summary>
    public Task DeleteSessionsAsync(long userId, long? keepSessionId) =>
        ExecuteAsync("DELETE FROM sessions WHERE user_id = @user AND (CAST(@keep AS BIGINT) IS NULL OR id <> @keep)",
            ("@user", userId), ("@keep", keepSessionId));

    /// <summary>
    /// Stores a new code in place of the previous one for this address and purpose, or returns
    /// false and leaves the row untouched when the window's sends or wrong guesses are used up.
    /// Being one statement, it does not let two simultaneous requests both take the last send.
    /// </summary>
    public async Task<bool> PutCodeAsync(CodeRecord code, CodeLimits limits)
    {
        // All SET expressions read the row as it was; a row whose window has ended starts a new one.
        await using var connection = await OpenAsync();
        // With a window of 3600 started at 1000, a send at 4599 still counts in it, and one at
        // 4600 starts a new window with sends 1 and wrong_guesses 0. Inside a window wrong_guesses
        // carries over to the new code, so asking for another code gains no extra guesses.
        await using var command = connection.Command(
            """
            INSERT INTO verification_codes AS old (address, purpose, code_hash, sent_to, expires_at, window_start, sends, wrong_guesses)
            VALUES (@address, @purpose, @hash, @sentTo, @expires, @now, 1, 0)
            ON CONFLICT (address, purpose) DO UPDATE SET
                code_hash = excluded.code_hash, sent_to = excluded.sent_to, expires_at = excluded.expires_at,
                window_start = CASE WHEN old.window_start + @window <= @now THEN @now ELSE old.window_start END,
                sends = CASE WHEN old.window_start + @window <= @now THEN 1 ELSE old.sends + 1 END,
                wrong_guesses = CASE WHEN old.window_start + @window <= @now THEN 0 ELSE old.wrong_guesses END
            WHERE old.window_start + @window <= @now OR (old.sends < @maxSends AND old.wrong_guesses < @maxGuesses)
            RETURNING 1
            """,
            ("@address", code.Address), ("@purpose", code.Purpose), ("@hash", code.CodeHash),
            ("@sentTo", code.SentTo), ("@expires", code.ExpiresAt), ("@now", limits.Now),
            ("@window", limits.WindowSeconds), ("@maxSends", limits.MaxSends), ("@maxGuesses", limits.MaxWrongGuesses));
        return await command.ExecuteScalarAsync() is not null;
    }

    /// <summary>
    /// Counts a wrong guess and reports the result in a single update, so parallel guesses cannot
    /// slip past the limit. A right guess leaves the code valid; UseUpCodeAsync is what ends it.
    /// </summary>
    public async Task<CodeCheck> CheckCodeAsync(string address, string purpose, string guessHash, CodeLimits limits)
    {
        await using var connection = await OpenAsync();
        // With a limit of 3 and wrong_guesses at 2, another wrong guess raises it to 3 and answers
        // Wrong. After that the WHERE matches no row, so even the right code is refused.
        await using (var check = connection.Command(
            """
            UPDATE verification_codes SET wrong_guesses = wrong_guesses + CASE WHEN code_hash = @guess THEN 0 ELSE 1 END
            WHERE address = @address AND purpose = @purpose AND expires_at > @now AND wrong_guesses < @maxGuesses
            RETURNING CASE WHEN code_hash = @guess THEN 1 ELSE 0 END, sent_to
            """,
            ("@address", address), ("@purpose", purpose), ("@guess", guessHash),
            ("@now", limits.Now), ("@maxGuesses", limits.MaxWrongGuesses)))
        await using (var reader = await check.ExecuteReaderAsync())
        {
            // The address the code went to is handed out only for a right guess. The reader is
            // closed at the end of this block, before the same connection runs the second query.
            if (await reader.ReadAsync())
                return reader.GetInt64(0) != 0 ? new CodeCheck(CodeGuess.Right, reader.GetString(1)) : new CodeCheck(CodeGuess.Wrong, null);
        }
        // Nothing was checked; only the answer depends on why.
        await using var why = connection.Command(
            """
            SELECT EXISTS (SELECT 1 FROM verification_codes WHERE address = @address AND purpose = @purpose
                AND wrong_guesses >= @maxGuesses AND window_start + @window > @now)
            """,
            ("@address", address), ("@purpose", purpose), ("@now", limits.Now),
            ("@window", limits.WindowSeconds), ("@maxGuesses", limits.MaxWrongGuesses));
        // Exhausted holds only while the window that used up the guesses is running; a missing,
        // expired or used-up code otherwise gives None.
        return new CodeCheck(Convert.ToInt64(await why.ExecuteScalarAsync()) != 0 ? CodeGuess.Exhausted : CodeGuess.None, null);
    }

    /// <summary>
    /// Sets the expiry to 0 so that CheckCodeAsync no longer matches the row, but keeps the row:
    /// deleting it would reset the send and guess counts before the window ends.
    /// </summary>
    public Task UseUpCodeAsync(string address, string purpose) =>
        ExecuteAsync("UPDATE verification_codes SET code_hash = '', expires_at = 0 WHERE address = @address AND purpose = @purpose",
            ("@address", address), ("@purpose", purpose));

    public Task PutPasswordTokenAsync(string tokenHash, long userId, long expiresAt) =>
        ExecuteAsync("INSERT INTO password_tokens (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires)",
            ("@hash", tokenHash), ("@user", userId), ("@expires", expiresAt));

    /// <summary>
    /// Deleting and checking in one statement makes the token work once: of two simultaneous
    /// callers only one gets the returned row. A wrong user or an expired token gives false and
    /// deletes nothing; a token expiring at 1000 is already refused at 1000.
    /// </summary>
    public async Task<bool> TakePasswordTokenAsync(string tokenHash, long userId, long now)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.Command(
            "DELETE FROM password_tokens WHERE token_hash = @hash AND user_id = @user AND expires_at > @now RETURNING 1",
            ("@hash", tokenHash), ("@user", userId), ("@now", now));
        return await command.ExecuteScalarAsync() is not null;
    }

    /// <summary>
    /// A code row must be both expired and past its window, as it carries the limits too. A code
    /// that expired at 600 in a window of 3600 started at 0 stays until 3600.
    /// </summary>
    public Task DeleteExpiredAsync(long now, long codeWindowSeconds) =>
        ExecuteAsync(
            """
            DELETE FROM sessions WHERE refresh_end <= @now;
            DELETE FROM password_tokens WHERE expires_at <= @now;
            DELETE FROM verification_codes WHERE expires_at <= @now AND window_start + @window <= @now;
            """,
            ("@now", now), ("@window", codeWindowSeconds));

    public Task AddFeedbackAsync(long userId, string content, long createdAt) =>
        ExecuteAsync("INSERT INTO feedback (user_id, content, created_at) VALUES (@user, @content, @created)",
            ("@user", userId), ("@content", content), ("@created", createdAt));

    /// <summary>
    /// Positions follow UserColumns. Columns 4 to 8 may be null in the schema and need
    /// NullableText; column 10 is the integer flag must_rename.
    /// </summary>
    private static UserRecord ReadUser(DbDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
        reader.NullableText(4), reader.NullableText(5), reader.NullableText(6), reader.NullableText(7),
        reader.NullableText(8), reader.GetInt32(9), reader.GetInt64(10) != 0);

    /// <summary>
    /// Positions follow SessionColumns; the columns are NOT NULL, so they are read without null
    /// checks.
    /// </summary>
    private static SessionRecord ReadSession(DbDataReader reader) => new(
        reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3),
        reader.GetInt64(4), reader.GetString(5), reader.GetInt64(6));

    /// <summary>
    /// Passing the schema makes sure the tables exist before a statement runs, even if
    /// InitializeAsync was not called first.
    /// </summary>
    private Task<DbConnection> OpenAsync() => database.OpenAsync(Schema);

    /// <summary>
    /// The number of changed rows is not passed on, so callers cannot tell an update that matched
    /// nothing from one that worked.
    /// </summary>
    private async Task ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await OpenAsync();
        await connection.ExecuteAsync(sql, parameters);
    }

    /// <summary>
    /// Returns null when no row matches and throws when several do, so use it only for queries on a
    /// primary key or unique column.
    /// </summary>
    private async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> read,
        params (string Name, object? Value)[] parameters) where T : class
    {
        await using var connection = await OpenAsync();
        return (await connection.ListAsync(sql, read, parameters)).SingleOrDefault();
    }
}
