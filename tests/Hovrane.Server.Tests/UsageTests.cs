/*
 * Tests the daily usage upload through the whole server: each test posts forms to
 * web/DailyActiveTime and reads the stored row back through IUsageStore, so the answer code and
 * the stored sums are both checked. Code 1000 stands for an accepted upload and 801 for a refused
 * one. The tests sit in an abstract class that takes a server harness, and the two sealed classes
 * at the end run the same set on SQLite and on Postgres. The class fixture shares one server
 * between the tests, which is why each test makes its own users.
 */
using Hovrane.Server.Data;

namespace Hovrane.Server.Tests;

/// <summary>The daily usage upload: one row per user and date that every accepted upload adds to.</summary>
public abstract class UsageTests(ServerHarness server)
{
    /// <summary>
    /// Pairs values with UsageDay.Keys by position, so the order of the arguments is the order of
    /// the keys. Fewer values than keys throws here, before anything is posted.
    /// </summary>
    private static (string, object?)[] Counters(params int[] seconds) =>
        UsageDay.Keys.Select((key, i) => (key, (object?)seconds[i])).ToArray();

    /// <summary>
    /// The date goes into the form unchecked, which lets the refusal test send malformed and null
    /// dates.
    /// </summary>
    private Task<Answer> UploadAsync(SignedIn user, string date, params int[] seconds) =>
        server.PostAsync("web/DailyActiveTime",
            [("user_id", user.UserId), ("app_token", user.AppToken), ("recordDate", date), .. Counters(seconds)]);

    private Task<UsageDay?> RowAsync(SignedIn user, string date) =>
        server.Service<IUsageStore>().FindAsync(long.Parse(user.UserId), date);

    [Fact]
    public async Task Uploads_of_one_user_and_day_add_up_in_one_row_and_other_days_and_users_stay_apart()
    {
        var user = await server.NewUserAsync();
        var other = await server.NewUserAsync();
        Assert.Equal(1000, (await UploadAsync(user, "2029-12-31", 1, 2, 3, 4, 5, 0, 7, 8)).Code);
        Assert.Equal(1000, (await UploadAsync(user, "2029-12-31", 10, 20, 30, 40, 50, 0, 70, 80)).Code);
        // Leading zeros name the same day.
        Assert.Equal(1000, (await UploadAsync(user, "2029-12-031", 100, 0, 0, 0, 0, 0, 0, 0)).Code);
        Assert.Equal(1000, (await UploadAsync(user, "2029-12-30", 9, 9, 9, 9, 9, 9, 9, 9)).Code);
        Assert.Equal(1000, (await UploadAsync(other, "2029-12-31", 1, 1, 1, 1, 1, 1, 1, 1)).Code);

        // First counter: 1 + 10 + 100 = 111, the 100 having been sent as 2029-12-031. Second: 2 +
        // 20 + 0 = 22.
        Assert.Equal(new long[] { 111, 22, 33, 44, 55, 0, 77, 88 }, (await RowAsync(user, "2029-12-31"))!.Seconds);
        Assert.Equal(new long[] { 9, 9, 9, 9, 9, 9, 9, 9 }, (await RowAsync(user, "2029-12-30"))!.Seconds);
        Assert.Equal(new long[] { 1, 1, 1, 1, 1, 1, 1, 1 }, (await RowAsync(other, "2029-12-31"))!.Seconds);
    }

    [Fact]
    public async Task Uploads_that_arrive_at_once_are_all_counted()
    {
        var user = await server.NewUserAsync();
        // The uploads start without waiting for each other. If the server read a row, added and
        // wrote it back unguarded, some would be lost; with none lost, 40 × 1 = 40 and 40 × 2 =
        // 80.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => UploadAsync(user, "2030-1-1", 1, 0, 0, 0, 0, 0, 0, 2)));
        Assert.All(answers, a => Assert.Equal(1000, a.Code));
        Assert.Equal(new long[] { 40, 0, 0, 0, 0, 0, 0, 80 }, (await RowAsync(user, "2030-1-1"))!.Seconds);
    }

    [Fact]
    public async Task Bad_dates_and_counters_are_refused_and_store_nothing()
    {
        var user = await server.NewUserAsync();
        // The server's clock stands at 2030-01-01 12:00 UTC; a day ahead is allowed for time zones.
        var badDates = new[] { null, "", "2030-1", "2030-1-1-1", "2030/1/1", "2030-13-1", "2030-2-29", "2029-0-10",
            "-2030-1-1", "2030-1-+1", " 2030-1-1", "2030-1-1 ", "２０３０-1-1", "2030-1-3", "1999-12-31", "abc" };
        foreach (var date in badDates)
            Assert.True(801 == (await UploadAsync(user, date!, 1, 1, 1, 1, 1, 1, 1, 1)).Code, $"date '{date}'");
        // The last day accepted is one ahead of the clock, while 2030-1-3 above is refused. 2028
        // is a leap year, so its 29 February exists, unlike that of 2030.
        Assert.Equal(1000, (await UploadAsync(user, "2030-1-2", 0, 0, 0, 0, 0, 0, 0, 0)).Code);
        Assert.Equal(1000, (await UploadAsync(user, "2028-2-29", 0, 0, 0, 0, 0, 0, 0, 0)).Code);

        var badCounters = new (string Name, object? Value)[]
        {
            ("negative", -1), ("too many for a day", 25 * 3600 + 1), ("missing", null), ("text", "ten"),
            ("fraction", "1.5"), ("sign", "+5"), ("beyond 32 bits", "4294967296"),
        };
        // One counter is bad at a time and the others are 1, so each key has to be checked on its
        // own.
        foreach (var key in UsageDay.Keys)
            foreach (var (name, value) in badCounters)
            {
                var form = new List<(string, object?)> { ("user_id", user.UserId), ("app_token", user.AppToken), ("recordDate", "2029-6-1") };
                form.AddRange(UsageDay.Keys.Select(k => (k, k == key ? value : (object?)1)));
                Assert.True(801 == (await server.PostAsync("web/DailyActiveTime", [.. form])).Code, $"{key} {name}");
            }
        Assert.Null(await RowAsync(user, "2029-6-1"));
        Assert.Null(await RowAsync(user, "2030-1-3"));
        // The limit itself, 90000 seconds, passes for the same date, so the refusals above came
        // from the counters and not from the date.
        Assert.Equal(1000, (await UploadAsync(user, "2029-6-1", 25 * 3600, 0, 0, 0, 0, 0, 0, 0)).Code);
    }
}

public sealed class UsageTestsOnSqlite(SqliteServer server) : UsageTests(server), IClassFixture<SqliteServer>;

public sealed class UsageTestsOnPostgres(PostgresServer server) : UsageTests(server), IClassFixture<PostgresServer>;
