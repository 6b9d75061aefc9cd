using System.Globalization;
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;
using Hovrane.Server.Data.Sql;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Server.Endpoints;

/// <summary>The user's stars: their records, and dances bought with them.</summary>
/// <remarks>
/// <para>"game_str_sum" answers only the extra stars (the starting stars), never a total: the app
/// adds it to the sum of the levels' best stars it gets in "GameList", so a total here would count
/// the level stars twice.</para>
/// <para>A purchase is checked against the server's prices, one per dance name. The app sends the
/// cost it showed the user; a different price is refused (801) rather than charged, so the user
/// never pays other than what they agreed to.</para>
/// </remarks>
public sealed class StarEndpoints(IStarStore store, ServerOptions options) : IEndpointGroup
{
    /// <summary>The dances that cost stars, under both regions' names, with their price.</summary>
    /// <remarks>A handful of the robot's stock dances; each costs one star, as the app's need-star list shows.</remarks>
    public static readonly IReadOnlyDictionary<string, int> DancePrices = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["太极"] = 1, ["Tai Chi"] = 1,
        ["舞蹈一"] = 1, ["Dance 1"] = 1,
        ["舞蹈二"] = 1, ["Dance 2"] = 1,
        ["俯卧撑"] = 1, ["Push Up"] = 1,
    };

    /// <summary>The most characters an action name may have: longer ones are no robot action.</summary>
    public const int MaxActionNameLength = 100;

    /// <summary>Registers the store and the endpoints; the store keeps its tables in the server's database.</summary>
    public static void Register(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton<IStarStore>(provider =>
            new StarStore(provider.GetRequiredService<ServerDatabase>(), options.StartingStars, DancePrices));
        services.AddSingleton<IEndpointGroup, StarEndpoints>();
    }

    public void Map(ApiRoutes routes)
    {
        routes.PostSession("q7/game/StarRecord", RecordAsync);
        routes.PostSession("q7/game/StarCost", CostAsync);
    }

    /// <summary>1000 with "game_str_sum" (the extra stars), "GameList" (best stars per level) and "CostList" (purchases, oldest first).</summary>
    private async Task<ApiAnswer> RecordAsync(ApiCall call, UserSession session)
    {
        var account = await store.AccountAsync(session.UserId);
        var answer = ApiAnswer.Success();
        answer.GameStrSum = account.Extra;
        answer.GameList = account.Levels.Select(l => new LevelStarsAnswer(Text(l.StarId), l.GameName, l.Stars)).ToList();
        answer.CostList = account.Purchases
            .Select(p => new PurchaseAnswer(Text(p.StarCostId), p.ActionName, p.Cost, Text(p.CreateTime))).ToList();
        return answer;
    }

    /// <summary>Buys "action_name" for "cost_number" stars: 1000, 480 bought before, 481 not enough stars, 489 no priced dance, 801 a bad form.</summary>
    private async Task<ApiAnswer> CostAsync(ApiCall call, UserSession session)
    {
        var name = call.Form.Text("action_name");
        if (string.IsNullOrEmpty(name) || name.Length > MaxActionNameLength)
            return ApiAnswer.BadRequest($"action_name must be 1 to {MaxActionNameLength} characters");
        if (!int.TryParse(call.Form.Text("cost_number"), NumberStyles.None, CultureInfo.InvariantCulture, out var cost) || cost < 1)
            return ApiAnswer.BadRequest("cost_number must be a whole number of stars from 1");
        return await store.BuyAsync(session.UserId, name, cost, options.Time.GetUtcNow().ToUnixTimeSeconds()) switch
        {
            PurchaseOutcome.Bought => ApiAnswer.Success(),
            PurchaseOutcome.AlreadyBought => ApiAnswer.Of(ResultCodes.UserStarIsUsed, "already bought"),
            PurchaseOutcome.NotEnough => ApiAnswer.Of(ResultCodes.UserStarNotEnough, "not enough stars"),
            PurchaseOutcome.NotPriced => ApiAnswer.Of(ResultCodes.UserStarNotAction, "no dance of that name costs stars"),
            _ => ApiAnswer.BadRequest("cost_number is not the dance's price"),
        };
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One entry of "GameList": the best stars of one level.</summary>
public sealed record LevelStarsAnswer(string StarId, string GameName, int StarNumber);

/// <summary>One entry of "CostList": one purchase; "create_time" in seconds since 1970.</summary>
public sealed record PurchaseAnswer(string StarCostId, string ActionName, int CostNumber, string CreateTime);
