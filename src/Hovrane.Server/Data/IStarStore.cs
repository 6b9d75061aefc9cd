namespace Hovrane.Server.Data;

/// <summary>A user's best stars in one challenge level.</summary>
public sealed record LevelStars(long StarId, string GameName, int Stars);

/// <summary>One dance a user bought with stars; <c>CreateTime</c> in seconds since 1970 (UTC).</summary>
public sealed record StarPurchase(long StarCostId, string ActionName, int Cost, long CreateTime);

/// <summary>Everything the server keeps of a user's stars; <c>Extra</c> are the stars given beyond the levels (the starting stars), not a total.</summary>
public sealed record StarAccount(int Extra, IReadOnlyList<LevelStars> Levels, IReadOnlyList<StarPurchase> Purchases)
{
    /// <summary>What the user may still spend: the levels' best stars and the extra stars, less every purchase.</summary>
    public long Balance => Levels.Sum(l => (long)l.Stars) + Extra - Purchases.Sum(p => (long)p.Cost);
}

/// <summary>How a purchase ended.</summary>
public enum PurchaseOutcome
{
    /// <summary>Bought and recorded.</summary>
    Bought,

    /// <summary>The user had bought it before; nothing was charged.</summary>
    AlreadyBought,

    /// <summary>No price is set for this name.</summary>
    NotPriced,

    /// <summary>The cost the app showed is not the price.</summary>
    WrongCost,

    /// <summary>The balance is smaller than the price.</summary>
    NotEnough,
}

/// <summary>Where the stars are kept: extra stars per user, best stars per level, purchases and the dance prices.</summary>
/// <remarks>A user's account is opened at their first star call, with the starting stars of the server's settings.</remarks>
public interface IStarStore
{
    /// <summary>The user's extra stars, level stars and purchases, oldest first.</summary>
    Task<StarAccount> AccountAsync(long userId);

    /// <summary>Buys a dance at its price, if the price matches, it was not bought before and the balance covers it; in one transaction.</summary>
    Task<PurchaseOutcome> BuyAsync(long userId, string actionName, int cost, long now);

    /// <summary>Raises the user's best stars of a level to <paramref name="stars"/> when that is more, and answers the extra stars this gave.</summary>
    /// <remarks>
    /// The first time a level reaches 3 stars the user's extra stars grow by <paramref name="threeStarBonus"/>,
    /// and that is the answer; otherwise 0. The check and both writes are one transaction, so
    /// uploads that arrive at once give the bonus once.
    /// </remarks>
    Task<int> RecordLevelAsync(long userId, string gameName, int stars, int threeStarBonus = 0);
}
