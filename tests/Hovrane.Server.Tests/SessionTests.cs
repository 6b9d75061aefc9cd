/*
 * Drives the session endpoints over HTTP and checks the answer code for good, wrong, swapped and
 * expired tokens. The abstract class holds the tests, and a sealed subclass per database engine
 * runs them against one server shared by its class. That server's clock is shared too and only
 * moves forward, so each test signs up its own users and measures time from that moment. Codes
 * carry the verdict: 1000 is success, 908 an app token that has run out but can still be
 * refreshed, 301 a session that is refused.
 */
namespace Hovrane.Server.Tests;

/// <summary>Session tokens: every session endpoint checks them, and the token refresh chain renews them.</summary>
public abstract class SessionTests(ServerHarness server)
{
    private static readonly string Jpeg = TestPictures.JpegBase64(8);

    /// <summary>Each session endpoint with a form that succeeds when the session is good.</summary>
    public static TheoryData<string, string, string> SessionEndpoints => new()
    {
        { "q7/LoginJwt", "", "" },
        { "q7/Changepwd", "password", "token-pass1" },
        { "q7/Profile", "sex", "1" },
        { "q7/ChangeName", "username", "Tokentester" },
        { "q7/IconAPI", "icon_url", Jpeg },
        { "q7/OpinionAPI", "op_content", "Nice robot" },
    };

    /// <summary>
    /// An empty key stands for an endpoint that needs the session block alone. The local Form
    /// encrypts the value under "password", as sign-up does, and posts other values as they are.
    /// </summary>
    [Theory]
    [MemberData(nameof(SessionEndpoints))]
    public async Task Wrong_or_expired_token_is_refused(string path, string key, string value)
    {
        var user = await server.NewUserAsync("token-pass1");
        var other = await server.NewUserAsync();
        (string, object?)[] Form(SignedIn who) => ServerHarness.Session(who,
            key == "" ? [] : [(key, key == "password" ? server.Encrypt(value) : value)]);

        // Each case spoils one field of a good session, so that field alone explains the 301.
        // Another user's valid token fails because a token counts only together with its own user
        // id.
        var cases = new (string Name, SignedIn Who, int Expected)[]
        {
            ("random token", user with { AppToken = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" }, 301),
            ("another user's token", user with { AppToken = other.AppToken }, 301),
            ("refresh token as app token", user with { AppToken = user.RefreshToken }, 301),
            ("empty token", user with { AppToken = "" }, 301),
            ("no user id", user with { UserId = "" }, 301),
        };
        foreach (var (name, who, expected) in cases)
            Assert.True(expected == (await server.PostAsync(path, Form(who))).Code, name);
        // Here the session keys are absent altogether, not just empty; for q7/LoginJwt the body is
        // an empty object.
        var missing = await server.PostAsync(path, key == "" ? [] : [(key, value)]);
        Assert.Equal(301, missing.Code);

        // The clock stood still since sign-up, so the token's age is now exactly its one-hour
        // lifetime, which already counts as expired. Getting 908 also shows that the refused calls
        // left the real session in place.
        server.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(908, (await server.PostAsync(path, Form(user))).Code);
        // At 7 days and 1 hour the refresh token's 7 days are over as well, so the answer turns
        // from 908 to 301.
        server.Time.Advance(TimeSpan.FromDays(7));
        Assert.Equal(301, (await server.PostAsync(path, Form(user))).Code);

        // The same form with a good session passes, so the refusals above came from the token alone.
        var fresh = await server.NewUserAsync("token-pass1");
        Assert.Equal(1000, (await server.PostAsync(path, Form(fresh))).Code);
    }

    [Fact]
    public async Task Expired_app_token_is_renewed_by_refresh_then_token_sign_in_succeeds()
    {
        var user = await server.NewUserAsync();
        server.Time.Advance(TimeSpan.FromMinutes(61));
        var first = await server.PostAsync("q7/LoginJwt", ServerHarness.Session(user));
        Assert.Equal(908, first.Code);

        var refresh = await server.PostAsync("q7/RefreshAppToken", ServerHarness.Session(user, ("refresh_token", user.RefreshToken)));
        Assert.Equal(1000, refresh.Code);
        Assert.NotEqual(user.AppToken, refresh.Text("app_token"));
        Assert.NotNull(refresh.Text("start_alive"));
        Assert.NotNull(refresh.Text("end_alive"));
        // A refresh renews only the app token. With therefore keeps the old refresh token in the
        // next step.
        Assert.Null(refresh.Text("refresh_token"));
        user = user.With(refresh);

        var retry = await server.PostAsync("q7/LoginJwt", ServerHarness.Session(user));
        Assert.Equal(1000, retry.Code);
        Assert.Equal(user.UserId, retry.Text("user_id"));
        Assert.Equal(user.Account, retry.Text("account"));

        // Token sign-in hands out new tokens; the ones it replaced stop working.
        var signedIn = user.With(retry);
        Assert.NotEqual(user.RefreshToken, signedIn.RefreshToken);
        Assert.Equal(301, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(user))).Code);
        // The session block is the new, valid one, so the replaced refresh token is the only
        // reason for the refusal.
        Assert.Equal(301, (await server.PostAsync("q7/RefreshAppToken", ServerHarness.Session(signedIn, ("refresh_token", user.RefreshToken)))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(signedIn))).Code);
    }

    [Fact]
    public async Task Refresh_refusals()
    {
        var user = await server.NewUserAsync();
        var other = await server.NewUserAsync();
        // Who supplies the user id and app token, Refresh the refresh token; both must belong to
        // the same session.
        var cases = new (string Name, SignedIn Who, string Refresh)[]
        {
            ("another user's refresh token", user, other.RefreshToken),
            ("no refresh token", user, ""),
            ("app token as refresh token", user, user.AppToken),
            ("another user's session block", other, user.RefreshToken),
        };
        foreach (var (name, who, refreshToken) in cases)
        {
            var answer = await server.PostAsync("q7/RefreshAppToken", ServerHarness.Session(who, ("refresh_token", refreshToken)));
            Assert.True(answer.Code == 301, $"{name}: {answer.Code}");
        }
        server.Time.Advance(TimeSpan.FromDays(8));
        Assert.Equal(301, (await server.PostAsync("q7/RefreshAppToken", ServerHarness.Session(user, ("refresh_token", user.RefreshToken)))).Code);
        Assert.Equal(301, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(user))).Code);
    }

    [Fact]
    public async Task Each_password_sign_in_is_its_own_session()
    {
        var user = await server.NewUserAsync("two-devices1");
        var second = user.With(await server.LoginAsync(user.Account, "two-devices1"));
        // The first session is used after the second sign-in: unlike q7/LoginJwt, a password
        // sign-in leaves earlier tokens working.
        Assert.Equal(1000, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", "from the first")))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(second, ("op_content", "from the second")))).Code);
    }
}

public sealed class SessionTestsOnSqlite(SqliteServer server) : SessionTests(server), IClassFixture<SqliteServer>;

public sealed class SessionTestsOnPostgres(PostgresServer server) : SessionTests(server), IClassFixture<PostgresServer>;
