/*
 * Checks over HTTP what a signed-in user may store about themselves, and that a refused value
 * leaves the stored one alone. A test signs up a user, posts a form with that user's session, and
 * then logs in again, because the login answer carries the name, sex, birthday and avatar address
 * as the server now holds them. Refusals are told apart by code: 403 for a name that is not
 * allowed, 811 for one that is taken, 801 for a bad form value. The abstract class is run once for
 * each database by the sealed classes at the end, and its tests share one server, so each signs up
 * users of its own.
 */
namespace Hovrane.Server.Tests;

/// <summary>Name changes, profile values, avatars and feedback of a signed-in user.</summary>
public abstract class ProfileTests(ServerHarness server)
{
    /// <summary>
    /// The two long names have 17 characters each, one more than the 16 digits accepted in the next
    /// test, and the Chinese one shows that characters count, not bytes. The escaped names hold
    /// zero-width characters, combining marks without a base letter, and marks that turn the text
    /// direction, which could make a name look empty or like another one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("机器人机器人机器人机器人机器人机器")]
    [InlineData("abcdefghijklmnopq")]
    [InlineData("robot😀")]
    [InlineData("a-b")]
    [InlineData("tab\there")]
    [InlineData("two words")]
    [InlineData("<b>bold</b>")]
    [InlineData("\u200B\u200B\u200B")]
    [InlineData("\u0301\u0301")]
    [InlineData("\u0301abc")]
    [InlineData("admin\u202Egnp")]
    [InlineData("ab\u2066cd")]
    [InlineData("zero\u200Dwidth")]
    public async Task Refused_names_get_403_and_change_nothing(string name)
    {
        var user = await server.NewUserAsync("name-pass-1");
        Assert.Equal(403, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(user, ("username", name)))).Code);
        // A new user is called Q7user followed by the user id. Finding that name in a fresh login
        // proves that the refused one was not stored.
        Assert.Equal($"Q7user{user.UserId}", (await server.LoginAsync(user.Account, "name-pass-1")).Text("username"));
    }

    [Fact]
    public async Task Names_are_trimmed_unique_regardless_of_case_and_may_be_kept()
    {
        var alice = await server.NewUserAsync("alice-pass1");
        var bob = await server.NewUserAsync();
        Assert.Equal(1000, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(alice, ("username", "  机器人爱好者Alice  ")))).Code);
        Assert.Equal("机器人爱好者Alice", (await server.LoginAsync(alice.Account, "alice-pass1")).Text("username"));
        // Differs from Alice's stored name only in case and still counts as taken.
        Assert.Equal(811, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(bob, ("username", "机器人爱好者ALICE")))).Code);
        // Sending one's own current name is no clash, so the uniqueness check has to leave out the
        // user who asks.
        Assert.Equal(1000, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(alice, ("username", "机器人爱好者Alice")))).Code);
        // Sixteen characters, the longest name these tests see accepted, and digits alone are
        // allowed.
        Assert.Equal(1000, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(alice, ("username", "1234567890123456")))).Code);
    }

    [Fact]
    public async Task New_user_whose_default_name_is_taken_must_rename()
    {
        // Relies on user ids going up by one: if the first user is 41, the name Q7user42 is taken
        // before user 42 exists. No other sign-up may come between this one and RegisterAsync
        // below.
        var first = await server.NewUserAsync();
        var nextName = $"Q7user{long.Parse(first.UserId) + 1}";
        Assert.Equal(1000, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(first, ("username", nextName)))).Code);

        var email = server.NewEmail();
        var signUp = await server.RegisterAsync(email, "clash-pass1");
        // The sign-up does not fail on the clash. It hands out the taken name and sets ReName to
        // 1, which tells the app to ask for another.
        Assert.Equal(nextName, signUp.Text("username"));
        Assert.Equal(1, (int)signUp.Json["ReName"]!);
        var clashing = new SignedIn(email, "clash-pass1", signUp.Text("user_id")!, signUp.Text("app_token")!, signUp.Text("refresh_token")!);

        // The name belongs to the first user, so even the user whose default it is cannot claim
        // it, and ReName stays 1 until a rename succeeds.
        Assert.Equal(811, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(clashing, ("username", nextName)))).Code);
        Assert.Equal(1, (int)(await server.LoginAsync(email, "clash-pass1")).Json["ReName"]!);
        Assert.Equal(1000, (await server.PostAsync("q7/ChangeName", ServerHarness.Session(clashing, ("username", "Renamed")))).Code);
        var after = await server.LoginAsync(email, "clash-pass1");
        Assert.Equal(0, (int)after.Json["ReName"]!);
        Assert.Equal("Renamed", after.Text("username"));
    }

    /// <summary>
    /// The dates fail for different reasons: 2001-02-30 has the right form but is not in the
    /// calendar, 01/02/2001 has the wrong form, and 1899-12-31 and 9999-12-31 are real dates that
    /// are refused all the same. The key nickname is not part of the form.
    /// </summary>
    [Theory]
    [InlineData("sex", "0")]
    [InlineData("sex", "male")]
    [InlineData("birthday", "2001-02-30")]
    [InlineData("birthday", "01/02/2001")]
    [InlineData("birthday", "")]
    [InlineData("nickname", "x")]
    [InlineData("birthday", "9999-12-31")]
    [InlineData("birthday", "1899-12-31")]
    [InlineData("birthday", "2030-01-02")]
    [InlineData("sex", "{}")]
    [InlineData("birthday", "[\"2001-02-03\"]")]
    public async Task Invalid_profile_values_are_refused(string key, string value)
    {
        var user = await server.NewUserAsync("prof-pass-1");
        // Values written as JSON objects or arrays go into the form as such, beside a valid one.
        var raw = value.StartsWith('{') || value.StartsWith('[');
        // For birthday the raw body holds "sex":"1","birthday":["2001-02-03"], so a good value
        // stands beside a bad one. For sex it holds the key sex twice, first as "1" and then as
        // {}.
        var answer = raw
            ? await server.PostRawAsync("q7/Profile", server.SessionJson(user, $"\"sex\":\"1\",\"{key}\":{value}"))
            : await server.PostAsync("q7/Profile", ServerHarness.Session(user, (key, value)));
        Assert.Equal(801, answer.Code);
        var login = await server.LoginAsync(user.Account, "prof-pass-1");
        // Both values are empty for a new user. An empty sex after the raw birthday case shows
        // that the valid half of a refused form was not stored either.
        Assert.Equal("", login.Text("sex"));
        Assert.Equal("", login.Text("birthday"));
    }

    [Fact]
    public async Task Avatar_is_stored_served_and_replaced()
    {
        var user = await server.NewUserAsync("icon-pass-1");
        var first = TestPictures.JpegBase64(32);
        var answer = await server.PostAsync("q7/IconAPI", ServerHarness.Session(user, ("icon_url", first)));
        Assert.Equal(1000, answer.Code);
        var url = answer.Text("icon_url")!;
        Assert.StartsWith(server.Info.BaseUrl + "q7/icons/", url);
        // The picture must come back byte for byte as it was uploaded.
        Assert.Equal(Convert.FromBase64String(first), await server.Http.GetByteArrayAsync(url));
        using (var response = await server.Http.GetAsync(url))
        {
            Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        }
        Assert.Equal(url, (await server.LoginAsync(user.Account, "icon-pass-1")).Text("icon_url"));

        var second = await server.PostAsync("q7/IconAPI", ServerHarness.Session(user, ("icon_url", TestPictures.JpegBase64(8))));
        Assert.NotEqual(url, second.Text("icon_url"));
        // A new upload gets a new address, and the old one stops working at once.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync(url)).StatusCode);
        Assert.Equal(second.Text("icon_url"), (await server.LoginAsync(user.Account, "icon-pass-1")).Text("icon_url"));

        // Starts with the three bytes of a JPEG but goes on as HTML, so a check of the first bytes
        // alone would let it through. The cut picture below has a real beginning and no end.
        var markedHtml = new byte[] { 0xFF, 0xD8, 0xFF }.Concat("<html><script>alert(1)</script></html>"u8.ToArray()).ToArray();
        var cutPicture = TestPictures.Jpeg(32)[..200];
        foreach (var bad in new[] { "not base64!", Convert.ToBase64String("GIF89a-------"u8.ToArray()), "",
                     Convert.ToBase64String(markedHtml), Convert.ToBase64String(cutPicture) })
            Assert.Equal(801, (await server.PostAsync("q7/IconAPI", ServerHarness.Session(user, ("icon_url", bad)))).Code);
        // The slash is sent as %2F so that the client does not resolve the two dots itself and the
        // server gets to see them.
        foreach (var probe in new[] { "q7/icons/..%2Fhovrane.db", "q7/icons/rsa_private.pem", "q7/icons/%2E%2E%2Frsa_private.pem" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync(probe)).StatusCode);
    }

    [Fact]
    public async Task Feedback_is_taken_within_its_length()
    {
        var user = await server.NewUserAsync();
        // This character takes three bytes in UTF-8, so the text is 6000 bytes long and still
        // accepted: the limit of 2000 counts characters.
        Assert.Equal(1000, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", new string('意', 2000))))).Code);
        Assert.Equal(801, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", new string('x', 2001))))).Code);
        Assert.Equal(801, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", "  ")))).Code);
        Assert.Equal(801, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", null)))).Code);
        // Text with nothing visible in it is refused like blank text. "ok" with a NUL is refused
        // although part of it can be read, while the line break below is allowed.
        foreach (var invisible in new[] { "\u200B\u200B", "\u0301\u0301\u0301", "\0\0", "ok\0", "\u202E\u2066" })
            Assert.Equal(801, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", invisible)))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/OpinionAPI", ServerHarness.Session(user, ("op_content", "two\nlines")))).Code);
    }
}

/// <summary>
/// Gives the inherited tests a Sqlite server of their own, created once for this class.
/// </summary>
public sealed class ProfileTestsOnSqlite(SqliteServer server) : ProfileTests(server), IClassFixture<SqliteServer>;

public sealed class ProfileTestsOnPostgres(PostgresServer server) : ProfileTests(server), IClassFixture<PostgresServer>;
