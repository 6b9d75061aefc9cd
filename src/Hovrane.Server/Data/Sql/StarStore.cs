using System.Data.Common;

namespace Hovrane.Server.Data.Sql;

/// <summary>The stars in tables of the server's database.</summary>
/// <remarks>
/// <para>The tables are created, and the dance prices put in, by the first call. A price already in
/// the table is left as it is, so an operator may change one. A purchase runs in one write
/// transaction of the user's, so purchases that arrive at once never spend more than the balance and a dance is
/// never bought twice.</para>
/// </remarks>
public sealed class StarStore(ServerDatabase database, int startingStars, IReadOnlyDictionary<string, int> prices) : IStarStore
{
    private static readonly SchemaPart Schema = new("stars", ["""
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
        """]);

    private Task? pricesIn;

    /// <summary>A connection, the tables made and the prices put in by the first call.</summary>
    /// <remarks>Racing first calls may both put the prices in, which leaves the same rows.</remarks>
    private async Task<DbConnection> OpenAsync()
    {
        var connection = await database.OpenAsync(Schema);
        try
        {
            await (pricesIn ??= PutPricesAsync(connection));
        }
        catch
        {
            pricesIn = null;
            await connection.DisposeAsync();
            throw;
        }
        return connection;
    }

    private async Task PutPricesAsync(DbConnection connection)
    {
        foreach (var (name, cost) in prices)
            await connection.ExecuteAsync("INSERT INTO star_prices (action_name, cost_number) VALUES (@name, @cost) ON CONFLICT DO NOTHING",
                ("@name", name), ("@cost", cost));
    }

    public async Task<StarAccount> AccountAsync(long userId)
    {
        await using var connection = await OpenAsync();
        await using var transaction = await database.BeginReadAsync(connection);
        var account = await ReadAsync(connection, userId);
        await transaction.CommitAsync();
        return account;
    }

    public async Task<PurchaseOutcome> BuyAsync(long userId, string actionName, int cost, long now)
    {
        await using var connection = await OpenAsync();
        // The balance read and the purchase written are one step for every other call of the user's.
        await using var transaction = await database.BeginWriteAsync(connection, StarsLock(userId));
        await OpenAccountAsync(connection, userId);
        var account = await ReadAsync(connection, userId);
        var price = await ScalarAsync(connection, "SELECT cost_number FROM star_prices WHERE action_name = @name", ("@name", actionName));
        PurchaseOutcome outcome;
        if (account.Purchases.Any(p => p.ActionName == actionName)) outcome = PurchaseOutcome.AlreadyBought;
        else if (price is null) outcome = PurchaseOutcome.NotPriced;
        else if (price != cost) outcome = PurchaseOutcome.WrongCost;
        
        else if (account.Balance < cost) outcome = PurchaseOutcome.NotEnough;
        else
        {
            await ExecuteAsync(connection,
                "INSERT INTO star_purchases (user_id, action_name, cost_number, create_time) VALUES (@user, @name, @cost, @now)",
                ("@user", userId), ("@name", actionName), ("@cost", cost), ("@now", now));
            outcome = PurchaseOutcome.Bought;
        }
        await transaction.CommitAsync();
        return outcome;
    }

    public async Task<int> RecordLevelAsync(long userId, string gameName, int stars, int threeStarBonus = 0)
    {
        stars = Math.Clamp(stars, 0, 3);
        await using var connection = await OpenAsync();
        // The best read and the bonus written are one step for every other upload of the user's.
        await using var transaction = await database.BeginWriteAsync(connection, StarsLock(userId));
        await OpenAccountAsync(connection, userId);
        var best = await ScalarAsync(connection, "SELECT star_number FROM level_stars WHERE user_id = @user AND game_name = @game",
            ("@user", userId), ("@game", gameName)) ?? 0;
        await ExecuteAsync(connection, """
            INSERT INTO level_stars AS old (user_id, game_name, star_number) VALUES (@user, @game, @stars)
            ON CONFLICT (user_id, game_name) DO UPDATE SET
                star_number = CASE WHEN excluded.star_number > old.star_number THEN excluded.star_number ELSE old.star_number END
            """, ("@user", userId), ("@game", gameName), ("@stars", stars));
        var bonus = stars == 3 && best < 3 ? Math.Max(0, threeStarBonus) : 0;
        if (bonus > 0)
            await ExecuteAsync(connection, "UPDATE star_accounts SET extra_stars = extra_stars + @bonus WHERE user_id = @user",
                ("@user", userId), ("@bonus", bonus));
        await transaction.CommitAsync();
        return bonus;
    }

    private static string StarsLock(long userId) => $"stars:{userId}";

    /// <summary>Opens the user's account with the starting stars when this is their first purchase or upload.</summary>
    /// <remarks>Reads never open it, so the starting stars are those of the server that takes the
    /// user's first purchase or upload, not of whichever server first answered a star record.</remarks>
    private Task OpenAccountAsync(DbConnection connection, long userId) =>
        ExecuteAsync(connection, "INSERT INTO star_accounts (user_id, extra_stars) VALUES (@user, @stars) ON CONFLICT DO NOTHING",
            ("@user", userId), ("@stars", Math.Max(0, startingStars)));

    /// <summary>The user's account; one not opened yet holds the starting stars.</summary>
    private async Task<StarAccount> ReadAsync(DbConnection connection, long userId)
    {
        var extra = (int)(await ScalarAsync(connection, "SELECT extra_stars FROM star_accounts WHERE user_id = @user", ("@user", userId))
            ?? Math.Max(0, startingStars));

        var levels = await connection.ListAsync(
            "SELECT star_id, game_name, star_number FROM level_stars WHERE user_id = @user ORDER BY star_id",
            reader => new LevelStars(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)), ("@user", userId));
        var purchases = await connection.ListAsync(
            "SELECT star_cost_id, action_name, cost_number, create_time FROM star_purchases WHERE user_id = @user ORDER BY star_cost_id",
            reader => new StarPurchase(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)), ("@user", userId));
        return new StarAccount(extra, levels, purchases);
    }

    private static Task ExecuteAsync(DbConnection connection, string sql, params (string, object?)[] parameters) =>
        connection.ExecuteAsync(sql, parameters);

    private static Task<long?> ScalarAsync(DbConnection connection, string sql, params (string, object?)[] parameters) =>
        connection.LongAsync(sql, parameters);
}
