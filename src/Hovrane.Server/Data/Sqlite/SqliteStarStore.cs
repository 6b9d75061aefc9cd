using Microsoft.Data.Sqlite;

namespace Hovrane.Server.Data.Sqlite;

/// <summary>The stars in tables of the server's SQLite file.</summary>
/// <remarks>
/// <para>The tables are created, and the dance prices put in, by the first call. A price already in
/// the table is left as it is, so an operator may change one. A purchase runs in one immediate
/// transaction, so purchases that arrive at once never spend more than the balance and a dance is
/// never bought twice.</para>
/// </remarks>
public sealed class SqliteStarStore(string databasePath, int startingStars, IReadOnlyDictionary<string, int> prices) : IStarStore
{
    private readonly LazySchemaDatabase database = new(databasePath, async connection =>
    {
        await ExecuteAsync(connection, Schema);
        foreach (var (name, cost) in prices)
            await ExecuteAsync(connection, "INSERT OR IGNORE INTO star_prices (action_name, cost_number) VALUES ($name, $cost)",
                ("$name", name), ("$cost", cost));
    });

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS star_accounts (
            user_id INTEGER PRIMARY KEY,
            extra_stars INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS level_stars (
            star_id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            game_name TEXT NOT NULL,
            star_number INTEGER NOT NULL,
            UNIQUE (user_id, game_name));
        CREATE TABLE IF NOT EXISTS star_purchases (
            star_cost_id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            action_name TEXT NOT NULL,
            cost_number INTEGER NOT NULL,
            create_time INTEGER NOT NULL,
            UNIQUE (user_id, action_name));
        CREATE TABLE IF NOT EXISTS star_prices (
            action_name TEXT PRIMARY KEY,
            cost_number INTEGER NOT NULL);
        """;

    public async Task<StarAccount> AccountAsync(long userId)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = connection.BeginTransaction();
        var account = await ReadAsync(connection, userId);
        await transaction.CommitAsync();
        return account;
    }

    public async Task<PurchaseOutcome> BuyAsync(long userId, string actionName, int cost, long now)
    {
        await using var connection = await database.OpenAsync();
        // Immediate: the balance read and the purchase written are one step for every other caller.
        await using var transaction = connection.BeginTransaction(deferred: false);
        await OpenAccountAsync(connection, userId);
        var account = await ReadAsync(connection, userId);
        var price = await ScalarAsync(connection, "SELECT cost_number FROM star_prices WHERE action_name = $name", ("$name", actionName));
        PurchaseOutcome outcome;
        if (account.Purchases.Any(p => p.ActionName == actionName)) outcome = PurchaseOutcome.AlreadyBought;
        else if (price is null) outcome = PurchaseOutcome.NotPriced;
        else if (price != cost) outcome = PurchaseOutcome.WrongCost;
        
        else if (account.Balance < cost) outcome = PurchaseOutcome.NotEnough;
        else
        {
            await ExecuteAsync(connection,
                "INSERT INTO star_purchases (user_id, action_name, cost_number, create_time) VALUES ($user, $name, $cost, $now)",
                ("$user", userId), ("$name", actionName), ("$cost", cost), ("$now", now));
            outcome = PurchaseOutcome.Bought;
        }
        await transaction.CommitAsync();
        return outcome;
    }

    public async Task<int> RecordLevelAsync(long userId, string gameName, int stars, int threeStarBonus = 0)
    {
        stars = Math.Clamp(stars, 0, 3);
        await using var connection = await database.OpenAsync();
        // Immediate: the best read and the bonus written are one step for every other upload.
        await using var transaction = connection.BeginTransaction(deferred: false);
        await OpenAccountAsync(connection, userId);
        var best = await ScalarAsync(connection, "SELECT star_number FROM level_stars WHERE user_id = $user AND game_name = $game",
            ("$user", userId), ("$game", gameName)) ?? 0;
        await ExecuteAsync(connection, """
            INSERT INTO level_stars (user_id, game_name, star_number) VALUES ($user, $game, $stars)
            ON CONFLICT (user_id, game_name) DO UPDATE SET star_number = max(star_number, excluded.star_number)
            """, ("$user", userId), ("$game", gameName), ("$stars", stars));
        var bonus = stars == 3 && best < 3 ? Math.Max(0, threeStarBonus) : 0;
        if (bonus > 0)
            await ExecuteAsync(connection, "UPDATE star_accounts SET extra_stars = extra_stars + $bonus WHERE user_id = $user",
                ("$user", userId), ("$bonus", bonus));
        await transaction.CommitAsync();
        return bonus;
    }

    /// <summary>Opens the user's account with the starting stars when this is their first purchase or upload.</summary>
    /// <remarks>Reads never open it, so the starting stars are those of the server that takes the
    /// user's first purchase or upload, not of whichever server first answered a star record.</remarks>
    private Task OpenAccountAsync(SqliteConnection connection, long userId) =>
        ExecuteAsync(connection, "INSERT OR IGNORE INTO star_accounts (user_id, extra_stars) VALUES ($user, $stars)",
            ("$user", userId), ("$stars", Math.Max(0, startingStars)));

    /// <summary>The user's account; one not opened yet holds the starting stars.</summary>
    private async Task<StarAccount> ReadAsync(SqliteConnection connection, long userId)
    {
        var extra = (int)(await ScalarAsync(connection, "SELECT extra_stars FROM star_accounts WHERE user_id = $user", ("$user", userId))
            ?? Math.Max(0, startingStars));

        var levels = new List<LevelStars>();
        await using (var command = Command(connection,
            "SELECT star_id, game_name, star_number FROM level_stars WHERE user_id = $user ORDER BY star_id", ("$user", userId)))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                levels.Add(new LevelStars(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)));

        var purchases = new List<StarPurchase>();
        await using (var command = Command(connection,
            "SELECT star_cost_id, action_name, cost_number, create_time FROM star_purchases WHERE user_id = $user ORDER BY star_cost_id", ("$user", userId)))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                purchases.Add(new StarPurchase(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)));
        return new StarAccount(extra, levels, purchases);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, params (string, object)[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<long?> ScalarAsync(SqliteConnection connection, string sql, params (string, object)[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        return await command.ExecuteScalarAsync() is long value ? value : null;
    }
}
