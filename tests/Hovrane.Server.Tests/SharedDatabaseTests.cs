namespace Hovrane.Server.Tests;

/// <summary>Two servers on one database and one data directory, as several processes behind a load balancer: whatever one request leaves, the next finds on either.</summary>
public abstract class SharedDatabaseTests(Engine engine)
{
    [Fact]
    public async Task Servers_starting_together_make_one_key_one_code_secret_and_one_seed()
    {
        await using var first = new ServerHarness(engine);
        await using var second = first.Twin();
        await Task.WhenAll(first.InitializeAsync(), second.InitializeAsync());

        Assert.Equal(first.Info.PublicKeyXml, second.Info.PublicKeyXml);
        Assert.Equal(0, await first.CountAsync("SELECT COUNT(*) - COUNT(DISTINCT title) FROM community_videos"));
        Assert.Equal(0, await first.CountAsync("SELECT COUNT(*) - COUNT(DISTINCT slug) FROM official_videos"));
        Assert.True(await first.CountAsync("SELECT COUNT(*) FROM community_videos") >= 12);
        // A code sent by one is checked by the other: both hash with the same secret.
        const string email = "together@example.com";
        Assert.Equal(1000, (await first.PostAsync("q7/reg_email_check", ("email", email))).Code);
        Assert.Equal(148, (await second.PostAsync("web/reg_code_check", ("email", email), ("verify_code", first.OutboxCode(email)))).Code);
    }

    [Fact]
    public async Task A_session_begun_on_one_server_is_renewed_refreshed_and_ended_on_the_other()
    {
        await using var first = new ServerHarness(engine);
        await first.InitializeAsync();
        await using var second = first.Twin();
        await second.InitializeAsync();

        // Sign-up: the code goes out from one, is checked and used on the other.
        var email = first.NewEmail();
        Assert.Equal(1000, (await first.PostAsync("q7/reg_email_check", ("email", email))).Code);
        var code = first.OutboxCode(email);
        Assert.Equal(148, (await second.PostAsync("web/reg_code_check", ("email", email), ("verify_code", code))).Code);
        var registered = await second.PostAsync("q7/Register", ("account", email), ("password", second.Encrypt("shared-pass1")), ("verify_code", code));
        Assert.Equal(1000, registered.Code);
        Assert.NotEqual(1000, (await first.PostAsync("q7/Register", ("account", email), ("password", first.Encrypt("shared-pass1")), ("verify_code", code))).Code);
        var user = new SignedIn(email, "shared-pass1", registered.Text("user_id")!, registered.Text("app_token")!, registered.Text("refresh_token")!);

        // Sign-in by token on the first server replaces the tokens the second issued.
        var renewed = user.With(await first.PostAsync("q7/LoginJwt", ServerHarness.Session(user)));
        Assert.NotEqual(user.AppToken, renewed.AppToken);
        Assert.Equal(301, (await second.PostAsync("q7/LoginJwt", ServerHarness.Session(user))).Code);
        Assert.Equal(1000, (await second.PostAsync("q7/game/StarRecord", ServerHarness.Session(renewed))).Code);

        // An app token run out is refreshed on the other server.
        first.Time.Advance(TimeSpan.FromHours(2));
        Assert.Equal(908, (await first.PostAsync("q7/game/StarRecord", ServerHarness.Session(renewed))).Code);
        var refreshed = renewed.With(await second.PostAsync("q7/RefreshAppToken", ServerHarness.Session(renewed, ("refresh_token", renewed.RefreshToken))));
        Assert.Equal(1000, (await first.PostAsync("q7/game/StarRecord", ServerHarness.Session(refreshed))).Code);
    }

    [Fact]
    public async Task Sign_in_failures_and_code_sends_are_counted_over_both_servers()
    {
        await using var first = ServerHarness.With(engine, options =>
        {
            options.SignInMaxFailures = 3;
            options.ClientMaxCodeSends = 3;
        });
        await first.InitializeAsync();
        await using var second = first.Twin();
        await second.InitializeAsync();
        var user = await first.NewUserAsync("counted-pass1");

        Assert.Equal(302, (await first.LoginAsync(user.Account, "wrong-pass1")).Code);
        Assert.Equal(302, (await second.LoginAsync(user.Account, "wrong-pass2")).Code);
        Assert.Equal(302, (await first.LoginAsync(user.Account, "wrong-pass3")).Code);
        Assert.Equal(429, (await second.LoginAsync(user.Account, "counted-pass1")).Code);
        Assert.Equal(429, (await first.LoginAsync(user.Account, "counted-pass1")).Code);

        // The sign-up above sent one code from this client; two more go out, alternating servers, then none.
        Assert.Equal(1000, (await second.PostAsync("q7/reg_email_check", ("email", "one@example.com"))).Code);
        Assert.Equal(1000, (await first.PostAsync("q7/reg_email_check", ("email", "two@example.com"))).Code);
        Assert.NotEqual(1000, (await second.PostAsync("q7/reg_email_check", ("email", "three@example.com"))).Code);
        Assert.NotEqual(1000, (await first.PostAsync("q7/reg_email_check", ("email", "four@example.com"))).Code);

        first.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1000, (await second.LoginAsync(user.Account, "counted-pass1")).Code);
        Assert.Equal(1000, (await second.PostAsync("q7/reg_email_check", ("email", "three@example.com"))).Code);
    }

    [Fact]
    public async Task The_feed_keeps_each_users_place_and_likes_across_servers_and_shows_a_new_video_within_the_copys_age()
    {
        await using var first = new ServerHarness(engine);
        await first.InitializeAsync();
        await using var second = first.Twin();
        await second.InitializeAsync();
        var (user, newcomer, latecomer) = (await first.NewUserAsync(), await first.NewUserAsync(), await first.NewUserAsync());

        // The user's place and likes are the store's: a batch on the other server goes on from the
        // first one, and a like given there shows at once although the list of videos is a copy.
        var opening = await FeedIdsAsync(first, user);
        var liked = opening[0];
        Assert.Equal(1000, (await second.PostAsync("q7/app/likeVideoAPI",
            ServerHarness.Session(user, ("video_id", liked), ("video_like_status", "true")))).Code);
        var next = await FeedIdsAsync(second, user);
        Assert.Empty(opening.Intersect(next));
        var round = (await FeedAsync(first, user)).Concat(await FeedAsync(first, user)).ToList();
        Assert.Contains(round, video => (string)video!["video_id"]! == liked && (string)video["video_like_status"]! == "true");
        Assert.All(round.Where(video => (string)video!["video_id"]! != liked), video => Assert.Equal("false", (string)video!["video_like_status"]!));

        // A video approved on the second server is the newest: the first server's copy shows it once the copy's age has passed.
        var store = second.Service<Community.ICommunityStore>();
        var now = first.Time.GetUtcNow().ToUnixTimeSeconds();
        var id = await store.AddVideoAsync(new Community.NewVideo(long.Parse(user.UserId), "Fresh", "fresh.mp4", "fresh.jpg", now, []),
            new Community.NewNotice(long.Parse(user.UserId), "In review", "Fresh", Community.NoticeType.InReview, null, now));
        Assert.True(await store.ReviewAsync(id, approved: true, now));
        Assert.Equal(id.ToString(), (await FeedIdsAsync(second, newcomer))[0]);
        first.Time.Advance(Community.CommunityStore.ShownVideosMaxAge);
        Assert.Equal(id.ToString(), (await FeedIdsAsync(first, latecomer))[0]);
    }

    private static async Task<List<System.Text.Json.Nodes.JsonNode?>> FeedAsync(ServerHarness server, SignedIn user)
    {
        var answer = await server.PostAsync("q7/app/VodIndexAPI", ServerHarness.Session(user));
        Assert.Equal(1000, answer.Code);
        return [.. answer.Json["vod_list"]!.AsArray()];
    }

    private static async Task<List<string>> FeedIdsAsync(ServerHarness server, SignedIn user) =>
        (await FeedAsync(server, user)).Select(video => (string)video!["video_id"]!).ToList();
}

public sealed class SharedDatabaseTestsOnSqlite() : SharedDatabaseTests(Engine.Sqlite);

public sealed class SharedDatabaseTestsOnPostgres() : SharedDatabaseTests(Engine.Postgres);
