/*
 * Checks over HTTP how stars are counted and spent on dances. xUnit builds a new instance for each
 * test, so InitializeAsync starts a separate server per test and nothing bought in one test is
 * seen in another. BuyAsync and RecordAsync post the two forms, and Names picks one field out of
 * the record's lists for comparison. The answer codes carry the result: 1000 accepted, 480 already
 * bought, 481 too few stars, 489 a dance without a price, 801 a refused form or price.
 */
using System.Text.Json.Nodes;
using Hovrane.Server.Data;

namespace Hovrane.Server.Tests;

/// <summary>Star records and dance purchases: the answers, the arithmetic, and purchases that arrive at once.</summary>
public abstract class StarTests(Engine engine) : IAsyncLifetime
{
    // Two starting stars, so purchases can be made before any level is played.
    private readonly ServerHarness _server = ServerHarness.With(engine, o => o.StartingStars = 2);

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// The cost is an object so that a test can send a number, text or null: bad forms must reach
    /// the server as they are.
    /// </summary>
    private Task<Answer> BuyAsync(SignedIn user, string? dance, object? cost) =>
        _server.PostAsync("q7/game/StarCost", ServerHarness.Session(user, ("action_name", dance), ("cost_number", cost)));

    private Task<Answer> RecordAsync(SignedIn user) => _server.PostAsync("q7/game/StarRecord", ServerHarness.Session(user));

    /// <summary>
    /// Keeps the order of the answer, so comparing with an array checks the order as well as the
    /// names.
    /// </summary>
    private static string[] Names(Answer record, string list, string key) =>
        record.Json[list]!.AsArray().Select(e => (string)e![key]!).ToArray();

    [Fact]
    public async Task A_purchase_is_recorded_once_and_refused_when_bought_unpriced_or_not_covered()
    {
        var user = await _server.NewUserAsync();
        var first = await RecordAsync(user);
        Assert.Equal((1000, 2), (first.Code, (int)first.Json["game_str_sum"]!));
        Assert.Empty(first.Json["GameList"]!.AsArray());
        Assert.Empty(first.Json["CostList"]!.AsArray());

        // Of the two stars this purchase leaves 1, and 舞蹈二 later takes the last, so Tai Chi ends
        // with 481. The wrong price of 2 is sent while 1 star is left and still gets 801, not 481:
        // the price is compared before the balance.
        Assert.Equal(1000, (await BuyAsync(user, "Dance 1", 1)).Code);
        Assert.Equal(480, (await BuyAsync(user, "Dance 1", 1)).Code);
        Assert.Equal(489, (await BuyAsync(user, "Wave", 1)).Code);
        Assert.Equal(801, (await BuyAsync(user, "舞蹈二", 2)).Code);   // not the price the user was shown
        Assert.Equal(1000, (await BuyAsync(user, "舞蹈二", "1")).Code);
        Assert.Equal(481, (await BuyAsync(user, "Tai Chi", 1)).Code);

        var record = await RecordAsync(user);
        // The extra stars stay what they were: purchases are listed, not taken off this figure.
        Assert.Equal(2, (int)record.Json["game_str_sum"]!);
        Assert.Equal(new[] { "Dance 1", "舞蹈二" }, Names(record, "CostList", "action_name"));
        var bought = record.Json["CostList"]![0]!.AsObject();
        Assert.Equal(new[] { "star_cost_id", "action_name", "cost_number", "create_time" }, bought.Select(p => p.Key));
        Assert.Equal(1, (int)bought["cost_number"]!);
        // Unix seconds as text, taken from the harness's clock; the equality holds as long as
        // nothing advances that clock between purchase and check.
        Assert.Equal(_server.Time.GetUtcNow().ToUnixTimeSeconds().ToString(), (string)bought["create_time"]!);
        Assert.Equal(System.Text.Json.JsonValueKind.String, bought["star_cost_id"]!.GetValueKind());

        // Another user's stars and purchases are their own.
        var other = await _server.NewUserAsync();
        Assert.Empty((await RecordAsync(other)).Json["CostList"]!.AsArray());
        Assert.Equal(1000, (await BuyAsync(other, "Tai Chi", 1)).Code);
    }

    [Fact]
    public async Task Level_stars_are_listed_apart_from_the_extra_stars_and_both_pay()
    {
        await using var plain = new ServerHarness(engine);
        await plain.InitializeAsync();
        var user = await plain.NewUserAsync();
        var id = long.Parse(user.UserId);
        var store = plain.Service<IStarStore>();
        // Written straight to the store, so no game has to be uploaded. Level1 keeps 2 and Level2
        // has 1, which gives 3 stars to spend.
        await store.RecordLevelAsync(id, "Level1", 2);
        await store.RecordLevelAsync(id, "Level1", 1);   // a worse game keeps the best
        await store.RecordLevelAsync(id, "Level2", 1);

        var record = await plain.PostAsync("q7/game/StarRecord", ServerHarness.Session(user));
        // No starting stars by default; the levels' stars are in GameList only, so the app's sum counts them once.
        Assert.Equal(0, (int)record.Json["game_str_sum"]!);
        Assert.Equal(new[] { "Level1", "Level2" }, Names(record, "GameList", "game_name"));
        Assert.Equal(new[] { 2, 1 }, record.Json["GameList"]!.AsArray().Select(e => (int)e!["star_number"]!));
        var codes = new List<int>();
        // Three dances at 1 star each use up 2 + 1 = 3, so the fourth must get 481.
        foreach (var dance in new[] { "Dance 1", "Dance 2", "Tai Chi", "Push Up" })
            codes.Add((await plain.PostAsync("q7/game/StarCost", ServerHarness.Session(user, ("action_name", dance), ("cost_number", 1)))).Code);
        Assert.Equal(new[] { 1000, 1000, 1000, 481 }, codes);
    }

    [Fact]
    public async Task Purchases_that_arrive_at_once_never_spend_more_than_the_balance_nor_buy_a_dance_twice()
    {
        var user = await _server.NewUserAsync();
        var dances = new[] { "Dance 1", "Dance 2", "Tai Chi", "Push Up" };
        // 24 requests are 6 for each of the 4 dances. Two stars pay for two purchases, so the
        // other 22 must get 480 or 481. Which dances win depends on timing, hence only counts are
        // compared.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => BuyAsync(user, dances[i % 4], 1)));
        Assert.Equal(2, answers.Count(a => a.Code == 1000));
        Assert.All(answers, a => Assert.Contains(a.Code, new[] { 1000, 480, 481 }));
        var bought = Names(await RecordAsync(user), "CostList", "action_name");
        Assert.Equal(2, bought.Distinct().Count());
        Assert.Equal(2, bought.Length);
    }

    [Fact]
    public async Task Bad_purchase_forms_are_refused_and_charge_nothing()
    {
        var user = await _server.NewUserAsync();
        // Text costs must be plain digits: "1" is accepted in the first test, but a sign, a space
        // or a fraction is not, and 99999999999 is more than a 32-bit integer holds.
        var forms = new (string? Dance, object? Cost)[]
        {
            (null, 1), ("", 1), (new string('x', 101), 1), ("Dance 1", null), ("Dance 1", 0), ("Dance 1", -1),
            ("Dance 1", "1.5"), ("Dance 1", "one"), ("Dance 1", "+1"), ("Dance 1", " 1"), ("Dance 1", "99999999999"),
        };
        foreach (var (dance, cost) in forms)
            Assert.True(801 == (await BuyAsync(user, dance, cost)).Code, $"{dance?.Length} chars, cost {cost}");
        Assert.Empty((await RecordAsync(user)).Json["CostList"]!.AsArray());
        // Had a refused form marked the dance as bought, this would get 480.
        Assert.Equal(1000, (await BuyAsync(user, "Dance 1", 1)).Code);
    }
}

/// <summary>
/// The abstract base is not run itself; xUnit runs the inherited tests in each of these classes, so
/// both engines must give the same answers.
/// </summary>
public sealed class StarTestsOnSqlite() : StarTests(Engine.Sqlite);

public sealed class StarTestsOnPostgres() : StarTests(Engine.Postgres);
