/*
 * Sends hostile and oversized input to the server's endpoints and checks the answer code as well
 * as what is left in the accounts afterwards. The SQL theory puts one bad value at a time into a
 * full form taken from SqlCases, then signs in again to see that nothing moved. The outbox name
 * test calls its method directly, with no request. The sealed classes at the end hand in a server
 * that the tests of one class share, so a test makes its own users and does not count on an empty
 * database.
 */
using System.Net;
using System.Text;
using Hovrane.Server.Delivery;

namespace Hovrane.Server.Tests;

/// <summary>Hostile input: SQL metacharacters, oversized bodies, file names made of addresses.</summary>
public abstract class HardeningTests(ServerHarness server)
{
    /// <summary>A text field of an endpoint, a hostile value for it, and the code the server must answer.</summary>
    public static TheoryData<string, string, string, int> SqlCases => new()
    {
        { "q7/LoginPwd", "account", "x'or'1'='1@x.io", 311 },
        { "q7/reg_email_check", "email", "a'--@b.io", 1000 },
        { "web/get_reg_code", "phone", "1' OR '1'='1", 315 },
        { "web/reg_code_check", "verify_code", "' OR '1'='1", 321 },
        { "q7/ForgetPwdCheck", "verify_code", "1' OR 1=1 --", 321 },
        { "q7/Profile", "user_id", "1 OR 1=1", 301 },
        { "q7/Profile", "app_token", "' OR ''='", 301 },
        { "q7/Profile", "birthday", "2000-01-01'; DROP TABLE users; --", 801 },
        { "q7/Profile", "sex", "1' --", 801 },
        { "q7/ChangeName", "username", "'||'x", 1000 },
        { "q7/ChangeName", "username", "x'); DROP TABLE users; --", 403 },
        { "q7/OpinionAPI", "op_content", "'); DELETE FROM users; --", 1000 },
        { "q7/RefreshAppToken", "refresh_token", "' OR 1=1 --", 301 },
        { "q7/Changepwd", "pwd_token", "' OR 1=1 --", 320 },
    };

    /// <summary>
    /// A row's path gets the same full form with one field swapped for the hostile value, so the
    /// answer can be laid to that field. The checks after the post are the same for refused and
    /// accepted rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(SqlCases))]
    public async Task Sql_metacharacters_change_nothing(string path, string key, string value, int expected)
    {
        var victim = await server.NewUserAsync("victim-pass1");
        var attacker = await server.NewUserAsync("attacker-pass1");
        // The form belongs to one account's session but names the other account and carries that
        // one's password, so a value that slipped into a query would have something to act on. It
        // holds the fields of several endpoints at once.
        var form = ServerHarness.Session(attacker,
            ("account", victim.Account), ("email", victim.Account), ("password", server.Encrypt("victim-pass1")),
            ("verify_code", "000000"), ("sex", "1"), ("new_pwd", server.Encrypt("attacker-pass2")),
            ("refresh_token", attacker.RefreshToken));
        // The first pair of that name is dropped before the hostile one is added, so the key is
        // sent once. For "sex", the value 1 goes and "1' --" takes its place; user_id and
        // app_token from the session are swapped the same way.
        form = [.. form.Where(pair => pair.Item1 != key), (key, value)];

        Assert.Equal(expected, (await server.PostAsync(path, form)).Code);

        var victimLogin = await server.LoginAsync(victim.Account, "victim-pass1");
        Assert.Equal(1000, victimLogin.Code);
        // The name and the empty sex are those of a new account, so these two lines show that no
        // statement wrote to this row.
        Assert.Equal($"Q7user{victim.UserId}", victimLogin.Text("username"));
        Assert.Equal("", victimLogin.Text("sex"));
        Assert.Equal(1000, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(victim))).Code);
        // The form also held a new password, so signing in with the first one shows that it was
        // not applied.
        var attackerLogin = await server.LoginAsync(attacker.Account, "attacker-pass1");
        Assert.Equal(1000, attackerLogin.Code);
        // An accepted name must come back character for character: '||'x is kept as text and not
        // joined into x by the database.
        if (key == "username" && expected == 1000)
            Assert.Equal(value, attackerLogin.Text("username"));
    }

    [Fact]
    public async Task Oversized_bodies_are_refused_with_413()
    {
        var user = await server.NewUserAsync();
        // 71,680 characters, enough to pass the limit for ordinary bodies before the other fields
        // are added.
        var big = new string('x', 70 * 1024);
        var answer = await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", big)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal(801, answer.Code);

        // Without a Content-Length the limit holds while reading.
        var json = $"{{\"user_id\":\"{user.UserId}\",\"app_token\":\"{user.AppToken}\",\"op_content\":\"{big}\"}}";
        // Sent as a stream without a length, so the server cannot refuse it by a header and has to
        // count the bytes it reads.
        using var chunked = new StreamContent(new NonSeekableStream(Encoding.UTF8.GetBytes(json)));
        chunked.Headers.ContentType = new("application/json");
        using var response = await server.Http.PostAsync("q7/OpinionAPI", chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        // The avatar upload has its own, larger limit.
        var icon = TestPictures.Jpeg(300, noise: true);
        Assert.True(icon.Length > 100 * 1024);
        Assert.Equal(1000, (await server.PostAsync("q7/IconAPI", ServerHarness.Session(user, ("icon_url", Convert.ToBase64String(icon))))).Code);
        // 2 MiB of zero bytes become 2,796,204 Base64 characters, past the avatar limit as well.
        var hugeIcon = Convert.ToBase64String(new byte[2 * 1024 * 1024]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.PostAsync("q7/IconAPI", ServerHarness.Session(user, ("icon_url", hugeIcon)))).Status);
    }

    /// <summary>
    /// The name is made of 64 hex digits and .txt whatever the address holds, so slashes, dots and
    /// a NUL cannot reach the path, and an empty address has a name too.
    /// </summary>
    [Theory]
    [InlineData("alice@example.com")]
    [InlineData("+8613800138000")]
    [InlineData("../../etc/passwd")]
    [InlineData("..")]
    [InlineData("a/b\\c\0d")]
    [InlineData("")]
    public void Outbox_file_names_are_short_hashes_inside_the_outbox(string address)
    {
        var name = OutboxCodeSender.FileNameFor(address);
        Assert.Matches("^[0-9a-f]{64}\\.txt$", name);
        // Letter case does not matter: the same address typed in capitals leads to the same file.
        Assert.Equal(name, OutboxCodeSender.FileNameFor(address.ToUpperInvariant()));
    }

    [Fact]
    public async Task A_very_long_address_gets_its_code_in_the_outbox()
    {
        // 252 characters. The file name stays at 68, so it does not grow with the address.
        var email = new string('a', 240) + "@example.com";
        Assert.Equal(1000, (await server.PostAsync("q7/reg_email_check", ("email", email))).Code);
        Assert.Matches("^[0-9]{6}$", server.OutboxCode(email));
    }

    /// <summary>A body stream of unknown length, so the client sends it chunked.</summary>
    private sealed class NonSeekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length when the stream can seek. With a plain MemoryStream the
        /// request would carry a Content-Length and the reading limit would go untested.
        /// </summary>
        public override bool CanSeek => false;
    }
}

public sealed class HardeningTestsOnSqlite(SqliteServer server) : HardeningTests(server), IClassFixture<SqliteServer>;

public sealed class HardeningTestsOnPostgres(PostgresServer server) : HardeningTests(server), IClassFixture<PostgresServer>;
