/*
 * Sends bad tokens, malformed values and oversized bodies to the server's POST endpoints and
 * checks that each gets a proper refusal rather than a fault. Two lists drive the loops: the
 * catalog read from the running server says which endpoints exist and which need a session, and
 * FormKeys says which keys each form has. One test holds the lists together by failing when a POST
 * endpoint has no entry in FormKeys. Form builds a believable request with one raw value in it,
 * and Content sends the bytes unchanged. The sealed classes at the end run it all on both
 * databases.
 */
using System.Net;
using System.Text;
using Hovrane.Server.Api;

namespace Hovrane.Server.Tests;

/// <summary>Every endpoint the server maps, attacked with borrowed tokens and hostile input.</summary>
/// <remarks>
/// The endpoints come from the server's own catalog, so an endpoint joins these checks by being
/// registered; the hostile-input table only needs to know its form's keys.
/// </remarks>
public abstract class SecurityTests(ServerHarness server)
{
    /// <summary>The keys of each API form, as the app builds them (the session block aside).</summary>
    private static readonly Dictionary<string, string[]> FormKeys = new()
    {
        ["q7/LoginPwd"] = ["account", "password"],
        ["q7/LoginJwt"] = [],
        ["q7/RefreshAppToken"] = ["refresh_token"],
        ["q7/reg_email_check"] = ["email"],
        ["web/get_reg_code"] = ["phone"],
        ["web/get_reg_code_phone"] = ["email", "phone"],
        ["web/get_cha_code"] = ["email", "phone"],
        ["web/reg_code_check"] = ["email", "phone", "verify_code"],
        ["q7/Register"] = ["account", "password", "verify_code"],
        ["q7/ForgetPwdCheck"] = ["account", "verify_code"],
        ["q7/Forgetpwd"] = ["account", "verify_code", "new_pwd"],
        ["q7/Changepwd"] = ["password", "new_pwd", "pwd_token"],
        ["q7/Profile"] = ["sex", "birthday"],
        ["q7/ChangeName"] = ["username"],
        ["q7/IconAPI"] = ["icon_url"],
        ["q7/OpinionAPI"] = ["op_content"],
        ["web/DailyActiveTime"] = ["recordDate", "mainPageUseTime", "BleControlPageUseTime", "ActionPageUseTime",
            "WorldPageUseTime", "VisualPageUseTime", "VisualGamePageUseTime", "ManualPageUseTime", "ManualGamePageUseTime"],
        ["q7/app/OfficialVideo"] = ["action_type"],
        ["q7/app/OfficialActionDownload"] = ["video_id"],
        ["q7/game/StarRecord"] = [],
        ["q7/game/StarCost"] = ["action_name", "cost_number"],
        ["q7/app/SpeechProgrammingTipVideo"] = [],
        ["q7/game/UploadStar"] = ["star_number", "game_name"],
        ["q7/game/GameRecordUpdate"] = ["game_name", "best_record_time"],
        ["q7/game/GameRank"] = ["game_name", "best_record_time"],
        ["q7/app/VodIndexAPI"] = [],
        ["q7/app/VodPlayAPI"] = ["video_id"],
        ["q7/app/likeVideoAPI"] = ["video_id", "video_like_status"],
        ["q7/app/followUperAPI"] = ["uper_id", "follow"],
        ["q7/app/MakeCommentAPI"] = ["video_id", "com_content"],
        ["q7/app/CommentListAPI"] = ["video_id", "page"],
        ["q7/app/ComlikeAPI"] = ["com_id", "com_like_status"],
        ["q7/app/ActionFilesDownload"] = ["video_id"],
        ["web_admin/statistics/ShareActVod"] = ["share_type"],
        ["q7/app/HotSearchTag"] = [],
        ["q7/app/RecommendTag"] = [],
        ["q7/app/VodQueryAPI"] = ["search_args", "page"],
        ["q7/app/TeachVideoList"] = ["language_version"],
        ["q7/app/UperZone"] = ["uper_id", "page"],
        ["q7/app/VodSpaceAPI"] = ["page"],
        ["q7/app/UserLikeVideo"] = ["page"],
        ["q7/app/FollowSpaceAPI"] = ["page"],
        ["q7/app/UserFans"] = ["page"],
        ["q7/app/RecomUpers"] = [],
        ["q7/app/NoticeList"] = [],
        ["q7/app/NoticeDelete"] = ["notice_id"],
    };

    /// <summary>POST endpoints open to users who have not signed in although the app sends its session block.</summary>
    private static readonly string[] PublicWithSessionBlock = ["q7/app/SpeechProgrammingTipVideo", "q7/app/TeachVideoList"];

    /// <summary>
    /// The block that the app sends with its forms. Form writes it before an endpoint's own keys,
    /// and the hostile-input test attacks these four keys on every endpoint as well.
    /// </summary>
    private static readonly string[] SessionKeys = ["user_id", "app_token", "start_alive", "end_alive"];

    /// <summary>
    /// Read from the services of the running server, so it lists what is really registered.
    /// </summary>
    private IEnumerable<ApiPath> Catalog => server.Service<ApiCatalog>().Paths;

    /// <summary>
    /// Works in two parts: first wrong tokens while the clock stands still, then one good session
    /// that grows too old. The expected code changes with age, 908 once the app token has run out
    /// and 301 once the whole session has.
    /// </summary>
    [Fact]
    public async Task Every_session_endpoint_refuses_missing_wrong_expired_and_borrowed_tokens()
    {
        var sessionPaths = Catalog.Where(p => p.Kind == ApiKind.PostSession).Select(p => p.Path).ToList();
        // Guards against an empty list, with which the loops below would pass without testing
        // anything.
        Assert.Contains("q7/Profile", sessionPaths);
        foreach (var path in sessionPaths)
        {
            // New users for every path, so whatever one endpoint does to them cannot change the
            // result of the next.
            var user = await server.NewUserAsync();
            var other = await server.NewUserAsync();
            // Most cases start from a valid session and spoil one part of it. The borrowed token
            // is genuine and still valid, so it is refused only if the server compares its owner
            // with the user_id sent.
            var cases = new (string Name, byte[] Body, int Expected)[]
            {
                ("no session block", "{}"u8.ToArray(), 301),
                ("no token", Json(("user_id", user.UserId)), 301),
                ("random token", server.SessionJson(user with { AppToken = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" }, ""), 301),
                ("another user's token", server.SessionJson(user with { AppToken = other.AppToken }, ""), 301),
                ("refresh token as app token", server.SessionJson(user with { AppToken = user.RefreshToken }, ""), 301),
                ("empty token", server.SessionJson(user with { AppToken = "" }, ""), 301),
                ("no user id", server.SessionJson(user with { UserId = "" }, ""), 301),
                ("user id with spaces", server.SessionJson(user with { UserId = " " + user.UserId }, ""), 301),
            };
            foreach (var (name, body, expected) in cases)
            {
                var answer = await server.PostRawAsync(path, body);
                Assert.True(expected == answer.Code, $"{path}, {name}: {answer.Code}");
            }
            // The same empty form with the user's own token gets past the session check.
            var own = await server.PostRawAsync(path, server.SessionJson(user, ""));
            // The control for the cases above. An empty form may still be refused for its missing
            // values, but not with a session code, which shows that the 301 answers came from the
            // token.
            Assert.True(own.Code is not (301 or 908), $"{path} with its own token: {own.Code}");
        }

        server.Time.Advance(TimeSpan.FromHours(1));
        // This user signs up after the first hour and is used after the second, so the app token
        // is exactly one hour old and must already get 908.
        var late = await server.NewUserAsync();
        server.Time.Advance(TimeSpan.FromHours(1));
        foreach (var path in sessionPaths)
            Assert.True(908 == (await server.PostRawAsync(path, server.SessionJson(late, ""))).Code, $"{path}, app token run out");
        // The session is now seven days and one hour old. The same token that got 908 gets 301, so
        // the calls in between did not extend the session.
        server.Time.Advance(TimeSpan.FromDays(7));
        foreach (var path in sessionPaths)
            Assert.True(301 == (await server.PostRawAsync(path, server.SessionJson(late, ""))).Code, $"{path}, session run out");
    }

    /// <summary>
    /// Takes the answer to a session block with four empty values as the standard, then compares
    /// the answers to other token states with it. A difference would mean that the endpoint looks
    /// at the token.
    /// </summary>
    [Fact]
    public async Task Public_endpoints_give_every_token_the_answer_a_signed_out_user_gets()
    {
        // Makes sure that both paths are still registered without a session check. If one became a
        // session endpoint, this line would fail before the comparison does.
        Assert.All(PublicWithSessionBlock, path => Assert.Contains(Catalog, p => p.Path == path && p.Kind == ApiKind.Post));
        foreach (var path in PublicWithSessionBlock)
        {
            var user = await server.NewUserAsync();
            var other = await server.NewUserAsync();
            var signedOut = await server.PostRawAsync(path, Json(("user_id", ""), ("app_token", ""), ("start_alive", ""), ("end_alive", "")));
            Assert.Equal(1000, signedOut.Code);
            var bodies = new (string Name, byte[] Body)[]
            {
                ("no session block", "{}"u8.ToArray()),
                ("the user's own token", server.SessionJson(user, "")),
                ("random token", server.SessionJson(user with { AppToken = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" }, "")),
                ("another user's token", server.SessionJson(user with { AppToken = other.AppToken }, "")),
                ("refresh token as app token", server.SessionJson(user with { AppToken = user.RefreshToken }, "")),
            };
            foreach (var (name, body) in bodies)
            {
                var answer = await server.PostRawAsync(path, body);
                // Compares the whole answer as text, so even an added field or another order of
                // fields counts as a difference.
                Assert.True(signedOut.Json.ToJsonString() == answer.Json.ToJsonString(), $"{path}, {name}: {answer.Json}");
            }
        }
    }

    /// <summary>
    /// Looks in one direction only: each POST path of the catalog needs an entry in FormKeys.
    /// Without it a new endpoint would be left out of the hostile-input and huge-body tests
    /// unnoticed.
    /// </summary>
    [Fact]
    public void The_hostile_input_table_knows_the_form_of_every_endpoint()
    {
        var posts = Catalog.Where(p => p.Kind is ApiKind.Post or ApiKind.PostSession).Select(p => p.Path);
        Assert.Empty(posts.Where(path => !FormKeys.ContainsKey(path)));
    }

    /// <summary>A hostile value as raw JSON bytes, and whether the whole form must be refused with 801.</summary>
    private static readonly (string Name, byte[] Json, bool MustBe801)[] HostileValues =
    [
        ("SQL metacharacters", Utf8("\"' OR '1'='1' --\""), false),
        ("NUL", Utf8("\"a\\u0000b\""), false),
        ("raw NUL byte", [(byte)'"', (byte)'a', 0, (byte)'b', (byte)'"'], true),
        ("lone high surrogate", Utf8("\"x\\ud800\""), true),
        ("lone low surrogate", Utf8("\"\\udc00x\""), true),
        ("invalid UTF-8", [(byte)'"', 0xC3, 0x28, 0xFF, (byte)'"'], true),
        ("overlong UTF-8", [(byte)'"', 0xC0, 0xAF, (byte)'"'], true),
        ("number", Utf8("123456789012345678901234567890"), false),
        ("boolean", Utf8("true"), false),
        ("object", Utf8("{\"a\":\"b\"}"), true),
        ("array", Utf8("[\"a\"]"), true),
        ("deep nesting", Utf8(new string('[', 2000) + new string(']', 2000)), true),
        ("control characters", Utf8("\"\\u0007\\u001b[31m\\r\\n\""), false),
    ];

    /// <summary>
    /// Puts each hostile value into each key in turn while the other keys stay plausible. For
    /// q7/LoginPwd that is two form keys and four session keys with 13 values each, so 78 requests,
    /// and one oversized request per key. Each of the 78 must come back as HTTP 200 with a readable
    /// answer.
    /// </summary>
    [Fact]
    public async Task Hostile_values_in_every_field_of_every_endpoint_are_refused_without_a_server_fault()
    {
        // Takes no part in the attacks. The login at the end uses this account to see whether they
        // changed anybody else's data.
        var victim = await server.NewUserAsync("victim-pass1");
        foreach (var (path, keys) in FormKeys)
        {
            var attacker = await server.NewUserAsync("attacker-pass1");
            foreach (var key in keys.Concat(SessionKeys))
            {
                foreach (var (name, value, mustBe801) in HostileValues)
                {
                    var body = Form(attacker, keys, key, value);
                    using var response = await server.Http.PostAsync(path, Content(body));
                    var what = $"{path} \"{key}\" = {name}";
                    Assert.True(response.StatusCode == HttpStatusCode.OK, $"{what}: HTTP {(int)response.StatusCode}");
                    var answer = await ServerHarness.ReadAsync(response);
                    // The 801 is expected in the session keys too, so a malformed value in user_id
                    // or app_token has to be refused as a bad form before the session check could
                    // answer 301. Values without this mark may get any code.
                    if (mustBe801)
                        Assert.True(answer.Code == 801, $"{what}: {answer.Code}");
                }
                // A megabyte of text is over the body limit (413), or over the field's rule on the avatar upload.
                var big = Form(attacker, keys, key, Utf8("\"" + new string('x', 1 << 20) + "\""));
                using (var response = await server.Http.PostAsync(path, Content(big)))
                {
                    // HTTP 200 alone does not prove a refusal, so the code is read as well: 1000,
                    // 100 and 148 count as accepted and fail the test.
                    var refused = response.StatusCode == HttpStatusCode.RequestEntityTooLarge
                        || (response.StatusCode == HttpStatusCode.OK && (await ServerHarness.ReadAsync(response)).Code is not (1000 or 100 or 148));
                    Assert.True(refused, $"{path} \"{key}\" 1 MB: HTTP {(int)response.StatusCode}");
                }
            }
        }
        // Finds faults that the answers did not show. The lock is held while the lines are
        // searched, because the server may still be writing to the log.
        lock (server.LogLines)
            Assert.DoesNotContain(server.LogLines, line => line.Contains("failed:"));
        var login = await server.LoginAsync(victim.Account, "victim-pass1");
        Assert.Equal(1000, login.Code);
        // The forms above carry the username "Hostile", so a changed name here would mean that a
        // rename reached the wrong account.
        Assert.Equal($"Q7user{victim.UserId}", login.Text("username"));
    }

    /// <summary>
    /// A refusal may take two forms, HTTP 413 or a closed connection, because the server may stop
    /// reading while the client is still sending. Any other status fails.
    /// </summary>
    [Fact]
    public async Task Huge_bodies_are_refused_or_cut_off_never_a_server_fault()
    {
        foreach (var path in FormKeys.Keys)
        {
            // 20 MB, or 20,971,520 bytes, of spaces between two braces. That is valid JSON for an
            // empty object, so only the size can be the reason for the refusal.
            var huge = new byte[20 << 20];
            Array.Fill(huge, (byte)' ');
            huge[0] = (byte)'{';
            huge[^1] = (byte)'}';
            try
            {
                using var response = await server.Http.PostAsync(path, Content(huge));
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            }
            catch (HttpRequestException)
            {
                // The server closed the connection part-way: the other accepted refusal.
            }
        }
        // An ordinary request after all the huge ones shows that the server still works.
        Assert.Equal(1000, ServerHarness.ReadAsync(await server.Http.GetAsync("q7/AndroidVersion")).Result.Code);
    }

    /// <summary>
    /// Uploads an avatar under a foreign Host header and checks that the address in the answer
    /// still begins with the server's own base address.
    /// </summary>
    [Fact]
    public async Task Handed_out_addresses_ignore_the_host_header()
    {
        var user = await server.NewUserAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "q7/IconAPI")
        {
            Content = Content(server.SessionJson(user, $"\"icon_url\":\"{TestPictures.JpegBase64(8)}\"")),
        };
        // Changes only the header. The connection still goes to the test server, because the
        // request address decides that.
        request.Headers.Host = "evil.example";
        using var response = await server.Http.SendAsync(request);
        var answer = await ServerHarness.ReadAsync(response);
        Assert.Equal(1000, answer.Code);
        Assert.StartsWith(server.Info.BaseUrl + "q7/icons/", answer.Text("icon_url"));
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
    }

    /// <summary>The form of an endpoint with every key filled in plausibly and <paramref name="hostileKey"/> set to the raw value.</summary>
    private byte[] Form(SignedIn user, string[] keys, string hostileKey, byte[] hostileJson)
    {
        // Needs a value for every key named in FormKeys. A key missing here makes the lookup below
        // throw as soon as some other key of the same form is the hostile one.
        var good = new Dictionary<string, string>
        {
            ["user_id"] = user.UserId, ["app_token"] = user.AppToken, ["start_alive"] = "0", ["end_alive"] = "0",
            ["account"] = user.Account, ["email"] = user.Account, ["phone"] = "13800138000",
            ["password"] = server.Encrypt("wrong-pass1"), ["new_pwd"] = server.Encrypt("other-pass1"),
            ["verify_code"] = "000000", ["refresh_token"] = user.RefreshToken, ["pwd_token"] = "none",
            ["sex"] = "1", ["birthday"] = "2000-01-01", ["username"] = "Hostile", ["icon_url"] = "",
            ["op_content"] = "feedback", ["recordDate"] = "2030-1-1", ["action_type"] = "3", ["video_id"] = "1",
            ["action_name"] = "Dance 1", ["cost_number"] = "1",
            ["star_number"] = "3", ["game_name"] = "Level1", ["best_record_time"] = "61000",
            ["video_like_status"] = "true", ["uper_id"] = "1", ["follow"] = "true", ["com_content"] = "nice",
            ["page"] = "1", ["com_id"] = "1", ["com_like_status"] = "true", ["share_type"] = "video",
            ["search_args"] = "#dance", ["language_version"] = "1", ["notice_id"] = "1",
        };
        // The usage counters come from the server's own list of keys, so a new counter gets its
        // value without a change here.
        foreach (var counter in Data.UsageDay.Keys)
            good[counter] = "5";
        // The body is put together as bytes because some hostile values are broken UTF-8 or broken
        // JSON, which a serializer would refuse or repair.
        var body = new MemoryStream();
        body.WriteByte((byte)'{');
        var first = true;
        foreach (var key in SessionKeys.Concat(keys))
        {
            if (!first)
                body.WriteByte((byte)',');
            first = false;
            body.Write(Utf8($"\"{key}\":"));
            // The hostile value goes in raw and the others as JSON strings. With verify_code as
            // the hostile key and the value true, the body ends in "verify_code":true} while
            // account before it stays a quoted string.
            body.Write(key == hostileKey ? hostileJson : Utf8(System.Text.Json.JsonSerializer.Serialize(good[key])));
        }
        body.WriteByte((byte)'}');
        return body.ToArray();
    }

    /// <summary>
    /// Keys must differ within one call, because ToDictionary throws on a duplicate.
    /// </summary>
    private static byte[] Json(params (string Key, string Value)[] pairs) =>
        Utf8(System.Text.Json.JsonSerializer.Serialize(pairs.ToDictionary(p => p.Key, p => p.Value)));

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Sends the bytes as they are, without a check or a new encoding. The content type has to be
    /// set by hand because ByteArrayContent brings none.
    /// </summary>
    private static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        return content;
    }
}

/// <summary>
/// Has its own server and clock, so the days skipped by the session test do not reach the other
/// test classes.
/// </summary>
public sealed class SecurityTestsOnSqlite(SqliteServer server) : SecurityTests(server), IClassFixture<SqliteServer>;

public sealed class SecurityTestsOnPostgres(PostgresServer server) : SecurityTests(server), IClassFixture<PostgresServer>;
